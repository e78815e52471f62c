/*
 * Writes a complete WAV file into memory, a 44-byte header followed by zero samples, and loads it
 * as a clip, so tests get exact lengths without sound files.
 */
using System.Text;
using Engine;

namespace VelmoLibrary.Systems.Tests.Audio;

/// <summary>Silent mono WAV clips of a given length, for the silent backend.</summary>
internal static class Clips
{
    public static AudioClip Make(string name, float seconds)
    {
        // One frame lasts a millisecond, so 0.25 seconds becomes 250 frames or 500 data bytes.
        const int rate = 1000;
        int frames = (int)MathF.Round(seconds * rate);
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the samples.
        writer.Write(36 + frames * 2);
        writer.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(rate);
        writer.Write(rate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write(Encoding.ASCII.GetBytes("data"));
        writer.Write(frames * 2);
        writer.Write(new byte[frames * 2]);
        writer.Flush();
        return AudioClip.FromBytes(name, stream.ToArray());
    }
}

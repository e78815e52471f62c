/*
 * Makes audio files in memory so that tests need no files on disk. Wav writes a header followed by
 * silent samples, and Clip passes such a file through AudioClip.FromBytes. Ogg writes two pages
 * through Page, with headers only and no decodable sound.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.Tests.Audio;

/// <summary>Builds small WAV and Ogg files byte by byte.</summary>
internal static class TestClips
{
    /// <summary>
    /// With 1 channel, 1000 Hz, 16 bits and 250 frames, blockAlign is 2 and the data takes 500
    /// bytes.
    /// </summary>
    public static byte[] Wav(int channels, int rate, int bits, int frames, ushort format = 1, byte[]? extraChunk = null, int? declaredDataSize = null)
    {
        int blockAlign = channels * bits / 8;
        int dataSize = frames * blockAlign;
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        if (extraChunk != null) w.Write(extraChunk);
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(16);
        w.Write(format);
        w.Write((ushort)channels);
        w.Write(rate);
        w.Write(rate * blockAlign);
        w.Write((ushort)blockAlign);
        w.Write((ushort)bits);
        w.Write(Encoding.ASCII.GetBytes("data"));
        // A declared size lets the header disagree with the samples that really follow.
        w.Write(declaredDataSize ?? dataSize);
        w.Write(new byte[dataSize]);
        var bytes = ms.ToArray();
        // The RIFF size leaves out its own first 8 bytes, and is known only once the chunks are
        // written.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>A clip of <paramref name="seconds"/> at 1000 Hz mono, so lengths are exact.</summary>
    public static AudioClip Clip(string name, float seconds) => AudioClip.FromBytes(name, Wav(1, 1000, 16, (int)MathF.Round(seconds * 1000)));

    public static byte[] Ogg(int channels, int rate, long frames, bool endOfStream = true)
    {
        var ms = new MemoryStream();
        // Identification packet: type 1, "vorbis", version, channels, rate, bitrates, block sizes, framing.
        var id = new byte[30];
        id[0] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(id, 1);
        id[11] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), rate);
        id[29] = 1;
        Page(ms, 0x02, 0, id);
        // The last granule position carries the total frame count, from which a length can be
        // worked out.
        Page(ms, endOfStream ? (byte)0x04 : (byte)0x00, frames, new byte[10]);
        return ms.ToArray();
    }

    private static void Page(Stream s, byte flags, long granule, byte[] packet)
    {
        // 27 fixed bytes plus a segment table of one entry, so a packet must stay under 255 bytes;
        // these are 30 and 10.
        var header = new byte[28];
        Encoding.ASCII.GetBytes("OggS").CopyTo(header, 0);
        header[5] = flags;
        BinaryPrimitives.WriteInt64LittleEndian(header.AsSpan(6), granule);
        header[26] = 1;
        header[27] = (byte)packet.Length;
        s.Write(header);
        s.Write(packet);
    }
}

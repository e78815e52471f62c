/*
 * Walks the chunks of a RIFF WAVE byte span to find its channel count, sample rate and frame
 * count. Read checks the outer tags, then goes from chunk to chunk: the format chunk is validated
 * and remembered, the data chunk ends the walk with a result, and other chunks are skipped. The
 * format chunk must come before the data chunk, because the frame count is the data size divided
 * by the block size.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine;

/// <summary>Reads the format and data chunks of a RIFF WAVE file without decoding its samples.</summary>
public static class WavHeader
{
    private const ushort FORMAT_PCM = 1;
    private const ushort FORMAT_FLOAT = 3;
    private const ushort FORMAT_EXTENSIBLE = 0xFFFE;

    /// <summary>The clip's layout; <see cref="InvalidDataException"/> saying what is wrong when the bytes are not a WAV file we can play.</summary>
    public static AudioClipInfo Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 12) throw new InvalidDataException($"too short for a WAV header ({bytes.Length} bytes)");
        if (Tag(bytes, 0) != "RIFF" || Tag(bytes, 8) != "WAVE") throw new InvalidDataException("not a RIFF WAVE file");

        int channels = 0, frequency = 0, blockAlign = 0;
        bool haveFormat = false;
        int at = 12;
        // A chunk needs its 8-byte head; fewer leftover bytes end the loop and lead to the
        // missing-chunk error below it.
        while (at + 8 <= bytes.Length)
        {
            string id = Tag(bytes, at);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(at + 4)..]);
            int body = at + 8;
            // Each branch compares size with this before casting it, so a size above int.MaxValue
            // is refused and never becomes a negative int.
            long available = bytes.Length - body;
            if (id == "fmt ")
            {
                if (size < 16 || size > available) throw new InvalidDataException($"format chunk is {size} bytes, {available} present");
                var fmt = bytes.Slice(body, (int)size);
                ushort format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                uint rate = BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(fmt[12..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // The extensible form holds the actual format code in the two bytes at offset 24,
                // hence the minimum of 26. A shorter chunk keeps 0xFFFE and is refused by the next
                // check.
                if (format == FORMAT_EXTENSIBLE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                if (format != FORMAT_PCM && format != FORMAT_FLOAT) throw new InvalidDataException($"unsupported sample format {format} (PCM or float only)");
                if (channels is < 1 or > 8) throw new InvalidDataException($"unsupported channel count {channels}");
                if (rate is < 1000 or > 384000) throw new InvalidDataException($"unsupported sample rate {rate}");
                bool bitsOk = format == FORMAT_PCM ? bits is 8 or 16 or 24 or 32 : bits == 32;
                if (!bitsOk) throw new InvalidDataException($"unsupported sample size {bits} bits");
                // 16-bit stereo must give 2 * 16 / 8 = 4. As channels and bits are already
                // checked, a match also means the later division is not by zero.
                if (blockAlign != channels * bits / 8) throw new InvalidDataException($"block size {blockAlign} does not match {channels} channels of {bits} bits");
                frequency = (int)rate;
                haveFormat = true;
            }
            else if (id == "data")
            {
                if (!haveFormat) throw new InvalidDataException("data chunk comes before the format chunk");
                if (size > available) throw new InvalidDataException($"data chunk is truncated: {size} bytes declared, {available} present");
                // With a block size of 4, 176400 bytes give 44100 frames; the integer division
                // drops a partial last frame.
                return new AudioClipInfo(AudioFileKind.Wav, channels, frequency, size / (uint)blockAlign);
            }
            else if (size > available)
            {
                throw new InvalidDataException($"chunk '{id}' runs past the end of the file");
            }
            // Chunks are padded to an even size.
            at = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException(haveFormat ? "no data chunk" : "no format chunk");
    }

    private static string Tag(ReadOnlySpan<byte> bytes, int at) => Encoding.ASCII.GetString(bytes.Slice(at, 4));
}

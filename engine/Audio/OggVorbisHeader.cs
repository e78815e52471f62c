using System.Buffers.Binary;

namespace Engine;

/// <summary>
/// Reads an Ogg Vorbis file's identification header (channels, rate) and its length from the granule
/// position of the last page, without decoding.
/// </summary>
public static class OggVorbisHeader
{
    private static ReadOnlySpan<byte> Capture => "OggS"u8;
    private static ReadOnlySpan<byte> Vorbis => "vorbis"u8;

    public static AudioClipInfo Read(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length < 27 || !bytes.StartsWith(Capture)) throw new InvalidDataException("not an Ogg file");
        int segments = bytes[26];
        int packet = 27 + segments;
        if (packet + 30 > bytes.Length) throw new InvalidDataException("first Ogg page is truncated");
        var id = bytes[packet..];
        if (id[0] != 1 || !id[1..7].SequenceEqual(Vorbis)) throw new InvalidDataException("first Ogg packet is not a Vorbis identification header");
        int channels = id[11];
        uint rate = BinaryPrimitives.ReadUInt32LittleEndian(id[12..]);
        if (channels is < 1 or > 8) throw new InvalidDataException($"unsupported channel count {channels}");
        if (rate is < 1000 or > 384000) throw new InvalidDataException($"unsupported sample rate {rate}");

        int last = bytes.LastIndexOf(Capture);
        if (last < 0 || last + 27 > bytes.Length) throw new InvalidDataException("last Ogg page is truncated");
        long frames = BinaryPrimitives.ReadInt64LittleEndian(bytes[(last + 6)..]);
        // The last page must carry the end-of-stream flag; without it the file was cut short.
        if ((bytes[last + 5] & 0x04) == 0 || frames < 0) throw new InvalidDataException("Ogg stream is truncated (no end-of-stream page)");
        return new AudioClipInfo(AudioFileKind.Ogg, channels, (int)rate, frames);
    }
}

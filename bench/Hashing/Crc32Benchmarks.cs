using BenchmarkDotNet.Attributes;
using VelmoLibrary;

namespace Bench.Hashing;

/// <summary>
/// CRC-32/MPEG-2 of the framework beside the platform library's CRC-32 (another polynomial, the same work),
/// over 1 MiB and 64 MiB; the ratio column compares them.
/// </summary>
[MemoryDiagnoser]
public class Crc32Benchmarks
{
    private byte[] m_Data = [];

    [Params(1 << 20, 64 << 20)]
    public int Size;

    [GlobalSetup]
    public void Setup()
    {
        m_Data = new byte[Size];
        new Random(42).NextBytes(m_Data);
    }

    [Benchmark(Baseline = true)]
    public uint SystemIoHashingCrc32() => System.IO.Hashing.Crc32.HashToUInt32(m_Data);

    [Benchmark]
    public uint SecurityHashCrc32Mpeg2()
    {
        using var hash = new SecurityHashCrc32();
        hash.UpdateHash(m_Data);
        return hash.GetCRC32();
    }

    [Benchmark]
    public uint SecurityHashCrc32Mpeg2TablesOnly() => SecurityHashCrc32.UpdateTables(uint.MaxValue, m_Data);
}

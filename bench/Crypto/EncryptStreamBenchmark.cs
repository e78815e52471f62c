using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using VelmoLibrary;

namespace Bench.Crypto;

/// <summary>
/// The position-addressed keystream of <see cref="EncryptStream"/> reading and writing over a memory stream,
/// beside the platform's AES-ECB over the same bytes (the baseline: one block operation per 16 bytes is the
/// least the keystream can cost) and a plain memory copy; at 1 MiB and 64 MiB, in 64 KiB reads and writes.
/// </summary>
[SimpleJob(warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class EncryptStreamBenchmark
{
    private const int CHUNK = 64 * 1024;

    private byte[] m_Source = [];
    private byte[] m_Target = [];
    private Aes m_Aes = null!;
    private MemoryStream m_ReadBase = null!;
    private EncryptStream m_Reader = null!;
    private MemoryStream m_WriteBase = null!;
    private EncryptStream m_Writer = null!;

    [Params(1 << 20, 64 << 20)]
    public int Size;

    [GlobalSetup]
    public void Setup()
    {
        m_Source = new byte[Size];
        m_Target = new byte[Size];
        new Random(42).NextBytes(m_Source);
        m_Aes = Aes.Create();
        m_Aes.Key = RandomNumberGenerator.GetBytes(16);
        m_ReadBase = new MemoryStream(m_Source, writable: false);
        m_Reader = new EncryptStream(m_ReadBase, "password", "salt"u8.ToArray());
        m_WriteBase = new MemoryStream(m_Target);
        m_Writer = new EncryptStream(m_WriteBase, "password", "salt"u8.ToArray());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Reader.Dispose();
        m_Writer.Dispose();
        m_Aes.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int AesEncryptEcb() => m_Aes.EncryptEcb(m_Source, m_Target, PaddingMode.None);

    [Benchmark]
    public void MemoryCopy() => m_Source.AsSpan().CopyTo(m_Target);

    [Benchmark]
    public int EncryptStreamRead()
    {
        m_Reader.Position = 0;
        int total = 0;
        int read;
        while ((read = m_Reader.Read(m_Target, total, Math.Min(CHUNK, Size - total))) > 0) total += read;
        return total;
    }

    [Benchmark]
    public void EncryptStreamWrite()
    {
        m_Writer.Position = 0;
        // Write enciphers the caller's buffer in place, so the source is not handed over.
        for (int done = 0; done < Size; done += CHUNK) m_Writer.Write(m_Target, done, Math.Min(CHUNK, Size - done));
    }
}

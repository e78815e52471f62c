using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Security.Cryptography;

namespace VelmoLibrary;

/// <summary>
/// A seekable stream whose bytes are XORed with a keystream addressed by position, so any byte range of
/// the base stream can be deciphered without reading what lies before it. Enciphering and deciphering
/// are the same operation. The keystream carries no authentication: a tampered file deciphers to garbage.
/// </summary>
public class EncryptStream : Stream
{
    private const int PBKDF1_ITERATIONS = 100;
    private const int KEY_SIZE_IN_BYTE = 16;
    // 64 KiB of keystream per call into the cipher, made on first use: one call per typical 64 KiB read.
    private const int BLOCKS_PER_BATCH = 4096;

    private Stream? baseStream;
    [Secret] private Aes? aes;
    private ICryptoTransform? encryptor;
    private byte[] m_IV = [];
    private byte[]? m_Counters;
    [Secret] private byte[]? m_Keystream;
    private bool m_Disposed;

    /// <summary>Disposing this stream also disposes the base stream.</summary>
    public bool autoDisposeBaseStream { get; set; } = true;

    public EncryptStream(Stream baseStream, string password, byte[] salt) => Init(baseStream, password, salt);

    public EncryptStream(Stream baseStream, VolatilePassword password, byte[] salt)
    {
        ArgumentNullException.ThrowIfNull(password);
        Init(baseStream, password.DerivePasswordText(), salt);
    }

    /// <summary>For derived streams, which call <see cref="Init"/> themselves.</summary>
    public EncryptStream()
    {
    }

    private int blockSizeInByte => aes is null ? 16 : aes.BlockSize / 8;

    /// <summary>Keeps the base stream and derives the key and whitening block from the password and salt.</summary>
    protected void Init(Stream baseStream, string password, byte[] salt)
    {
        ArgumentNullException.ThrowIfNull(baseStream);
        ArgumentNullException.ThrowIfNull(password);
        ArgumentNullException.ThrowIfNull(salt);

        byte[] key = DeriveKey(password, salt);
        encryptor?.Dispose();
        aes?.Dispose();
        try
        {
            var cipher = Aes.Create();
            cipher.KeySize = KEY_SIZE_IN_BYTE * 8;
            cipher.Mode = CipherMode.ECB;
            cipher.Padding = PaddingMode.None;
            cipher.Key = key;
            cipher.IV = new byte[16];
            aes = cipher;
            encryptor = cipher.CreateEncryptor();
        }
        finally
        {
            CryptographicOperations.ZeroMemory(key);
        }
        m_IV = MD5.HashData(salt);
        this.baseStream = baseStream;
    }

    /// <summary>PBKDF1 with SHA-1: T1 = SHA-1(password UTF-8 bytes followed by salt), Ti = SHA-1(Ti-1); the key is the first 16 bytes of T100.</summary>
    internal static byte[] DeriveKey(string password, byte[] salt)
    {
        ArgumentNullException.ThrowIfNull(password);
        ArgumentNullException.ThrowIfNull(salt);
        byte[] passwordBytes = BinaryUtil.ToUTF8(password);
        byte[] input = new byte[passwordBytes.Length + salt.Length];
        passwordBytes.CopyTo(input, 0);
        salt.CopyTo(input, passwordBytes.Length);
        byte[] digest = SHA1.HashData(input);
        for (int i = 1; i < PBKDF1_ITERATIONS; i++) SHA1.HashData(digest, digest);
        byte[] key = digest[..KEY_SIZE_IN_BYTE];
        CryptographicOperations.ZeroMemory(passwordBytes);
        CryptographicOperations.ZeroMemory(input);
        CryptographicOperations.ZeroMemory(digest);
        return key;
    }

    private Stream Base => baseStream ?? throw (m_Disposed
        ? new ObjectDisposedException(nameof(EncryptStream))
        : new InvalidOperationException("The encrypted stream has no base stream."));

    public override bool CanRead => baseStream?.CanRead ?? false;
    public override bool CanSeek => baseStream?.CanSeek ?? false;
    public override bool CanWrite => baseStream?.CanWrite ?? false;
    public override long Length => Base.Length;

    public override long Position
    {
        get => Base.Position;
        set => Base.Position = value;
    }

    public override void Flush() => Base.Flush();
    public override void SetLength(long value) => Base.SetLength(value);
    public override long Seek(long offset, SeekOrigin origin) => Base.Seek(offset, origin);

    public override int Read(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        var source = Base;
        long position = source.Position;
        int read = source.Read(buffer, offset, count);
        // Only the bytes that came back are deciphered: the rest of the buffer means nothing to the caller,
        // and skipping it keeps a read at the end of the stream free of cipher work.
        cipher(buffer, offset, read, position);
        return read;
    }

    /// <summary>Enciphers the caller's buffer in place, then writes it: afterwards the buffer holds the enciphered bytes.</summary>
    public override void Write(byte[] buffer, int offset, int count)
    {
        ValidateBufferArguments(buffer, offset, count);
        var target = Base;
        cipher(buffer, offset, count, target.Position);
        target.Write(buffer, offset, count);
    }

    /// <summary>XORs buffer[offset, offset + count) with the keystream, the first byte being at stream position streamPos.</summary>
    private void cipher(byte[] buffer, int offset, int count, long streamPos)
    {
        if (count <= 0) return;
        var transform = encryptor ?? throw (m_Disposed
            ? new ObjectDisposedException(nameof(EncryptStream))
            : new InvalidOperationException("The encrypted stream has no cipher."));
        int blockSize = blockSizeInByte;
        // Sized by the largest call so far, up to one batch: small reads keep small buffers.
        int needed = (int)Math.Min(BLOCKS_PER_BATCH, ((long)(streamPos % blockSize) + count + blockSize - 1) / blockSize) * blockSize;
        if (m_Counters is null || m_Counters.Length < needed)
        {
            m_Counters = new byte[needed];
            if (m_Keystream is not null) CryptographicOperations.ZeroMemory(m_Keystream);
            m_Keystream = new byte[needed];
            // C XOR W: the counter fills bytes 0-7 and zeros bytes 8-15, so the upper half of every
            // whitened counter is the upper half of W; only the lower halves change from batch to batch.
            for (int at = 8; at < needed; at += blockSize) m_IV.AsSpan(8).CopyTo(m_Counters.AsSpan(at));
        }
        var keystream = m_Keystream!;
        ulong whitening = BinaryPrimitives.ReadUInt64LittleEndian(m_IV);

        // The first block of a stream is number 1.
        ulong blockNumber = (ulong)(streamPos / blockSize) + 1;
        int index = (int)(streamPos % blockSize);
        int done = 0;
        while (done < count)
        {
            // Only the blocks whose bytes are used get computed; a batch of them goes through the cipher at once.
            int blocks = (int)Math.Min(m_Counters.Length / blockSize, ((long)index + count - done + blockSize - 1) / blockSize);
            int length = blocks * blockSize;
            // Lower halves of the whitened counters, as 64-bit words: even words, little-endian.
            var words = MemoryMarshal.Cast<byte, ulong>(m_Counters.AsSpan(0, length));
            for (int b = 0; b < blocks; b++)
            {
                ulong word = (blockNumber + (ulong)b) ^ whitening;
                words[2 * b] = BitConverter.IsLittleEndian ? word : BinaryPrimitives.ReverseEndianness(word);
            }
            transform.TransformBlock(m_Counters, 0, length, keystream, 0);

            int take = Math.Min(count - done, length - index);
            Xor(buffer.AsSpan(offset + done, take), keystream.AsSpan(index, take));

            done += take;
            blockNumber += (ulong)blocks;
            index = 0;
        }
    }

    /// <summary>data ^= key, a vector at a time where the hardware has vectors.</summary>
    private static void Xor(Span<byte> data, ReadOnlySpan<byte> key)
    {
        // Both spans have data.Length bytes (the caller slices them so); the loads stay inside them.
        ref byte d = ref MemoryMarshal.GetReference(data);
        ref byte k = ref MemoryMarshal.GetReference(key);
        nuint length = (nuint)data.Length;
        nuint i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            for (; i + (nuint)Vector256<byte>.Count <= length; i += (nuint)Vector256<byte>.Count)
                (Vector256.LoadUnsafe(ref d, i) ^ Vector256.LoadUnsafe(ref k, i)).StoreUnsafe(ref d, i);
        }
        if (Vector128.IsHardwareAccelerated)
        {
            for (; i + (nuint)Vector128<byte>.Count <= length; i += (nuint)Vector128<byte>.Count)
                (Vector128.LoadUnsafe(ref d, i) ^ Vector128.LoadUnsafe(ref k, i)).StoreUnsafe(ref d, i);
        }
        for (; i < length; i++) data[(int)i] ^= key[(int)i];
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            encryptor?.Dispose();
            encryptor = null;
            aes?.Dispose();
            aes = null;
            if (m_Keystream is not null) CryptographicOperations.ZeroMemory(m_Keystream);
            if (autoDisposeBaseStream) baseStream?.Dispose();
            baseStream = null;
            m_Disposed = true;
        }
        base.Dispose(disposing);
    }
}

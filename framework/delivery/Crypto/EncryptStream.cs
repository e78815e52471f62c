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
    private const int BLOCKS_PER_BATCH = 256;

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
        m_Counters ??= new byte[BLOCKS_PER_BATCH * blockSize];
        m_Keystream ??= new byte[BLOCKS_PER_BATCH * blockSize];

        // The first block of a stream is number 1.
        ulong blockNumber = (ulong)(streamPos / blockSize) + 1;
        int index = (int)(streamPos % blockSize);
        int done = 0;
        while (done < count)
        {
            // Only the blocks whose bytes are used get computed; several go through the cipher in one call.
            int blocks = (int)Math.Min(BLOCKS_PER_BATCH, ((long)index + count - done + blockSize - 1) / blockSize);
            int length = blocks * blockSize;
            Array.Clear(m_Counters, 0, length);
            for (int b = 0; b < blocks; b++)
            {
                var counter = m_Counters.AsSpan(b * blockSize, blockSize);
                System.Buffers.Binary.BinaryPrimitives.WriteUInt64LittleEndian(counter, blockNumber + (ulong)b);
                for (int i = 0; i < blockSize; i++) counter[i] ^= m_IV[i];
            }
            transform.TransformBlock(m_Counters, 0, length, m_Keystream, 0);

            int take = Math.Min(count - done, length - index);
            var data = buffer.AsSpan(offset + done, take);
            var stream = m_Keystream.AsSpan(index, take);
            for (int i = 0; i < take; i++) data[i] ^= stream[i];

            done += take;
            blockNumber += (ulong)blocks;
            index = 0;
        }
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

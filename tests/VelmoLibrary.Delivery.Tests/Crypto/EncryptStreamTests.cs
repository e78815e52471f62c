/*
 * Checks the seekable cipher stream, which XORs data with an AES keystream fixed by password, salt
 * and stream position. Block n of the keystream covers positions 16(n - 1) to 16n - 1, so a read
 * or write may start anywhere and must give the same bytes as one long pass. The tests compare
 * against fixed bytes, against round trips and against a simple byte-by-byte model. Reading a base
 * stream of zeros exposes the keystream itself, as zero XOR k is k. Writes change the caller's
 * buffer, so tests that still need the plain data pass a clone.
 */
using System.Text;
using VelmoLibrary;

namespace VelmoLibrary.Delivery.Tests.Crypto;

// Expected bytes were computed with python3 (hashlib for SHA-1/MD5, the `cryptography` package for
// AES-128-ECB) straight from the keystream rule, independently of this code.
public class EncryptStreamTests
{
    /// <summary>
    /// Blocks 1 to 3 of the keystream for "password" and "salt", covering positions 0 to 47.
    /// </summary>
    private const string KEYSTREAM_48 =
        "7f334e620498f4c9e5839c3c89e42f41f84eb7e8368e2443971777a3c138d1893be37e88a830609f411a26833e0215fb";

    private static readonly byte[] Salt = Encoding.ASCII.GetBytes("salt");

    private static byte[] Hex(string hex) => Convert.FromHexString(hex);

    /// <summary>
    /// Wraps the content as cipher text, so reads return it deciphered.
    /// </summary>
    private static EncryptStream Over(byte[] content, string password = "password", byte[]? salt = null)
        => new(new MemoryStream(content), password, salt ?? Salt);

    [Fact]
    public void TheKeyIsPbkdf1OfPasswordAndSalt()
    {
        Assert.Equal("839119813abefcfaa73a99427a6cb7a1", Convert.ToHexStringLower(EncryptStream.DeriveKey("password", Salt)));
    }

    [Fact]
    public void WritingZerosGivesTheKeystreamAndLeavesItInTheCallersBuffer()
    {
        var output = new MemoryStream();
        var buffer = new byte[48];
        // The same array goes in as zeros and is compared afterwards, which pins the in-place
        // transformation as part of the contract.
        using (var stream = new EncryptStream(output, "password", Salt)) stream.Write(buffer, 0, buffer.Length);

        Assert.Equal(Hex(KEYSTREAM_48), output.ToArray());
        Assert.Equal(Hex(KEYSTREAM_48), buffer);
    }

    // Position 0 uses block 1; 15 and 16 straddle blocks 1 and 2; 13..20 starts mid-block.
    [Theory]
    [InlineData(0, 1)]
    [InlineData(15, 2)]
    [InlineData(13, 8)]
    [InlineData(16, 16)]
    [InlineData(31, 17)]
    [InlineData(47, 1)]
    public void ASeekedReadGivesTheKeystreamBytesOfThosePositions(int position, int count)
    {
        using var stream = Over(new byte[48]);
        stream.Seek(position, SeekOrigin.Begin);
        var buffer = new byte[count];

        Assert.Equal(count, stream.Read(buffer, 0, count));
        Assert.Equal(Hex(KEYSTREAM_48).AsSpan(position, count).ToArray(), buffer);
        // The position must advance by the bytes read, since it selects the keystream for the next
        // call.
        Assert.Equal(position + count, stream.Position);
    }

    [Fact]
    public void AUtf8PasswordAndBinarySaltKeyTheStreamAcrossLongReads()
    {
        // Positions 4090..4099 cross block 256/257, which is also where one batch of cipher work ends.
        const string expected = "f473f69f4edec261c5ba";
        var salt = new byte[] { 0x00, 0xff, 0x10 };

        using (var whole = Over(new byte[4100], "pässwörd", salt))
        {
            var all = new byte[4100];
            whole.ReadExactly(all);
            Assert.Equal(Hex(expected), all[4090..4100]);
        }
        // Jumping straight to 4090 must agree with reading up to it, so no state from earlier
        // blocks may be needed.
        using var seeked = Over(new byte[4100], "pässwörd", salt);
        seeked.Position = 4090;
        var part = new byte[10];
        seeked.ReadExactly(part);
        Assert.Equal(Hex(expected), part);
    }

    [Fact]
    public void RandomAndSplitReadsMatchTheWholeDecryption()
    {
        var random = new Random(1234);
        var plain = new byte[100_000];
        random.NextBytes(plain);
        var encrypted = new MemoryStream();
        using (var writer = new EncryptStream(encrypted, "pw", Salt) { autoDisposeBaseStream = false })
            writer.Write((byte[])plain.Clone(), 0, plain.Length);
        var cipherText = encrypted.ToArray();
        Assert.NotEqual(plain, cipherText);

        using var reader = Over(cipherText, "pw");
        for (int i = 0; i < 200; i++)
        {
            int p = random.Next(plain.Length);
            // Next excludes its upper bound, hence the + 1. As p is below the length, at least one
            // byte remains and the range stays inside the data.
            int n = random.Next(1, Math.Min(600, plain.Length - p) + 1);
            reader.Seek(p, SeekOrigin.Begin);
            var got = new byte[n];
            // Pieces of 1 to 39 bytes make reads begin and end inside blocks. The loop relies on
            // Read returning at least one byte while data remains.
            int done = 0;
            while (done < n) done += reader.Read(got, done, Math.Min(n - done, random.Next(1, 40)));
            Assert.Equal(plain.AsSpan(p, n).ToArray(), got);
        }
    }

    /// <summary>
    /// The keystream worked out the first way this stream did it: one block number, one counter block, one
    /// AES call and one byte at a time, the counter zeroed and whitened byte by byte.
    /// </summary>
    private static void ByteWiseCipher(byte[] key, byte[] whitening, byte[] buffer, int offset, int count, long streamPos)
    {
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = key;
        var counter = new byte[16];
        var block = new byte[16];
        for (int i = 0; i < count; i++)
        {
            long p = streamPos + i;
            // A new block is made at the first byte, even mid-block, and then at multiples of 16.
            // From position 15 with count 17, byte 0 uses block 1 and the other 16, positions 16
            // to 31, use block 2.
            if (i == 0 || p % 16 == 0)
            {
                Array.Clear(counter);
                // Block numbers start at 1, and fill the first 8 bytes of the counter; the other 8
                // stay zero until the whitening is XORed over all 16.
                BitConverter.TryWriteBytes(counter, (ulong)(p / 16 + 1));
                for (int j = 0; j < 16; j++) counter[j] ^= whitening[j];
                aes.EncryptEcb(counter, block, System.Security.Cryptography.PaddingMode.None);
            }
            buffer[offset + i] ^= block[p % 16];
        }
    }

    // Odd positions and lengths on both sides of the cipher's internal batches (4096 blocks = 64 KiB),
    // with non-zero buffer offsets, for reads and writes alike.
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(1, 31, 3)]
    [InlineData(15, 17, 1)]
    [InlineData(4093, 9, 7)]
    [InlineData(65_535, 2, 5)]
    [InlineData(49_150, 32_790, 11)]
    [InlineData(3, 70_001, 13)]
    [InlineData(99_999, 1, 2)]
    public void ReadsAndWritesGiveTheBytesOfTheByteWiseAlgorithmAtEveryOffset(int position, int count, int bufferOffset)
    {
        var random = new Random(position ^ count);
        var content = new byte[100_000];
        random.NextBytes(content);
        byte[] key = EncryptStream.DeriveKey("pässwörd", Salt);
        // The whitening is the MD5 of the salt, 16 bytes, the size of one AES block.
        byte[] whitening = System.Security.Cryptography.MD5.HashData(Salt);
        var expected = (byte[])content.Clone();
        // Index and stream position coincide here, so the array equals the content with just the
        // tested range transformed. It serves both halves of the test, since reading and writing
        // apply the same XOR.
        ByteWiseCipher(key, whitening, expected, position, count, position);

        using (var reader = new EncryptStream(new MemoryStream(content), "pässwörd", Salt))
        {
            reader.Position = position;
            var buffer = new byte[bufferOffset + count + 4];
            // A short read first, then the rest: the cipher's buffers grow in between.
            int first = Math.Min(count, 7);
            Assert.Equal(first, reader.Read(buffer, bufferOffset, first));
            Assert.Equal(count - first, reader.Read(buffer, bufferOffset + first, count - first));
            Assert.Equal(expected.AsSpan(position, count).ToArray(), buffer[bufferOffset..(bufferOffset + count)]);
            // Bytes in front of the buffer offset must stay zero.
            Assert.Equal(new byte[bufferOffset], buffer[..bufferOffset]);
        }

        // The base stream is filled beforehand so that the write overwrites its middle; comparing
        // the whole output then also shows that bytes outside the range are kept.
        var output = new MemoryStream(content.Length);
        output.Write(content);
        using (var writer = new EncryptStream(output, "pässwörd", Salt) { autoDisposeBaseStream = false })
        {
            writer.Position = position;
            var buffer = new byte[bufferOffset + count];
            content.AsSpan(position, count).CopyTo(buffer.AsSpan(bufferOffset));
            writer.Write(buffer, bufferOffset, count);
        }
        Assert.Equal(expected, output.ToArray());
    }

    [Fact]
    public void ReadAndWriteTransformExactlyTheGivenRangeOfTheBuffer()
    {
        using (var stream = Over(new byte[48]))
        {
            stream.Position = 3;
            // A filler of 0xAA makes any stray change outside the range visible. Stream positions
            // 3 to 12 must land at buffer indexes 5 to 14.
            var buffer = Enumerable.Repeat((byte)0xAA, 20).ToArray();
            Assert.Equal(10, stream.Read(buffer, 5, 10));
            Assert.All(buffer[..5], b => Assert.Equal(0xAA, b));
            Assert.Equal(Hex(KEYSTREAM_48)[3..13], buffer[5..15]);
            Assert.All(buffer[15..], b => Assert.Equal(0xAA, b));
        }

        var output = new MemoryStream();
        // Gives the base stream eight bytes, so that the write can begin at position 8, the middle
        // of block 1.
        output.Write(new byte[8]);
        using (var stream = new EncryptStream(output, "password", Salt))
        {
            stream.Position = 8;
            var buffer = new byte[12];
            stream.Write(buffer, 2, 8);
            Assert.Equal(new byte[2], buffer[..2]);
            Assert.Equal(Hex(KEYSTREAM_48)[8..16], buffer[2..10]);
            Assert.Equal(new byte[2], buffer[10..]);
        }
        Assert.Equal(Hex(KEYSTREAM_48)[8..16], output.ToArray()[8..16]);
    }

    [Fact]
    public void AReadAtTheEndReturnsNothingAndStaysPut()
    {
        using var stream = Over(new byte[20]);
        stream.Seek(0, SeekOrigin.End);
        var buffer = new byte[64];

        // The buffer must stay zero as well: XORing the requested 64 bytes instead of the 0 read
        // would leave keystream in it.
        Assert.Equal(0, stream.Read(buffer, 0, buffer.Length));
        Assert.Equal(20, stream.Position);
        Assert.Equal(new byte[64], buffer);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DisposingClosesTheBaseStreamOnlyWhenAsked(bool autoDispose)
    {
        var inner = new MemoryStream(new byte[16]);
        var stream = new EncryptStream(inner, "password", Salt) { autoDisposeBaseStream = autoDispose };
        stream.Dispose();

        Assert.Equal(!autoDispose, inner.CanRead);
        // Use after disposal must fail even when the base stream has been left open.
        Assert.Throws<ObjectDisposedException>(() => stream.Read(new byte[1], 0, 1));
        // Reading the first zero byte shows that the base stream still works and was not moved.
        if (!autoDispose) Assert.Equal(0, inner.ReadByte());
    }

    [Fact]
    public void MissingArgumentsAndUnfitBaseStreamsFailPlainly()
    {
        Assert.Throws<ArgumentNullException>(() => new EncryptStream(new MemoryStream(), "password", null!));
        Assert.Throws<ArgumentNullException>(() => new EncryptStream(new MemoryStream(), (string)null!, Salt));
        Assert.Throws<ArgumentNullException>(() => new EncryptStream(null!, "password", Salt));

        // Construction accepts a base stream that cannot seek; the error comes at the first read,
        // which needs a position to choose the keystream.
        using var unseekable = new EncryptStream(new ForwardOnlyStream(), "password", Salt);
        Assert.Throws<NotSupportedException>(() => unseekable.Read(new byte[4], 0, 4));

        // The parameterless constructor gives a stream without base or key, so reading must fail
        // as an invalid state.
        using var bare = new EncryptStream();
        Assert.Throws<InvalidOperationException>(() => bare.Read(new byte[4], 0, 4));
    }

    /// <summary>
    /// Throws from Position as a real non-seekable stream does, so a read that skipped the CanSeek
    /// check would still meet NotSupportedException.
    /// </summary>
    private sealed class ForwardOnlyStream : MemoryStream
    {
        public ForwardOnlyStream() : base(new byte[8]) { }
        public override bool CanSeek => false;
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    }
}

/*
 * Checks a 32-bit CRC against known values and against BitwiseCrc, a slow reference that handles
 * one bit at a time. Crc runs a byte array through a fresh instance and supplies expected values
 * for the typed, file and stream tests. The static Update takes a register and returns the next
 * one, so it is compared directly over many lengths, offsets and starting registers.
 */
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using VelmoLibrary;

namespace VelmoLibrary.Core.Tests.Hash;

public class SecurityHashCrc32Tests
{
    private static uint Crc(byte[] data)
    {
        using var hash = new SecurityHashCrc32();
        hash.UpdateHash(data);
        return hash.GetCRC32();
    }

    // Reference: one bit at a time, straight from the polynomial.
    private static uint BitwiseCrc(ReadOnlySpan<byte> data, uint r = 0xFFFFFFFF)
    {
        foreach (byte b in data)
        {
            // The byte enters at the top because the register shifts left, most significant bit
            // first. Each 1 bit shifted out applies the polynomial, and the result is returned
            // without a final inversion.
            r ^= (uint)b << 24;
            for (int i = 0; i < 8; i++) r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
        }
        return r;
    }

    [Theory]
    [InlineData("", 0xFFFFFFFFu)]
    [InlineData("123456789", 0x0376E6E7u)]
    [InlineData("abc", 0x9B73448Cu)]
    public void CheckValues(string ascii, uint expected)
    {
        // Empty input leaves the starting register of all ones unchanged.
        Assert.Equal(expected, Crc(Encoding.ASCII.GetBytes(ascii)));
    }

    [Fact]
    public void FinalBytesAreTheRegisterLittleEndianAndStreamingMatchesOneShot()
    {
        using var hash = new SecurityHashCrc32();
        // The register 0x0376E6E7 is written low byte first, as E7 E6 76 03.
        Assert.Equal(new byte[] { 0xE7, 0xE6, 0x76, 0x03 }, hash.ComputeHash(Encoding.ASCII.GetBytes("123456789")));

        using var streamed = new SecurityHashCrc32();
        streamed.UpdateHash(Encoding.ASCII.GetBytes("a"));
        // The count of 2 leaves out the X, so the two calls together hash "abc".
        streamed.UpdateHash(Encoding.ASCII.GetBytes("bcX"), 2);
        Assert.Equal(0x9B73448Cu, streamed.GetCRC32());
    }

    [Fact]
    public void EightByteStepsAgreeWithTheBitwiseDefinitionAtEveryLengthAndOffset()
    {
        var data = new byte[300];
        new Random(7).NextBytes(data);
        // Nine offsets and lengths from 0 to 69 give every remainder after eight-byte steps, from
        // each position within a step.
        for (int start = 0; start < 9; start++)
        {
            for (int length = 0; length < 70; length++)
            {
                var slice = data.AsSpan(start, length);
                Assert.Equal(BitwiseCrc(slice), SecurityHashCrc32.Update(0xFFFFFFFF, slice));
            }
        }
    }

    [Theory]
    [InlineData(256, 0xFFFFFFFFu)]
    [InlineData(257, 0x12345678u)]
    [InlineData(319, 0u)]
    [InlineData(511, 0xDEADBEEFu)]
    [InlineData(1024, 0xFFFFFFFFu)]
    [InlineData(4099, 0x0376E6E7u)]
    public void LongInputsAgreeWithTheBitwiseDefinitionFromAnyRegister(int length, uint register)
    {
        // The spare bytes let the slice start at 0, 1 or 2 without running past the array.
        var data = new byte[length + 3];
        new Random(length).NextBytes(data);
        for (int start = 0; start < 3; start++)
        {
            var slice = data.AsSpan(start, length);
            // Starting from registers other than all ones shows that Update can continue from an
            // earlier result.
            Assert.Equal(BitwiseCrc(slice, register), SecurityHashCrc32.Update(register, slice));
        }
    }

    [Fact]
    public void ChunkedFeedingMatchesOneCall()
    {
        var data = new byte[100_000];
        new Random(11).NextBytes(data);
        using var chunked = new SecurityHashCrc32();
        // Chunk sizes run 1, 4, 13, 40 and so on, staying at or below 7919, so the boundaries fall
        // at uneven places. The offset must advance by the old size before the next one is
        // computed, or bytes would be skipped.
        for (int offset = 0, size = 1; offset < data.Length; offset += size, size = size * 3 % 7919 + 1)
            chunked.UpdateHash(data[offset..Math.Min(data.Length, offset + size)]);
        Assert.Equal(BitwiseCrc(data), chunked.GetCRC32());
    }

    [Fact]
    public void TypedUpdatesFeedLittleEndianBytes()
    {
        static uint Typed(Action<SecurityHashCrc32> feed)
        {
            using var h = new SecurityHashCrc32();
            feed(h);
            return h.GetCRC32();
        }

        // Text is fed as UTF-16, so "a" is the two bytes 61 00.
        Assert.Equal(Crc([0x61, 0x00]), Typed(h => h.UpdateHash("a")));
        Assert.Equal(0xB34BFFCBu, Typed(h => h.UpdateHash("a")));
        Assert.Equal(Crc([0xFE, 0xFF, 0xFF, 0xFF]), Typed(h => h.UpdateHash(-2)));
        Assert.Equal(Crc([2, 0, 0, 0, 0, 0, 0, 0]), Typed(h => h.UpdateHash(2L)));
        // The float 1 has the bits 0x3F800000, hence 00 00 80 3F with the low byte first.
        Assert.Equal(Crc([0, 0, 0x80, 0x3F]), Typed(h => h.UpdateHash(1f)));
        Assert.Equal(Crc([0, 0, 0, 0, 0, 0, 0xF0, 0x3F]), Typed(h => h.UpdateHash(1d)));
        Assert.Equal(Crc([1]), Typed(h => h.UpdateHash(true)));
        Assert.Equal(Crc([0, 0, 0x80, 0x3F, 0, 0, 0, 0x40, 0, 0, 0x40, 0x40]), Typed(h => h.UpdateHash(new Vector3(1, 2, 3))));
        // A quaternion must give the same result as its X, Y, Z and W fed one after another.
        Assert.Equal(Typed(h => { h.UpdateHash(1f); h.UpdateHash(2f); h.UpdateHash(3f); h.UpdateHash(4f); }),
            Typed(h => h.UpdateHash(new Quaternion(1, 2, 3, 4))));
    }

    /// <summary>
    /// The sizes lie on and around 4096 and its double, where a block-wise reader could lose or
    /// repeat a byte, and include an empty file.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4095)]
    [InlineData(4096)]
    [InlineData(4097)]
    [InlineData(8192)]
    public void CheckFileCoversTheWholeFile(int size)
    {
        var data = new byte[size];
        new Random(size).NextBytes(data);
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, data);
            uint crc = Crc(data);
            Assert.True(SecurityHashCrc32.CheckFile(path, crc));
            // One flipped bit in the expected value must fail, which rules out a check that
            // accepts everything.
            Assert.False(SecurityHashCrc32.CheckFile(path, crc ^ 1));
        }
        finally
        {
            File.Delete(path);
        }
    }

    private sealed class TrickleStream(byte[] data) : MemoryStream(data)
    {
        // Legal for any stream: fewer bytes than asked before the end.
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, 100));
    }

    [Fact]
    public void ShortReadsBeforeTheEndDoNotCutTheCheckShort()
    {
        var data = new byte[10_000];
        new Random(3).NextBytes(data);
        // The 10,000 bytes arrive in reads of at most 100. A reader that took a short read for the
        // end would stop after the first one.
        Assert.True(SecurityHashCrc32.CheckStream(new TrickleStream(data), Crc(data)));
    }

    [Fact]
    public void MissingFileReachesTheCaller()
    {
        // A missing file raises an exception, so callers can tell it from a mismatch, which
        // returns false.
        Assert.Throws<FileNotFoundException>(() => SecurityHashCrc32.CheckFile(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString()), 0));
    }
}

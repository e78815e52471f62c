using System.Numerics;
using System.Security.Cryptography;

namespace VelmoLibrary.Delivery.Tests;

public class MasterDataCodecTests
{
    [Theory]
    [InlineData("a.b,c,d", "a.b", "c,d")]
    [InlineData("abc", "abc", "")]
    [InlineData("", "", "")]
    [InlineData("items.sword,5,10\r", "items.sword", "5,10\r")]
    public void Split2_cuts_at_the_first_delimiter_only(string text, string key, string value)
        => Assert.Equal(new StringPair(key, value), MasterDataUtil.Split2(text, ','));

    [Fact]
    public void The_data_key_matches_the_independent_vector()
        => Assert.Equal("18b92d393b5e4033745327e3a790bed37979694450d66a1e8214bdeedb2bfbcf", BinaryUtil.ToHex(MasterDataUtil.PasswordMakeLogic("k1", "k2", "k3")));

    [Fact]
    public void Names_and_slot_keys_follow_the_entry()
    {
        var entry = new MasterDataManifestEntry { H = "h1", NS = "items", PX = "" };
        Assert.Equal(("items-h1.enc", "_HASH__items"), (entry.BuildMasterDataFileName, entry.StoreHashKey));
        entry.PX = "x";
        Assert.Equal("_HASH__itemsx", entry.StoreHashKey);
    }

    [Fact]
    public void The_opened_password_is_m_as_little_endian_bytes_and_the_catalog_key_its_first_32_reversed()
    {
        var publisher = new MasterDataPublisher();
        byte[] key = RandomNumberGenerator.GetBytes(32);
        byte[] opened = MasterDataUtil.RSAPublicKeyDecryption(publisher.PublicKey, publisher.Wrap(key));
        Assert.Equal(33, opened.Length);
        Assert.Equal(key, MasterDataUtil.CatalogKey(opened));

        // Exactly 32 bytes: the key is those bytes reversed.
        var m32 = new BigInteger(Enumerable.Range(1, 32).Select(i => (byte)i).ToArray(), isUnsigned: true);
        byte[] exact = MasterDataUtil.RSAPublicKeyDecryption(publisher.PublicKey, publisher.Sign(m32).ToString());
        Assert.Equal(32, exact.Length);
        Assert.Equal(Enumerable.Range(1, 32).Select(i => (byte)i).Reverse().ToArray(), MasterDataUtil.CatalogKey(exact));

        // 31 bytes are not enough for a key.
        byte[] shortOne = MasterDataUtil.RSAPublicKeyDecryption(publisher.PublicKey, publisher.Sign(new BigInteger(new byte[31].Select((_, i) => (byte)(i + 1)).ToArray(), true)).ToString());
        Assert.Equal(31, shortOne.Length);
        Assert.Throws<InvalidDataException>(() => MasterDataUtil.CatalogKey(shortOne));
    }

    [Theory]
    [InlineData("12a")]
    [InlineData("-5")]
    [InlineData("")]
    public void A_wrapped_password_that_is_not_a_decimal_integer_is_refused(string cp)
        => Assert.Throws<FormatException>(() => MasterDataUtil.RSAPublicKeyDecryption(new MasterDataPublisher().PublicKey, cp));

    [Fact]
    public void Decrypt_drops_the_16_byte_prefix_and_a_wrong_key_is_an_error()
    {
        byte[] key = RandomNumberGenerator.GetBytes(32);
        byte[] file = MasterDataPublisher.Encrypt([1, 2, 3], key, "items-h1.enc");
        Assert.Equal(new byte[] { 1, 2, 3 }, MasterDataUtil.Decrypt(file, MasterDataUtil.md5("items-h1.enc"), key));
        Assert.ThrowsAny<CryptographicException>(() => MasterDataUtil.Decrypt(file, MasterDataUtil.md5("items-h1.enc"), RandomNumberGenerator.GetBytes(32)));
        Assert.ThrowsAny<Exception>(() => MasterDataUtil.Decrypt(file[..^3], MasterDataUtil.md5("items-h1.enc"), key));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(262144)]
    [InlineData(262144 * 3 + 17)]
    public void Inflation_returns_every_byte_across_buffer_sized_reads(int size)
    {
        // Pseudo-random text deflates into many blocks, which makes short reads before the end likely.
        var random = new Random(size);
        byte[] data = Enumerable.Range(0, size).Select(_ => (byte)random.Next(32, 127)).ToArray();
        Assert.Equal(data, MasterDataUtil.UnCompress(MasterDataPublisher.Deflate(data)));
    }

    [Theory]
    [InlineData("items", true)]
    [InlineData("a.b-1_c", true)]
    [InlineData("..", false)]
    [InlineData("../x", false)]
    [InlineData("a\\b", false)]
    [InlineData("/abs", false)]
    [InlineData("c:x", false)]
    [InlineData("a?b", false)]
    [InlineData("a b", false)]
    [InlineData("", false)]
    public void Server_names_are_single_safe_segments(string name, bool safe) => Assert.Equal(safe, MasterDataUtil.IsSafeName(name));
}

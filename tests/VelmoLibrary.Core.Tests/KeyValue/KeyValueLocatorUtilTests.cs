using System.Text;
using VelmoLibrary;

namespace VelmoLibrary.Core.Tests.KeyValue;

public class KeyValueLocatorUtilTests
{
    private enum E_SMALL { A = 0, B = 3 }
    private enum E_BYTE : byte { X = 1 }

    private static byte[] Raw(IKeyValueLocator store, string key) => store.Get(Encoding.UTF8.GetBytes(key));

    [Fact]
    public void EncodingsAreByteExactAndReadBack()
    {
        var store = new DictionaryLocator();
        KeyValueLocatorUtil.Put(store, "i", -2);
        KeyValueLocatorUtil.Put(store, "f", 1f);
        KeyValueLocatorUtil.Put(store, "b", true);
        KeyValueLocatorUtil.Put(store, "s", "é");
        KeyValueLocatorUtil.Put(store, "e", E_SMALL.B);
        KeyValueLocatorUtil.Put(store, "empty", "");
        KeyValueLocatorUtil.Put(store, "鍵", "v");

        Assert.Equal(new byte[] { 0xFE, 0xFF, 0xFF, 0xFF }, Raw(store, "i"));
        Assert.Equal(new byte[] { 0x00, 0x00, 0x80, 0x3F }, Raw(store, "f"));
        Assert.Equal(new byte[] { 0x01 }, Raw(store, "b"));
        Assert.Equal(new byte[] { 0xC3, 0xA9 }, Raw(store, "s"));
        Assert.Equal(new byte[] { 3, 0, 0, 0, 0, 0, 0, 0 }, Raw(store, "e"));
        Assert.Empty(Raw(store, "empty"));
        Assert.True(store.HasKey([0xE9, 0x8D, 0xB5]));

        Assert.Equal(-2, KeyValueLocatorUtil.GetInt(store, "i"));
        Assert.Equal(1f, KeyValueLocatorUtil.GetFloat(store, "f"));
        Assert.True(KeyValueLocatorUtil.GetBool(store, "b"));
        Assert.Equal("é", KeyValueLocatorUtil.GetString(store, "s"));
        Assert.Equal(E_SMALL.B, KeyValueLocatorUtil.GetEnum<E_SMALL>(store, "e"));
        Assert.Equal("", KeyValueLocatorUtil.GetString(store, "empty"));
    }

    [Fact]
    public void ObjectsTravelAsJsonOfTheirFields()
    {
        var store = new DictionaryLocator();
        KeyValueLocatorUtil.PutAny(store, "p", new StringPair("k", "v"));
        Assert.Equal("{\"Key\":\"k\",\"Value\":\"v\"}", KeyValueLocatorUtil.GetString(store, "p"));
        Assert.Equal(new StringPair("k", "v"), KeyValueLocatorUtil.GetAny<StringPair>(store, "p"));

        KeyValueLocatorUtil.Put(store, "bad", "{not json");
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => KeyValueLocatorUtil.GetAny<StringPair>(store, "bad"));
    }

    [Fact]
    public void MissingKeysFailWithoutADefaultAndGiveTheDefaultWithOne()
    {
        var store = new DictionaryLocator();
        Assert.Throws<KeyNotFoundException>(() => KeyValueLocatorUtil.GetString(store, "none"));
        Assert.Equal("d", KeyValueLocatorUtil.GetString(store, "none", "d"));
        Assert.Equal(3f, KeyValueLocatorUtil.GetFloat(store, "none", 3));
        Assert.Equal(7, KeyValueLocatorUtil.GetInt(store, "none", 7));
        Assert.True(KeyValueLocatorUtil.GetBool(store, "none", true));
        Assert.Equal(E_SMALL.B, KeyValueLocatorUtil.GetEnum(store, "none", E_SMALL.B));
        Assert.Equal(new StringPair("a", "b"), KeyValueLocatorUtil.GetAny(store, "none", new StringPair("a", "b")));
    }

    [Fact]
    public void StoreForContentChainsReadsMissingKeysAsEmpty()
    {
        var store = new DictionaryLocator(missingKeyReadsEmpty: true);
        Assert.Empty(KeyValueLocatorUtil.Get(store, "catalog_hash_str"));
        Assert.Equal("", KeyValueLocatorUtil.GetString(store, "catalog_hash_str"));
        Assert.False(KeyValueLocatorUtil.HasKey(store, "catalog_hash_str"));
    }

    [Fact]
    public void BadValuesFailClearlyAndWriteNothing()
    {
        var store = new DictionaryLocator();
        KeyValueLocatorUtil.Put(store, "two", 2);
        Assert.True(KeyValueLocatorUtil.GetBool(store, "two"));

        KeyValueLocatorUtil.Put(store, "short", new byte[] { 1, 2 });
        Assert.Throws<ArgumentException>(() => KeyValueLocatorUtil.GetInt(store, "short"));
        Assert.Throws<ArgumentException>(() => KeyValueLocatorUtil.GetEnum<E_SMALL>(store, "short"));

        KeyValueLocatorUtil.Put(store, "null", (byte[])null!);
        Assert.Throws<ArgumentNullException>(() => KeyValueLocatorUtil.GetInt(store, "null"));

        Assert.Throws<OverflowException>(() => KeyValueLocatorUtil.Put(store, "neg", (E_SMALL)(-1)));
        Assert.False(KeyValueLocatorUtil.HasKey(store, "neg"));

        KeyValueLocatorUtil.Put(store, "big", E_SMALL.B);
        KeyValueLocatorUtil.Put(store, "big", new byte[] { 0, 1, 0, 0, 0, 0, 0, 0 });
        Assert.Throws<OverflowException>(() => KeyValueLocatorUtil.GetEnum<E_BYTE>(store, "big"));

        Assert.Throws<ArgumentNullException>(() => KeyValueLocatorUtil.Put(store, null!, 1));
        Assert.Throws<ArgumentNullException>(() => KeyValueLocatorUtil.Put(store, "k", (string)null!));
        Assert.False(KeyValueLocatorUtil.HasKey(store, "k"));
    }
}

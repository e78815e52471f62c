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

    /// <summary>A saved record as callers write one: public fields, marked private ones and properties.</summary>
    internal sealed class Saved
    {
        public int m_Level;
        [Engine.Serialized] private string m_Name = "";
        private int m_Unmarked;
        public Inner m_Inner;
        public Saved? m_Child;
        public List<Saved>? m_Items;

        public Saved() { }

        public Saved(int level, string name, int unmarked, float hidden)
        {
            m_Level = level;
            m_Name = name;
            m_Unmarked = unmarked;
            m_Inner = new Inner(hidden);
        }

        public int Extra { get; set; }
        public string Name => m_Name;
        public int Unmarked => m_Unmarked;
    }

    internal struct Inner
    {
        [Engine.Serialized] private float m_Hidden;

        public Inner(float hidden) => m_Hidden = hidden;

        public readonly float Hidden => m_Hidden;
    }

    [Fact]
    public void ObjectsTravelAsTheirPublicAndMarkedFieldsNamedAfterThemAtAnyDepthWithoutProperties()
    {
        var store = new DictionaryLocator();
        var saved = new Saved(3, "north", 5, 0.25f)
        {
            Extra = 9,
            m_Child = new Saved(4, "child", 6, 0.5f),
            m_Items = [new Saved(7, "listed", 8, 0.75f)],
        };

        KeyValueLocatorUtil.PutAny(store, "s", saved);

        using var json = System.Text.Json.JsonDocument.Parse(KeyValueLocatorUtil.GetString(store, "s"));
        Assert.Equal(new[] { "m_Child", "m_Inner", "m_Items", "m_Level", "m_Name" },
            json.RootElement.EnumerateObject().Select(p => p.Name).Order());
        Assert.Equal(new[] { "m_Hidden" }, json.RootElement.GetProperty("m_Inner").EnumerateObject().Select(p => p.Name));
        var back = KeyValueLocatorUtil.GetAny<Saved>(store, "s");
        Assert.Equal((3, "north", 0, 0, 0.25f), (back.m_Level, back.Name, back.Unmarked, back.Extra, back.m_Inner.Hidden));
        Assert.Equal(("child", 0.5f), (back.m_Child!.Name, back.m_Child.m_Inner.Hidden));
        Assert.Equal("listed", Assert.Single(back.m_Items!).Name);
    }

    [Fact]
    public void ObjectsWrittenWithTheirPropertiesStillReadBackTheirFields()
    {
        var store = new DictionaryLocator();
        KeyValueLocatorUtil.Put(store, "old", "{\"m_Level\":2,\"m_Inner\":{},\"m_Child\":null,\"m_Items\":null,\"Extra\":4,\"Name\":\"\",\"Unmarked\":0}");

        var back = KeyValueLocatorUtil.GetAny<Saved>(store, "old");

        Assert.Equal((2, 0), (back.m_Level, back.Extra));
    }
}

using VelmoLibrary;

namespace VelmoLibrary.Core.Tests.KeyValue;

public class DictionaryLocatorTests
{
    [Fact]
    public void KeysAreComparedByContent()
    {
        var store = new DictionaryLocator();
        Assert.True(store.Put([1, 2, 3], [9]));
        Assert.True(store.Put([1, 2, 3], [8]));
        Assert.Equal(new byte[] { 8 }, store.Get([1, 2, 3]));
        Assert.False(store.HasKey([1, 2, 4]));
        Assert.False(store.HasKey([1, 2]));

        store.Reset();
        Assert.False(store.HasKey([1, 2, 3]));
    }

    [Fact]
    public void ReusingAKeyArrayAfterPutDoesNotCorruptTheStore()
    {
        var store = new DictionaryLocator();
        var key = new byte[] { 1 };
        store.Put(key, [10]);
        key[0] = 2;
        store.Put(key, [20]);
        Assert.Equal(new byte[] { 10 }, store.Get([1]));
        Assert.Equal(new byte[] { 20 }, store.Get([2]));
    }

    [Fact]
    public void ComparerHashIsTheKeysCrc()
    {
        var comparer = new ByteArrayComparer();
        Assert.Equal(0x0376E6E7, comparer.GetHashCode("123456789"u8.ToArray()));
        Assert.True(comparer.Equals(null, null));
        Assert.False(comparer.Equals(null, []));
        Assert.Throws<ArgumentNullException>(() => comparer.GetHashCode(null!));
    }

    [Fact]
    public void ConcurrentUseKeepsEveryValue()
    {
        var store = new DictionaryLocator();
        Parallel.For(0, 8, t =>
        {
            for (int i = 0; i < 2000; i++)
            {
                KeyValueLocatorUtil.Put(store, $"{t}/{i}", i);
                Assert.True(KeyValueLocatorUtil.HasKey(store, $"{t}/{i}"));
            }
        });
        for (int t = 0; t < 8; t++)
            for (int i = 0; i < 2000; i++)
                Assert.Equal(i, KeyValueLocatorUtil.GetInt(store, $"{t}/{i}"));
    }
}

/*
 * Checks a dictionary of limited capacity that drops its least recently used key. Run builds most
 * of the instances from a short script of adds and reads, and the tests then compare Keys, which
 * lists the least recently used key first. Other tests cover read-only mode, copying, equality and
 * the JSON byte form, where usage order is part of the state.
 */
using System.Text;
using VelmoLibrary;

namespace VelmoLibrary.Core.Tests.Collections;

public class LRUDictionaryTests
{
    private static LRUDictionary<string, int> Run(int capacity, string script)
    {
        // "+k" adds k (value = running count), "?k" reads k.
        var lru = new LRUDictionary<string, int>(capacity);
        // Counts adds only, so "+a +b ?a +c" stores a=1, b=2 and c=3.
        int n = 0;
        foreach (var op in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The discarded read matters: getting a key through the indexer moves it to the
            // recently used end.
            if (op[0] == '+') lru.Add(op[1..], ++n);
            else _ = lru[op[1..]];
        }
        return lru;
    }

    [Theory]
    [InlineData("+a +b ?a +c", "a c")]
    [InlineData("+a +b +c", "b c")]
    [InlineData("+a +b ?a", "b a")]
    [InlineData("+a +b ?zz", "a b")]
    [InlineData("+a +b +a", "b a")]
    public void UsageOrderAtCapacityTwo(string script, string expected)
    {
        // For "+a +b ?a +c" the order goes a b, then b a after the read; adding c evicts b and
        // leaves a c. Reading the absent zz changes nothing, and adding a again moves it to the
        // end.
        Assert.Equal(expected.Split(' '), Run(2, script).Keys);
    }

    [Fact]
    public void SettingAPresentKeyReplacesItsValueWithoutEvicting()
    {
        var lru = new LRUDictionary<string, int>(2) { ["a"] = 1, ["b"] = 2 };
        lru["a"] = 10;
        Assert.Equal(2, lru.Count);
        Assert.Equal(["b", "a"], lru.Keys);
        Assert.Equal(10, lru["a"]);
        // An absent key reads as the default value, not as a KeyNotFoundException.
        Assert.Equal(0, lru["missing"]);
    }

    [Fact]
    public void ReadOnlyIgnoresWritesButStillReordersAndRemoves()
    {
        var lru = Run(3, "+a +b +c");
        lru.SetReadOnly(true);
        // Both writes are dropped without an exception: a keeps 1 and d never appears. The order
        // still becomes b, c, a, so using a key counts even in read-only mode.
        lru.Add("d", 4);
        lru["a"] = 100;
        Assert.Equal(1, lru["a"]);
        Assert.Equal(["b", "c", "a"], lru.Keys);
        Assert.True(lru.Remove("b"));
        lru.Clear();
        Assert.Empty(lru);
    }

    [Fact]
    public void CopyToHonoursTheIndexAndChecksTheRoom()
    {
        var lru = Run(2, "+a +b");
        var target = new KeyValuePair<string, int>[3];
        target[0] = new("keep", 0);
        lru.CopyTo(target, 1);
        Assert.Equal(["keep", "a", "b"], target.Select(p => p.Key));
        // Two pairs from index 1 need an array of three; this one has room for one.
        Assert.Throws<ArgumentException>(() => lru.CopyTo(new KeyValuePair<string, int>[2], 1));
    }

    [Fact]
    public void PairMembershipComparesValuesAndPairRemovalIsUnsupported()
    {
        var lru = Run(2, "+a");
        Assert.Contains(new KeyValuePair<string, int>("a", 1), lru);
        Assert.DoesNotContain(new KeyValuePair<string, int>("a", 2), lru);
        // Pairs can be looked up but not removed; removal goes by key.
        Assert.Throws<NotImplementedException>(() => lru.Remove(new KeyValuePair<string, int>("a", 1)));
    }

    [Fact]
    public void EqualityNeedsTheSameUsageOrder()
    {
        Assert.True(Run(2, "+a +b").Equals(Run(2, "+a +b")));
        // Holds the same pairs, but b is now the older key, which is enough to make the two
        // unequal. The next check shows that a different capacity does so too.
        var other = new LRUDictionary<string, int>(2) { ["b"] = 2, ["a"] = 1 };
        Assert.False(Run(2, "+a +b").Equals(other));
        Assert.False(Run(2, "+a +b").Equals(Run(3, "+a +b")));
    }

    [Fact]
    public void CapacityBelowOneIsRejected()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new LRUDictionary<string, int>(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => new LRUDictionary<string, int>(1).SetCapacity(-1));
    }

    [Fact]
    public void BytesRoundTripExactlyAndKeepReadOnlyPairs()
    {
        var lru = Run(3, "+a +b +c ?a");
        lru.SetReadOnly(true);
        var bytes = lru.ToBinary();
        Assert.Equal(bytes.Length, lru.GetBinarySize());
        // A zero last byte would mean unused buffer space was returned after the closing brace.
        Assert.NotEqual(0, bytes[^1]);
        // Keys and values are parallel arrays in usage order: "?a" moved a to the end, so b, c, a
        // pair with 2, 3, 1.
        Assert.Equal("{\"cap\":3,\"rd\":true,\"ks\":[\"b\",\"c\",\"a\"],\"vs\":[2,3,1]}", Encoding.UTF8.GetString(bytes));

        // The capacity of 1 must be replaced by the stored 3, or the three pairs could not all
        // fit.
        var copy = new LRUDictionary<string, int>(1);
        copy.FromBinary(bytes);
        Assert.True(lru.Equals(copy));
        Assert.True(copy.IsReadOnly);
    }

    /// <summary>
    /// The cases are text that is not JSON, a capacity below one, a key without a value, missing
    /// arrays and a value of the wrong type.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"cap\":0,\"rd\":false,\"ks\":[],\"vs\":[]}")]
    [InlineData("{\"cap\":2,\"rd\":false,\"ks\":[\"a\"],\"vs\":[]}")]
    [InlineData("{\"cap\":2,\"rd\":false}")]
    [InlineData("{\"cap\":2,\"rd\":false,\"ks\":[\"a\"],\"vs\":[\"x\"]}")]
    public void BadBytesFailAndChangeNothing(string text)
    {
        var lru = Run(2, "+a +b");
        var before = lru.ToBinary();
        Assert.ThrowsAny<Exception>(() => lru.FromBinary(Encoding.UTF8.GetBytes(text)));
        // Comparing byte forms covers capacity, read-only flag, order and values in one check.
        Assert.Equal(before, lru.ToBinary());
    }

    [Fact]
    public void TheByteFormCarriesValuesAsTheirPublicAndMarkedFields()
    {
        var lru = new LRUDictionary<string, KeyValue.KeyValueLocatorUtilTests.Saved>(2);
        lru.Add("a", new KeyValue.KeyValueLocatorUtilTests.Saved(1, "kept", 2, 0.5f) { Extra = 3 });

        var text = Encoding.UTF8.GetString(lru.ToBinary());
        var copy = new LRUDictionary<string, KeyValue.KeyValueLocatorUtilTests.Saved>(1);
        copy.FromBinary(lru.ToBinary());

        Assert.StartsWith("{\"cap\":2,\"rd\":false,\"ks\":[\"a\"],\"vs\":[{", text);
        Assert.DoesNotContain("Extra", text);
        var value = copy["a"];
        // Level, name and the inner 0.5 survive, while Unmarked and Extra come back as 0 although
        // Extra was set to 3.
        Assert.Equal((1, "kept", 0, 0, 0.5f), (value.m_Level, value.Name, value.Unmarked, value.Extra, value.m_Inner.Hidden));
    }
}

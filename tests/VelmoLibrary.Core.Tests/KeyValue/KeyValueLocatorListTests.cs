using System.Text;
using VelmoLibrary;

namespace VelmoLibrary.Core.Tests.KeyValue;

public class KeyValueLocatorListTests
{
    /// <summary>Records writes and refuses the keys it is told to.</summary>
    private sealed class RecordingStore : DictionaryLocator
    {
        public readonly List<string> Puts = new();
        public readonly HashSet<string> Refused = new();

        public override bool Put(byte[] key, byte[] value)
        {
            var text = Encoding.UTF8.GetString(key);
            Puts.Add(text);
            return !Refused.Contains(text) && base.Put(key, value);
        }
    }

    private static string Text(IKeyValueLocator store, string key) => KeyValueLocatorUtil.GetString(store, key);

    [Fact]
    public void LayoutOfCountAndElements()
    {
        var store = new RecordingStore();
        var list = new KeyValueLocatorStringList(store, "L");
        Assert.Equal(0, KeyValueLocatorUtil.GetInt(store, "L_length"));

        list.Add("a");
        list.Add("b");
        Assert.Equal(2, KeyValueLocatorUtil.GetInt(store, "L_length"));
        Assert.Equal(("a", "b"), (Text(store, "L_index_0"), Text(store, "L_index_1")));
        // The element is in the store before the count that makes it visible.
        Assert.Equal(["L_length", "L_index_0", "L_length", "L_index_1", "L_length"], store.Puts);

        list.Clear();
        list.Add("c");
        Assert.Equal(1, KeyValueLocatorUtil.GetInt(store, "L_length"));
        Assert.Equal(("c", "b"), (Text(store, "L_index_0"), Text(store, "L_index_1")));

        var again = new KeyValueLocatorStringList(store, "L");
        Assert.Equal(["c"], again);
    }

    [Fact]
    public void ARefusedElementWriteIsReportedAndNotCounted()
    {
        var store = new RecordingStore();
        var list = new KeyValueLocatorStringList(store, "L");
        list.Add("old");
        list.Clear();
        store.Refused.Add("L_index_0");

        Assert.Throws<InvalidOperationException>(() => list.Add("new"));
        Assert.Empty(list);
        Assert.Equal(0, KeyValueLocatorUtil.GetInt(store, "L_length"));
        Assert.Empty(new KeyValueLocatorStringList(store, "L"));
    }

    [Fact]
    public void RemovingShiftsDownAndLeavesTheOldLastEntry()
    {
        var store = new RecordingStore();
        var list = new KeyValueLocatorStringList(store, "L") { "a", "b", "c" };
        list.RemoveAt(0);
        Assert.Equal(["b", "c"], list);
        Assert.Equal("c", Text(store, "L_index_2"));

        store.Puts.Clear();
        Assert.False(list.Remove("zzz"));
        Assert.Empty(store.Puts);
        Assert.True(list.Remove("b"));
        Assert.Equal(["c"], list);
    }

    [Fact]
    public void InsertMovesLaterElementsUp()
    {
        var list = new KeyValueLocatorStringList(new DictionaryLocator(), "L");
        list.Insert(0, "b");
        list.Insert(0, "a");
        list.Insert(2, "d");
        list.Insert(2, "c");
        Assert.Equal(["a", "b", "c", "d"], list);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.Insert(5, "x"));
    }

    [Fact]
    public void IndexAndCopyErrorsWriteNothing()
    {
        var store = new RecordingStore();
        var list = new KeyValueLocatorStringList(store, "L") { "a", "b" };
        store.Puts.Clear();
        Assert.Throws<ArgumentOutOfRangeException>(() => list[2]);
        Assert.Throws<ArgumentOutOfRangeException>(() => list[-1] = "x");
        Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveAt(2));
        Assert.Empty(store.Puts);

        var target = new[] { "keep", "", "" };
        Assert.Throws<ArgumentException>(() => list.CopyTo(target, 2));
        Assert.Equal("keep", target[0]);
        list.CopyTo(target, 1);
        Assert.Equal(["keep", "a", "b"], target);
    }

    [Fact]
    public void PairListStoresJsonAndEnumeratesThroughTheStore()
    {
        var store = new DictionaryLocator();
        var pairs = new LocatorStringPairList(store, "_NAMESAPCE__ns");
        Assert.False(pairs.GetEnumerator().MoveNext());
        pairs.Add(new StringPair("t1", "h1"));
        pairs.Add(new StringPair("t2", "h2"));

        Assert.Equal("{\"Key\":\"t1\",\"Value\":\"h1\"}", Text(store, "_NAMESAPCE__ns_index_0"));
        Assert.Equal([new StringPair("t1", "h1"), new StringPair("t2", "h2")], pairs.ToList());
        Assert.Equal(1, pairs.IndexOf(new StringPair("t2", "h2")));
        Assert.Contains(new StringPair("t1", "h1"), pairs);
    }
}

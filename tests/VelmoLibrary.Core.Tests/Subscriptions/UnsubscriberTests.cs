/*
 * Checks three kinds of disposable handle that undo a subscription: one for a list with a removal
 * callback, one for a collection, and one for a dictionary key. The list handle expects the item
 * to be added by the caller, while SubscribeAndCreate adds it itself. A handle acts at most once
 * after a successful Dispose, so it cannot remove an entry that belongs to someone else. The
 * callback order differs: the list form calls back before removing, the keyed form afterwards.
 */
using VelmoLibrary;

namespace VelmoLibrary.Core.Tests.Subscriptions;

public class UnsubscriberTests
{
    [Fact]
    public void RemovalCallbackSeesTheItemStillInTheList()
    {
        var list = new List<string> { "a" };
        // Starts as the opposite of the expected value, so the assertion also fails if the
        // callback never runs.
        bool presentDuringCallback = false;
        var handle = new Unsubscriber<string>(list, "a", item => presentDuringCallback = list.Contains(item));
        handle.Dispose();
        Assert.True(presentDuringCallback);
        Assert.Empty(list);
    }

    [Fact]
    public void ItemRemovedByOtherMeansIsNotReportedAndLaterCopiesAreLeftAlone()
    {
        var list = new List<string> { "a" };
        int calls = 0;
        var handle = new Unsubscriber<string>(list, "a", _ => calls++);
        list.Remove("a");
        // Finds nothing to remove, so no callback runs, yet the handle is used up. That is why the
        // equal item added next survives the second Dispose.
        handle.Dispose();
        list.Add("a");
        handle.Dispose();
        Assert.Equal(0, calls);
        Assert.Equal(["a"], list);
    }

    [Fact]
    public void SecondDisposeRemovesNothing()
    {
        // The same callback subscribed twice: each handle owns one entry, and only one.
        var list = new List<Action>();
        Action callback = () => { };
        int removals = 0;
        list.Add(callback);
        var first = new Unsubscriber<Action>(list, callback, _ => removals++);
        list.Add(callback);
        var second = new Unsubscriber<Action>(list, callback, _ => removals++);

        first.Dispose();
        // Both entries are equal, so if this call searched the list again it would take the entry
        // owned by the second handle.
        first.Dispose();
        Assert.Single(list);
        second.Dispose();
        Assert.Empty(list);
        Assert.Equal(2, removals);
    }

    [Fact]
    public void ThrowingRemovalCallbackKeepsTheItemAndTheHandleUsable()
    {
        var list = new List<string> { "a" };
        bool fail = true;
        var handle = new Unsubscriber<string>(list, "a", _ => { if (fail) throw new InvalidOperationException(); });
        // The callback throws before the item is removed, so the list is unchanged and the handle
        // is not marked as used. The later Dispose can therefore complete the removal.
        Assert.Throws<InvalidOperationException>(handle.Dispose);
        Assert.Equal(["a"], list);
        fail = false;
        handle.Dispose();
        Assert.Empty(list);
    }

    [Fact]
    public void CollectionHandleSubscribesAndRemovesOneOccurrenceOnce()
    {
        var list = new List<int>();
        var first = Unsubscriber<int, List<int>>.SubscribeAndCreate(list, 1);
        var second = Unsubscriber<int, List<int>>.SubscribeAndCreate(list, 1);
        Assert.Equal([1, 1], list);
        first.Dispose();
        first.Dispose();
        Assert.Equal([1], list);
        second.Dispose();
        Assert.Empty(list);

        list.Add(1);
        var dummy = Unsubscriber<int, List<int>>.CreateDummy();
        dummy.Dispose();
        // Create does not add the value, and 2 is not in the list, so disposing has nothing to
        // remove and the 1 stays.
        Unsubscriber<int, List<int>>.Create(list, 2).Dispose();
        Assert.Equal([1], list);
    }

    [Fact]
    public void KeyedHandleRemovesTheKeyBeforeItsCallback()
    {
        var map = new Dictionary<string, int>();
        bool presentDuringCallback = true;
        int calls = 0;
        var handle = Unsubscriber<int, string, Dictionary<string, int>>.SubscribeAndCreate(map, "k", 1,
            key => { presentDuringCallback = map.ContainsKey(key); calls++; });
        // Subscribing to a key already in use replaces its value, so the map holds 2. The first
        // handle still removes the entry below, because it goes by key and does not compare the
        // value.
        Unsubscriber<int, string, Dictionary<string, int>>.SubscribeAndCreate(map, "k", 2);
        Assert.Equal(2, map["k"]);

        handle.Dispose();
        Assert.False(presentDuringCallback);
        Assert.Empty(map);

        // The key is present again, but the first handle has already been used, so neither the
        // entry nor the callback count changes.
        map["k"] = 3;
        handle.Dispose();
        Unsubscriber<int, string, Dictionary<string, int>>.CreateDummy().Dispose();
        Assert.Equal(3, map["k"]);
        Assert.Equal(1, calls);
    }
}

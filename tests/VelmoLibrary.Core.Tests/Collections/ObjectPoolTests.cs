/*
 * Checks a pool that hands back the last object pushed and creates a new one when it has none of
 * the requested type. Item numbers its instances as they are built, which lets tests tell reused
 * objects from new ones. AlwaysEqual shows that duplicates are judged by identity.
 */
using VelmoLibrary;

namespace VelmoLibrary.Core.Tests.Collections;

public class ObjectPoolTests
{
    private class Item
    {
        private static int ms_Next;
        /// <summary>
        /// The counter is shared by the tests, so only comparisons between Ids mean anything, not
        /// their values.
        /// </summary>
        public readonly int Id = Interlocked.Increment(ref ms_Next);
    }

    private sealed class Special : Item
    {
    }

    /// <summary>All instances compare equal: only identity tells them apart.</summary>
    private sealed class AlwaysEqual
    {
        public override bool Equals(object? obj) => obj is AlwaysEqual;
        public override int GetHashCode() => 1;
    }

    [Fact]
    public void LastPushedComesBackFirstAndCountsTrackThePool()
    {
        var pool = new ObjectPool<Item>();
        Item a = new(), b = new(), c = new();
        pool.Push(a);
        pool.Push(b);
        // Pushing an object that is already pooled adds nothing, so the count stays at 2.
        pool.Push(b);
        Assert.Equal(2, pool.Count);
        Assert.Same(b, pool.Pull());
        Assert.Same(a, pool.Pull());

        pool.Push(a);
        pool.Push(b);
        pool.Push(c);
        pool.Pull();
        pool.Pull();
        pool.Push(c);
        // MaxCount keeps the peak: the pool reached 3, fell to 1 and rose to 2.
        Assert.Equal((2, 3), (pool.Count, pool.MaxCount));
    }

    [Fact]
    public void PrefilledObjectsComeBackInReverseThenNewOnes()
    {
        var pool = new ObjectPool<Item>();
        pool.Push(typeof(Item), 4);
        Assert.Equal((4, 4), (pool.Count, pool.MaxCount));
        var pulled = Enumerable.Range(0, 5).Select(_ => pool.Pull(typeof(Item))).ToList();
        var ids = pulled.Select(i => i.Id).ToList();
        Assert.True(ids[0] > ids[1] && ids[1] > ids[2] && ids[2] > ids[3]);
        // The fifth pull finds the pool empty and builds a new Item, whose Id is above those of
        // the four prefilled ones.
        Assert.True(ids[4] > ids[0]);
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void TypesAreKeptApart()
    {
        var pool = new ObjectPool<Item>();
        var special = new Special();
        pool.Push(special);
        // The pooled Special is not handed out for its base type; a new Item is made and the
        // Special stays pooled.
        var plain = pool.Pull();
        Assert.IsType<Item>(plain);
        Assert.Same(special, pool.Pull<Special>());
        Assert.IsType<Special>(pool.Pull<Special>());
    }

    [Fact]
    public void DistinctObjectsThatCompareEqualAreBothPooled()
    {
        var pool = new ObjectPool<AlwaysEqual>();
        AlwaysEqual a = new(), b = new();
        pool.Push(a);
        // A duplicate check based on Equals would drop b here.
        pool.Push(b);
        Assert.Equal(2, pool.Count);
        Assert.Same(b, pool.Pull());
        Assert.Same(a, pool.Pull());
        Assert.Throws<ArgumentNullException>(() => pool.Push(null!));
    }
}

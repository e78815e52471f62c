/*
 * Exercises ObjectCollector.CollectFromField, which walks an object graph and gathers the values
 * of one type, here Marker. Each test builds a small graph from the private fixture types, passes
 * it through Collect and compares the result item by item. Order counts in the expected lists, so
 * moving a fixture field can change them.
 */
using System.Reflection;
using Engine;

namespace VelmoLibrary.Diagnostics.Tests.Dump;

public class ObjectCollectorTests
{
    private const BindingFlags ALL = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private class Marker
    {
        public Marker? self;
        public string name = "";
    }

    private sealed class Holder
    {
        public Marker? direct;
        public Marker? empty = null;
        public Wrapper wrapped;
        public object?[] loose = [];
        public System.Collections.ArrayList plain = new();
    }

    private struct Wrapper
    {
        public Marker? inside;
    }

    private sealed class WithList
    {
        public List<Marker?>? markers;
        public Marker? after;
    }

    private sealed class Link
    {
        public Link? next;
        public Marker? marker;
    }

    private sealed class MarkerBehaviour : Behaviour
    {
        public Marker marker = new();
    }

    /// <summary>
    /// The element type follows from the type of list even when the argument is null, so the walk
    /// looks for Marker. The flags travel by reference and must come back unchanged.
    /// </summary>
    private static List<Marker?> Collect(object root, List<Marker?>? list = null)
    {
        var flags = ALL;
        var result = ObjectCollector.CollectFromField(root, ref flags, list);
        Assert.Equal(ALL, flags);
        return result;
    }

    [Fact]
    public void The_root_comes_first_and_a_self_reference_is_collected_again_without_being_walked()
    {
        var root = new Marker();
        root.self = root;
        Assert.Equal([root, root], Collect(root));
    }

    [Fact]
    public void Fields_structures_arrays_and_plain_lists_are_walked_in_order()
    {
        // a and b are fields of the searched type: they are collected but not entered, so their
        // own empty self fields add nothing. The null inside loose adds nothing either.
        var (a, b, c, d) = (new Marker { name = "a" }, new Marker { name = "b" }, new Marker { name = "c" }, new Marker { name = "d" });
        var holder = new Holder { direct = a, wrapped = new Wrapper { inside = b }, loose = [null, c], plain = { d } };
        var found = Collect(holder);
        // an empty field of the type is collected as it is; c and d are walked, so their empty self fields follow them
        Assert.Equal([a, null, b, c, null, d, null], found);
    }

    [Fact]
    public void A_list_of_the_type_gives_its_items_and_ends_the_walk_of_its_owner()
    {
        var (a, b) = (new Marker(), new Marker());
        // The null item is skipped, and after is not reached once the list has been taken.
        Assert.Equal([a, b], Collect(new WithList { markers = [a, null, b], after = new Marker() }));

        // A null list does not end the walk, so the field behind it is still collected.
        var after = new Marker();
        Assert.Equal([after], Collect(new WithList { markers = null, after = after }));
    }

    [Fact]
    public void A_given_list_is_appended_to()
    {
        var existing = new Marker();
        var list = new List<Marker?> { existing };
        var added = new Marker();
        var found = Collect(new Link { marker = added }, list);
        Assert.Same(list, found);
        Assert.Equal([existing, added], found);
    }

    [Fact]
    public void A_cycle_through_other_types_stops_at_the_depth_limit()
    {
        // Both links share one marker and repeats are kept, so the count equals the number of
        // links visited.
        var marker = new Marker();
        var a = new Link { marker = marker };
        var b = new Link { next = a, marker = marker };
        a.next = b;
        // the links sit at depths 0 to 7; each one's marker field is collected
        Assert.Equal(ObjectCollector.MAX_DEPTH + 1, Collect(a).Count);
    }

    [Fact]
    public void An_entity_gives_the_behaviours_of_itself_and_its_active_children()
    {
        using var host = new HeadlessHost();
        var root = new Entity("root");
        var shown = new Entity("shown");
        shown.Transform.SetParent(root.Transform);
        var hidden = new Entity("hidden");
        hidden.Transform.SetParent(root.Transform);
        hidden.SetActive(false);
        var rootMarker = root.AddComponent<MarkerBehaviour>().marker;
        var shownMarker = shown.AddComponent<MarkerBehaviour>().marker;
        hidden.AddComponent<MarkerBehaviour>();

        // The parent's marker comes before the child's; the inactive child's marker must be
        // missing.
        Assert.Equal([rootMarker, shownMarker], Collect(root));
    }
}

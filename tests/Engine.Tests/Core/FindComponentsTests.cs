/*
 * Compares the two forms of FindComponents, one filling a caller's list and one returning a
 * collection, on the same small hierarchy. The tree has a switched-off branch and a destroyed
 * marker, so the test covers filtering as well as order.
 */
namespace Engine.Tests;

public class FindComponentsTests
{
    private sealed class Marker : Behaviour
    {
    }

    private static Marker Add(string name, Entity? parent = null)
    {
        var entity = Entity.CreateWith<Transform>(name, parent?.Transform);
        return entity.AddComponent<Marker>();
    }

    [Theory]
    [InlineData(false, new[] { "Root", "Child", "Grandchild", "Second", "SecondChild" })]
    [InlineData(true, new[] { "Root", "Child", "Grandchild", "Off", "UnderOff", "Second", "SecondChild" })]
    public void A_search_into_a_list_finds_what_the_array_search_finds_parents_first(bool includeInactive, string[] expected)
    {
        using var host = new HeadlessHost();
        var root = Add("Root").Entity;
        var child = Add("Child", root).Entity;
        Add("Grandchild", child);
        var off = Add("Off", root).Entity;
        Add("UnderOff", off);
        // Switching off "Off" hides "UnderOff" as well, which is why both names appear only in the
        // row that includes inactive entities.
        off.SetActive(false);
        var second = Add("Second").Entity;
        Add("SecondChild", second);
        var gone = Add("Gone", second);
        EngineObject.DestroyImmediate(gone);

        // the list is cleared first: what it held before is not kept
        var found = new List<Marker> { gone };
        host.World.FindComponents(found, includeInactive);

        // Expected order is depth first: the whole of "Root" and its descendants precedes
        // "Second".
        Assert.Equal(expected, found.Select(m => m.Entity.Name));
        Assert.Equal(host.World.FindComponents<Marker>(includeInactive), found);
    }
}

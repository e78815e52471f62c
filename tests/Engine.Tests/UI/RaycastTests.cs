/*
 * Checks which graphics EventSystem.RaycastAll reports for a point, and in what order. The fixture
 * supplies the canvas and the event system; tests place graphics over a point and compare entity
 * names. Ray casts take screen pixels while elements are placed in canvas units, so points go
 * through ui.ToScreen unless the pixel mapping itself is being tested. The final test covers which
 * event system is current when there are several.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RaycastTests
{
    private static string[] Names(List<UiRaycastResult> hits) => hits.Select(h => h.Graphic.Entity.Name).ToArray();

    /// <summary>
    /// Hits run in reverse drawing order: the canvas with the higher sort order first, then later
    /// siblings, then children before their parent. BackChild sits at (200, 200) inside Back, whose
    /// corner is (300, 300), so it is centred on the tested point. Depth is the position in this
    /// list, 0 being the top-most.
    /// </summary>
    [Fact]
    public void Overlapping_graphics_come_top_most_first_across_siblings_children_and_canvases()
    {
        using var ui = new UiFixture();
        var back = ui.With<Image>("Back", new Vector2(500, 500), new Vector2(400, 400));
        ui.With<Image>("BackChild", new Vector2(200, 200), new Vector2(100, 100), back.Transform);
        ui.With<Image>("Front", new Vector2(520, 520), new Vector2(200, 200));
        ui.With<Image>("Elsewhere", new Vector2(100, 100), new Vector2(50, 50));
        var overlay = Canvas.Create("Overlay");
        overlay.SortOrder = 10;
        ui.With<Image>("Popup", new Vector2(500, 500), new Vector2(100, 100), overlay.Transform);

        var hits = ui.Events.RaycastAll(ui.ToScreen(new Vector2(500, 500)));

        Assert.Equal(["Popup", "Front", "BackChild", "Back"], Names(hits));
        Assert.Equal([0, 1, 2, 3], hits.Select(h => h.Depth));
        Assert.Same(overlay, hits[0].Canvas);
    }

    /// <summary>
    /// Elements here are kept out of the result by different means: an inactive parent, a group at
    /// zero alpha, a group that doesn't block, a cleared target flag, a disabled component, and a
    /// scale of zero. A Text with default settings isn't hit either. Visible was added first and
    /// lies at the bottom, so anything wrongly hit would come before it.
    /// </summary>
    [Fact]
    public void Hidden_screens_blocking_groups_and_non_targets_are_not_hit()
    {
        using var ui = new UiFixture();
        var point = new Vector2(500, 500);
        var size = new Vector2(300, 300);
        var visible = ui.With<Image>("Visible", point, size);

        var hiddenScreen = ui.Element("HiddenScreen", point, size);
        ui.With<Image>("OnHiddenScreen", Vector2.Zero, size, hiddenScreen);
        hiddenScreen.Entity.SetActive(false);

        var faded = ui.Element("Faded", point, size);
        faded.Entity.AddComponent<CanvasGroup>().Alpha = 0f;
        ui.With<Image>("UnderFadedGroup", new Vector2(150, 150), size, faded);

        var passThrough = ui.Element("PassThrough", point, size);
        passThrough.Entity.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        ui.With<Image>("UnderPassThroughGroup", new Vector2(150, 150), size, passThrough);

        ui.With<Image>("NotATarget", point, size).RaycastTarget = false;
        ui.With<Image>("Disabled", point, size).Enabled = false;
        ui.With<Text>("Label", point, size);
        var shrunk = ui.With<Image>("ScaledToNothing", point, size);
        shrunk.Transform.LocalScale = Vector3.Zero;

        var hits = ui.Events.RaycastAll(ui.ToScreen(point));

        Assert.Equal(["Visible"], Names(hits));
        Assert.Same(visible, hits[0].Graphic);
    }

    [Fact]
    public void A_half_transparent_group_still_blocks_and_groups_multiply()
    {
        using var ui = new UiFixture();
        var outer = ui.Element("Outer", new Vector2(500, 500), new Vector2(300, 300));
        outer.Entity.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = UiFixture.Element("Inner", outer, new Vector2(150, 150), new Vector2(300, 300));
        inner.Entity.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var image = ui.With<Image>("Image", new Vector2(150, 150), new Vector2(300, 300), inner);
        image.Color = new Vector4(1, 1, 1, 0.8f);

        // Alphas multiply down the tree: 0.5 * 0.5 * 0.8 = 0.2. Anything above zero still takes
        // the hit, unlike the fully faded group in the previous test.
        Assert.Equal(0.2f, image.EffectiveColor.W, 5);
        Assert.Equal(["Image"], Names(ui.Events.RaycastAll(ui.ToScreen(new Vector2(500, 500)))));
    }

    [Fact]
    public void Points_are_screen_pixels_from_the_bottom_left()
    {
        using var ui = new UiFixture(540, 960);
        // bottom-left 100x100 canvas units are 50x50 pixels at half scale
        var corner = ui.With<Image>("Corner", new Vector2(50, 50), new Vector2(100, 100));

        Assert.Single(ui.Events.RaycastAll(new Vector2(10, 10)));
        // Ten pixels below the top edge; this would hit if y were counted from the top.
        Assert.Empty(ui.Events.RaycastAll(new Vector2(10, 950)));
        // The right edge is exclusive: x 50 is already outside, while 49.5 is inside.
        Assert.Empty(ui.Events.RaycastAll(new Vector2(50, 10)));
        Assert.Same(corner, ui.Events.RaycastAll(new Vector2(49.5f, 49.5f))[0].Graphic);
    }

    /// <summary>
    /// The newest enabled system takes over, and deactivating its entity hands the role back to the
    /// one enabled before it.
    /// </summary>
    [Fact]
    public void The_current_event_system_is_the_last_enabled_one()
    {
        using var ui = new UiFixture();
        Assert.Same(ui.Events, EventSystem.Current);
        var second = new Entity("Second").AddComponent<EventSystem>();
        Assert.Same(second, EventSystem.Current);
        second.Entity.SetActive(false);
        Assert.Same(ui.Events, EventSystem.Current);
    }
}

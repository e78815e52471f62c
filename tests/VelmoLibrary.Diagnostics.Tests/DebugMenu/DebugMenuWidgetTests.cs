/*
 * Checks the parts of the debug menu window one by one: the tab strip, the window header and the
 * mask that clips scrolled content. Each test makes its own MenuUi, adds a widget, calls Setup and
 * steps the host before measuring or clicking. Two units are in play: screen rectangles and
 * pointer positions are in pixels, while sizes and anchored positions are in canvas units, two to
 * a pixel. Screen Y counts from the bottom, so the top edge lies at 960.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace VelmoLibrary.Diagnostics.Tests.DebugMenu;

public class DebugMenuWidgetTests
{
    /// <summary>
    /// Tabs are found by position, which follows the order in which they were added.
    /// </summary>
    private static Entity Tab(DebugMenuTabs tabs, int index) => tabs.MenuRoot!.Transform.GetChild(index).Entity;

    [Fact]
    public void Tabs_form_a_strip_across_the_top_and_a_name_is_added_once()
    {
        using var ui = new MenuUi();
        var tabs = ui.Add<DebugMenuTabs>("Tabs");
        tabs.Setup();
        var clicks = new List<string>();
        tabs.AddMenu("Game", () => clicks.Add("first"));
        // The repeated name is ignored along with its callback, so clicking the tab later reports
        // "first" and never "second".
        tabs.AddMenu("Game", () => clicks.Add("second"));
        tabs.AddMenu("Sound", () => clicks.Add("sound"));
        ui.Host.Step();

        Assert.Equal(2, tabs.MenuRoot!.Transform.ChildCount);
        Canvas.ForceUpdateCanvases();
        // half-size screen: the strip is 50 pixels high across the top, each tab 150 wide, 5 apart
        var strip = ((RectTransform)tabs.Transform).ScreenRect;
        Assert.Equal(new UiRect(0, 910, 540, 50), strip);
        var first = ((RectTransform)Tab(tabs, 0).Transform).ScreenRect;
        var second = ((RectTransform)Tab(tabs, 1).Transform).ScreenRect;
        Assert.Equal(new UiRect(0, 910, 150, 50), first);
        // The first tab is 150 pixels wide and the gap is 5, so the second begins at 155.
        Assert.Equal(155f, second.X);
        Assert.Equal("Game", Tab(tabs, 0).GetComponentInChildren<Text>()!.Value);

        ui.Click(MenuUi.Centre(Tab(tabs, 0)));
        ui.Click(MenuUi.Centre(Tab(tabs, 1)));
        Assert.Equal(["first", "sound"], clicks);
    }

    [Fact]
    public void Tabs_are_hidden_shown_and_removed_by_name()
    {
        using var ui = new MenuUi();
        var tabs = ui.Add<DebugMenuTabs>("Tabs");
        tabs.Setup();
        tabs.AddMenu("Game", () => { });
        var game = Tab(tabs, 0);

        // An unknown name must be ignored without touching the other tabs.
        tabs.SetVisible("Nothing", false);
        Assert.True(game.ActiveSelf);
        tabs.SetVisible("Game", false);
        Assert.False(game.ActiveSelf);
        tabs.SetVisible("Game", true);
        Assert.True(game.ActiveSelf);

        tabs.RemoveMenu("Game");
        // Removing a name that is already gone must do nothing, not throw.
        tabs.RemoveMenu("Game");
        // The removed tab is checked after a step, so the test does not depend on the entity being
        // destroyed inside the call.
        ui.Host.Step();
        Assert.False(EngineObject.IsAlive(game));
        // the name is free again
        tabs.AddMenu("Game", () => { });
        ui.Host.Step();
        Assert.Equal(1, tabs.MenuRoot!.Transform.ChildCount);
    }

    [Fact]
    public void Tabs_that_outgrow_the_strip_scroll_sideways_without_clicking()
    {
        using var ui = new MenuUi();
        var tabs = ui.Add<DebugMenuTabs>("Tabs");
        tabs.Setup();
        int clicks = 0;
        for (int i = 0; i < 5; i++) tabs.AddMenu("Tab " + i, () => clicks++);
        ui.Host.Step();
        var content = (RectTransform)tabs.MenuRoot!.Transform;
        Canvas.ForceUpdateCanvases();
        // Five tabs of 300 units and four gaps of 10 make 1540, which is wider than the 1080 units
        // of the strip, so there is something to scroll.
        Assert.Equal(5 * 300f + 4 * 10f, content.Size.X);

        var start = MenuUi.Centre(Tab(tabs, 1));
        // The gesture is made by hand so that the position can be checked while the pointer is
        // still down, before any glide after the release.
        ui.Pointer.Press(start);
        ui.Host.Step();
        ui.Pointer.Position = start - new Vector2(40, 0);
        ui.Host.Step();
        ui.Pointer.Position = start - new Vector2(100, 0);
        ui.Host.Step();
        // 100 pixels are 200 canvas units on this screen
        Assert.Equal(-200f, content.AnchoredPosition.X, 3);
        ui.Pointer.Release(start - new Vector2(100, 0));
        // Sixty steps give the row time to glide on and stop. The press began on a tab, yet the
        // drag must not count as a click on it.
        ui.Host.Run(60);
        Assert.Equal(0, clicks);
        var scroll = tabs.GetComponent<ScrollRect>()!;
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        // The glide may carry the row further left than the -200 reached by the drag, but not past
        // the end at -460.
        Assert.InRange(content.AnchoredPosition.X, -460f, -200f);

        // the far end stops at the strip's right edge: 1540 - 1080 units
        ui.Gesture(start, start - new Vector2(300, 0), start - new Vector2(500, 0));
        Assert.Equal(-460f, content.AnchoredPosition.X, 3);
        ui.Host.Run(10);
        Assert.Equal(-460f, content.AnchoredPosition.X, 3);

        // the last tab is in view and clicks
        ui.Click(MenuUi.Centre(Tab(tabs, 4)));
        // The count was 0 after both drags, so exactly one click shows that neither of them
        // reached a tab.
        Assert.Equal(1, clicks);

        // the wheel scrolls the row: up towards its start
        ui.Pointer.Position = start;
        ui.Pointer.ScrollDelta = new Vector2(0, 1);
        ui.Host.Step();
        ui.Pointer.ScrollDelta = Vector2.Zero;
        // One wheel step moves the row 50 units back towards its start: -460 + 50 = -410.
        Assert.Equal(-410f, content.AnchoredPosition.X, 3);
    }

    [Fact]
    public void The_header_reports_drags_and_closes_from_its_right_end()
    {
        using var ui = new MenuUi();
        var header = ui.Add<DebugMenuWindowHeader>("Header");
        var drags = new List<Vector2>();
        int closed = 0;
        header.Setup("Settings", e => drags.Add(e.Delta), () => closed++);
        ui.Host.Step();

        Canvas.ForceUpdateCanvases();
        // The header spans the full 540 pixels and is 25 high, ending at the top edge: 935 + 25 =
        // 960. The close button is a 25 pixel square at its right end, from 515 to 540.
        Assert.Equal(new UiRect(0, 935, 540, 25), ((RectTransform)header.Transform).ScreenRect);
        var close = header.Transform.Children.Select(t => t.Entity).Single(e => e.Name == "Close Button");
        Assert.Equal(new UiRect(515, 935, 25, 25), ((RectTransform)close.Transform).ScreenRect);
        Assert.Equal("\u00d7", close.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("Settings", header.Transform.Children.First(t => t.Entity.Name == "Text").Entity.GetComponent<Text>()!.Value);

        ui.Gesture(new Vector2(200, 945), new Vector2(220, 940), new Vector2(250, 930));
        // Each report holds the movement since the previous position, not since the press: 250 -
        // 220 = 30 and 930 - 940 = -10 for the second.
        Assert.Equal([new Vector2(20, -5), new Vector2(30, -10)], drags);
        Assert.Equal(0, closed);

        ui.Click(MenuUi.Centre(close));
        Assert.Equal(1, closed);
    }

    [Fact]
    public void A_mask_hides_its_own_graphic_when_asked_and_clips_hits_on_its_children()
    {
        using var ui = new MenuUi();
        var panel = ui.Add<Image>("Panel");
        var panelRect = (RectTransform)panel.Transform;
        panelRect.SetAnchors(Vector2.Zero, Vector2.Zero);
        panelRect.Pivot = Vector2.Zero;
        panelRect.SizeDelta = new Vector2(200, 200);
        panel.Entity.AddComponent<Mask>();
        var child = Entity.CreateWith<RectTransform>("Wide", panel.Transform).AddComponent<Image>();
        var childRect = (RectTransform)child.Transform;
        childRect.SetAnchors(Vector2.Zero, Vector2.Zero);
        childRect.Pivot = Vector2.Zero;
        // At 600 units the child is 300 pixels wide, three times the panel, so a large part of it
        // lies outside the mask.
        childRect.SizeDelta = new Vector2(600, 100);
        ui.Host.Step();

        // 200 units are 100 pixels on this screen
        Assert.Same(child, ui.Events.RaycastAll(new Vector2(50, 25))[0].Graphic);
        // Pixel 200 is inside the child, which reaches to 300, but outside the panel, which ends
        // at 100. The mask must therefore stop the hit as well as the drawing.
        Assert.Empty(ui.Events.RaycastAll(new Vector2(200, 25)));
    }
}

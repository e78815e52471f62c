/*
 * Tests components that place or scale elements: the horizontal row, the orientation switch and
 * scale-to-fit. Tests build elements on a UiFixture canvas, set the component up, let a layout
 * pass run and then compare CanvasRect, which is in canvas units with y up. The pass is usually
 * started with Canvas.ForceUpdateCanvases; one test relies on a ray cast to run it. Window changes
 * go through the static Screen size, followed by another forced update.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Children all start at the same position, so any spread between them comes from the layout
    /// group. Position is the element's centre: (400, 200) minus half of 600x200 gives the corner.
    /// </summary>
    private static (HorizontalLayoutGroup Group, RectTransform[] Children) Row(UiFixture ui, params float[] widths)
    {
        // a 600x200 row whose bottom-left corner is at (100, 100)
        var row = ui.Element("Row", new Vector2(400, 200), new Vector2(600, 200));
        var group = row.Entity.AddComponent<HorizontalLayoutGroup>();
        var children = widths.Select((w, i) => UiFixture.Element("Child" + i, row, Vector2.Zero, new Vector2(w, 50))).ToArray();
        return (group, children);
    }

    private static float[] Lefts(RectTransform[] children) => children.Select(c => c.CanvasRect.X).ToArray();

    /// <summary>
    /// Padding leaves x 110 to 690 and y 110 to 290. The children take 100 + 10 + 60 = 170 units.
    /// Upper left starts at 110, then 110 + 100 + 10 = 220, with the bottom at 290 - 50 = 240.
    /// Centred, the start is 110 + (580 - 170) / 2 = 315 and the bottom 110 + (180 - 50) / 2 = 175.
    /// Lower right starts at 690 - 170 = 520.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, new[] { 110f, 220f }, 240f)]     // padding 10 left, 10 top
    [InlineData(TextAnchor.MiddleCenter, new[] { 315f, 425f }, 175f)]  // row of 170 centred in 580
    [InlineData(TextAnchor.LowerRight, new[] { 520f, 630f }, 110f)]
    public void Children_sit_in_a_row_by_the_alignment(TextAnchor alignment, float[] expectedLefts, float expectedBottom)
    {
        using var ui = new UiFixture(1080, 1920);
        var (group, children) = Row(ui, 100, 60);
        group.Padding = new Padding { Left = 10, Right = 10, Top = 10, Bottom = 10 };
        group.Spacing = 10;
        group.ChildAlignment = alignment;

        Canvas.ForceUpdateCanvases();

        Assert.Equal(expectedLefts, Lefts(children));
        Assert.All(children, c => Assert.Equal(expectedBottom, c.CanvasRect.Y, 3));
        // Without the control flags the group moves children but leaves their size alone.
        Assert.Equal(new Vector2(100, 50), children[0].Size);
    }

    [Fact]
    public void Inactive_children_leave_no_gap_and_controlled_sizes_share_the_row()
    {
        using var ui = new UiFixture(1080, 1920);
        var (group, children) = Row(ui, 100, 100, 100);
        group.Spacing = 20;
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        children[1].Entity.SetActive(false);

        Canvas.ForceUpdateCanvases();

        // Two active children share 600 - 20 = 580, so each is 290 wide and the second starts at
        // 100 + 290 + 20 = 410. Their own width of 100 is overridden, and the height fills the
        // row's 200.
        Assert.Equal(new[] { 100f, 410f }, new[] { children[0].CanvasRect.X, children[2].CanvasRect.X });
        Assert.Equal(new UiRect(100, 100, 290, 200), children[0].CanvasRect);
    }

    [Fact]
    public void A_child_added_later_joins_the_row_at_the_next_ray_cast()
    {
        using var ui = new UiFixture(1080, 1920);
        var (_, children) = Row(ui, 100);
        // No forced update follows on purpose: the ray cast itself has to lay the row out first,
        // or the new child would still be at its starting position. Child0 has no graphic, so it
        // can't be hit.
        var late = ui.With<Image>("Late", Vector2.Zero, new Vector2(100, 50), children[0].Parent);

        // the row is top-aligned: the late child takes the second 100-unit slot, 50 tall under the top edge
        var hits = ui.Events.RaycastAll(new Vector2(250, 275));

        Assert.Same(late, Assert.Single(hits).Graphic);
    }

    /// <summary>
    /// The canvas expands from a 1080x1080 reference, so it measures 1080x1920 in the first window,
    /// 1920x1080 in the second and 1080x2160 in the third. The last step uses a new portrait size
    /// to show that the portrait anchors, offset and size are restored and then applied to the
    /// current canvas.
    /// </summary>
    [Fact]
    public void An_orientation_layout_moves_its_element_to_the_landscape_placement_and_back()
    {
        using var ui = new UiFixture(540, 960);
        ui.Canvas.ScaleMode = CanvasScaleMode.Expand;
        ui.Canvas.ReferenceResolution = new Vector2(1080f, 1080f);
        // a logo under the middle in portrait, on the left third in landscape
        var logo = (RectTransform)Entity.CreateWith<RectTransform>("Logo", ui.Canvas.Transform).Transform;
        logo.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        logo.AnchoredPosition = new Vector2(0f, 430f);
        logo.SizeDelta = new Vector2(1000f, 420f);
        var layout = logo.Entity.AddComponent<OrientationLayout>();
        layout.LandscapeAnchorMin = layout.LandscapeAnchorMax = new Vector2(0.2f, 0.5f);
        layout.LandscapeSizeDelta = new Vector2(800f, 336f);
        layout.LandscapeScale = 0.5f;

        Canvas.ForceUpdateCanvases();
        Assert.False(layout.IsLandscape);
        Assert.Equal(new Vector2(540f, 430f), logo.CanvasRect.Center);

        Screen.Width = 1920;
        Screen.Height = 1080;
        Canvas.ForceUpdateCanvases();
        Assert.True(layout.IsLandscape);
        Assert.Equal(new Vector2(1920f * 0.2f, 540f), logo.CanvasRect.Center);
        // The landscape size is multiplied by the landscape scale: 800x336 at 0.5 is 400x168.
        Assert.Equal(new Vector2(400f, 168f), logo.CanvasRect.Size);

        Screen.Width = 300;
        Screen.Height = 600;
        Canvas.ForceUpdateCanvases();
        Assert.False(layout.IsLandscape);
        Assert.Equal(new Vector2(1000f, 420f), logo.CanvasRect.Size);
        Assert.Equal(new Vector2(540f, 430f), logo.CanvasRect.Center);
    }

    /// <summary>
    /// The margin applies on both sides, so the height available is 1080 - 48 = 1032 and the scale
    /// 1032 / 1500 = 0.688. The 600x300 window gives the same result because its canvas is
    /// 2160x1080 units. In the tall window both ratios exceed 1 and the scale is capped at 1.
    /// </summary>
    [Theory]
    // a 900x1500 panel in a tall window keeps its size; in a short one it shrinks evenly to fit inside the margins
    [InlineData(1080, 1920, 1f)]
    [InlineData(1920, 1080, (1080f - 48f) / 1500f)]
    [InlineData(600, 300, (1080f - 48f) / 1500f)]
    public void A_scale_to_fit_panel_shrinks_to_the_window_and_never_grows(int width, int height, float expected)
    {
        using var ui = new UiFixture(width, height);
        ui.Canvas.ScaleMode = CanvasScaleMode.Expand;
        ui.Canvas.ReferenceResolution = new Vector2(1080f, 1080f);
        var panel = (RectTransform)Entity.CreateWith<RectTransform>("Panel", ui.Canvas.Transform).Transform;
        panel.SizeDelta = new Vector2(900f, 1500f);
        panel.Entity.AddComponent<ScaleToFit>().Margin = 24f;

        Canvas.ForceUpdateCanvases();

        Assert.Equal(expected, panel.LocalScale.X, 4);
        Assert.Equal(expected, panel.LocalScale.Y, 4);
        var rect = panel.CanvasRect;
        var room = ui.Canvas.Size;
        // The 23.9 allows for float rounding around the margin of 24.
        Assert.True(rect.Min.Y >= 23.9f && rect.Max.Y <= room.Y - 23.9f, $"{rect} is not inside {room}");
    }
}

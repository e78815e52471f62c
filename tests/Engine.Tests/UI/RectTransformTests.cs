/*
 * Tests how rectangles are computed: canvas scale from the window size, then anchors, pivots,
 * stretching and local scale down to screen pixels. Fixtures use a reference layout of 1080x1920
 * canvas units, and a scale factor turns units into pixels. ScreenRect is in pixels, while Size
 * and Canvas.Size are in units. Tests read these directly after changing a setting, without
 * forcing a canvas update in between.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Canvas size is the window divided by the scale. Match 0 uses width / 1080 and match 1 uses
    /// height / 1920, so a 1000x1000 window becomes 1080x1080 units in the first case and 1920x1920
    /// in the second.
    /// </summary>
    [Theory]
    // portrait phone at half the reference, and at the reference itself: the layout scales as a whole
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(1080, 1920, 0f, 1f)]
    // a square window: matching the width keeps the layout's width, matching the height keeps its height
    [InlineData(1000, 1000, 0f, 1000f / 1080f)]
    [InlineData(1000, 1000, 1f, 1000f / 1920f)]
    public void Canvas_scale_follows_the_window_and_the_match_setting(int width, int height, float match, float expectedScale)
    {
        using var ui = new UiFixture(width, height);
        ui.Canvas.MatchWidthOrHeight = match;

        Assert.Equal(expectedScale, ui.Canvas.ScaleFactor, 4);
        var size = ui.Canvas.Size;
        Assert.Equal(width / expectedScale, size.X, 2);
        Assert.Equal(height / expectedScale, size.Y, 2);
        Assert.Equal(new UiRect(0, 0, width, height), ui.Canvas.RectTransform.ScreenRect);
    }

    /// <summary>
    /// Expand takes the smaller of width / 1080 and height / 1920. For 300x600 these are 0.278 and
    /// 0.3125; the first wins and the canvas becomes 1080x2160. Taking the larger would push part
    /// of the reference layout out of the window.
    /// </summary>
    [Theory]
    // the reference rectangle always fits: a narrow portrait window grows the canvas taller, a landscape one wider
    [InlineData(540, 960, 0.5f, 1080f, 1920f)]
    [InlineData(300, 600, 300f / 1080f, 1080f, 2160f)]
    [InlineData(1280, 720, 720f / 1920f, 1280f / (720f / 1920f), 1920f)]
    [InlineData(1920, 1080, 1080f / 1920f, 1920f / (1080f / 1920f), 1920f)]
    public void An_expanding_canvas_keeps_the_whole_reference_layout_in_the_window(int width, int height, float expectedScale, float canvasWidth, float canvasHeight)
    {
        using var ui = new UiFixture(width, height);
        ui.Canvas.ScaleMode = CanvasScaleMode.Expand;

        Assert.Equal(expectedScale, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(canvasWidth, ui.Canvas.Size.X, 1);
        Assert.Equal(canvasHeight, ui.Canvas.Size.Y, 1);
        Assert.True(ui.Canvas.Size.X >= 1080f - 0.01f && ui.Canvas.Size.Y >= 1920f - 0.01f);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void Anchored_elements_keep_their_place_at_two_window_sizes(int width, int height)
    {
        using var ui = new UiFixture(width, height);
        // Both windows have the reference's shape, so the canvas stays 1080x1920 units and only
        // this factor, 0.5 or 1, changes the expected pixels.
        float s = width / 1080f;

        // a 200x100 badge hanging from the top-right corner with a 20-unit margin
        var badge = (RectTransform)Entity.CreateWith<RectTransform>("Badge", ui.Canvas.Transform).Transform;
        badge.SetAnchors(Vector2.One, Vector2.One);
        badge.Pivot = Vector2.One;
        badge.AnchoredPosition = new Vector2(-20, -20);
        badge.SizeDelta = new Vector2(200, 100);
        // The pivot is the top-right corner, at (1080 - 20, 1920 - 20) = (1060, 1900). Subtracting
        // 200x100 gives the lower-left corner (860, 1800).
        Assert.Equal(new UiRect(860 * s, 1800 * s, 200 * s, 100 * s), badge.ScreenRect);

        // a bar stretched along the bottom, inset by 40 on each side, 150 tall
        var bar = (RectTransform)Entity.CreateWith<RectTransform>("Bar", ui.Canvas.Transform).Transform;
        bar.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        bar.Pivot = new Vector2(0.5f, 0);
        // On a stretched axis SizeDelta is added to the anchored span, so the width is 1080 - 80 =
        // 1000, with 40 left on each side. The height has no span and is simply 150.
        bar.SizeDelta = new Vector2(-80, 150);
        Assert.Equal(new UiRect(40 * s, 0, 1000 * s, 150 * s), bar.ScreenRect);

        // a child centred in the bar follows the bar
        var icon = (RectTransform)Entity.CreateWith<RectTransform>("Icon", bar).Transform;
        icon.SizeDelta = new Vector2(50, 50);
        // The bar's centre is (540, 75) in units; half of 50x50 less gives (515, 50).
        Assert.Equal(new UiRect(515 * s, 50 * s, 50 * s, 50 * s), icon.ScreenRect);
    }

    [Fact]
    public void Scale_shrinks_an_element_and_its_children_about_its_pivot()
    {
        using var ui = new UiFixture(1080, 1920);
        var root = ui.Element("Root", new Vector2(500, 500), new Vector2(200, 100));
        // The anchored position places the pivot, so the middle of the left edge now sits at (500,
        // 500). At half scale the rectangle is 100x50, from x 500 and y 500 - 25 = 475.
        root.Pivot = new Vector2(0, 0.5f);
        var child = (RectTransform)Entity.CreateWith<RectTransform>("Child", root).Transform;
        child.StretchToParent();

        root.LocalScale = new Vector3(0.5f, 0.5f, 1f);

        Assert.Equal(new UiRect(500, 475, 100, 50), root.ScreenRect);
        Assert.Equal(new UiRect(500, 475, 100, 50), child.ScreenRect);
        // Size ignores the local scale; only the canvas and screen rectangles include it.
        Assert.Equal(new Vector2(200, 100), root.Size);
    }

    [Fact]
    public void Native_size_sets_the_size_under_stretched_anchors_too()
    {
        using var ui = new UiFixture(1080, 1920);
        var sprite = Sprite.Create(UiTexture.FromPixels("digit", 40, 60, new byte[40 * 60 * 4]));
        var image = Entity.CreateWith<RectTransform>("Digit", ui.Canvas.Transform).AddComponent<Image>();
        // These anchors already span half the canvas, 540 units. For a width of 40, SetNativeSize
        // has to end up with a SizeDelta.X of 40 - 540 = -500; copying the sprite's width there
        // would give 580.
        image.RectTransform.SetAnchors(new Vector2(0.25f, 0f), new Vector2(0.75f, 0f));
        image.Sprite = sprite;

        image.SetNativeSize();

        Assert.Equal(new Vector2(40, 60), image.RectTransform.Size);
    }

    [Fact]
    public void Clones_keep_the_rectangle_settings()
    {
        using var ui = new UiFixture();
        var template = ui.Element("Digit", new Vector2(10, 20), new Vector2(30, 40));
        template.Pivot = new Vector2(0, 1);

        var copy = (RectTransform)EngineObject.Instantiate(template.Entity, ui.Canvas.Transform).Transform;

        Assert.Equal(template.AnchoredPosition, copy.AnchoredPosition);
        Assert.Equal(template.SizeDelta, copy.SizeDelta);
        Assert.Equal(template.Pivot, copy.Pivot);
        // The copy has the same parent as the template, so equal settings must also produce an
        // equal rectangle on screen.
        Assert.Equal(template.ScreenRect, copy.ScreenRect);
    }
}

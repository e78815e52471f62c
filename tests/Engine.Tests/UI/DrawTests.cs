/*
 * Checks what UiRenderPass.Draw asks of a painter, without rendering a pixel. A UiFixture supplies
 * a world with a canvas, tests add graphics to it, and the pass walks the canvases and calls an
 * IUiPainter. Three painters stand in for a real one: one records calls, one only counts them so
 * it doesn't disturb an allocation measurement, and one throws for sprites. The set of graphics
 * handed to the pass remembers which failures were already logged, so whether it is shared between
 * draws matters.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class DrawTests
{
    /// <summary>Records what graphics ask to draw, in order.</summary>
    private sealed class RecordingPainter : IUiPainter
    {
        /// <summary>
        /// Size holds a different number per kind: the corner radius for "rounded", the source
        /// part's width for "sprite", the border scale for "sliced", the point count for "fan", the
        /// pixel size for "text" and 0 for "rect". Fans keep no sprite name.
        /// </summary>
        public readonly List<(string Kind, UiRect Rect, Vector4 Color, string Text, float Size)> Calls = new();

        public void FillRect(UiRect rect, Vector4 color) => Calls.Add(("rect", rect, color, "", 0));
        public void FillRoundedRect(UiRect rect, float radius, Vector4 color) => Calls.Add(("rounded", rect, color, "", radius));
        public void DrawSprite(Sprite sprite, UiRect part, UiRect rect, Vector4 color) => Calls.Add(("sprite", rect, color, sprite.Name, part.Width));
        public void DrawSpriteSliced(Sprite sprite, UiRect rect, Vector4 color, float borderScale) => Calls.Add(("sliced", rect, color, sprite.Name, borderScale));
        public void FillFan(Sprite? sprite, UiRect rect, IReadOnlyList<Vector2> fan, Vector4 color) => Calls.Add(("fan", rect, color, "", fan.Count));

        public void DrawText(UiFont font, string text, float pixelSize, UiRect rect, TextAnchor alignment, Vector4 color, float outlineWidth, Vector4 outlineColor)
            => Calls.Add(("text", rect, color, text, pixelSize));
    }

    /// <summary>
    /// Draws one pass with an empty set of reported failures, so nothing is carried over from an
    /// earlier draw. Calls come back in the order the pass made them.
    /// </summary>
    private static RecordingPainter Draw(UiFixture ui)
    {
        var painter = new RecordingPainter();
        UiRenderPass.Draw(ui.Host.World, painter, new HashSet<Graphic>());
        return painter;
    }

    /// <summary>
    /// Draw order is tree order, so moving First to the last sibling puts it, with its child, after
    /// Half although it was created earlier. An inactive entity is missing from the tree walk
    /// altogether, while a graphic at zero alpha is still listed and only dropped when drawing.
    /// That is why five names are expected here and only four of them reach the painter, the
    /// overlay's image making the fifth call.
    /// </summary>
    [Fact]
    public void Canvases_draw_by_sort_order_and_each_in_sibling_order_skipping_what_is_hidden()
    {
        using var ui = new UiFixture();
        var overlay = Canvas.Create("Overlay");
        overlay.SortOrder = 5;
        ui.With<Image>("OnOverlay", new Vector2(10, 10), new Vector2(10, 10), overlay.Transform);
        var first = ui.With<Image>("First", new Vector2(10, 10), new Vector2(10, 10));
        ui.With<Image>("FirstChild", new Vector2(10, 10), new Vector2(10, 10), first.Transform);
        ui.With<Image>("Second", new Vector2(10, 10), new Vector2(10, 10));
        ui.With<Image>("Hidden", new Vector2(10, 10), new Vector2(10, 10)).Entity.SetActive(false);
        var faded = ui.With<Image>("Faded", new Vector2(10, 10), new Vector2(10, 10));
        faded.Entity.AddComponent<CanvasGroup>().Alpha = 0f;
        var half = ui.With<Image>("Half", new Vector2(10, 10), new Vector2(10, 10));
        half.Entity.AddComponent<CanvasGroup>().Alpha = 0.5f;
        first.Color = new Vector4(1, 0, 0, 1);
        first.Transform.SetAsLastSibling();

        var colors = Draw(ui).Calls.Select(c => c.Color.W).ToArray();
        var names = new List<string>();
        foreach (var g in UiTree.GraphicsInDrawOrder(ui.Canvas)) names.Add(g.Entity.Name);

        Assert.Equal(["Second", "Faded", "Half", "First", "FirstChild"], names);
        // faded draws nothing; half draws at half alpha; the overlay comes last
        Assert.Equal([1f, 0.5f, 1f, 1f, 1f], colors);
    }

    /// <summary>Counts what it is asked to draw and keeps nothing, so it allocates nothing itself.</summary>
    private sealed class CountingPainter : IUiPainter
    {
        public int Calls;

        public void FillRect(UiRect rect, Vector4 color) => Calls++;
        public void FillRoundedRect(UiRect rect, float radius, Vector4 color) => Calls++;
        public void DrawSprite(Sprite sprite, UiRect part, UiRect rect, Vector4 color) => Calls++;
        public void DrawSpriteSliced(Sprite sprite, UiRect rect, Vector4 color, float borderScale) => Calls++;
        public void FillFan(Sprite? sprite, UiRect rect, IReadOnlyList<Vector2> fan, Vector4 color) => Calls++;
        public void DrawText(UiFont font, string text, float pixelSize, UiRect rect, TextAnchor alignment, Vector4 color, float outlineWidth, Vector4 outlineColor) => Calls++;
        public void SetClip(UiRect? clip) => Calls++;
    }

    /// <summary>
    /// Covers text, outlines, layout, a mask, a group alpha and a second canvas, so an allocation
    /// in any of those drawing paths shows up in the byte count.
    /// </summary>
    [Fact]
    public void Drawing_a_canvas_again_allocates_nothing()
    {
        using var ui = new UiFixture();
        var overlay = Canvas.Create("Overlay");
        overlay.SortOrder = 3;
        ui.With<Text>("OverlayText", new Vector2(100, 100), new Vector2(200, 50), overlay.Transform).Value = "over\nit all";
        var panel = ui.With<Image>("Panel", new Vector2(540, 960), new Vector2(800, 800));
        panel.Entity.AddComponent<CanvasGroup>().Alpha = 0.8f;
        panel.Entity.AddComponent<Mask>();
        var row = UiFixture.Element("Row", panel.Transform, new Vector2(400, 400), new Vector2(600, 100));
        row.Entity.AddComponent<HorizontalLayoutGroup>().Spacing = 10f;
        for (int i = 0; i < 5; i++)
        {
            var cell = ui.With<Image>($"Cell{i}", Vector2.Zero, new Vector2(80, 80), row);
            var label = ui.With<Text>($"Label{i}", new Vector2(40, 40), new Vector2(80, 40), cell.Transform);
            label.Value = $"{i}";
            label.OutlineWidth = 2f;
        }
        ui.With<Image>("Hidden", new Vector2(10, 10), new Vector2(10, 10)).Entity.SetActive(false);
        // Runs a host step and then one unmeasured draw, so one-off work such as growing the lists
        // happens before counting starts. The same set and lists are passed to the later draws;
        // fresh ones would count as allocations.
        ui.Host.Step();
        var painter = new CountingPainter();
        var reported = new HashSet<Graphic>();
        var canvases = new List<Canvas>();
        var graphics = new List<Graphic>();
        UiRenderPass.Draw(ui.Host.World, painter, reported, canvases, graphics);
        int calls = painter.Calls;

        // The counter covers this thread only, so work on other threads doesn't disturb it.
        // Nothing but the draws may stand between the two readings, which is why the message
        // strings are built afterwards.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 10; frame++) UiRenderPass.Draw(ui.Host.World, painter, reported, canvases, graphics);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(allocated == 0, $"ten draws of the canvases allocated {allocated} bytes");
        // One warm-up draw plus ten measured ones make 11 equal passes. A different total would
        // mean that a repeated draw skipped or added something.
        Assert.Equal(calls * 11, painter.Calls);
        // panel, five cells with their labels, the overlay's text, and the clip set and cleared around the masked ones
        Assert.True(calls >= 12, $"only {calls} drawing calls");
    }

    /// <summary>
    /// At 1080x1920 a canvas unit is one pixel. A 400x40 gauge centred on (500, 500) spans x 300 to
    /// 700 from y 480. A quarter from the left is 300 to 400, and half from origin 1, the right
    /// end, is 500 to 700. The empty gauge must make no call at all, not a call with zero width.
    /// </summary>
    [Fact]
    public void A_horizontal_gauge_draws_the_filled_part_from_its_origin()
    {
        using var ui = new UiFixture(1080, 1920);
        var gauge = ui.With<Image>("Gauge", new Vector2(500, 500), new Vector2(400, 40));
        gauge.Type = ImageType.Filled;
        gauge.FillAmount = 0.25f;
        var fromRight = ui.With<Image>("FromRight", new Vector2(500, 500), new Vector2(400, 40));
        fromRight.Type = ImageType.Filled;
        fromRight.FillOrigin = 1;
        fromRight.FillAmount = 0.5f;
        var empty = ui.With<Image>("Empty", new Vector2(500, 500), new Vector2(400, 40));
        empty.Type = ImageType.Filled;
        empty.FillAmount = 0f;

        var calls = Draw(ui).Calls;

        Assert.Equal([new UiRect(300, 480, 100, 40), new UiRect(500, 480, 200, 40)], calls.Select(c => c.Rect));
    }

    /// <summary>
    /// Text is requested at its final pixel size instead of being scaled afterwards. The default
    /// size works out as 40 canvas units: a 540-wide window has scale 0.5 and gives 20 pixels, and
    /// a local scale of 0.5 halves that again to 10.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 20f)]
    [InlineData(1080, 1920, 40f)]
    public void Text_is_rasterised_at_its_size_on_screen(int width, int height, float expectedPixels)
    {
        using var ui = new UiFixture(width, height);
        var text = ui.With<Text>("Coins", new Vector2(500, 500), new Vector2(300, 60));
        text.Value = "120";
        var punched = ui.With<Text>("Combo", new Vector2(500, 700), new Vector2(300, 60));
        punched.Value = "7";
        punched.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);

        var calls = Draw(ui).Calls;

        Assert.Equal(("120", expectedPixels), (calls[0].Text, calls[0].Size));
        Assert.Equal(("7", expectedPixels / 2), (calls[1].Text, calls[1].Size));
    }

    [Fact]
    public void A_graphic_that_fails_to_draw_is_logged_once_and_the_rest_still_draw()
    {
        using var ui = new UiFixture();
        using var log = Log.Capture();
        var broken = ui.With<Image>("Broken", new Vector2(10, 10), new Vector2(10, 10));
        // A 1x1 texture needs four bytes. Having a sprite sends this image to DrawSprite, which
        // throws, while the sprite-less "Fine" goes to FillRect.
        broken.Sprite = Sprite.Create(UiTexture.FromPixels("t", 1, 1, new byte[4]));
        ui.With<Image>("Fine", new Vector2(10, 10), new Vector2(10, 10));
        var painter = new ThrowingOnSprite();
        // Shared by both draws, so the second failure of the same graphic stays out of the log.
        // With a new set per draw there would be two entries.
        var reported = new HashSet<Graphic>();

        UiRenderPass.Draw(ui.Host.World, painter, reported);
        UiRenderPass.Draw(ui.Host.World, painter, reported);

        // One rectangle per draw shows that the exception didn't end the pass before the later
        // sibling.
        Assert.Equal(2, painter.Rects);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("Broken"));
    }

    private sealed class ThrowingOnSprite : IUiPainter
    {
        public int Rects;
        public void FillRect(UiRect rect, Vector4 color) => Rects++;
        public void FillRoundedRect(UiRect rect, float radius, Vector4 color) { }
        public void DrawSprite(Sprite sprite, UiRect part, UiRect rect, Vector4 color) => throw new InvalidOperationException("no texture");
        public void DrawSpriteSliced(Sprite sprite, UiRect rect, Vector4 color, float borderScale) { }
        public void FillFan(Sprite? sprite, UiRect rect, IReadOnlyList<Vector2> fan, Vector4 color) { }
        public void DrawText(UiFont font, string text, float pixelSize, UiRect rect, TextAnchor alignment, Vector4 color, float outlineWidth, Vector4 outlineColor) { }
    }
}

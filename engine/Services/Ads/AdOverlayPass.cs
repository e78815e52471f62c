using Engine.Rendering;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Engine.Services;

/// <summary>Draws the placeholder interstitial over the whole window; the advert takes its touches while it holds the world.</summary>
public sealed class AdOverlayPass : IRenderPass
{
    private const int TitleSize = 36;
    private const int TextSize = 20;

    public int Order => 200;

    public void Render(World world)
    {
        var ad = LocalAdService.Showing;
        if (ad == null || !ad.IsShowingIn(world)) return;

        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        var panel = PanelOf(width, height);

        Raylib.DrawRectangle(0, 0, width, height, new Color(10, 10, 20, 235));
        Raylib.DrawRectangle(panel.X, panel.Y, panel.W, panel.H, new Color(240, 200, 60, 255));
        Raylib.DrawRectangleLines(panel.X, panel.Y, panel.W, panel.H, Color.Black);
        const string title = "ADVERT PLACEHOLDER";
        int titleSize = TitleSize;
        while (titleSize > TextSize && Raylib.MeasureText(title, titleSize) > panel.W - 24) titleSize -= 2;
        Centered(title, panel.Y + panel.H / 2 - 60, titleSize, Color.Black, width);
        Centered("Local stand-in: no real advert is shown.", panel.Y + panel.H / 2, TextSize, Color.Black, width);
        Centered($"Click to close ({MathF.Ceiling(ad.RemainingSeconds):0} s)", panel.Y + panel.H / 2 + 40, TextSize, Color.DarkGray, width);
    }

    public void Dispose()
    {
    }

    /// <summary>The advert's own area: the middle of the window with a margin (top-left origin, as Raylib draws).</summary>
    internal static Box PanelOf(int width, int height)
    {
        int marginX = width / 10;
        int marginY = height / 6;
        return new Box(marginX, marginY, Math.Max(1, width - 2 * marginX), Math.Max(1, height - 2 * marginY));
    }

    private static void Centered(string text, int y, int size, Color color, int width)
        => Raylib.DrawText(text, (width - Raylib.MeasureText(text, size)) / 2, y, size, color);

    internal readonly record struct Box(int X, int Y, int W, int H)
    {
        public bool Contains(float x, float y) => x >= X && x < X + W && y >= Y && y < Y + H;
    }
}

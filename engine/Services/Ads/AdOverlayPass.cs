using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Services;

/// <summary>
/// Draws the placeholder interstitial over the whole window in the game's own look (its font, its dark violet,
/// yellow and orange, outlined white lettering); the advert takes its touches while it holds the world.
/// </summary>
public sealed class AdOverlayPass : IRenderPass
{
    // the palette of the game's screens
    private static readonly Vector4 ms_Backdrop = new(0.17f, 0.13f, 0.28f, 1f);
    private static readonly Vector4 ms_Stripe = new(0.21f, 0.16f, 0.34f, 1f);
    private static readonly Vector4 ms_Ring = new(1f, 0.82f, 0.25f, 1f);
    private static readonly Vector4 ms_Card = new(1f, 0.62f, 0.11f, 1f);
    private static readonly Vector4 ms_White = Vector4.One;
    private static readonly Vector4 ms_Ink = new(0.17f, 0.13f, 0.28f, 1f);

    private readonly RaylibUiPainter m_Painter = new();

    public int Order => 200;

    public void Render(World world)
    {
        var ad = LocalAdService.Showing;
        if (ad == null || !ad.IsShowingIn(world)) return;

        int width = Screen.Width, height = Screen.Height;
        // the screens' reference size is a 540 by 960 phone
        float scale = MathF.Min(width / 540f, height / 960f);
        var font = UiFont.Default;
        m_Painter.FillRect(new UiRect(0f, 0f, width, height), ms_Backdrop);
        float stripe = 60f * scale;
        for (float y = 0f; y < height; y += 2f * stripe) m_Painter.FillRect(new UiRect(0f, y, width, stripe), ms_Stripe);

        // the advert itself, a card in the selected stage box's ring and fill; the panel is top-left as Raylib draws
        var box = PanelOf(width, height);
        var card = new UiRect(box.X, height - box.Y - box.H, box.W, box.H);
        float ring = MathF.Max(3f, 10f * scale);
        m_Painter.FillRoundedRect(card, 36f * scale, ms_Ring);
        m_Painter.FillRoundedRect(new UiRect(card.X + ring, card.Y + ring, card.Width - 2f * ring, card.Height - 2f * ring), 36f * scale - ring, ms_Card);

        float line = 90f * scale;
        float middle = card.Y + card.Height / 2f;
        Text("ADVERT", 96f * scale, new UiRect(card.X, middle + 0.2f * line, card.Width, line), ms_White, 6f * scale, font);
        Text("Local stand-in:\nno real advert is shown.", 30f * scale, new UiRect(card.X, middle - 1.1f * line, card.Width, line), ms_Ink, 0f, font);
        // above and below the card, as the home screen's title and its "tap to start"
        float band = box.Y;
        Text("AD", 40f * scale, new UiRect(0f, height - band, width, band), ms_Ring, 4f * scale, font);
        Text($"TAP TO CLOSE  {MathF.Ceiling(ad.RemainingSeconds):0}", 44f * scale, new UiRect(0f, 0f, width, band), ms_White, 5f * scale, font);
    }

    private void Text(string text, float size, UiRect rect, Vector4 color, float outline, UiFont font)
    {
        // a line never runs past the card: long ones shrink on a narrow window
        float widest = text.Split('\n').Max(l => m_Painter.MeasureWidth(font, l, size));
        if (widest > rect.Width * 0.9f) size *= rect.Width * 0.9f / widest;
        m_Painter.DrawText(font, text, size, rect, TextAnchor.MiddleCenter, color, outline, ms_Ink);
    }

    public void Dispose() => m_Painter.Dispose();

    /// <summary>The advert's own area: the middle of the window with a margin (top-left origin, as Raylib draws).</summary>
    internal static Box PanelOf(int width, int height)
    {
        int marginX = width / 12;
        int marginY = height / 8;
        return new Box(marginX, marginY, Math.Max(1, width - 2 * marginX), Math.Max(1, height - 2 * marginY));
    }

    internal readonly record struct Box(int X, int Y, int W, int H)
    {
        public bool Contains(float x, float y) => x >= X && x < X + W && y >= Y && y < Y + H;
    }
}

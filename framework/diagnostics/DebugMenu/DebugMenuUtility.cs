using System.Numerics;
using Engine.UI;

namespace VelmoLibrary;

/// <summary>
/// Generates the debug menu's art at run time, so the menu ships no image assets. Each generator makes a
/// new square texture, pixel (x, y) with y counted from the bottom row.
/// </summary>
public static class DebugMenuUtility
{
    private static readonly Vector4 ms_White = new(1f, 1f, 1f, 1f);
    private static readonly Vector4 ms_Black = new(0f, 0f, 0f, 1f);
    private static readonly Vector4 ms_Clear = new(0f, 0f, 0f, 0f);

    /// <summary>A white rounded square with a dark rim fading to transparency at the edge.</summary>
    public static UiTexture GenerateRectTexture(int size)
        => Generate("DebugMenuRect", size, (x, y, s) =>
        {
            var (shade, cut) = Frame(x, y, s);
            return WithAlpha(Vector4.Lerp(ms_White, ms_Black, Clamp01(shade)), 1f - cut);
        });

    /// <summary>The rounded square with its upper third turning lighter towards the top.</summary>
    public static UiTexture GenerateConvexRectTexture(int size)
        => Generate("DebugMenuConvexRect", size, (x, y, s) =>
        {
            var (shade, cut) = Frame(x, y, s);
            float h = Clamp01((y - 0.66f * s) / (0.33f * s));
            return WithAlpha(Vector4.Lerp(ms_White, ms_Black, Clamp01(shade + 0.05f - (1f - shade) * h)), 1f - cut);
        });

    /// <summary>The rounded square with its upper third turning darker towards the top.</summary>
    public static UiTexture GenerateSunkenRectTexture(int size)
        => Generate("DebugMenuSunkenRect", size, (x, y, s) =>
        {
            var (shade, cut) = Frame(x, y, s);
            float h = Clamp01((y - 0.66f * s) / (0.33f * s));
            return WithAlpha(Vector4.Lerp(ms_White, ms_Black, Clamp01(shade + 0.75f * h)), 1f - cut);
        });

    /// <summary>A black tick: a V of about four pixels' width with its vertex at column s/2.5, row 0.3 s.</summary>
    public static UiTexture GenerateCheckmarkTexture(int size)
        => Generate("DebugMenuCheckmark", size, (x, y, s) => Vee(x, y, s, s / 2.5f));

    /// <summary>A black chevron: a symmetric V with its vertex on the centre column.</summary>
    public static UiTexture GenerateArrowTexture(int size)
        => Generate("DebugMenuArrow", size, (x, y, s) => Vee(x, y, s, s / 2f));

    private static (float Shade, float Cut) Frame(int x, int y, float s)
    {
        float dx = MathF.Abs(x - s / 2f + 0.5f);
        float dy = MathF.Abs(y - s / 2f + 0.5f);
        float d = MathF.Sqrt(dx * dx + dy * dy);
        float shade = MathF.Max(Clamp01(d - 0.45f * s), MathF.Max(Clamp01(dx - 0.4f * s), Clamp01(dy - 0.4f * s)));
        float cut = MathF.Max(Clamp01(d - 0.55f * s), MathF.Max(Clamp01(dx - 0.45f * s), Clamp01(dy - 0.45f * s)));
        return (shade, cut);
    }

    private static Vector4 Vee(int x, int y, float s, float vertexColumn)
    {
        float w = Clamp01(MathF.Abs(x - (s / 2f + 0.5f)) - 0.3f * s);
        float t = (1f - 0.5f * MathF.Abs(y - (0.3f * s + MathF.Abs(x - vertexColumn)))) * (1f - w);
        return Vector4.Lerp(ms_Clear, ms_Black, Clamp01(t));
    }

    private static UiTexture Generate(string name, int size, Func<int, int, float, Vector4> pixel)
    {
        // Size 0 gives an empty texture; only a negative size is an error.
        if (size < 0) throw new ArgumentOutOfRangeException(nameof(size), size, "A generated texture cannot have a negative size.");
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            // the texture's rows run from the top
            int row = size - 1 - y;
            for (int x = 0; x < size; x++)
            {
                var c = pixel(x, y, size);
                int i = (row * size + x) * 4;
                rgba[i] = ToByte(c.X);
                rgba[i + 1] = ToByte(c.Y);
                rgba[i + 2] = ToByte(c.Z);
                rgba[i + 3] = ToByte(c.W);
            }
        }
        return UiTexture.FromPixels(name, size, size, rgba);
    }

    private static Vector4 WithAlpha(Vector4 c, float alpha) => new(c.X, c.Y, c.Z, Clamp01(alpha));

    private static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    private static byte ToByte(float v) => (byte)MathF.Round(Clamp01(v) * 255f);
}

using Raylib_cs;

namespace Engine.UI;

/// <summary>
/// Rasterised fonts by file and pixel size. Text is drawn from an atlas made at (nearly) its own size, which is
/// what keeps small phone text sharp; sizes above 32 pixels are grouped in steps of 4 so a tween does not
/// rasterise every size. Glyphs beyond Latin-1 are added when a text first needs them.
/// </summary>
internal sealed class RaylibFontCache : IDisposable
{
    private const int MAX_FONTS = 48;

    private readonly Dictionary<(string Path, int Size), Font> m_Fonts = new();
    private readonly List<(string Path, int Size)> m_Order = new();
    private readonly SortedSet<int> m_Codepoints = new();
    private readonly HashSet<string> m_Failed = new();

    public RaylibFontCache()
    {
        for (int c = 32; c < 127; c++) m_Codepoints.Add(c);
        for (int c = 160; c < 256; c++) m_Codepoints.Add(c);
        foreach (int c in "\u2026\u2022\u00d7\u2190\u2191\u2192\u2193\u2605\u2606") m_Codepoints.Add(c);
    }

    public static int AtlasSize(float pixelSize)
    {
        int size = Math.Max(6, (int)MathF.Round(pixelSize));
        return size <= 32 ? size : (size + 2) / 4 * 4;
    }

    /// <summary>The font for this size, or Raylib's built-in font when the file cannot be used (logged once).</summary>
    public Font Get(UiFont font, float pixelSize, string text)
    {
        bool grew = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && m_Codepoints.Add(rune.Value)) grew = true;
        }
        if (grew) Clear();

        var key = (font.Path, AtlasSize(pixelSize));
        if (m_Fonts.TryGetValue(key, out var cached)) return cached;
        if (m_Failed.Contains(font.Path)) return Raylib.GetFontDefault();
        if (!File.Exists(font.Path))
        {
            m_Failed.Add(font.Path);
            Log.Error($"Font file '{font.Path}' is missing; texts fall back to the built-in font.");
            return Raylib.GetFontDefault();
        }

        var codepoints = m_Codepoints.ToArray();
        var loaded = Raylib.LoadFontEx(font.Path, key.Item2, codepoints, codepoints.Length);
        if (loaded.Texture.Id == 0)
        {
            m_Failed.Add(font.Path);
            Log.Error($"Font file '{font.Path}' could not be loaded; texts fall back to the built-in font.");
            return Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        m_Fonts[key] = loaded;
        m_Order.Add(key);
        if (m_Order.Count > MAX_FONTS)
        {
            Raylib.UnloadFont(m_Fonts[m_Order[0]]);
            m_Fonts.Remove(m_Order[0]);
            m_Order.RemoveAt(0);
        }
        return loaded;
    }

    public void Dispose() => Clear();

    private void Clear()
    {
        foreach (var font in m_Fonts.Values) Raylib.UnloadFont(font);
        m_Fonts.Clear();
        m_Order.Clear();
    }
}

/*
 * Turns the drawing requests of UI graphics into Raylib calls, issued in the order they arrive.
 * Sprite drawing goes through TryTexture, which uploads a texture on first use and remembers
 * failures, so a texture that cannot be loaded leaves a plain coloured shape. Text takes its font
 * from the cache and passes through one shared UTF-8 buffer. A clip set by SetClip holds for later
 * draws until the next SetClip. Dispose frees the cached fonts, while uploaded textures stay in
 * their UiTexture's Backend.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine.UI;

/// <summary>
/// Draws UI graphics with Raylib's 2D calls. The UI works bottom-left, y up; Raylib top-left, y down:
/// every position is flipped here, once, on its way out.
/// </summary>
internal sealed unsafe class RaylibUiPainter : IUiPainter, IDisposable
{
    private readonly RaylibFontCache m_Fonts = new();
    private readonly HashSet<UiTexture> m_FailedTextures = new();
    private byte[] m_Utf8 = new byte[256];

    /// <summary>
    /// Raylib places a rectangle by its top edge, so the height comes off too: on an 800 pixel
    /// screen, Y 100 with height 50 becomes 650.
    /// </summary>
    public static Rectangle ToRaylib(UiRect rect) => new(rect.X, Screen.Height - rect.Y - rect.Height, rect.Width, rect.Height);

    public static Vector2 ToRaylib(Vector2 point) => new(point.X, Screen.Height - point.Y);

    /// <summary>
    /// Clamping comes before the cast because a byte cannot hold an overbright channel: 1.2 gives
    /// 306 and is kept at 255.
    /// </summary>
    public static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp(MathF.Round(c.X * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.Y * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.Z * 255f), 0f, 255f),
        (byte)Math.Clamp(MathF.Round(c.W * 255f), 0f, 255f));

    public void SetClip(UiRect? clip)
    {
        // Ending the old clip first lets null lift it, and makes a new rectangle replace the old
        // one instead of narrowing it.
        Raylib.EndScissorMode();
        if (clip is not { } c) return;
        var r = ToRaylib(c);
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    public void FillRect(UiRect rect, Vector4 color) => Raylib.DrawRectangleRec(ToRaylib(rect), ToColor(color));

    public void FillRoundedRect(UiRect rect, float radius, Vector4 color)
    {
        float shortest = MathF.Min(rect.Width, rect.Height);
        // Raylib wants roundness as a share of half the shorter side: radius 16 on a 100 by 40
        // rectangle gives 32 / 40 = 0.8, and any radius from 20 up gives 1.
        float roundness = shortest <= 0f ? 0f : Math.Clamp(2f * radius / shortest, 0f, 1f);
        if (roundness <= 0f) FillRect(rect, color);
        else Raylib.DrawRectangleRounded(ToRaylib(rect), roundness, 8, ToColor(color));
    }

    public void DrawSprite(Sprite sprite, UiRect part, UiRect rect, Vector4 color)
    {
        if (!TryTexture(sprite.Texture, out var texture)) { FillRect(rect, color); return; }
        var region = sprite.Region;
        // The part counts up from the bottom but the region counts down from the top: the lowest
        // quarter of a region 100 high starts 75 below its top.
        var source = new Rectangle(
            region.X + part.X * region.Width,
            region.Y + (1f - part.Y - part.Height) * region.Height,
            part.Width * region.Width,
            part.Height * region.Height);
        Raylib.DrawTexturePro(texture, source, ToRaylib(rect), Vector2.Zero, 0f, ToColor(color));
    }

    public void DrawSpriteSliced(Sprite sprite, UiRect rect, Vector4 color, float borderScale)
    {
        if (!TryTexture(sprite.Texture, out var texture)) { FillRect(rect, color); return; }
        var r = sprite.Region;
        var info = new NPatchInfo
        {
            Source = new Rectangle(r.X, r.Y, r.Width, r.Height),
            Left = (int)sprite.Border.X,
            Bottom = (int)sprite.Border.Y,
            Right = (int)sprite.Border.Z,
            Top = (int)sprite.Border.W,
            Layout = NPatchLayout.NinePatch,
        };
        // borders keep their size in canvas units, so they scale with the canvas like everything else
        float s = MathF.Max(1e-3f, borderScale);
        var dest = ToRaylib(rect);
        Rlgl.PushMatrix();
        Rlgl.Translatef(dest.X, dest.Y, 0f);
        Rlgl.Scalef(s, s, 1f);
        // The size is divided by the scale that the matrix multiplies back, so only the borders
        // change: at scale 2, a 300 pixel width is laid out as 150 and a 10 pixel border covers
        // 20.
        Raylib.DrawTextureNPatch(texture, info, new Rectangle(0, 0, dest.Width / s, dest.Height / s), Vector2.Zero, 0f, ToColor(color));
        Rlgl.PopMatrix();
    }

    public void FillFan(Sprite? sprite, UiRect rect, IReadOnlyList<Vector2> fan, Vector4 color)
    {
        if (fan.Count < 3) return;
        Texture2D texture = default;
        bool textured = sprite != null && TryTexture(sprite.Texture, out texture);
        var c = ToColor(color);
        // our own triangles go in a batch of their own, so they cannot upset the alignment of Raylib's
        // quads around them; a change of draw mode resets the batch's texture, so it is set after Begin
        Rlgl.DrawRenderBatchActive();
        Rlgl.Begin(DrawMode.Triangles);
        // Raylib's default texture is plain white, so an untextured fan shows the vertex colour
        // unchanged.
        Rlgl.SetTexture(textured ? texture.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Each triangle joins the centre to two neighbouring outline points, so a full radial fill
        // of 7 points makes 5 triangles.
        for (int i = 1; i < fan.Count - 1; i++)
        {
            var a = fan[0];
            var b = fan[i];
            var d = fan[i + 1];
            // Raylib culls clockwise triangles; the fan may run either way
            if (Cross(ToScreen(rect, b) - ToScreen(rect, a), ToScreen(rect, d) - ToScreen(rect, a)) < 0f) (b, d) = (d, b);
            Corner(sprite, textured, rect, a);
            Corner(sprite, textured, rect, b);
            Corner(sprite, textured, rect, d);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
    }

    public void DrawText(UiFont uiFont, string text, float pixelSize, UiRect rect, TextAnchor alignment, Vector4 color, float outlineWidth, Vector4 outlineColor)
    {
        // Fetched on every call and not kept, because a later Get may unload it when new glyphs or
        // sizes come in.
        var font = m_Fonts.Get(uiFont, pixelSize, text);
        int lineCount = 1;
        foreach (char c in text)
        {
            if (c == '\n') lineCount++;
        }
        float lineHeight = pixelSize;
        float blockHeight = lineHeight * lineCount;
        var align = alignment.ToFraction();
        // The top edge of the text block, y up: two 20 pixel lines centred in a rectangle at Y 100
        // with height 60 start at 100 + 10 + 40 = 150.
        float blockTop = rect.Y + (rect.Height - blockHeight) * align.Y + blockHeight;
        var main = ToColor(color);
        var edge = ToColor(outlineColor);
        var rest = text.AsSpan();
        for (int i = 0; i < lineCount; i++)
        {
            int end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            rest = end < 0 ? default : rest[(end + 1)..];
            // An empty line draws nothing, but the index still advances, so it keeps its height.
            if (line.Length == 0) continue;
            fixed (byte* utf8 = Utf8(line))
            {
                var size = Raylib.MeasureTextEx(font, (sbyte*)utf8, pixelSize, 0f);
                float x = rect.X + (rect.Width - size.X) * align.X;
                float top = blockTop - i * lineHeight;
                // whole pixels keep glyph edges from blurring between texels
                var at = new Vector2(MathF.Round(x), MathF.Round(Screen.Height - top));
                if (outlineWidth > 0f && edge.A > 0)
                {
                    float w = MathF.Max(1f, outlineWidth);
                    // Eight copies in a ring form the outline; they go first so that the main text
                    // covers their middle.
                    for (int k = 0; k < 8; k++)
                    {
                        float angle = k * MathF.PI / 4f;
                        Raylib.DrawTextEx(font, (sbyte*)utf8, at + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * w, pixelSize, 0f, edge);
                    }
                }
                Raylib.DrawTextEx(font, (sbyte*)utf8, at, pixelSize, 0f, main);
            }
        }
    }

    /// <summary>Width of a line in pixels, for the debug GUI's layout.</summary>
    public float MeasureWidth(UiFont font, string text, float pixelSize)
    {
        var loaded = m_Fonts.Get(font, pixelSize, text);
        fixed (byte* utf8 = Utf8(text)) return Raylib.MeasureTextEx(loaded, (sbyte*)utf8, pixelSize, 0f).X;
    }

    /// <summary>The text as zero-terminated UTF-8 in a buffer kept between calls (Raylib's string overloads allocate one per call).</summary>
    private byte[] Utf8(ReadOnlySpan<char> text)
    {
        // The worst case plus the terminator: 90 characters need 274 bytes, so a 256 byte buffer
        // grows to 512. The next call overwrites the result, so callers must finish with it first.
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (m_Utf8.Length < needed) m_Utf8 = new byte[Math.Max(needed, m_Utf8.Length * 2)];
        int written = Encoding.UTF8.GetBytes(text, m_Utf8);
        // The buffer may still hold a longer earlier text, and this zero ends the new one.
        m_Utf8[written] = 0;
        return m_Utf8;
    }

    public void Dispose() => m_Fonts.Dispose();

    private bool TryTexture(UiTexture source, out Texture2D texture)
    {
        texture = default;
        // A failed texture is not tried again, which keeps the error from being logged on every
        // draw.
        if (!EngineObject.IsAlive(source) || m_FailedTextures.Contains(source)) return false;
        if (source.Backend is not RaylibTexture uploaded)
        {
            try
            {
                uploaded = RaylibTexture.Upload(source);
                // Later draws find the upload here and skip the work.
                source.Backend = uploaded;
            }
            catch (Exception ex)
            {
                m_FailedTextures.Add(source);
                Log.Error($"UI texture '{source.Path ?? source.Name}' is drawn as a plain rectangle: {ex.Message}");
                return false;
            }
        }
        texture = uploaded.Texture;
        return true;
    }

    private static void Corner(Sprite? sprite, bool textured, UiRect rect, Vector2 fraction)
    {
        if (textured)
        {
            var tex = sprite!.Texture;
            var r = sprite.Region;
            // Texture coordinates run from the top as fractions of the whole texture, and must be
            // set before the vertex they belong to.
            Rlgl.TexCoord2f((r.X + fraction.X * r.Width) / tex.Width, (r.Y + (1f - fraction.Y) * r.Height) / tex.Height);
        }
        var p = ToRaylib(ToScreen(rect, fraction));
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static Vector2 ToScreen(UiRect rect, Vector2 fraction) => rect.Min + fraction * rect.Size;

    /// <summary>
    /// Positive when b lies counter-clockwise from a with y up, as FillFan passes them, before the
    /// flip: (1, 0) and (0, 1) give 1.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}

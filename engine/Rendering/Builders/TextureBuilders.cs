using System.Text.Json;

namespace Engine.Rendering;

/// <summary>
/// Procedural textures by name, made when content is loaded, so a material document can name a builder and its
/// parameters (<c>"Texture": {"texture": "planks", "base": "#A87A48", "seed": 3}</c>) instead of shipping an image.
/// Every builder takes "size" (pixels a side, 128 by default) and "seed"; all but "gradient" tile without seams, for
/// surfaces whose UVs repeat. Colours are "#RRGGBB", "#RRGGBBAA" or [r, g, b(, a)].
/// </summary>
public static class TextureBuilders
{
    private static readonly Dictionary<string, Func<MeshParameters, Texture2D>> ms_Builders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Texture2D> ms_Shared = new(StringComparer.Ordinal);
    private static readonly object ms_Lock = new();

    static TextureBuilders()
    {
        Register("noise", Noise);
        Register("speckle", Speckle);
        Register("planks", Planks);
        Register("tiles", Tiles);
        Register("cracks", Cracks);
        Register("rings", Rings);
        Register("bands", Bands);
        Register("gradient", Gradient);
    }

    /// <summary>Every builder name, sorted.</summary>
    public static IReadOnlyList<string> Names
    {
        get { lock (ms_Lock) return ms_Builders.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray(); }
    }

    /// <summary>Builders whose textures do not wrap (their UVs are meant to run once from 0 to 1).</summary>
    public static IReadOnlyList<string> NonTiling { get; } = ["gradient"];

    /// <summary>Adds or replaces a builder.</summary>
    public static void Register(string name, Func<MeshParameters, Texture2D> builder)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        lock (ms_Lock) ms_Builders[name] = builder;
    }

    /// <summary>A new texture from builder <paramref name="name"/>; bad names and parameters are <see cref="FormatException"/>s saying what is wrong.</summary>
    public static Texture2D Build(string name, JsonElement parameters = default)
    {
        Func<MeshParameters, Texture2D>? builder;
        lock (ms_Lock) ms_Builders.TryGetValue(name ?? "", out builder);
        if (builder == null) throw Unknown(name);
        var p = new MeshParameters(name!, parameters, "Texture", MeshParameters.TEXTURE_KEY);
        var texture = builder(p);
        p.RejectUnknown();
        return texture;
    }

    /// <summary>Parses <paramref name="json"/> (an object or empty) and builds.</summary>
    public static Texture2D Build(string name, string json)
    {
        if (string.IsNullOrWhiteSpace(json)) return Build(name);
        using var doc = JsonDocument.Parse(json);
        return Build(name, doc.RootElement);
    }

    /// <summary>One texture per builder and parameter set, shared by every material that names it (one GPU copy).</summary>
    public static Texture2D GetShared(string name, JsonElement parameters = default)
    {
        string key = name + "|" + (parameters.ValueKind == JsonValueKind.Undefined ? "" : parameters.GetRawText());
        lock (ms_Lock)
        {
            if (ms_Shared.TryGetValue(key, out var cached) && EngineObject.IsAlive(cached)) return cached;
        }
        var texture = Build(name, parameters);
        lock (ms_Lock) ms_Shared[key] = texture;
        return texture;
    }

    private static FormatException Unknown(string? name)
        => new($"There is no texture builder '{name}'; the builders are {string.Join(", ", ms_Builders.Keys.OrderBy(k => k, StringComparer.Ordinal))}.");

    private static TexturePainter Canvas(MeshParameters p, int size = 128)
    {
        int s = p.Int("size", size, 8, 1024);
        return new TexturePainter(s, s, p.Int("seed", 1));
    }

    // ---- builders --------------------------------------------------------------------------------

    /// <summary>Mottled ground or stone: fractal noise between "base" and "accent".</summary>
    private static Texture2D Noise(MeshParameters p)
    {
        var canvas = Canvas(p);
        var mottle = Mottle(p, canvas);
        canvas.Fill(mottle);
        return canvas.ToTexture("Noise");
    }

    /// <summary>
    /// The mottled ground of "noise" strewn with soft dots ("dots" of "dot", a share "altShare" of them "dotAlt"):
    /// grass with flowers, sand with pebbles, flesh with seeds.
    /// </summary>
    private static Texture2D Speckle(MeshParameters p)
    {
        var canvas = Canvas(p);
        var mottle = Mottle(p, canvas, contrast: 1f);
        var dot = p.Color("dot", Color.White);
        var alt = p.Color("dotAlt", dot);
        float share = p.Float("altShare", 0f, 0f, 1f);
        int dots = p.Int("dots", 40, 0, 20000);
        float radius = p.Float("dotSize", 1.5f, 0.3f, 32f);
        float jitter = p.Float("sizeJitter", 0.5f, 0f, 1f);
        canvas.Fill(mottle);
        for (int i = 0; i < dots; i++)
        {
            float x = canvas.Hash(i, 11) * canvas.Width, y = canvas.Hash(i, 23) * canvas.Height;
            float r = radius * (1f - jitter * canvas.Hash(i, 37));
            canvas.Dot(x, y, r, canvas.Hash(i, 41) < share ? alt : dot);
        }
        return canvas.ToTexture("Speckle");
    }

    /// <summary>
    /// Boards running along u, "planks" of them across v, each with its own shade, grain streaks of "accent", dark
    /// "gap" seams between boards and "joints" staggered board ends per row; "nails" marks the ends.
    /// </summary>
    private static Texture2D Planks(MeshParameters p)
    {
        var canvas = Canvas(p);
        var wood = p.Color("base", new Color(0.66f, 0.48f, 0.28f));
        var grainColour = p.Color("accent", new Color(0.48f, 0.32f, 0.19f));
        var gap = p.Color("gap", new Color(0.23f, 0.15f, 0.08f));
        int planks = p.Int("planks", 4, 1, 64);
        int joints = p.Int("joints", 1, 0, 8);
        float grain = p.Float("grain", 1f, 0f, 2f);
        float variation = p.Float("variation", 0.25f, 0f, 1f);
        float gapWidth = p.Float("gapWidth", 0.06f, 0f, 0.4f);
        bool nails = p.Bool("nails", false);
        canvas.Fill((u, v) =>
        {
            float rowPos = v * planks;
            int row = (int)MathF.Floor(rowPos);
            float across = rowPos - row;
            float shift = canvas.Hash(row, 5);
            float along = (u + shift) * Math.Max(1, joints);
            int board = joints > 0 ? TexturePainter.Wrap((int)MathF.Floor(along), joints) : 0;
            float alongFrac = along - MathF.Floor(along);
            float shade = 1f + (canvas.Hash(row * 31 + board, 7) - 0.5f) * 2f * variation;
            float streak = canvas.Fractal(u + shift, v, 3, planks * 10, 3, row + 13);
            var c = Color.Lerp(wood, grainColour, Math.Clamp((streak - 0.35f) * 1.6f * grain, 0f, 1f)) * shade;
            // boards round off towards their edges
            float edge = MathF.Min(across, 1f - across);
            c *= 0.82f + 0.18f * Math.Clamp(edge * 6f, 0f, 1f);
            float seam = gapWidth * 0.5f;
            // the same width in pixels across a board's end as along its sides
            float endSeam = seam * Math.Max(1, joints) / planks;
            if (across < seam || across > 1f - seam || (joints > 0 && (alongFrac < endSeam || alongFrac > 1f - endSeam))) c = gap;
            if (nails && joints > 0)
            {
                float du = MathF.Min(alongFrac, 1f - alongFrac) * canvas.Width / joints, dv = MathF.Abs(across - 0.5f) * canvas.Height / planks;
                if (du < 4f && du > 1.5f && dv < 1.2f) c = Color.Lerp(c, gap, 0.8f);
            }
            return c.WithAlpha(1f);
        });
        return canvas.ToTexture("Planks");
    }

    /// <summary>
    /// Slabs in "rows" and "columns" (rows shifted by "offset"), each shaded between "base" and "accent", set in
    /// "mortar" of "mortarWidth" (a fraction of a slab), with bevelled edges and surface noise.
    /// </summary>
    private static Texture2D Tiles(MeshParameters p)
    {
        var canvas = Canvas(p);
        var stone = p.Color("base", new Color(0.6f, 0.6f, 0.57f));
        var alt = p.Color("accent", new Color(0.49f, 0.49f, 0.46f));
        var mortar = p.Color("mortar", new Color(0.35f, 0.35f, 0.33f));
        int rows = p.Int("rows", 4, 1, 64);
        int columns = p.Int("columns", 4, 1, 64);
        float width = p.Float("mortarWidth", 0.06f, 0f, 0.45f);
        float offset = p.Float("offset", 0.5f, 0f, 1f);
        float variation = p.Float("variation", 0.6f, 0f, 1f);
        float bevel = p.Float("bevel", 0.3f, 0f, 1f);
        float roughness = p.Float("noise", 0.3f, 0f, 1f);
        canvas.Fill((u, v) =>
        {
            float y = v * rows;
            int row = (int)MathF.Floor(y);
            float x = u * columns + offset * row;
            int column = (int)MathF.Floor(x);
            float fx = x - column, fy = y - row;
            int id = row * 131 + TexturePainter.Wrap(column, columns);
            var c = Color.Lerp(stone, alt, canvas.Hash(id, 3) * variation);
            float grit = canvas.Fractal(u, v, 8, 3, 17);
            c *= 1f + (grit - 0.5f) * roughness;
            float edge = MathF.Min(MathF.Min(fx, 1f - fx) * rows / (float)columns, MathF.Min(fy, 1f - fy));
            float half = width * 0.5f;
            if (edge < half) return mortar.WithAlpha(1f);
            c *= 1f - bevel * 0.35f * (1f - Math.Clamp((edge - half) * 8f, 0f, 1f));
            return c.WithAlpha(1f);
        });
        return canvas.ToTexture("Tiles");
    }

    /// <summary>
    /// Cells ("cells" a side) shaded between "base" and "accent", parted by "line" cracks "width" pixels wide that fade
    /// out over "glow" pixels: ice, dry earth, glowing lava rock.
    /// </summary>
    private static Texture2D Cracks(MeshParameters p)
    {
        var canvas = Canvas(p);
        var ice = p.Color("base", new Color(0.62f, 0.85f, 0.94f));
        var alt = p.Color("accent", new Color(0.8f, 0.93f, 1f));
        var line = p.Color("line", Color.White);
        int cells = p.Int("cells", 6, 1, 64);
        float width = p.Float("width", 1.2f, 0.2f, 16f);
        float glow = p.Float("glow", 0f, 0f, 16f);
        float variation = p.Float("variation", 0.5f, 0f, 1f);
        float roughness = p.Float("noise", 0.2f, 0f, 1f);
        canvas.Fill((u, v) =>
        {
            var (_, border, cell) = canvas.Cells(u, v, cells);
            var c = Color.Lerp(ice, alt, canvas.Hash(cell, 9) * variation);
            c *= 1f + (canvas.Fractal(u, v, 6, 3, 21) - 0.5f) * roughness;
            float px = border * canvas.Width * 0.5f;
            float strength = px <= width * 0.5f ? 1f : glow > 0f ? MathF.Max(0f, 1f - (px - width * 0.5f) / glow) : 0f;
            return Color.Lerp(c, line, strength * strength * line.A).WithAlpha(1f);
        });
        return canvas.ToTexture("Cracks");
    }

    /// <summary>
    /// Growth rings about the tile's centre ("rings" of "accent" on "base", bent by "wobble"): the end grain of cut wood
    /// and other cut interiors.
    /// </summary>
    private static Texture2D Rings(MeshParameters p)
    {
        var canvas = Canvas(p);
        var wood = p.Color("base", new Color(0.89f, 0.75f, 0.54f));
        var ring = p.Color("accent", new Color(0.72f, 0.54f, 0.32f));
        int rings = p.Int("rings", 6, 1, 64);
        float wobble = p.Float("wobble", 0.3f, 0f, 1f);
        float roughness = p.Float("noise", 0.2f, 0f, 1f);
        canvas.Fill((u, v) =>
        {
            // distance on the torus, so the pattern still wraps
            float du = MathF.Min(MathF.Abs(u - 0.5f), 1f - MathF.Abs(u - 0.5f));
            float dv = MathF.Min(MathF.Abs(v - 0.5f), 1f - MathF.Abs(v - 0.5f));
            float d = MathF.Sqrt(du * du + dv * dv) * 2f;
            float phase = d * rings + wobble * (canvas.Fractal(u, v, 4, 2, 5) - 0.5f) * 2f;
            float band = 0.5f + 0.5f * MathF.Cos(phase * MathF.Tau);
            var c = Color.Lerp(wood, ring, band * band * band);
            c *= 1f + (canvas.Fractal(u, v, 16, 2, 8) - 0.5f) * roughness;
            return c.WithAlpha(1f);
        });
        return canvas.ToTexture("Rings");
    }

    /// <summary>
    /// Stripes of "accent" on "base" across "axis" ("v": stripes at steps of v, "u": of u), "bands" a tile, each "width"
    /// of its period, with "soft" edges and fibrous "streaks" along them: bamboo nodes, straw, pumpkin ribs.
    /// </summary>
    private static Texture2D Bands(MeshParameters p)
    {
        var canvas = Canvas(p);
        var plain = p.Color("base", new Color(0.55f, 0.75f, 0.35f));
        var stripe = p.Color("accent", new Color(0.38f, 0.55f, 0.22f));
        int bands = p.Int("bands", 4, 1, 64);
        float width = p.Float("width", 0.12f, 0f, 1f);
        float soft = p.Float("soft", 0.5f, 0f, 1f);
        float streaks = p.Float("streaks", 0.3f, 0f, 1f);
        bool alongU = (p.String("axis") ?? "v") switch
        {
            "v" => false,
            "u" => true,
            var other => throw new FormatException($"Texture 'bands': parameter 'axis' must be \"u\" or \"v\", not \"{other}\"."),
        };
        canvas.Fill((u, v) =>
        {
            float across = alongU ? u : v;
            float f = across * bands - MathF.Floor(across * bands);
            float d = MathF.Min(f, 1f - f);
            float half = width * 0.5f;
            float blur = MathF.Max(1e-3f, soft * half + 0.5f / canvas.Width * bands);
            float t = 1f - Math.Clamp((d - half) / blur + 0.5f, 0f, 1f);
            float fibre = alongU ? canvas.Fractal(u, v, 24, 2, 3, 4) : canvas.Fractal(u, v, 2, 24, 3, 4);
            var c = Color.Lerp(plain, stripe, t) * (1f + (fibre - 0.5f) * streaks);
            return c.WithAlpha(1f);
        });
        return canvas.ToTexture("Bands");
    }

    /// <summary>
    /// A ramp from "from" to "to" along "axis" (v by default), through "mid" at "midAt" when given, shaped by "power",
    /// with the alpha fading out over "taper" at both ends of the other axis: a slash's bright edge. Does not tile.
    /// </summary>
    private static Texture2D Gradient(MeshParameters p)
    {
        var canvas = Canvas(p, 64);
        var from = p.Color("from", Color.White.WithAlpha(0f));
        var to = p.Color("to", Color.White);
        var mid = p.Color("mid", Color.Lerp(from, to, 0.5f));
        float midAt = p.Float("midAt", 0.5f, 0.01f, 0.99f);
        float power = p.Float("power", 1f, 0.1f, 8f);
        float taper = p.Float("taper", 0f, 0f, 0.5f);
        bool alongU = (p.String("axis") ?? "v") switch
        {
            "v" => false,
            "u" => true,
            var other => throw new FormatException($"Texture 'gradient': parameter 'axis' must be \"u\" or \"v\", not \"{other}\"."),
        };
        canvas.Fill((u, v) =>
        {
            float t = MathF.Pow(alongU ? u : v, power);
            var c = t < midAt ? Color.Lerp(from, mid, t / midAt) : Color.Lerp(mid, to, (t - midAt) / (1f - midAt));
            float other = alongU ? v : u;
            float fade = taper > 0f ? Math.Clamp(MathF.Min(other, 1f - other) / taper, 0f, 1f) : 1f;
            return c.WithAlpha(c.A * TexturePainter.Smooth(fade));
        });
        return canvas.ToTexture("Gradient");
    }

    /// <summary>The mottled base shared by "noise" and "speckle".</summary>
    private static Func<float, float, Color> Mottle(MeshParameters p, TexturePainter canvas, float contrast = 1.5f)
    {
        var baseColour = p.Color("base", new Color(0.5f, 0.5f, 0.5f));
        var accent = p.Color("accent", new Color(0.3f, 0.3f, 0.3f));
        int scale = p.Int("scale", 4, 1, 128);
        int octaves = p.Int("octaves", 3, 1, 6);
        float k = p.Float("contrast", contrast, 0f, 8f);
        return (u, v) =>
        {
            float n = canvas.Fractal(u, v, scale, octaves);
            return Color.Lerp(baseColour, accent, Math.Clamp(0.5f + (n - 0.5f) * 2f * k, 0f, 1f)).WithAlpha(1f);
        };
    }
}

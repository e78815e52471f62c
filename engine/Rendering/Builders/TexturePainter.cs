using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// The canvas and the seeded, wrap-around noise that the procedural texture builders paint with. Pixel (x, y) samples
/// the tile at u = (x + 0.5) / width, v = (y + 0.5) / height; every pattern here repeats with a period of one tile, so
/// what is painted from it tiles without seams.
/// </summary>
internal sealed class TexturePainter
{
    private readonly Vector4[] m_Pixels;

    public TexturePainter(int width, int height, int seed)
    {
        Width = width;
        Height = height;
        Seed = seed;
        m_Pixels = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }
    public int Seed { get; }

    public void Set(int x, int y, Color c) => m_Pixels[y * Width + x] = c.ToVector4();

    public Color Get(int x, int y)
    {
        var v = m_Pixels[Wrap(y, Height) * Width + Wrap(x, Width)];
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>Paints every pixel from its tile coordinates.</summary>
    public void Fill(Func<float, float, Color> paint)
    {
        for (int y = 0; y < Height; y++)
        {
            float v = (y + 0.5f) / Height;
            for (int x = 0; x < Width; x++) Set(x, y, paint((x + 0.5f) / Width, v));
        }
    }

    /// <summary>Blends a soft disc of <paramref name="radius"/> pixels over the canvas, wrapping at the edges.</summary>
    public void Dot(float cx, float cy, float radius, Color c)
    {
        int r = (int)MathF.Ceiling(radius + 1f);
        for (int dy = -r; dy <= r; dy++)
        {
            for (int dx = -r; dx <= r; dx++)
            {
                int x = (int)MathF.Floor(cx) + dx, y = (int)MathF.Floor(cy) + dy;
                float d = MathF.Sqrt(Sq(x + 0.5f - cx) + Sq(y + 0.5f - cy));
                float a = Math.Clamp(radius + 0.5f - d, 0f, 1f) * c.A;
                if (a <= 0f) continue;
                int i = Wrap(y, Height) * Width + Wrap(x, Width);
                var old = m_Pixels[i];
                var blended = Vector4.Lerp(old, c.ToVector4(), a);
                m_Pixels[i] = blended with { W = MathF.Max(old.W, a) };
            }
        }
    }

    public Texture2D ToTexture(string name, bool smooth = true)
    {
        var bytes = new byte[m_Pixels.Length * 4];
        for (int i = 0; i < m_Pixels.Length; i++)
        {
            var p = Vector4.Clamp(m_Pixels[i], Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
            bytes[4 * i] = (byte)p.X;
            bytes[4 * i + 1] = (byte)p.Y;
            bytes[4 * i + 2] = (byte)p.Z;
            bytes[4 * i + 3] = (byte)p.W;
        }
        var texture = Texture2D.FromPixels(name, Width, Height, bytes);
        texture.Smooth = smooth;
        return texture;
    }

    // ---- noise -----------------------------------------------------------------------------------

    /// <summary>A value from 0 to 1 fixed by the integers and the painter's seed.</summary>
    public float Hash(int x, int y, int salt = 0)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)(Seed + salt * 7919) * 0xCB1AB31Fu;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    /// <summary>Smooth value noise from 0 to 1 over a lattice of <paramref name="period"/> cells per tile (it wraps).</summary>
    public float Noise(float u, float v, int period, int salt = 0) => Noise(u, v, period, period, salt);

    /// <summary>Value noise with a lattice of its own fineness along u and along v (streaks, grain).</summary>
    public float Noise(float u, float v, int periodU, int periodV, int salt)
    {
        periodU = Math.Max(1, periodU);
        periodV = Math.Max(1, periodV);
        float x = u * periodU, y = v * periodV;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = Smooth(x - x0), fy = Smooth(y - y0);
        float a = Hash(Wrap(x0, periodU), Wrap(y0, periodV), salt);
        float b = Hash(Wrap(x0 + 1, periodU), Wrap(y0, periodV), salt);
        float c = Hash(Wrap(x0, periodU), Wrap(y0 + 1, periodV), salt);
        float d = Hash(Wrap(x0 + 1, periodU), Wrap(y0 + 1, periodV), salt);
        return float.Lerp(float.Lerp(a, b, fx), float.Lerp(c, d, fx), fy);
    }

    /// <summary>Octaves of <see cref="Noise"/>, each twice as fine and half as strong, normalised to 0 to 1.</summary>
    public float Fractal(float u, float v, int period, int octaves, int salt = 0) => Fractal(u, v, period, period, octaves, salt);

    public float Fractal(float u, float v, int periodU, int periodV, int octaves, int salt)
    {
        float sum = 0f, weight = 0f, amplitude = 1f;
        for (int o = 0; o < Math.Max(1, octaves); o++)
        {
            sum += Noise(u, v, periodU << o, periodV << o, salt + o) * amplitude;
            weight += amplitude;
            amplitude *= 0.5f;
        }
        return sum / weight;
    }

    /// <summary>
    /// Cells around jittered points, one per square of a <paramref name="cells"/> grid (wrapping): the distance to the
    /// nearest point, the gap to the second nearest (0 on a border between cells), both in tile units, and the cell's id.
    /// </summary>
    public (float Nearest, float Border, int Cell) Cells(float u, float v, int cells, int salt = 0)
    {
        cells = Math.Max(1, cells);
        float x = u * cells, y = v * cells;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float best = float.MaxValue, second = float.MaxValue;
        int bestCell = 0;
        for (int dy = -2; dy <= 2; dy++)
        {
            for (int dx = -2; dx <= 2; dx++)
            {
                int gx = cx + dx, gy = cy + dy;
                int wx = Wrap(gx, cells), wy = Wrap(gy, cells);
                float px = gx + 0.1f + 0.8f * Hash(wx, wy, salt + 101);
                float py = gy + 0.1f + 0.8f * Hash(wx, wy, salt + 202);
                float d = MathF.Sqrt(Sq(px - x) + Sq(py - y));
                if (d < best)
                {
                    second = best;
                    best = d;
                    bestCell = wy * cells + wx;
                }
                else if (d < second)
                {
                    second = d;
                }
            }
        }
        return (best / cells, (second - best) / cells, bestCell);
    }

    public static int Wrap(int i, int n) => ((i % n) + n) % n;

    public static float Smooth(float t) => t * t * (3f - 2f * t);

    private static float Sq(float x) => x * x;
}

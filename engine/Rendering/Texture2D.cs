namespace Engine.Rendering;

/// <summary>
/// An image for materials and sprites: either RGBA pixels held here (generated textures) or an image file that the
/// renderer decodes when it first draws with it.
/// </summary>
public sealed class Texture2D : Asset
{
    private readonly byte[]? m_Pixels;

    private Texture2D(string name, int width, int height, byte[]? pixels, string? path)
    {
        Name = name;
        Width = width;
        Height = height;
        m_Pixels = pixels;
        FilePath = path;
    }

    /// <summary>Pixel size; 0 for a file texture that the backend has not decoded yet.</summary>
    public int Width { get; internal set; }
    public int Height { get; internal set; }

    /// <summary>The image file behind the texture, or null for generated pixels.</summary>
    public string? FilePath { get; }

    /// <summary>Row-major RGBA bytes, top row first; null for file textures.</summary>
    public ReadOnlySpan<byte> Pixels => m_Pixels;

    public bool HasPixels => m_Pixels != null;

    /// <summary>Bilinear filtering and repeat wrapping (the default); false gives crisp pixels.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Backend data (GPU texture) owned by the renderer.</summary>
    public object? BackendData { get; set; }

    /// <summary>Called when the texture is destroyed, for the renderer to free its GPU copy.</summary>
    public static Action<Texture2D>? ReleaseBackend { get; set; }

    /// <summary>A texture from RGBA bytes (width × height × 4, top row first).</summary>
    public static Texture2D FromPixels(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture is at least 1 x 1.");
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Texture '{name}' needs {width * height * 4} bytes for {width}x{height} RGBA, got {rgba.Length}.", nameof(rgba));
        }
        return new Texture2D(name, width, height, (byte[])rgba.Clone(), null);
    }

    /// <summary>A texture of an image file; a missing file is an error now, an undecodable one is logged when drawn.</summary>
    public static Texture2D FromFile(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        if (!File.Exists(full)) throw new FileNotFoundException($"Texture file '{path}' does not exist.", full);
        return new Texture2D(Path.GetFileNameWithoutExtension(full), 0, 0, null, full);
    }

    /// <summary>A two-colour checker board of <paramref name="cells"/> by <paramref name="cells"/> squares.</summary>
    public static Texture2D Checker(string name, int size, int cells, Color a, Color b)
    {
        if (cells <= 0 || size < cells) throw new ArgumentOutOfRangeException(nameof(cells));
        var px = new byte[size * size * 4];
        int cell = size / cells;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var c = ((x / cell) + (y / cell)) % 2 == 0 ? a : b;
                Put(px, (y * size + x) * 4, c);
            }
        }
        return new Texture2D(name, size, size, px, null);
    }

    /// <summary>A white disc whose alpha falls off softly to the edge (particles).</summary>
    public static Texture2D SoftDisc(string name, int size)
    {
        if (size <= 1) throw new ArgumentOutOfRangeException(nameof(size));
        var px = new byte[size * size * 4];
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                Put(px, (y * size + x) * 4, new Color(1f, 1f, 1f, a * a * (3f - 2f * a)));
            }
        }
        return new Texture2D(name, size, size, px, null);
    }

    private static void Put(byte[] px, int i, Color c)
    {
        var (r, g, b, al) = c.ToBytes();
        px[i] = r;
        px[i + 1] = g;
        px[i + 2] = b;
        px[i + 3] = al;
    }

    protected override void OnRelease()
    {
        ReleaseBackend?.Invoke(this);
        BackendData = null;
    }
}

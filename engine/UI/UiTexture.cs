using System.Buffers.Binary;

namespace Engine.UI;

/// <summary>
/// Image data for sprites: a PNG file or RGBA pixels made in code. Only the size is read here; the UI
/// render pass uploads the pixels to the GPU when first drawn.
/// </summary>
public sealed class UiTexture : Asset
{
    private static readonly byte[] ms_PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private UiTexture(string name, int width, int height, string? path, byte[]? pixels)
    {
        Name = name;
        Width = width;
        Height = height;
        Path = path;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The PNG file, or null for a texture made from pixels.</summary>
    public string? Path { get; }

    /// <summary>RGBA, 4 bytes a pixel, rows from the top; null for a file texture.</summary>
    public byte[]? Pixels { get; }

    /// <summary>Set by the render pass once it holds a GPU copy (released with the texture).</summary>
    internal IDisposable? Backend { get; set; }

    public static UiTexture FromPixels(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        // An empty texture (no pixels) is allowed; no sprite can be cut from it, so it is never drawn.
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), $"Texture '{name}' cannot have a negative size, {width}x{height}.");
        if (rgba.Length != width * height * 4) throw new ArgumentException($"Texture '{name}' needs {width * height * 4} bytes of RGBA, got {rgba.Length}.", nameof(rgba));
        return new UiTexture(name, width, height, null, rgba);
    }

    /// <summary>Opens a PNG file, checking its header; a missing or malformed file is a clear error naming it.</summary>
    public static UiTexture Load(string path)
    {
        byte[] header = new byte[24];
        try
        {
            using var stream = File.OpenRead(path);
            if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length)
                throw new InvalidDataException($"'{path}' is too short to be a PNG image.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Cannot read texture '{path}': {ex.Message}", ex);
        }
        if (!header.AsSpan(0, 8).SequenceEqual(ms_PngSignature) || !header.AsSpan(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException($"'{path}' is not a PNG image.");
        int width = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(16, 4));
        int height = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(20, 4));
        if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
            throw new InvalidDataException($"'{path}' has an unusable size {width}x{height}.");
        return new UiTexture(System.IO.Path.GetFileNameWithoutExtension(path), width, height, path, null);
    }

    protected override void OnRelease()
    {
        Backend?.Dispose();
        Backend = null;
    }
}

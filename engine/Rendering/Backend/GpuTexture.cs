/*
 * Uploads a texture's pixels, or the image file it names, and keeps the result in the texture's
 * BackendData. For is the way in: it runs Load on first use and afterwards answers from the stored
 * copy, with null telling the caller to draw without a texture.
 */
using RL = Raylib_cs;

namespace Engine.Rendering.Backend;

/// <summary>The GPU copy of a <see cref="Texture2D"/>, made on first use; a file that cannot be decoded is logged once and drawn white.</summary>
internal sealed unsafe class GpuTexture : IDisposable
{
    public RL.Texture2D Texture;
    public bool Valid;

    public static RL.Texture2D? For(Texture2D? texture)
    {
        if (texture == null || !EngineObject.IsAlive(texture)) return null;
        if (texture.BackendData is not GpuTexture gpu)
        {
            gpu = new GpuTexture();
            gpu.Load(texture);
            // Stored even when loading failed, so a bad file is not decoded and logged again on
            // the next draw.
            texture.BackendData = gpu;
        }
        return gpu.Valid ? gpu.Texture : null;
    }

    private void Load(Texture2D texture)
    {
        RL.Image image;
        bool owned = false;
        if (texture.HasPixels)
        {
            // The pixels stay pinned only during the upload and remain the texture's own, so this
            // image is not unloaded.
            fixed (byte* px = texture.Pixels)
            {
                image = new RL.Image { Data = px, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
                Texture = RL.Raylib.LoadTextureFromImage(image);
            }
        }
        else
        {
            image = RL.Raylib.LoadImage(texture.FilePath!);
            owned = true;
            if (!RL.Raylib.IsImageValid(image))
            {
                Log.Error($"Texture '{texture.FilePath}' could not be decoded; it is drawn white.");
                return;
            }
            // A file's size is known only once decoded, so it is written back here.
            texture.Width = image.Width;
            texture.Height = image.Height;
            Texture = RL.Raylib.LoadTextureFromImage(image);
        }
        if (owned) RL.Raylib.UnloadImage(image);
        Valid = RL.Raylib.IsTextureValid(Texture);
        if (!Valid) return;
        if (texture.Smooth)
        {
            // Trilinear filtering blends between mip levels, so they must exist first.
            RL.Raylib.GenTextureMipmaps(ref Texture);
            RL.Raylib.SetTextureFilter(Texture, RL.TextureFilter.Trilinear);
        }
        else
        {
            RL.Raylib.SetTextureFilter(Texture, RL.TextureFilter.Point);
        }
        RL.Raylib.SetTextureWrap(Texture, RL.TextureWrap.Repeat);
    }

    public void Dispose()
    {
        if (Valid) RL.Raylib.UnloadTexture(Texture);
        Valid = false;
    }
}

/*
 * Copies a UI texture to the GPU, from its pixels if it has them and else from its path, and holds
 * the handle until Dispose.
 */
using Raylib_cs;

namespace Engine.UI;

/// <summary>The GPU copy of a UI texture.</summary>
internal sealed class RaylibTexture : IDisposable
{
    private bool m_Disposed;

    private RaylibTexture(Texture2D texture) => Texture = texture;

    public Texture2D Texture { get; }

    public static unsafe RaylibTexture Upload(UiTexture source)
    {
        Texture2D texture;
        if (source.Pixels != null)
        {
            fixed (byte* data = source.Pixels)
            {
                // The image only borrows the pinned array, at four bytes per pixel, so the upload
                // has to finish inside this block.
                var image = new Raylib_cs.Image
                {
                    Data = data,
                    Width = source.Width,
                    Height = source.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                texture = Raylib.LoadTextureFromImage(image);
            }
        }
        else
        {
            texture = Raylib.LoadTexture(source.Path!);
        }
        // Raylib reports a failed load as id 0; TryTexture catches this exception and draws a
        // plain rectangle.
        if (texture.Id == 0) throw new InvalidDataException($"Texture '{source.Path ?? source.Name}' could not be loaded.");
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new RaylibTexture(texture);
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        // Unloading needs the window's graphics context.
        if (UiPlatform.WindowOpen) Raylib.UnloadTexture(Texture);
    }
}

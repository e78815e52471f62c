using RL = Raylib_cs;

namespace Engine.Bundles;

/// <summary>Decodes PNG bytes into a pixel texture on the CPU, so bundle images load without a window or GPU.</summary>
internal static unsafe class PngImage
{
    public static object Decode(string name, byte[] bytes)
    {
        var image = RL.Raylib.LoadImageFromMemory(".png", bytes);
        if (!RL.Raylib.IsImageValid(image)) throw new InvalidDataException($"Image '{name}' is not a PNG we can decode.");
        try
        {
            RL.Raylib.ImageFormat(ref image, RL.PixelFormat.UncompressedR8G8B8A8);
            var rgba = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            return Rendering.Texture2D.FromPixels(name, image.Width, image.Height, rgba);
        }
        finally
        {
            RL.Raylib.UnloadImage(image);
        }
    }
}

using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A region of a UI texture drawn by images. The region is in texture pixels from the image's top-left;
/// the border (left, bottom, right, top, in pixels) marks the edges that a sliced image keeps unstretched.
/// </summary>
public sealed class Sprite : Asset
{
    private Sprite(UiTexture texture, UiRect region, Vector4 border, float pixelsPerUnit)
    {
        Texture = texture;
        Region = region;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    public UiTexture Texture { get; }
    public UiRect Region { get; }
    public Vector4 Border { get; }
    public float PixelsPerUnit { get; }

    /// <summary>The size an image takes with <see cref="Image.SetNativeSize"/>, in canvas units.</summary>
    public Vector2 NativeSize => Region.Size / PixelsPerUnit;

    /// <summary>A sprite over a region of the texture (the whole texture when none is given).</summary>
    public static Sprite Create(UiTexture texture, UiRect? region = null, Vector4 border = default, float pixelsPerUnit = 1f)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var r = region ?? new UiRect(0, 0, texture.Width, texture.Height);
        if (r.Width <= 0 || r.Height <= 0 || r.X < 0 || r.Y < 0 || r.X + r.Width > texture.Width || r.Y + r.Height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(region), $"Sprite region {r} lies outside texture '{texture.Name}' ({texture.Width}x{texture.Height}).");
        if (pixelsPerUnit <= 0f) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        return new Sprite(texture, r, border, pixelsPerUnit);
    }
}

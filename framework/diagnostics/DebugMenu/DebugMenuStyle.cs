using System.Numerics;
using Engine;
using Engine.UI;

namespace VelmoLibrary;

/// <summary>The sprite, text and layout settings shared by the debug menu's widgets.</summary>
internal static class DebugMenuStyle
{
    public const int SPRITE_SIZE = 32;
    public const float BORDER = 10f;
    public const float PIXELS_PER_UNIT = 100f;
    public const float FONT_SIZE = 48f;

    /// <summary>A 9-sliced sprite over the whole generated texture, its 10-pixel border kept unstretched.</summary>
    public static Sprite SlicedSprite(UiTexture texture)
        => Sprite.Create(texture, new UiRect(0, 0, SPRITE_SIZE, SPRITE_SIZE), new Vector4(BORDER), PIXELS_PER_UNIT);

    public static Image AddSlicedImage(Entity entity, UiTexture texture, Vector4 color)
    {
        var image = entity.AddComponent<Image>();
        image.Sprite = SlicedSprite(texture);
        image.Type = ImageType.Sliced;
        image.Color = color;
        return image;
    }

    /// <summary>Centred text in the game's UI font; it overflows its rectangle instead of wrapping or clipping.</summary>
    public static Text AddText(Entity entity, string value, Vector4 color)
    {
        var text = entity.AddComponent<Text>();
        text.Font = UiFont.Default;
        text.FontSize = FONT_SIZE;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Value = value;
        text.Color = color;
        return text;
    }

    public static RectTransform Rect(Entity entity)
        => entity.Transform as RectTransform
           ?? throw new InvalidOperationException($"Debug menu element '{entity.Name}' needs a rectangle transform; create it with Entity.CreateWith<RectTransform>.");

    public static RectTransform Child(string name, Transform parent) => Rect(Entity.CreateWith<RectTransform>(name, parent));

    public static void StretchFill(RectTransform rect)
    {
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.StretchToParent();
    }

    public static void Place(RectTransform rect, Vector2 pivot, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta)
    {
        rect.Pivot = pivot;
        rect.SetAnchors(anchorMin, anchorMax);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = sizeDelta;
    }
}

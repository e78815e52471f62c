using System.Numerics;

namespace Engine.UI;

/// <summary>What graphics ask of the drawing backend. Rectangles are screen pixels, bottom-left origin.</summary>
internal interface IUiPainter
{
    void FillRect(UiRect rect, Vector4 color);

    void FillRoundedRect(UiRect rect, float radius, Vector4 color);

    /// <summary>Draws the part (fractions of the sprite's region, y up) of a sprite into the rectangle.</summary>
    void DrawSprite(Sprite sprite, UiRect part, UiRect rect, Vector4 color);

    void DrawSpriteSliced(Sprite sprite, UiRect rect, Vector4 color, float borderScale);

    /// <summary>A fan over the rectangle; points are fractions of it (y up), the first is the centre.</summary>
    void FillFan(Sprite? sprite, UiRect rect, IReadOnlyList<Vector2> fan, Vector4 color);

    void DrawText(UiFont font, string text, float pixelSize, UiRect rect, TextAnchor alignment, Vector4 color, float outlineWidth, Vector4 outlineColor);

    /// <summary>Limits what follows to the rectangle (masks); null draws everywhere again.</summary>
    void SetClip(UiRect? clip)
    {
    }
}

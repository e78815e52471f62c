using System.Numerics;

namespace Engine.UI;

/// <summary>A string drawn in the element's rectangle; lines break at '\n' only.</summary>
public sealed class Text : Graphic
{
    public string Value = "";
    public UiFont? Font;

    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize = 40f;

    public TextAnchor Alignment = TextAnchor.MiddleCenter;

    /// <summary>Outline thickness in canvas units; 0 draws none.</summary>
    public float OutlineWidth;

    public Vector4 OutlineColor = new(0f, 0f, 0f, 1f);

    public Text()
    {
        // labels are usually not touch targets; buttons give their own image
        RaycastTarget = false;
    }

    internal override void Draw(IUiPainter painter)
    {
        if (string.IsNullOrEmpty(Value)) return;
        var color = EffectiveColor;
        if (color.W <= 0f) return;
        float scale = (RectTransform.Canvas?.ScaleFactor ?? 1f) * MathF.Abs(RectTransform.CanvasScale.Y);
        if (FontSize * scale < 1f) return;
        var outline = OutlineColor;
        outline.W *= color.W / MathF.Max(Color.W, 1e-6f);
        painter.DrawText(Font ?? UiFont.Default, Value, FontSize * scale, RectTransform.ScreenRect, Alignment, color, OutlineWidth * scale, outline);
    }
}

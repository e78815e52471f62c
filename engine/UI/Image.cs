using System.Numerics;

namespace Engine.UI;

/// <summary>A sprite or a plain colour over the element's rectangle, whole, sliced or partly filled.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;

    /// <summary>Linear fills: 0 starts at the left or bottom edge, 1 at the right or top.</summary>
    public int FillOrigin;

    /// <summary>Radial fills sweep clockwise when true.</summary>
    public bool FillClockwise = true;

    /// <summary>Corner radius in canvas units of a sliced image without a sprite.</summary>
    public float CornerRadius = 16f;

    [Serialized] private float m_FillAmount = 1f;

    /// <summary>Part drawn by a filled image, 0 to 1 (values outside are clamped).</summary>
    public float FillAmount
    {
        get => m_FillAmount;
        set => m_FillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Sizes the element to its sprite's native size; nothing without a sprite.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        RectTransform.SetSize(Sprite.NativeSize);
    }

    internal override void Draw(IUiPainter painter)
    {
        var rect = RectTransform.ScreenRect;
        var color = EffectiveColor;
        if (color.W <= 0f || rect.Width <= 0f || rect.Height <= 0f) return;
        switch (Type)
        {
            case ImageType.Filled:
                DrawFilled(painter, rect, color);
                break;
            case ImageType.Sliced when Sprite != null:
                painter.DrawSpriteSliced(Sprite, rect, color, RectTransform.Canvas?.ScaleFactor ?? 1f);
                break;
            case ImageType.Sliced:
                float radius = CornerRadius * (RectTransform.Canvas?.ScaleFactor ?? 1f) * MathF.Abs(RectTransform.CanvasScale.Y);
                painter.FillRoundedRect(rect, radius, color);
                break;
            default:
                if (Sprite != null) painter.DrawSprite(Sprite, new UiRect(0, 0, 1, 1), rect, color);
                else painter.FillRect(rect, color);
                break;
        }
    }

    private void DrawFilled(IUiPainter painter, UiRect rect, Vector4 color)
    {
        float amount = m_FillAmount;
        if (amount <= 0f) return;
        if (FillMethod == FillMethod.Radial360)
        {
            var fan = RadialFill.Polygon(amount, FillClockwise);
            painter.FillFan(Sprite, rect, fan, color);
            return;
        }
        // the part kept, as fractions of the rectangle (y up)
        UiRect part = FillMethod == FillMethod.Horizontal
            ? new UiRect(FillOrigin == 0 ? 0f : 1f - amount, 0f, amount, 1f)
            : new UiRect(0f, FillOrigin == 0 ? 0f : 1f - amount, 1f, amount);
        var dest = new UiRect(rect.X + part.X * rect.Width, rect.Y + part.Y * rect.Height, part.Width * rect.Width, part.Height * rect.Height);
        if (Sprite != null) painter.DrawSprite(Sprite, part, dest, color);
        else painter.FillRect(dest, color);
    }
}

using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The transform of a UI element: a rectangle placed inside its parent's rectangle by anchors (fractions of
/// the parent), a pivot (fraction of itself), an anchored position (pivot offset from the anchor point) and a
/// size delta (size beyond the anchors' span). Units are canvas units; y is up. The local scale scales the
/// element and its children about the pivot; position and rotation of the base transform are not used.
/// </summary>
public sealed class RectTransform : Transform
{
    [Serialized] private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    [Serialized] private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    [Serialized] private Vector2 m_Pivot = new(0.5f, 0.5f);
    [Serialized] private Vector2 m_AnchoredPosition;
    [Serialized] private Vector2 m_SizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => m_AnchorMin; set => m_AnchorMin = value; }
    public Vector2 AnchorMax { get => m_AnchorMax; set => m_AnchorMax = value; }
    public Vector2 Pivot { get => m_Pivot; set => m_Pivot = value; }
    public Vector2 AnchoredPosition { get => m_AnchoredPosition; set => m_AnchoredPosition = value; }
    public Vector2 SizeDelta { get => m_SizeDelta; set => m_SizeDelta = value; }

    /// <summary>Sets both anchors to one point (a fixed-size element).</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        m_AnchorMin = min;
        m_AnchorMax = max;
    }

    /// <summary>Stretches the element over its whole parent.</summary>
    public void StretchToParent()
    {
        m_AnchorMin = Vector2.Zero;
        m_AnchorMax = Vector2.One;
        m_AnchoredPosition = Vector2.Zero;
        m_SizeDelta = Vector2.Zero;
    }

    /// <summary>The nearest canvas at or above this element; null outside any canvas.</summary>
    public Canvas? Canvas => Entity.GetComponentInParent<Canvas>();

    /// <summary>The element's rectangle in its parent's space (before any scale).</summary>
    public UiRect Rect
    {
        get
        {
            if (Entity.GetComponent<Canvas>() is { } canvas)
            {
                var size = canvas.Size;
                return new UiRect(0f, 0f, size.X, size.Y);
            }
            var size2 = Size;
            var pivot = PivotPosition;
            return new UiRect(pivot.X - size2.X * m_Pivot.X, pivot.Y - size2.Y * m_Pivot.Y, size2.X, size2.Y);
        }
    }

    /// <summary>Width and height in canvas units (before scale).</summary>
    public Vector2 Size
    {
        get
        {
            if (Entity.GetComponent<Canvas>() is { } canvas) return canvas.Size;
            return (m_AnchorMax - m_AnchorMin) * ParentRect.Size + m_SizeDelta;
        }
    }

    /// <summary>Sets the size delta so that the element has this size under its current anchors.</summary>
    public void SetSize(Vector2 size) => m_SizeDelta = size - (m_AnchorMax - m_AnchorMin) * ParentRect.Size;

    /// <summary>The pivot's position in the parent's space.</summary>
    public Vector2 PivotPosition
    {
        get
        {
            var parent = ParentRect;
            var anchorLow = parent.Min + m_AnchorMin * parent.Size;
            var anchorHigh = parent.Min + m_AnchorMax * parent.Size;
            return anchorLow + (anchorHigh - anchorLow) * m_Pivot + m_AnchoredPosition;
        }
    }

    /// <summary>The element's rectangle on its canvas, scales of the element and its ancestors applied.</summary>
    public UiRect CanvasRect
    {
        get
        {
            var rect = Rect;
            var (scale, offset) = CanvasMapping();
            return UiRect.FromMinMax(rect.Min * scale + offset, rect.Max * scale + offset);
        }
    }

    /// <summary>The element's rectangle in screen pixels (origin bottom-left).</summary>
    public UiRect ScreenRect => CanvasRect.Scaled(Canvas?.ScaleFactor ?? 1f);

    /// <summary>Maps a point of this element's space to screen pixels.</summary>
    public Vector2 LocalToScreen(Vector2 point)
    {
        var (scale, offset) = CanvasMapping();
        return (point * scale + offset) * (Canvas?.ScaleFactor ?? 1f);
    }

    /// <summary>Product of the local scales from the canvas down to this element.</summary>
    public Vector2 CanvasScale => CanvasMapping().Scale;

    private UiRect ParentRect => Parent is RectTransform parent ? parent.Rect : default;

    /// <summary>This element's space to canvas space: canvas = local * Scale + Offset.</summary>
    internal (Vector2 Scale, Vector2 Offset) CanvasMapping()
    {
        if (Entity.GetComponent<Canvas>() != null) return (Vector2.One, Vector2.Zero);
        var (parentScale, parentOffset) = Parent is RectTransform parent ? parent.CanvasMapping() : (Vector2.One, Vector2.Zero);
        var s = new Vector2(LocalScale.X, LocalScale.Y);
        var pivot = PivotPosition;
        return (parentScale * s, parentScale * (pivot * (Vector2.One - s)) + parentOffset);
    }
}

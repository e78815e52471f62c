using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Moves its content element under its viewport when dragged or scrolled with the wheel. After a drag the
/// content keeps its speed and slows by <see cref="DecelerationRate"/> (the part of the speed left after one
/// second; 0 stops at once).
/// </summary>
public sealed class ScrollRect : Behaviour, IDragHandler, IScrollHandler
{
    public RectTransform? Content;

    /// <summary>The visible area; the element itself when none is set.</summary>
    public RectTransform? Viewport;

    public bool Horizontal = true;
    public bool Vertical = true;
    public ScrollMovementType MovementType = ScrollMovementType.Clamped;
    public float DecelerationRate = 0.135f;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity = 1f;

    private Vector2 m_Velocity;
    private int m_DragFrame = -1;

    public Vector2 Velocity => m_Velocity;

    public void OnDrag(PointerEventData eventData)
    {
        var scale = CanvasScale();
        var moved = Move(eventData.Delta / scale);
        float dt = Time.UnscaledDeltaTime;
        m_Velocity = dt > 0f ? moved / dt : Vector2.Zero;
        m_DragFrame = Time.FrameCount;
    }

    public void OnScroll(PointerEventData eventData)
    {
        // wheel up shows what lies above; a row scrolls to the right on wheel down
        var delta = new Vector2(-eventData.ScrollDelta.X, -eventData.ScrollDelta.Y) * ScrollSensitivity;
        if (!Vertical && Horizontal && delta.X == 0f) delta.X = -delta.Y;
        Move(delta);
        m_Velocity = Vector2.Zero;
    }

    protected internal override void OnLateUpdate()
    {
        if (m_DragFrame == Time.FrameCount || m_Velocity == Vector2.Zero) return;
        float dt = Time.UnscaledDeltaTime;
        m_Velocity *= MathF.Pow(Math.Clamp(DecelerationRate, 0f, 1f), dt);
        if (m_Velocity.LengthSquared() < 1f) m_Velocity = Vector2.Zero;
        var moved = Move(m_Velocity * dt);
        if (moved == Vector2.Zero) m_Velocity = Vector2.Zero;
    }

    /// <summary>Moves the content by a canvas-unit offset within the allowed range; returns how far it went.</summary>
    public Vector2 Move(Vector2 delta)
    {
        if (!IsAlive(Content)) return Vector2.Zero;
        if (!Horizontal) delta.X = 0f;
        if (!Vertical) delta.Y = 0f;
        var content = Content!;
        var start = content.AnchoredPosition;
        var target = start + delta;
        if (MovementType == ScrollMovementType.Clamped)
        {
            Canvas.ForceUpdateCanvases();
            target = start + ClampOffset(content, target - start);
        }
        content.AnchoredPosition = target;
        return target - start;
    }

    /// <summary>The part of an offset that keeps the viewport covered by the content, in the content's parent space.</summary>
    private Vector2 ClampOffset(RectTransform content, Vector2 delta)
    {
        var view = ViewRectInContentParent(content);
        var rect = content.Rect;
        return new Vector2(ClampAxis(rect.X, rect.Width, view.X, view.Width, delta.X), ClampAxis(rect.Y, rect.Height, view.Y, view.Height, delta.Y));
    }

    private static float ClampAxis(float min, float size, float viewMin, float viewSize, float delta)
    {
        // content larger than the view may slide until an edge meets the view's edge; smaller content stays inside
        float low = size >= viewSize ? viewMin + viewSize - size : viewMin;
        float high = size >= viewSize ? viewMin : viewMin + viewSize - size;
        return Math.Clamp(min + delta, low, high) - min;
    }

    private UiRect ViewRectInContentParent(RectTransform content)
    {
        var view = (Viewport ?? Transform as RectTransform)!;
        if (content.Parent is not RectTransform parent) return view.Rect;
        var screen = view.ScreenRect;
        var (scale, offset) = parent.CanvasMapping();
        float factor = parent.Canvas?.ScaleFactor ?? 1f;
        var min = (screen.Min / factor - offset) / scale;
        var max = (screen.Max / factor - offset) / scale;
        return UiRect.FromMinMax(min, max);
    }

    private Vector2 CanvasScale()
    {
        if (!IsAlive(Content)) return Vector2.One;
        float factor = Content!.Canvas?.ScaleFactor ?? 1f;
        var parentScale = Content.Parent is RectTransform parent ? parent.CanvasScale : Vector2.One;
        var s = parentScale * factor;
        return new Vector2(s.X == 0f ? 1f : s.X, s.Y == 0f ? 1f : s.Y);
    }
}

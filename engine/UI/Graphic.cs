using System.Numerics;

namespace Engine.UI;

/// <summary>A drawn UI element. Its colour is RGBA in 0 to 1; canvas groups above it multiply its alpha.</summary>
public abstract class Graphic : Behaviour
{
    public Vector4 Color = Vector4.One;

    /// <summary>Whether ray casts (touch classification, buttons) see this element.</summary>
    public bool RaycastTarget = true;

    /// <summary>The control whose state tints this graphic (pressed, not interactable), if any.</summary>
    internal Selectable? TintSource { get; set; }

    public RectTransform RectTransform
        => Transform as RectTransform ?? throw new InvalidOperationException($"'{Entity.Name}' has a UI graphic but no rectangle transform; create it with Entity.CreateWith<RectTransform>.");

    public Canvas? Canvas => Entity.GetComponentInParent<Canvas>();

    /// <summary>The colour as drawn: its alpha multiplied by the canvas groups above.</summary>
    public Vector4 EffectiveColor
    {
        get
        {
            var c = IsAlive(TintSource) ? Color * TintSource!.CurrentTint : Color;
            c.W *= CanvasGroup.Resolve(Entity).Alpha;
            return c;
        }
    }

    /// <summary>Whether a ray cast at this screen point hits the element (on top of the visibility rules).</summary>
    public virtual bool ContainsScreenPoint(Vector2 screenPoint) => RectTransform.ScreenRect.Contains(screenPoint);

    internal abstract void Draw(IUiPainter painter);
}

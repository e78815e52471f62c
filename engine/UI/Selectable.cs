using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Base of the controls the event system presses and clicks. A click is a press and a release over the same
/// control; the target graphic is tinted while pressed and when not interactable.
/// </summary>
public abstract class Selectable : Behaviour
{
    public bool Interactable = true;

    /// <summary>The graphic tinted by the control's state; its own image when none is set.</summary>
    public Graphic? TargetGraphic;

    public Vector4 NormalColor = Vector4.One;
    public Vector4 PressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Vector4 DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    private bool m_IsPressed;

    /// <summary>Held down by the pointer right now (and the pointer is over it).</summary>
    public bool IsPressed => m_IsPressed;

    /// <summary>Interactable, enabled, active and not switched off by a canvas group above it.</summary>
    public bool IsInteractable()
        => Interactable && IsActiveAndEnabled && CanvasGroup.Resolve(Entity).Interactable;

    protected Graphic? Target => TargetGraphic ?? GetComponent<Graphic>();

    /// <summary>The tint for the current state; read when the target graphic is drawn, so it is never stale.</summary>
    internal Vector4 CurrentTint => !IsInteractable() ? DisabledColor : m_IsPressed ? PressedColor : NormalColor;

    internal void SetPressed(bool pressed) => m_IsPressed = pressed;

    /// <summary>Makes the target graphic follow this control's tint (also when the target was set after enabling).</summary>
    internal void BindTarget()
    {
        if (Target is { } target) target.TintSource = this;
    }

    protected internal override void OnEnable() => BindTarget();

    protected internal override void OnDisable()
    {
        m_IsPressed = false;
        if (Target is { } target && target.TintSource == this) target.TintSource = null;
    }

    /// <summary>The pointer went down on this control.</summary>
    internal virtual void OnPointerDown() { }

    /// <summary>The pointer was pressed and released over this control.</summary>
    internal abstract void OnPointerClick();
}

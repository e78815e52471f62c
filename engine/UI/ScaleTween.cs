using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Scales its entity from the scale it has when started to a target over a time along an easing curve.
/// Starting again replaces a running tween, from the scale reached so far. Axes not named keep their value.
/// </summary>
public sealed class ScaleTween : Behaviour
{
    private Vector3 m_From;
    private Vector3 m_To;
    private Vector3 m_Mask;
    private float m_Duration;
    private float m_Elapsed;
    private Func<float, float> m_Curve = t => t;
    private bool m_Playing;

    /// <summary>Advance by unscaled time (for example while the game is paused).</summary>
    public bool UseUnscaledTime;

    /// <summary>Called once when a tween reaches its target (not when replaced or stopped).</summary>
    public Action? OnComplete;

    public bool IsPlaying => m_Playing;

    /// <summary>Tweens x and y of the local scale; z stays as it is.</summary>
    public static ScaleTween ScaleTo(Transform target, Vector2 scale, float duration, Ease ease)
        => ScaleTo(target, new Vector3(scale, 0f), new Vector3(1f, 1f, 0f), duration, t => Easing.Evaluate(ease, t));

    public static ScaleTween ScaleTo(Transform target, Vector3 scale, float duration, Ease ease)
        => ScaleTo(target, scale, Vector3.One, duration, t => Easing.Evaluate(ease, t));

    /// <summary>With a curve of the caller's own (progress 0..1 in, blend out).</summary>
    public static ScaleTween ScaleTo(Transform target, Vector2 scale, float duration, Func<float, float> curve)
        => ScaleTo(target, new Vector3(scale, 0f), new Vector3(1f, 1f, 0f), duration, curve);

    private static ScaleTween ScaleTo(Transform target, Vector3 scale, Vector3 mask, float duration, Func<float, float> curve)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(curve);
        var tween = target.Entity.GetComponent<ScaleTween>() ?? target.Entity.AddComponent<ScaleTween>();
        tween.Begin(scale, mask, duration, curve);
        return tween;
    }

    /// <summary>Stops where it is, or jumps to the target when <paramref name="complete"/> is set.</summary>
    public void Stop(bool complete = false)
    {
        if (!m_Playing) return;
        m_Playing = false;
        if (complete) Apply(m_To);
    }

    private void Begin(Vector3 scale, Vector3 mask, float duration, Func<float, float> curve)
    {
        m_From = Transform.LocalScale;
        m_To = scale;
        m_Mask = mask;
        m_Duration = MathF.Max(0f, duration);
        m_Elapsed = 0f;
        m_Curve = curve;
        m_Playing = true;
        if (m_Duration <= 0f) Finish();
    }

    protected internal override void OnUpdate()
    {
        if (!m_Playing) return;
        m_Elapsed += UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (m_Elapsed >= m_Duration) Finish();
        else Apply(m_From + (m_To - m_From) * m_Curve(m_Elapsed / m_Duration));
    }

    private void Finish()
    {
        m_Playing = false;
        Apply(m_To);
        OnComplete?.Invoke();
    }

    private void Apply(Vector3 target)
    {
        var current = Transform.LocalScale;
        Transform.LocalScale = new Vector3(
            m_Mask.X != 0f ? target.X : current.X,
            m_Mask.Y != 0f ? target.Y : current.Y,
            m_Mask.Z != 0f ? target.Z : current.Z);
    }
}

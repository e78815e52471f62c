/*
 * Turns tween progress into an eased fraction with a stateless formula per curve; callers must
 * accept results outside 0 to 1 from the back curves.
 */
namespace Engine.UI;

public static class Easing
{
    private const float BACK = 1.70158f;

    /// <summary>The curve's value at progress t (clamped to 0..1); 0 at 0 and 1 at 1, back curves overshoot between.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // Both halves meet at 0.5, so there is no jump; progress 0.75 gives 1 - 0.25 / 2 =
            // 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.InBack: return (BACK + 1f) * t * t * t - BACK * t * t;
            case Ease.OutBack:
                {
                    // Measured from the end, u runs from -1 to 0; the curve peaks near 1.1 at
                    // about t = 0.58, then settles on 1.
                    float u = t - 1f;
                    return 1f + (BACK + 1f) * u * u * u + BACK * u * u;
                }
            case Ease.InOutBack:
                {
                    const float c = BACK * 1.525f;
                    return t < 0.5f
                        ? MathF.Pow(2f * t, 2f) * ((c + 1f) * 2f * t - c) / 2f
                        : (MathF.Pow(2f * t - 2f, 2f) * ((c + 1f) * (t * 2f - 2f) + c) + 2f) / 2f;
                }
            // Linear lands here, as does any undefined enum value.
            default: return t;
        }
    }
}

/*
 * Computes eased values between start and end from a progress t that runs from 0 to 1. Callers
 * either pick a curve by enum value through Ease, which dispatches to one method, or call a curve
 * method themselves. Each curve scales a fixed shape by end - start, so end may lie below start.
 * The in-out curves, apart from the sinusoidal one, change formula at t = 0.5, and both halves
 * must give the midpoint there or the value would jump.
 */
namespace VelmoLibrary;

/// <remarks>
/// Every curve has the shape (t, start, end) so that it can be handed on as a
/// <c>Func&lt;float, float, float, float&gt;</c>; called directly the curves do not clamp t.
/// </remarks>
public static partial class MathExt
{
    /// <summary>
    /// pi / 180; the in and out sinusoidal curves use it to sweep a quarter turn, t * 90 degrees.
    /// </summary>
    private const float DegToRad = 0.017453292f;
    private const float ElasticFrequency = 20.420353f;      // 13 pi / 2
    private const float InOutElasticFrequency = 1.3962635f; // (2 pi) / 4.5 as computed in single precision

    /// <summary>a + (b - a) t, t not clamped.</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>The curve <paramref name="easeType"/> at t clamped to [0, 1]; an unknown type gives <paramref name="start"/>.</summary>
    public static float Ease(float t, float start, float end, E_EASE_TYPE easeType)
    {
        // NaN fails both comparisons, so it reaches the curve unclamped.
        if (t < 0f) t = 0f;
        else if (t > 1f) t = 1f;
        return easeType switch
        {
            E_EASE_TYPE.LINEAR => Linear(t, start, end),
            E_EASE_TYPE.IN_QUADRATIC => InQuadratic(t, start, end),
            E_EASE_TYPE.OUT_QUADRATIC => OutQuadratic(t, start, end),
            E_EASE_TYPE.IN_OUT_QUADRATIC => InOutQuadratic(t, start, end),
            E_EASE_TYPE.IN_CUBIC => InCubic(t, start, end),
            E_EASE_TYPE.OUT_CUBIC => OutCubic(t, start, end),
            E_EASE_TYPE.IN_OUT_CUBIC => InOutCubic(t, start, end),
            E_EASE_TYPE.IN_QUARTIC => InQuartic(t, start, end),
            E_EASE_TYPE.OUT_QUARTIC => OutQuartic(t, start, end),
            E_EASE_TYPE.IN_OUT_QUARTIC => InOutQuartic(t, start, end),
            E_EASE_TYPE.IN_QUINTIC => InQuintic(t, start, end),
            E_EASE_TYPE.OUT_QUINTIC => OutQuintic(t, start, end),
            E_EASE_TYPE.IN_OUT_QUINTIC => InOutQuintic(t, start, end),
            E_EASE_TYPE.IN_SINUSOIDAL => InSinusoidal(t, start, end),
            E_EASE_TYPE.OUT_SINUSOIDAL => OutSinusoidal(t, start, end),
            E_EASE_TYPE.IN_OUT_SINUSOIDAL => InOutSinusoidal(t, start, end),
            E_EASE_TYPE.IN_EXPONENTIAL => InExponential(t, start, end),
            E_EASE_TYPE.OUT_EXPONENTIAL => OutExponential(t, start, end),
            E_EASE_TYPE.IN_OUT_EXPONENTIAL => InOutExponential(t, start, end),
            E_EASE_TYPE.IN_CIRCULAR => InCircular(t, start, end),
            E_EASE_TYPE.OUT_CIRCULAR => OutCircular(t, start, end),
            E_EASE_TYPE.IN_OUT_CIRCULAR => InOutCircular(t, start, end),
            E_EASE_TYPE.IN_ELASTIC => InElastic(t, start, end),
            E_EASE_TYPE.OUT_ELASTIC => OutElastic(t, start, end),
            E_EASE_TYPE.IN_OUT_ELASTIC => InOutElastic(t, start, end),
            _ => start,
        };
    }

    /// <summary>The curve from 0 to 1.</summary>
    public static float Ease(float t, E_EASE_TYPE easeType) => Ease(t, 0f, 1f, easeType);

    /// <summary>
    /// Same formula as Lerp, but with t first to match the other curves' parameter order.
    /// </summary>
    public static float Linear(float t, float start, float end) => start + (end - start) * t;

    public static float InQuadratic(float t, float start, float end) => start + (end - start) * t * t;

    /// <summary>
    /// t(t - 2) falls from 0 to -1, hence the subtraction: at t = 0.5 it is -0.75, which puts the
    /// result three quarters of the way along.
    /// </summary>
    public static float OutQuadratic(float t, float start, float end) => start - (end - start) * t * (t - 2f);

    public static float InOutQuadratic(float t, float start, float end)
    {
        float c = end - start;
        // Both halves give 0.5 at t = 0.5: 2 * 0.25 and 3 * 0.5 - 1. At t = 0.75 the second gives
        // 2.5 * 0.75 - 1 = 0.875.
        return t < 0.5f ? start + 2f * c * t * t : start + c * ((4f - 2f * t) * t - 1f);
    }

    public static float InCubic(float t, float start, float end) => start + (end - start) * t * t * t;

    public static float OutCubic(float t, float start, float end)
    {
        // u runs from -1 to 0 and its cube keeps the sign, so adding 1 gives 0 to 1; t = 0.5 gives
        // 1 - 0.125 = 0.875.
        float u = t - 1f;
        return start + (end - start) * (u * u * u + 1f);
    }

    public static float InOutCubic(float t, float start, float end)
    {
        float c = end - start;
        if (t < 0.5f) return start + 4f * c * t * t * t;
        // u falls from 1 to 0 over the second half, so the curve starts it at 1 - 0.5 and ends at
        // 1; t = 0.75 gives u = 0.5 and 0.9375.
        float u = 2f - 2f * t;
        return start + c * (1f - 0.5f * u * u * u);
    }

    public static float InQuartic(float t, float start, float end) => start + (end - start) * t * t * t * t;

    public static float OutQuartic(float t, float start, float end)
    {
        float u = t - 1f;
        // An even power loses the sign of u, so u^4 falls from 1 to 0 and the difference is
        // subtracted, unlike in the cubic and quintic versions.
        return start - (end - start) * (u * u * u * u - 1f);
    }

    public static float InOutQuartic(float t, float start, float end)
    {
        float c = end - start;
        // The factor 8 makes 8t^4 equal 0.5 at t = 0.5, where the other half gives 1 - 8 * 0.0625,
        // also 0.5.
        if (t < 0.5f) return start + 8f * c * t * t * t * t;
        float u = t - 1f;
        return start + c * (1f - 8f * u * u * u * u);
    }

    public static float InQuintic(float t, float start, float end) => start + (end - start) * t * t * t * t * t;

    public static float OutQuintic(float t, float start, float end)
    {
        float u = t - 1f;
        // The fifth power stays negative for u below 0, so 1 is added: t = 0.5 gives 1 - 0.03125 =
        // 0.96875.
        return start + (end - start) * (u * u * u * u * u + 1f);
    }

    public static float InOutQuintic(float t, float start, float end)
    {
        float c = end - start;
        if (t < 0.5f) return start + 16f * c * t * t * t * t * t;
        // u runs from -0.5 to 0 here, so 16u^5 rises from -0.5 to 0 and continues the first half
        // from its midpoint.
        float u = t - 1f;
        return start + c * (1f + 16f * u * u * u * u * u);
    }

    /// <summary>
    /// The cosine drops from 1 to 0 over the quarter turn; t = 0.5 is 45 degrees and gives about
    /// 0.293.
    /// </summary>
    public static float InSinusoidal(float t, float start, float end)
        => start + (end - start) * (1f - MathF.Cos(t * DegToRad * 90f));

    public static float OutSinusoidal(float t, float start, float end)
        => start + (end - start) * MathF.Sin(t * DegToRad * 90f);

    /// <summary>
    /// The cosine sweeps a half turn, so cos - 1 goes from 0 to -2 and the factor -0.5 maps that to
    /// 0 to 1 without a split.
    /// </summary>
    public static float InOutSinusoidal(float t, float start, float end)
        => start - 0.5f * (end - start) * (MathF.Cos(3.1415927f * t) - 1f);

    // The formula alone would start 2^-10 of the way along.
    public static float InExponential(float t, float start, float end)
        => t == 0f ? start : start + (end - start) * MathF.Pow(2f, 10f * (t - 1f));

    /// <summary>
    /// The formula alone would stop 2^-10 short of end at t = 1; at t = 0 it already gives start.
    /// </summary>
    public static float OutExponential(float t, float start, float end)
        => t == 1f ? end : start + (end - start) * (1f - MathF.Pow(2f, -10f * t));

    // This curve's halves are (2^16t - 1) / 510 and 1 - 2^(-16(t - 0.5)) / 2; the exact ends hide the 2^-9 step at t = 1.
    public static float InOutExponential(float t, float start, float end)
    {
        if (t == 0f) return start;
        if (t == 1f) return end;
        float c = end - start;
        // 510 is 2 * (2^8 - 1), which brings the first half to 255 / 510 = 0.5 as t nears 0.5, the
        // value the second half begins with.
        return t < 0.5f
            ? start + c * (MathF.Pow(2f, 16f * t) - 1f) / 510f
            : start + c * (1f - 0.5f * MathF.Pow(2f, -16f * (t - 0.5f)));
    }

    /// <summary>
    /// Needs t within [-1, 1], as the root of a negative number is NaN; t = 0.6 gives 1 - 0.8 =
    /// 0.2.
    /// </summary>
    public static float InCircular(float t, float start, float end)
        => start - (end - start) * (MathF.Sqrt(1f - t * t) - 1f);

    public static float OutCircular(float t, float start, float end)
    {
        float u = t - 1f;
        return start + (end - start) * MathF.Sqrt(1f - u * u);
    }

    public static float InOutCircular(float t, float start, float end)
    {
        float c = end - start;
        // Each half is a quarter circle at half size: t = 0.3 gives 0.5 * (1 - 0.8) = 0.1, and t =
        // 0.7, with u = 0.6, gives 0.5 * 1.8 = 0.9.
        if (t < 0.5f) return start + 0.5f * c * (1f - MathF.Sqrt(1f - 4f * t * t));
        float u = 2f - 2f * t;
        return start + 0.5f * c * (MathF.Sqrt(1f - u * u) + 1f);
    }

    /// <summary>
    /// The sine makes 3.25 turns, so it is 0 at t = 0 and 1 at t = 1, meeting both ends; in
    /// between, the result swings to either side of start.
    /// </summary>
    public static float InElastic(float t, float start, float end)
        => start + (end - start) * MathF.Pow(2f, 10f * (t - 1f)) * MathF.Sin(ElasticFrequency * t);

    /// <summary>
    /// At t = 0 the sine is -1 and cancels the 1; at t = 1 it has reached a whole number of half
    /// turns, leaving end. Values can pass end on the way.
    /// </summary>
    public static float OutElastic(float t, float start, float end)
        => start + (end - start) * (1f + MathF.Pow(2f, -10f * t) * MathF.Sin(-ElasticFrequency * (t + 1f)));

    public static float InOutElastic(float t, float start, float end)
    {
        // The formula leaves a small residue at both ends, so they are returned exactly.
        if (t == 0f) return start;
        if (t == 1f) return end;
        float c = end - start;
        // At t = 0.5 the argument is -1.125 * 2 pi / 4.5 = -pi / 2, so s is -1 and both halves
        // give the midpoint.
        float s = MathF.Sin((20f * t - 11.125f) * InOutElasticFrequency);
        return t < 0.5f
            ? start - 0.5f * c * MathF.Pow(2f, 20f * t - 10f) * s
            : start + c * (1f + 0.5f * MathF.Pow(2f, 10f - 20f * t) * s);
    }
}

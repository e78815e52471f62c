using static VelmoLibrary.MathExt;

namespace VelmoLibrary.Core.Tests.MathCore;

public class EasingTests
{
    private const float Start = 5f;
    private const float End = 9f;

    // Every curve from 5 to 9: its value at 0.5 from the closed form, and whether it only ever rises.
    public static TheoryData<E_EASE_TYPE, float, bool> Curves => new()
    {
        { E_EASE_TYPE.LINEAR, 7f, true },
        { E_EASE_TYPE.IN_QUADRATIC, 6f, true },
        { E_EASE_TYPE.OUT_QUADRATIC, 8f, true },
        { E_EASE_TYPE.IN_OUT_QUADRATIC, 7f, true },
        { E_EASE_TYPE.IN_CUBIC, 5.5f, true },
        { E_EASE_TYPE.OUT_CUBIC, 8.5f, true },
        { E_EASE_TYPE.IN_OUT_CUBIC, 7f, true },
        { E_EASE_TYPE.IN_QUARTIC, 5.25f, true },
        { E_EASE_TYPE.OUT_QUARTIC, 8.75f, true },
        { E_EASE_TYPE.IN_OUT_QUARTIC, 7f, true },
        { E_EASE_TYPE.IN_QUINTIC, 5.125f, true },
        { E_EASE_TYPE.OUT_QUINTIC, 8.875f, true },
        { E_EASE_TYPE.IN_OUT_QUINTIC, 7f, true },
        { E_EASE_TYPE.IN_SINUSOIDAL, 5f + 4f * (1f - MathF.Cos(MathF.PI / 4f)), true },
        { E_EASE_TYPE.OUT_SINUSOIDAL, 5f + 4f * MathF.Sin(MathF.PI / 4f), true },
        { E_EASE_TYPE.IN_OUT_SINUSOIDAL, 7f, true },
        { E_EASE_TYPE.IN_EXPONENTIAL, 5.125f, true },
        { E_EASE_TYPE.OUT_EXPONENTIAL, 8.875f, true },
        { E_EASE_TYPE.IN_OUT_EXPONENTIAL, 7f, true },
        { E_EASE_TYPE.IN_CIRCULAR, 5f - 4f * (MathF.Sqrt(0.75f) - 1f), true },
        { E_EASE_TYPE.OUT_CIRCULAR, 5f + 4f * MathF.Sqrt(0.75f), true },
        { E_EASE_TYPE.IN_OUT_CIRCULAR, 7f, true },
        { E_EASE_TYPE.IN_ELASTIC, 5f - 0.125f * MathF.Sqrt(0.5f), false },  // 2^-5 sin(13 pi / 4)
        { E_EASE_TYPE.OUT_ELASTIC, 5f + 4f * (1f + MathF.Sqrt(0.5f) / 32f), false },
        { E_EASE_TYPE.IN_OUT_ELASTIC, 7f, false },
    };

    [Theory]
    [MemberData(nameof(Curves))]
    public void Curve_runs_from_start_to_end_through_its_midpoint(E_EASE_TYPE type, float atHalf, bool rising)
    {
        Near(Start, Ease(0f, Start, End, type));
        Near(End, Ease(1f, Start, End, type));
        Near(atHalf, Ease(0.5f, Start, End, type));
        if (type.ToString().StartsWith("IN_OUT_", StringComparison.Ordinal))
        {
            // The two halves meet at 0.5 (the circular one with a vertical tangent, hence the small step).
            Near(Ease(0.5f, Start, End, type), Ease(0.5f - 1e-6f, Start, End, type), 0.01f);
        }
        if (rising)
        {
            float previous = Ease(0f, Start, End, type);
            for (int i = 1; i <= 512; i++)
            {
                float value = Ease(i / 512f, Start, End, type);
                Assert.True(value >= previous, $"{type} falls at t = {i / 512f}: {previous} -> {value}");
                previous = value;
            }
        }
    }

    [Fact]
    public void Exponential_and_in_out_elastic_ends_are_exact()
    {
        Assert.Equal(Start, InExponential(0f, Start, End));
        Assert.Equal(End, OutExponential(1f, Start, End));
        Assert.Equal(Start, InOutExponential(0f, Start, End));
        Assert.Equal(End, InOutExponential(1f, Start, End));
        Assert.Equal(Start, InOutElastic(0f, Start, End));
        Assert.Equal(End, InOutElastic(1f, Start, End));
        // Just below the middle the in-out exponential is 255/510 of the way.
        Near(Start + 4f * 255f / 510f, InOutExponential(0.5f - 1e-7f, Start, End), 1e-4f);
    }

    [Fact]
    public void Spot_values_from_the_closed_forms()
    {
        Near(0.0625f, InQuadratic(0.25f, 0f, 1f));
        Near(0.875f, OutCubic(0.5f, 0f, 1f));
        Near(0.5f, Lerp(0f, 1f, 0.5f));
        Near(12.5f, Lerp(10f, 20f, 0.25f));
        for (float t = 0f; t <= 1f; t += 0.125f) Near(t * t, Ease(t, E_EASE_TYPE.IN_QUADRATIC));
    }

    [Fact]
    public void Ease_clamps_the_parameter_and_direct_curves_do_not()
    {
        Assert.Equal(10f, Ease(-0.5f, 10f, 20f, E_EASE_TYPE.LINEAR));
        Assert.Equal(20f, Ease(1.5f, 10f, 20f, E_EASE_TYPE.LINEAR));
        Assert.Equal(25f, Linear(1.5f, 10f, 20f));
        Assert.True(float.IsNaN(InCircular(2f, 0f, 1f)));
        Assert.Equal(1f, Ease(2f, 0f, 1f, E_EASE_TYPE.IN_CIRCULAR));
        Assert.Equal(-5f, Lerp(0f, 10f, -0.5f));
    }

    [Theory]
    [InlineData(E_EASE_TYPE.INVALID)]
    [InlineData(E_EASE_TYPE.MAX)]
    [InlineData((E_EASE_TYPE)99)]
    public void Unknown_type_gives_start(E_EASE_TYPE type)
        => Assert.Equal(7f, Ease(0.3f, 7f, 9f, type));

    [Fact]
    public void Curves_can_be_handed_on_as_delegates()
    {
        Func<float, float, float, float> curve = InOutCubic;
        Assert.Equal(Ease(0.3f, 2f, 4f, E_EASE_TYPE.IN_OUT_CUBIC), curve(0.3f, 2f, 4f));
    }

    private static void Near(float expected, float actual, float tolerance = 2e-5f) => MathAssert.Near(expected, actual, tolerance);
}

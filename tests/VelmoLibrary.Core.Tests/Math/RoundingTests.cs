/*
 * Checks MathExt's rounding, the packing of 16-bit values into 32 and 64 bits, and the component
 * swaps. Rounding takes a factor instead of a number of decimals, and the DIGIT constants supply
 * the powers of ten for it. The cases concentrate on halves, signs, NaN and values where single
 * precision runs out.
 */
using System.Numerics;
using static VelmoLibrary.MathExt;

namespace VelmoLibrary.Core.Tests.MathCore;

public class RoundingTests
{
    /// <summary>
    /// The value is scaled by digit, rounded to a whole number and scaled back: 0.125 * 100 = 12.5
    /// goes to the even 12 and gives 0.12.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 1f, 2f)]
    [InlineData(3.5f, 1f, 4f)]
    [InlineData(-2.5f, 1f, -2f)]
    [InlineData(-3.5f, 1f, -4f)]
    [InlineData(2.4f, 1f, 2f)]
    [InlineData(-2.6f, 1f, -3f)]
    [InlineData(0.125f, 100f, 0.12f)]
    [InlineData(0.135f, 100f, 0.14f)]
    [InlineData(12.34567f, 1000f, 12.346f)]
    [InlineData(7f, 1000f, 7f)]
    // Just below a half, and odd integers from 2^23: adding 0.5 in single precision would round these up.
    [InlineData(0.49999997f, 1f, 0f)]
    [InlineData(-0.49999997f, 1f, -0f)]
    [InlineData(8388609f, 1f, 8388609f)]
    [InlineData(-8388609f, 1f, -8388609f)]
    [InlineData(16777215f, 1f, 16777215f)]
    public void Round_goes_to_the_nearest_multiple_with_halves_to_even(float value, float digit, float expected)
        => Assert.Equal(expected, Round(value, digit));

    [Fact]
    public void Round_keeps_nan_and_the_sign_of_zero_results()
    {
        Assert.True(float.IsNaN(Round(float.NaN, DIGIT.DIGIT_3)));
        // A negative value that rounds to zero keeps its sign, while an input of -0 comes back as
        // +0.
        Assert.True(float.IsNegative(Round(-0.3f, DIGIT.DIGIT_0)));
        Assert.False(float.IsNegative(Round(0.3f, DIGIT.DIGIT_0)));
        Assert.False(float.IsNegative(Round(-0f, DIGIT.DIGIT_0)));
        Assert.Equal(new Vector3(1.2f, -3f, 0.5f), Round(new Vector3(1.24f, -2.96f, 0.46f), DIGIT.DIGIT_1));
    }

    [Fact]
    public void Digits_are_powers_of_ten()
    {
        Assert.Equal(new[] { 1f, 10f, 100f, 1000f, 10000f, 100000f },
            new[] { DIGIT.DIGIT_0, DIGIT.DIGIT_1, DIGIT.DIGIT_2, DIGIT.DIGIT_3, DIGIT.DIGIT_4, DIGIT.DIGIT_5 });
    }

    [Fact]
    public void Round_of_a_quaternion_is_normalised_and_never_nan()
    {
        // Each 0.7071068 rounds to 0.7, and normalising (0.7, 0, 0, 0.7) brings back 0.7071068.
        var q = Round(new Quaternion(0.7071068f, 0, 0, 0.7071068f), DIGIT.DIGIT_1);
        Assert.Equal(0.7071068f, q.X, 6);
        Assert.Equal(0.7071068f, q.W, 6);
        // Every component rounds to zero (half to even): the unrounded rotation comes back normalised.
        Assert.Equal(new Quaternion(0.5f, 0.5f, 0.5f, 0.5f), Round(new Quaternion(0.5f, 0.5f, 0.5f, 0.5f), DIGIT.DIGIT_0));
        // The unrounded length is sqrt(4 * 0.04) = 0.4, and 0.2 / 0.4 = 0.5.
        Assert.Equal(new Quaternion(0.5f, 0.5f, 0.5f, 0.5f), Round(new Quaternion(0.2f, 0.2f, 0.2f, 0.2f), DIGIT.DIGIT_0));
        // Zero input has no rotation to fall back on, so the identity is returned.
        Assert.Equal(Quaternion.Identity, Round(default(Quaternion), DIGIT.DIGIT_2));
    }

    /// <summary>
    /// x takes the low half and y the high half. In the first row x = -1 must fill only FFFF,
    /// without its sign bits spilling over y = 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, 0x0001FFFFu)]
    [InlineData(0, 0, 0u)]
    [InlineData(short.MinValue, short.MaxValue, 0x7FFF8000u)]
    [InlineData(0x1234, -2, 0xFFFE1234u)]
    public void Pack32_keeps_sixteen_bits_each_and_round_trips(short x, short y, uint packed)
    {
        Assert.Equal(packed, Pack32(x, y));
        Assert.Equal(new[] { x, y }, Unpack32(packed));
    }

    /// <summary>
    /// The order runs from x in the lowest 16 bits to w in the highest, so the second row's -1 sets
    /// only the bottom four hex digits.
    /// </summary>
    [Theory]
    [InlineData(1, -2, 3, -4, 0xFFFC_0003_FFFE_0001ul)]
    [InlineData(-1, 0, 0, 0, 0x0000_0000_0000_FFFFul)]
    [InlineData(short.MinValue, short.MaxValue, -1, 0, 0x0000_FFFF_7FFF_8000ul)]
    public void Pack64_keeps_sixteen_bits_each_and_round_trips(short x, short y, short z, short w, ulong packed)
    {
        Assert.Equal(packed, Pack64(x, y, z, w));
        Assert.Equal(new[] { x, y, z, w }, Unpack64(packed));
    }

    [Fact]
    public void Swaps_exchange_two_components()
    {
        var v = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(2, 1, 3), SwapXY(v));
        Assert.Equal(new Vector3(1, 3, 2), SwapYZ(v));
        Assert.Equal(new Vector3(3, 2, 1), SwapZX(v));
    }
}

/*
 * Checks that the small value holders return what was put in: toggles start off unless told
 * otherwise, and the boxes convert to and from their plain types without changing the value. It
 * also covers the flag of NotNoneAttribute, which is false by default.
 */
using System.Numerics;

namespace VelmoLibrary.Diagnostics.Tests.Inspector;

public class ValueRecordTests
{
    [Fact]
    public void A_two_dimensional_toggle_keeps_its_value_with_a_zero_depth()
    {
        var off = new ToggleVector2(new Vector2(1f, 2f));
        Assert.False(off.m_Toggle);
        Assert.Equal(new Vector3(1f, 2f, 0f), off.m_Value);
        var on = new ToggleVector2(true, new Vector2(3f, 4f));
        Assert.True(on.m_Toggle);
        Assert.Equal(new Vector3(3f, 4f, 0f), on.m_Value);
        Assert.False(new ToggleFloat(1.5f).m_Toggle);
        Assert.Equal((true, 9), (new ToggleInt(true, 9).m_Toggle, new ToggleInt(true, 9).m_Value));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-0f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_box_gives_back_the_same_bits(float value)
    {
        EngineSingle box = value;
        float back = box;
        // Bits are compared because -0 equals 0 as a float, so a lost sign would otherwise pass.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back));
    }

    [Fact]
    public void Vector_boxes_convert_both_ways_unchanged()
    {
        var v2 = new Vector2(-0f, float.MaxValue);
        var v3 = new Vector3(1f, float.NaN, -2f);
        Assert.Equal(v2, (Vector2)(EngineVector2)v2);
        // The NaN component makes == false even for identical vectors, so Equals is used.
        Assert.True(((Vector3)(EngineVector3)v3).Equals(v3));
        Assert.Equal(v2, (Vector2)(Vector2Wrapper<Vector2>)v2);
        Assert.True(((Vector3)(Vector3Wrapper<Vector3>)v3).Equals(v3));
        Assert.True(new NotNoneAttribute(true).IsIgnorePrefab());
        Assert.False(new NotNoneAttribute().IsIgnorePrefab());
    }
}

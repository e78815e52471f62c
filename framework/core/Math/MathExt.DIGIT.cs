namespace VelmoLibrary;

public static partial class MathExt
{
    /// <summary>Multipliers for <see cref="Round(float, float)"/>: DIGIT_n keeps n decimal places.</summary>
    public static class DIGIT
    {
        public const float DIGIT_0 = 1f;
        public const float DIGIT_1 = 10f;
        public const float DIGIT_2 = 100f;
        public const float DIGIT_3 = 1000f;
        public const float DIGIT_4 = 10000f;
        public const float DIGIT_5 = 100000f;
    }
}

using System.Numerics;

namespace VelmoLibrary;

public static partial class MathExt
{
    public static Vector3 SwapXY(Vector3 src) => new(src.Y, src.X, src.Z);

    public static Vector3 SwapYZ(Vector3 src) => new(src.X, src.Z, src.Y);

    public static Vector3 SwapZX(Vector3 src) => new(src.Z, src.Y, src.X);

    /// <summary><paramref name="value"/> rounded to a multiple of 1 / <paramref name="digit"/>, halves to even.</summary>
    public static float Round(float value, float digit)
    {
        float s = value * digit;
        // Adding 0.5 and flooring in single precision breaks just below a half (0.49999997 + 0.5 rounds to 1)
        // and for odd integers from 2^23 up, so round to nearest directly.
        float r = MathF.Round(s, MidpointRounding.ToEven);
        if (r == 0f) r = s < 0f ? -0f : 0f;
        return r / digit;
    }

    public static Vector3 Round(Vector3 value, float digit)
        => new(Round(value.X, digit), Round(value.Y, digit), Round(value.Z, digit));

    /// <summary>
    /// Each component rounded, then normalised. When every component rounds to zero there is nothing left to
    /// normalise, so the unrounded rotation is returned normalised (the identity for a zero quaternion).
    /// </summary>
    public static Quaternion Round(Quaternion value, float digit)
    {
        var rounded = new Quaternion(Round(value.X, digit), Round(value.Y, digit), Round(value.Z, digit), Round(value.W, digit));
        if (rounded.LengthSquared() > 0f) return Normalized(rounded);
        return value.LengthSquared() > 0f ? Normalized(value) : Quaternion.Identity;
    }

    public static uint Pack32(short x, short y) => (ushort)x | ((uint)(ushort)y << 16);

    public static short[] Unpack32(uint v) => [(short)(v & 0xFFFF), (short)(v >> 16)];

    public static ulong Pack64(short x, short y, short z, short w)
        => (ushort)x | ((ulong)(ushort)y << 16) | ((ulong)(ushort)z << 32) | ((ulong)(ushort)w << 48);

    public static short[] Unpack64(ulong v) => [(short)(v & 0xFFFF), (short)((v >> 16) & 0xFFFF), (short)((v >> 32) & 0xFFFF), (short)(v >> 48)];

    /// <summary>
    /// The launch velocities of speed <paramref name="v"/> that reach the offset <paramref name="dist"/> under the
    /// vertical acceleration <paramref name="g"/> (negative pulls down): the steeper first, then the flatter.
    /// Empty when out of reach, straight above or below, or without gravity.
    /// </summary>
    public static Vector3[] ParabolicVec(float v, Vector3 dist, float g)
    {
        var h = new Vector3(dist.X, 0f, dist.Z);
        float l = h.Length();
        float k = l * (l * g) / ((v + v) * v);
        // Without gravity (or speed) there is no parabola: the quadratic below degenerates and gives NaN.
        if (k == 0f || !float.IsFinite(k)) return [];
        float lk = l / k;
        float d = lk * lk * 0.25f - (k - dist.Y) / k;
        if (!(d >= 0f)) return [];
        float r = MathF.Sqrt(d);
        float m = lk * -0.5f;
        var n = Normalize(h);
        return [Launch(MathF.Atan(m + r), v, n), Launch(MathF.Atan(m - r), v, n)];
    }

    /// <summary>The launch velocities at one percent above the least speed that reaches the target, or above <paramref name="vMin"/>.</summary>
    public static Vector3[] ParabolicVecAuto(float vMin, Vector3 dist, float g)
    {
        float l3 = dist.Length();
        float q = (dist.Z * dist.Z + dist.X * dist.X) * g;
        float a = q / (dist.Y - l3);
        float b = q / (l3 + dist.Y);
        float u = a > b ? a : b;
        float w = MathF.Sqrt(u);
        // A NaN w must not win, so no MathF.Max here.
        float speed = w > vMin ? w : vMin;
        return ParabolicVec(speed * 1.01f, dist, g);
    }

    private static Vector3 Launch(float angle, float v, Vector3 n)
    {
        float across = v * MathF.Cos(angle);
        return new Vector3(n.X * across, v * MathF.Sin(angle), n.Z * across);
    }
}

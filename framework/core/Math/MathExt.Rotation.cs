using System.Numerics;
using Engine;

namespace VelmoLibrary;

public static partial class MathExt
{
    public static Vector3 GetAxisX(Quaternion quat) => Vector3.Transform(Vector3.UnitX, quat);

    public static Vector3 GetAxisY(Quaternion quat) => Vector3.Transform(Vector3.UnitY, quat);

    public static Vector3 GetAxisZ(Quaternion quat) => Vector3.Transform(Vector3.UnitZ, quat);

    public static Vector3 GetAxisX(Matrix4x4 matrix) => new(matrix.M11, matrix.M12, matrix.M13);

    public static Vector3 GetAxisY(Matrix4x4 matrix) => new(matrix.M21, matrix.M22, matrix.M23);

    public static Vector3 GetAxisZ(Matrix4x4 matrix) => new(matrix.M31, matrix.M32, matrix.M33);

    public static Vector3 GetPosition(Matrix4x4 matrix) => new(matrix.M41, matrix.M42, matrix.M43);

    /// <summary>The rotation whose Z axis is the matrix's Z axis and whose Y axis leans towards the matrix's Y axis.</summary>
    public static Quaternion ToQuaternion(Matrix4x4 matrix) => Look(GetAxisZ(matrix), GetAxisY(matrix));

    public static Matrix4x4 ToMatrix(Quaternion quat) => Trs(Vector3.Zero, Normalized(quat), Vector3.One);

    /// <summary>Each component divided by the quaternion's length; the zero quaternion gives NaN (callers guard).</summary>
    public static Quaternion Normalized(Quaternion quat)
    {
        float length = MathF.Sqrt(quat.X * quat.X + quat.Y * quat.Y + quat.Z * quat.Z + quat.W * quat.W);
        return new Quaternion(quat.X / length, quat.Y / length, quat.Z / length, quat.W / length);
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="LerpSpeed"/> degrees.</summary>
    public static Quaternion LerpConstant(Quaternion from, Quaternion to, float LerpSpeed)
    {
        float lengths = from.Length() * to.Length();
        float cos = lengths > 0f ? MathF.Min(1f, MathF.Abs(Quaternion.Dot(from, to)) / lengths) : 1f;
        float angle = 2f * MathF.Acos(cos) * (180f / MathF.PI);
        // Arrive exactly rather than at whatever slerp gives for t = 1.
        if (angle == 0f || LerpSpeed >= angle) return to;
        return Quaternion.Slerp(from, to, LerpSpeed / angle);
    }

    // Column j of the frame (X, Y, Z axis, position) is row j + 1 of the System.Numerics matrix.
    private static Vector4 GetColumn(in Matrix4x4 m, int j) => j switch
    {
        0 => new Vector4(m.M11, m.M12, m.M13, m.M14),
        1 => new Vector4(m.M21, m.M22, m.M23, m.M24),
        2 => new Vector4(m.M31, m.M32, m.M33, m.M34),
        _ => new Vector4(m.M41, m.M42, m.M43, m.M44),
    };

    private static void SetColumn(ref Matrix4x4 m, int j, Vector4 c)
    {
        switch (j)
        {
            case 0: m.M11 = c.X; m.M12 = c.Y; m.M13 = c.Z; m.M14 = c.W; break;
            case 1: m.M21 = c.X; m.M22 = c.Y; m.M23 = c.Z; m.M24 = c.W; break;
            case 2: m.M31 = c.X; m.M32 = c.Y; m.M33 = c.Z; m.M34 = c.W; break;
            default: m.M41 = c.X; m.M42 = c.Y; m.M43 = c.Z; m.M44 = c.W; break;
        }
    }

    /// <summary>Scale, then rotate, then translate.</summary>
    private static Matrix4x4 Trs(Vector3 position, Quaternion rotation, Vector3 scale)
        => Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    /// <summary>Rotation with Z along <paramref name="view"/> and Y along the part of <paramref name="up"/> across it.</summary>
    private static Quaternion Look(Vector3 view, Vector3 up) => MathUtil.LookRotation(view, up);

    /// <summary>
    /// The smallest rotation taking the direction of <paramref name="a"/> to that of <paramref name="b"/>.
    /// A zero vector gives the identity; opposite vectors give a half turn about a fixed axis across <paramref name="a"/>.
    /// </summary>
    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var na = Normalize(a);
        var nb = Normalize(b);
        if (na == Vector3.Zero || nb == Vector3.Zero) return Quaternion.Identity;
        var half = na + nb;
        if (half.LengthSquared() < 1e-10f)
        {
            var axis = Normalize(Vector3.Cross(na, Vector3.UnitX));
            if (axis == Vector3.Zero) axis = Normalize(Vector3.Cross(na, Vector3.UnitY));
            return new Quaternion(axis, 0f);
        }
        half = Vector3.Normalize(half);
        return new Quaternion(Vector3.Cross(na, half), Vector3.Dot(na, half));
    }
}

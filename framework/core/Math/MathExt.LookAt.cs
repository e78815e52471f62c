/*
 * Builds orientations that point a chosen local axis along a direction, for matrices and
 * quaternions. The two-axis methods pick a table row, and LookAtFrame turns dir and up into three
 * perpendicular unit axes, which become matrix columns or a quaternion; src is handed back when no
 * frame exists. The single-axis methods instead apply the smallest turn that brings the current
 * axis onto dir, so the rest of src's orientation carries over.
 */
using System.Numerics;

namespace VelmoLibrary;

public static partial class MathExt
{
    /// <summary>
    /// One row of the two-axis look-at table: which cross product gives A (dir x up or up x dir; B is then
    /// A x dir or dir x A), and the frame column that receives dir, A and B. Every row puts P along dir,
    /// Q along the part of up across dir, and keeps X x Y = Z.
    /// </summary>
    private readonly record struct LookAxes(bool DirCrossUp, int DirColumn, int AColumn, int BColumn);

    /// <summary>
    /// Rows whose two letters follow the cycle X, Y, Z, X use dir x up; the others swap the
    /// operands to keep the frame right-handed. Here X x Y gives Z (column 2), then Z x X gives Y
    /// (column 1).
    /// </summary>
    private static readonly LookAxes s_XY = new(true, 0, 2, 1);
    private static readonly LookAxes s_XZ = new(false, 0, 1, 2);
    private static readonly LookAxes s_YX = new(false, 1, 2, 0);
    private static readonly LookAxes s_YZ = new(true, 1, 0, 2);
    private static readonly LookAxes s_ZX = new(true, 2, 1, 0);
    private static readonly LookAxes s_ZY = new(false, 2, 0, 1);

    /// <summary>
    /// The first letter names the axis put along dir, the second the one leaning towards up. If dir
    /// and up give no frame, src comes back whole and pos is not applied.
    /// </summary>
    public static Matrix4x4 LookAtXY(Matrix4x4 src, Vector3 dir, Vector3 up, Vector3 pos) => LookAtMatrix(s_XY, src, dir, up, pos);
    /// <summary>
    /// Keeps src's position, but its axes are replaced by unit ones, so scale is not carried over.
    /// </summary>
    public static Matrix4x4 LookAtXY(Matrix4x4 src, Vector3 dir, Vector3 up) => LookAtMatrix(s_XY, src, dir, up, GetPosition(src));
    /// <summary>
    /// src serves only as the fallback result; its rotation does not influence a frame that could
    /// be built.
    /// </summary>
    public static Quaternion LookAtXY(Quaternion src, Vector3 dir, Vector3 up) => LookAtQuaternion(s_XY, src, dir, up);

    public static Matrix4x4 LookAtXZ(Matrix4x4 src, Vector3 dir, Vector3 up, Vector3 pos) => LookAtMatrix(s_XZ, src, dir, up, pos);
    public static Matrix4x4 LookAtXZ(Matrix4x4 src, Vector3 dir, Vector3 up) => LookAtMatrix(s_XZ, src, dir, up, GetPosition(src));
    public static Quaternion LookAtXZ(Quaternion src, Vector3 dir, Vector3 up) => LookAtQuaternion(s_XZ, src, dir, up);

    public static Matrix4x4 LookAtYX(Matrix4x4 src, Vector3 dir, Vector3 up, Vector3 pos) => LookAtMatrix(s_YX, src, dir, up, pos);
    public static Matrix4x4 LookAtYX(Matrix4x4 src, Vector3 dir, Vector3 up) => LookAtMatrix(s_YX, src, dir, up, GetPosition(src));
    public static Quaternion LookAtYX(Quaternion src, Vector3 dir, Vector3 up) => LookAtQuaternion(s_YX, src, dir, up);

    public static Matrix4x4 LookAtYZ(Matrix4x4 src, Vector3 dir, Vector3 up, Vector3 pos) => LookAtMatrix(s_YZ, src, dir, up, pos);
    public static Matrix4x4 LookAtYZ(Matrix4x4 src, Vector3 dir, Vector3 up) => LookAtMatrix(s_YZ, src, dir, up, GetPosition(src));
    public static Quaternion LookAtYZ(Quaternion src, Vector3 dir, Vector3 up) => LookAtQuaternion(s_YZ, src, dir, up);

    public static Matrix4x4 LookAtZX(Matrix4x4 src, Vector3 dir, Vector3 up, Vector3 pos) => LookAtMatrix(s_ZX, src, dir, up, pos);
    public static Matrix4x4 LookAtZX(Matrix4x4 src, Vector3 dir, Vector3 up) => LookAtMatrix(s_ZX, src, dir, up, GetPosition(src));
    public static Quaternion LookAtZX(Quaternion src, Vector3 dir, Vector3 up) => LookAtQuaternion(s_ZX, src, dir, up);

    public static Matrix4x4 LookAtZY(Matrix4x4 src, Vector3 dir, Vector3 up, Vector3 pos) => LookAtMatrix(s_ZY, src, dir, up, pos);
    public static Matrix4x4 LookAtZY(Matrix4x4 src, Vector3 dir, Vector3 up) => LookAtMatrix(s_ZY, src, dir, up, GetPosition(src));
    public static Quaternion LookAtZY(Quaternion src, Vector3 dir, Vector3 up) => LookAtQuaternion(s_ZY, src, dir, up);

    /// <summary>Turns the matrix's X axis onto <paramref name="dir"/>, keeping the column lengths, then sets the position.</summary>
    public static Matrix4x4 LookAtX(Matrix4x4 src, Vector3 dir, Vector3 pos) => WithPosition(LookAtAxis(src, 0, dir), pos);
    /// <summary>
    /// Position and column lengths stay as in src; a zero dir adds no turn.
    /// </summary>
    public static Matrix4x4 LookAtX(Matrix4x4 src, Vector3 dir) => LookAtAxis(src, 0, dir);
    public static Quaternion LookAtX(Quaternion src, Vector3 dir) => LookAtAxis(src, Vector3.UnitX, dir);

    public static Matrix4x4 LookAtY(Matrix4x4 src, Vector3 dir, Vector3 pos) => WithPosition(LookAtAxis(src, 1, dir), pos);
    public static Matrix4x4 LookAtY(Matrix4x4 src, Vector3 dir) => LookAtAxis(src, 1, dir);
    public static Quaternion LookAtY(Quaternion src, Vector3 dir) => LookAtAxis(src, Vector3.UnitY, dir);

    public static Matrix4x4 LookAtZ(Matrix4x4 src, Vector3 dir, Vector3 pos) => WithPosition(LookAtAxis(src, 2, dir), pos);
    public static Matrix4x4 LookAtZ(Matrix4x4 src, Vector3 dir) => LookAtAxis(src, 2, dir);
    public static Quaternion LookAtZ(Quaternion src, Vector3 dir) => LookAtAxis(src, Vector3.UnitZ, dir);

    /// <summary>The frame's three axes for one table row; false (nothing built) when dir and up do not span a plane.</summary>
    private static bool LookAtFrame(in LookAxes axes, Vector3 dir, Vector3 up, bool squaredLengths, Span<Vector3> columns)
    {
        var a = axes.DirCrossUp ? Vector3.Cross(dir, up) : Vector3.Cross(up, dir);
        // Compares the raw cross product, whose length is |dir| |up| sin(angle), so very short
        // inputs fail as well as parallel ones. The negated test also rejects NaN.
        if (!(a.Length() > EPSILON)) return false;
        // Uses dir and a before normalisation, which changes only b's length. For s_XY with dir
        // (2,0,0) and up (1,1,0), a is (0,0,2) and b is (0,4,0), giving the plain X, Z and Y axes.
        var b = axes.DirCrossUp ? Vector3.Cross(a, dir) : Vector3.Cross(dir, a);
        dir = Normalize(dir);
        a = Normalize(a);
        b = Normalize(b);
        if (!IsLongEnough(dir, squaredLengths) || !IsLongEnough(a, squaredLengths) || !IsLongEnough(b, squaredLengths)) return false;
        // Written only after all checks pass, so a false result leaves the caller's span
        // untouched.
        columns[axes.DirColumn] = dir;
        columns[axes.AColumn] = a;
        columns[axes.BColumn] = b;
        return true;
    }

    /// <summary>
    /// The same EPSILON is compared with the length for matrices and with the squared length for
    /// quaternions, so the two cut-offs differ for short vectors.
    /// </summary>
    private static bool IsLongEnough(Vector3 v, bool squared) => (squared ? v.LengthSquared() : v.Length()) > EPSILON;

    private static Matrix4x4 LookAtMatrix(in LookAxes axes, Matrix4x4 src, Vector3 dir, Vector3 up, Vector3 pos)
    {
        Span<Vector3> columns = stackalloc Vector3[3];
        if (!LookAtFrame(axes, dir, up, false, columns)) return src;
        var mat = src;
        // W is 0 for the axes and 1 for the position, so all sixteen entries of src are
        // overwritten.
        for (int j = 0; j < 3; j++) SetColumn(ref mat, j, new Vector4(columns[j], 0f));
        SetColumn(ref mat, 3, new Vector4(pos, 1f));
        return mat;
    }

    private static Quaternion LookAtQuaternion(in LookAxes axes, Quaternion src, Vector3 dir, Vector3 up)
    {
        Span<Vector3> columns = stackalloc Vector3[3];
        // Z and Y are enough, because the table guarantees X x Y = Z and so fixes X.
        return LookAtFrame(axes, dir, up, true, columns) ? Look(columns[2], columns[1]) : src;
    }

    /// <summary>
    /// Takes mat apart into position, rotation and scale, turns the rotation and reassembles it.
    /// Expects perpendicular, right-handed axes: q is rebuilt from Z and Y alone, and column n must
    /// match q's own axis n for the turn to land on dir.
    /// </summary>
    private static Matrix4x4 LookAtAxis(Matrix4x4 mat, int n, Vector3 dir)
    {
        var p = GetColumn(mat, 3);
        var q = ToQuaternion(mat);
        var scale = new Vector3(GetColumn(mat, 0).Length(), GetColumn(mat, 1).Length(), GetColumn(mat, 2).Length());
        var a = GetColumn(mat, n);
        // The right-hand factor acts first: q gives the current orientation, then FromTo turns it
        // in world space. Swapping them would apply the turn in local axes.
        var turned = Normalized(FromTo(new Vector3(a.X, a.Y, a.Z), dir) * q);
        return Trs(new Vector3(p.X, p.Y, p.Z), turned, scale);
    }

    // Not renormalised: repeated calls let the length drift, which callers that chain many turns must correct.
    private static Quaternion LookAtAxis(Quaternion quat, Vector3 axis, Vector3 dir)
        => FromTo(Vector3.Transform(axis, quat), dir) * quat;

    /// <summary>
    /// mat is a by-value copy, so the caller's matrix does not change.
    /// </summary>
    private static Matrix4x4 WithPosition(Matrix4x4 mat, Vector3 pos)
    {
        SetColumn(ref mat, 3, new Vector4(pos, 1f));
        return mat;
    }
}

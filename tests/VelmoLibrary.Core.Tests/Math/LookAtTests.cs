/*
 * Checks the LookAt functions of MathExt, which turn a matrix or a quaternion so that chosen axes
 * face given directions, along with the axis, conversion and LerpConstant helpers. The two-axis
 * forms are driven from one table of six axis pairs: a theory receives a pair's name, looks the
 * pair up in s_Pairs and calls its three overloads through delegates. Separate tests cover the
 * one-axis forms, which make the smallest turn and keep a matrix's scale. Matrices hold their axes
 * in rows and the position in row 4.
 */
using System.Numerics;
using static VelmoLibrary.MathExt;
using static VelmoLibrary.Core.Tests.MathCore.MathAssert;

namespace VelmoLibrary.Core.Tests.MathCore;

public class LookAtTests
{
    /// <summary>
    /// The three delegate types exist to pick overloads: the same method name converts to the
    /// matrix form with a position, the matrix form without one, or the quaternion form, according
    /// to the signature.
    /// </summary>
    private delegate Matrix4x4 MatrixLook(Matrix4x4 src, Vector3 dir, Vector3 up, Vector3 pos);
    private delegate Matrix4x4 MatrixLookKeep(Matrix4x4 src, Vector3 dir, Vector3 up);
    private delegate Quaternion QuaternionLook(Quaternion src, Vector3 dir, Vector3 up);

    /// <summary>
    /// P is the index of the axis that must point along dir and Q of the one that must lean towards
    /// up, with 0, 1 and 2 for X, Y and Z. Both must agree with the functions stored beside them.
    /// </summary>
    private sealed record Pair(string Name, int P, int Q, MatrixLook Matrix, MatrixLookKeep Keep, QuaternionLook Rotation);

    private static readonly Pair[] s_Pairs =
    [
        new("XY", 0, 1, LookAtXY, LookAtXY, LookAtXY),
        new("XZ", 0, 2, LookAtXZ, LookAtXZ, LookAtXZ),
        new("YX", 1, 0, LookAtYX, LookAtYX, LookAtYX),
        new("YZ", 1, 2, LookAtYZ, LookAtYZ, LookAtYZ),
        new("ZX", 2, 0, LookAtZX, LookAtZX, LookAtZX),
        new("ZY", 2, 1, LookAtZY, LookAtZY, LookAtZY),
    ];

    /// <summary>
    /// Names are passed instead of pairs because a public member cannot expose the private Pair
    /// type.
    /// </summary>
    public static TheoryData<string> PairNames => new(s_Pairs.Select(p => p.Name));

    private static readonly (Vector3 Dir, Vector3 Up)[] s_Frames =
    [
        (V(1, 0, 0), V(0, 1, 0)),
        (V(0, 0, 3), V(0, 2, 0)),          // non-unit
        (V(1, 2, 3), V(0.5f, 1, -0.2f)),   // up not perpendicular to dir
        (V(-4, 0.1f, 0.3f), V(0, 0, -1)),
        (V(0, -1, 0), V(1, 1, 0)),
    ];

    private static Vector3 Axis(Matrix4x4 m, int j) => j switch { 0 => GetAxisX(m), 1 => GetAxisY(m), _ => GetAxisZ(m) };

    [Theory]
    [MemberData(nameof(PairNames))]
    public void Frame_points_P_along_dir_and_Q_towards_up(string name)
    {
        var pair = s_Pairs.Single(p => p.Name == name);
        // The scale and the position let the test tell what survives: the frame must come back
        // with unit axes, and only the overload without a position may keep (7, 8, 9).
        var src = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateTranslation(7, 8, 9);
        foreach (var (dir, up) in s_Frames)
        {
            var m = pair.Matrix(src, dir, up, V(1, 2, 3));
            Near(Vector3.Normalize(dir), Axis(m, pair.P));
            var q = Axis(m, pair.Q);
            // Q can only lean towards up, since it must stay perpendicular to dir. With dir (0,
            // -1, 0) and up (1, 1, 0) the part of up across dir is (1, 0, 0), and its dot product
            // with up is 1.
            Assert.True(Vector3.Dot(q, up) > 0f, $"{name}: Q {q} does not lean towards up {up}");
            Near(0f, Vector3.Dot(q, dir));
            for (int j = 0; j < 3; j++) Near(1f, Axis(m, j).Length());
            // Right-handed: X x Y = Z.
            Near(GetAxisZ(m), Vector3.Cross(GetAxisX(m), GetAxisY(m)));
            Assert.Equal(new Vector4(1, 2, 3, 1), new Vector4(m.M41, m.M42, m.M43, m.M44));
            Assert.Equal(Vector4.Zero, new Vector4(m.M14, m.M24, m.M34, 0));

            var keep = pair.Keep(src, dir, up);
            Assert.Equal(V(7, 8, 9), GetPosition(keep));
            Near(GetAxisX(m), GetAxisX(keep));

            // The quaternion form turns the axes the same way as the matrix form.
            var rotation = pair.Rotation(Quaternion.Identity, dir, up);
            for (int j = 0; j < 3; j++) Near(Axis(m, j), Axis(ToMatrix(rotation), j), 1e-4f);
        }
    }

    /// <summary>
    /// Each pair gets the three inputs that leave a frame undefined: parallel vectors, a zero dir
    /// and a zero up.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Failures()
    {
        var data = new TheoryData<string, Vector3, Vector3>();
        foreach (var pair in s_Pairs)
        {
            data.Add(pair.Name, V(0, 1, 0), V(0, 2, 0));   // dir parallel to up
            data.Add(pair.Name, Vector3.Zero, V(0, 1, 0));
            data.Add(pair.Name, V(1, 0, 0), Vector3.Zero);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Failures))]
    public void Frame_that_cannot_be_built_returns_src_unchanged(string name, Vector3 dir, Vector3 up)
    {
        var pair = s_Pairs.Single(p => p.Name == name);
        var src = Matrix4x4.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(4, 5, 6);
        // The comparison is exact, and the requested position (1, 2, 3) must be ignored as well: a
        // failed call changes nothing.
        Assert.Equal(src, pair.Matrix(src, dir, up, V(1, 2, 3)));
        Assert.Equal(src, pair.Keep(src, dir, up));
        var q = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        Assert.Equal(q, pair.Rotation(q, dir, up));
    }

    [Fact]
    public void Known_frames()
    {
        var src = Matrix4x4.CreateScale(3f);
        var m = LookAtXY(src, V(2, 0, 0), V(0, 1, 0), V(1, 2, 3));
        Assert.Equal(Matrix4x4.CreateTranslation(1, 2, 3), m);
        Assert.Equal(Matrix4x4.Identity, LookAtZY(Matrix4x4.Identity, V(0, 0, 1), V(0, 1, 0), Vector3.Zero));
        // Z forward, Y up: facing +X turns +Z onto +X, the quarter turn about Y.
        var facing = LookAtZY(Quaternion.Identity, V(1, 0, 0), V(0, 1, 0));
        Near(V(1, 0, 0), GetAxisZ(facing));
        Near(V(0, 1, 0), GetAxisY(facing));
        // X follows from Y x Z: (0, 1, 0) x (1, 0, 0) = (0, 0, -1).
        Near(V(0, 0, -1), GetAxisX(facing));
    }

    [Fact]
    public void One_axis_matrix_turn_keeps_position_and_column_lengths()
    {
        var rotation = Quaternion.CreateFromYawPitchRoll(0.4f, -0.3f, 1.1f);
        // Scaling comes first in the product, so the row axes have lengths 2, 3 and 4 whatever the
        // rotation.
        var src = Matrix4x4.CreateScale(2, 3, 4) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(5, 6, 7);
        var dir = V(1, -2, 0.5f);
        foreach (var (axis, turned) in new[] { (0, LookAtX(src, dir)), (1, LookAtY(src, dir)), (2, LookAtZ(src, dir)) })
        {
            Near(V(2, 3, 4), V(GetAxisX(turned).Length(), GetAxisY(turned).Length(), GetAxisZ(turned).Length()), 1e-4f);
            Near(Vector3.Normalize(dir), Vector3.Normalize(Axis(turned, axis)), 1e-5f);
            Assert.Equal(V(5, 6, 7), GetPosition(turned));
            Assert.Equal(1f, turned.M44);
        }
        var placed = LookAtX(src, dir, V(-1, -2, -3));
        Assert.Equal(V(-1, -2, -3), GetPosition(placed));
        Near(GetAxisX(LookAtX(src, dir)), GetAxisX(placed));
        // Already along dir: nothing turns.
        var along = LookAtZ(src, GetAxisZ(src));
        for (int j = 0; j < 3; j++) Near(Axis(src, j), Axis(along, j), 1e-4f);
    }

    [Fact]
    public void One_axis_quaternion_turn_is_the_smallest_turn()
    {
        var q = Quaternion.CreateFromYawPitchRoll(0.4f, -0.3f, 1.1f);
        // The factor 5 shows that the length of dir does not matter.
        var same = LookAtZ(q, GetAxisZ(q) * 5f);
        Near(GetAxisX(q), GetAxisX(same));
        Near(GetAxisY(q), GetAxisY(same));

        var dir = V(0.3f, 0.9f, -0.2f);
        foreach (var (axisOf, turned) in new (Func<Quaternion, Vector3>, Quaternion)[] { (GetAxisX, LookAtX(q, dir)), (GetAxisY, LookAtY(q, dir)), (GetAxisZ, LookAtZ(q, dir)) })
        {
            Near(Vector3.Normalize(dir), axisOf(turned));
            // The smallest turn leaves the axis across both directions alone.
            var hinge = Vector3.Normalize(Vector3.Cross(axisOf(q), dir));
            // turned * Conjugate(q) undoes q and then applies the result, which leaves just the
            // added turn. The hinge is the axis of the smallest turn, so any extra spin about dir
            // would move it.
            Near(hinge, Vector3.Transform(hinge, turned * Quaternion.Conjugate(q)));
        }

        // A billboard facing straight away: a half turn, not NaN.
        var away = LookAtZ(Quaternion.Identity, V(0, 0, -1));
        Near(V(0, 0, -1), GetAxisZ(away));
        Assert.False(float.IsNaN(away.W));
        Assert.Equal(Quaternion.Identity, LookAtZ(Quaternion.Identity, Vector3.Zero));
    }

    [Fact]
    public void Axes_positions_and_conversions()
    {
        Assert.Equal(V(0, 0, 1), GetAxisZ(Quaternion.Identity));
        Near(V(1, 0, 0), GetAxisZ(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2)));
        Assert.Equal(new Quaternion(0, 0, 0, 1), Normalized(new Quaternion(0, 0, 0, 2)));
        // A zero quaternion has no length to divide by, and Normalized lets the NaN through in
        // every component.
        var nan = Normalized(default);
        Assert.True(float.IsNaN(nan.X) && float.IsNaN(nan.Y) && float.IsNaN(nan.Z) && float.IsNaN(nan.W));

        // The frame layout is System.Numerics' own: axes in rows, position in row 4, as the engine's transforms.
        var random = new Random(42);
        for (int i = 0; i < 50; i++)
        {
            var q = Quaternion.Normalize(new Quaternion(RandomVector(random, 1f), (float)random.NextDouble() - 0.5f));
            // Tripling the quaternion checks that ToMatrix normalises its input, as the axes are
            // compared with those of the unit q.
            var m = ToMatrix(q * 3f);
            Near(GetAxisX(q), Vector3.Transform(Vector3.UnitX, m));
            Near(GetAxisY(q), GetAxisY(m));
            Near(GetAxisZ(q), GetAxisZ(m));
            var back = ToQuaternion(m);
            // q and -q are the same rotation, so the sign of the dot product is dropped.
            Assert.True(MathF.Abs(Quaternion.Dot(back, q)) > 0.99999f, $"{q} came back as {back}");
        }
        var placed = Matrix4x4.CreateTranslation(4, 5, 6);
        Assert.Equal(V(4, 5, 6), GetPosition(placed));
    }

    [Fact]
    public void LerpConstant_turns_by_at_most_the_given_degrees()
    {
        var halfTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var step = LerpConstant(Quaternion.Identity, halfTurn, 10f);
        // A unit quaternion has W = cos(angle / 2), so 10 degrees gives W = 0.9962. Min keeps a W
        // rounded above 1 from turning Acos into NaN.
        float angle = 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(step.W))) * 180f / MathF.PI;
        Near(10f, angle, 1e-3f);
        Near(1f, MathF.Abs(Vector3.Normalize(new Vector3(step.X, step.Y, step.Z)).Y));
        // Close enough to arrive in one step.
        var small = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 5f * MathF.PI / 180f);
        // With 5 degrees left and 10 allowed, the target itself comes back, hence the exact
        // comparison.
        Assert.Equal(small, LerpConstant(Quaternion.Identity, small, 10f));
        Assert.Equal(halfTurn, LerpConstant(halfTurn, halfTurn, 10f));
    }
}

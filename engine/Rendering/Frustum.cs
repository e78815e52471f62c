using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// A convex volume bounded by six planes facing inwards: a camera's view or the box the shadow map covers. Culling
/// asks whether a world box may show in it; the answer is conservative (a box near a corner can be kept).
/// </summary>
public readonly struct Frustum
{
    private readonly Plane m_P0, m_P1, m_P2, m_P3, m_P4, m_P5;

    private Frustum(Plane p0, Plane p1, Plane p2, Plane p3, Plane p4, Plane p5)
    {
        m_P0 = p0; m_P1 = p1; m_P2 = p2; m_P3 = p3; m_P4 = p4; m_P5 = p5;
    }

    /// <summary>
    /// The view of a camera at <paramref name="position"/> looking along its rotated +Z, with vertical field of view
    /// <paramref name="fieldOfViewDegrees"/>, or an orthographic one of half height <paramref name="orthographicSize"/>.
    /// </summary>
    public static Frustum ForCamera(Vector3 position, Quaternion rotation, float fieldOfViewDegrees, float aspect, float near, float far,
        bool orthographic = false, float orthographicSize = 5f)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        if (orthographic)
        {
            return Box(position, right, up, forward, orthographicSize * aspect, orthographicSize, near, far);
        }
        float tanY = MathF.Tan(Math.Clamp(fieldOfViewDegrees, 1f, 179f) * 0.5f * MathUtil.Deg2Rad);
        float tanX = tanY * aspect;
        // side planes through the eye: their normals lean from the side towards the view axis
        var left = Vector3.Normalize(right + forward * tanX);
        var rightSide = Vector3.Normalize(-right + forward * tanX);
        var bottom = Vector3.Normalize(up + forward * tanY);
        var top = Vector3.Normalize(-up + forward * tanY);
        return new Frustum(
            Through(forward, position + forward * near),
            Through(-forward, position + forward * far),
            Through(left, position),
            Through(rightSide, position),
            Through(bottom, position),
            Through(top, position));
    }

    /// <summary>The box of half sizes <paramref name="halfWidth"/> by <paramref name="halfHeight"/> across, from <paramref name="near"/> to <paramref name="far"/> along <paramref name="forward"/> from <paramref name="origin"/>.</summary>
    public static Frustum Box(Vector3 origin, Vector3 right, Vector3 up, Vector3 forward, float halfWidth, float halfHeight, float near, float far)
    {
        right = Vector3.Normalize(right);
        up = Vector3.Normalize(up);
        forward = Vector3.Normalize(forward);
        return new Frustum(
            Through(forward, origin + forward * near),
            Through(-forward, origin + forward * far),
            Through(right, origin - right * halfWidth),
            Through(-right, origin + right * halfWidth),
            Through(up, origin - up * halfHeight),
            Through(-up, origin + up * halfHeight));
    }

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public bool Intersects(in Bounds box)
    {
        var c = box.Center;
        var e = box.Extents;
        return Inside(m_P0, c, e) && Inside(m_P1, c, e) && Inside(m_P2, c, e) && Inside(m_P3, c, e) && Inside(m_P4, c, e) && Inside(m_P5, c, e);
    }

    /// <summary>
    /// False only when the box, moved along <paramref name="sweep"/> from where it is to its end, stays wholly outside
    /// one of the planes (the sweep's hull is outside a plane exactly when both its ends are).
    /// </summary>
    public bool IntersectsSwept(in Bounds box, Vector3 sweep)
    {
        var c = box.Center;
        var e = box.Extents;
        var end = c + sweep;
        return (Inside(m_P0, c, e) || Inside(m_P0, end, e)) && (Inside(m_P1, c, e) || Inside(m_P1, end, e))
            && (Inside(m_P2, c, e) || Inside(m_P2, end, e)) && (Inside(m_P3, c, e) || Inside(m_P3, end, e))
            && (Inside(m_P4, c, e) || Inside(m_P4, end, e)) && (Inside(m_P5, c, e) || Inside(m_P5, end, e));
    }

    private static bool Inside(in Plane p, Vector3 center, Vector3 extents)
    {
        var n = p.Normal;
        float radius = MathF.Abs(n.X) * extents.X + MathF.Abs(n.Y) * extents.Y + MathF.Abs(n.Z) * extents.Z;
        return Vector3.Dot(n, center) + p.D >= -radius;
    }

    private static Plane Through(Vector3 normal, Vector3 point) => new(normal, -Vector3.Dot(normal, point));
}

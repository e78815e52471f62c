using System.Numerics;

namespace VelmoLibrary;

/// <remarks>
/// Rays are infinite lines: <c>m_t</c> may be negative. In every test result0 describes the first shape argument
/// and result1 the second; both are cleared first.
/// </remarks>
public static partial class MathExt
{
    public static float GetDistance(Vector3 p0, Vector3 p1) => (p0 - p1).Length();

    /// <summary>Distance from <paramref name="p"/> to the ray's line (a zero direction leaves just the origin).</summary>
    public static float GetDistance(Vector3 p, Ray ray)
    {
        // Measured along the unit direction, so that a ray whose fields were set by hand measures the same.
        var u = Normalize(ray.m_Direction);
        float a = Vector3.Dot(p - ray.m_Position, u);
        return (ray.m_Position + a * u - p).Length();
    }

    /// <summary>Distance between the two rays' lines, never negative.</summary>
    public static float GetDistance(Ray ray0, Ray ray1)
    {
        var u0 = Normalize(ray0.m_Direction);
        var u1 = Normalize(ray1.m_Direction);
        var n = u0.AsDouble().Cross(u1.AsDouble());
        double length = Math.Sqrt(n.Dot(n));
        if (length < EPSILON)
        {
            if (GetDistance(ray0.m_Position, ray1) < EPSILON) return 0f;
            // Parallel: the offset across the lines, measured from a line that has a direction.
            return u0 != Vector3.Zero ? GetDistance(ray1.m_Position, ray0) : GetDistance(ray0.m_Position, ray1);
        }
        // Divide by the length itself: normalising would zero n for lines a few millionths of a radian apart.
        // Double precision, because for nearly parallel lines the cross product is a small difference of products.
        var w = ray1.m_Position.AsDouble() - ray0.m_Position.AsDouble();
        return (float)Math.Abs(w.Dot(n) / length);
    }

    /// <summary>
    /// Whether <paramref name="pos0"/> lies on the ray's line. result1 holds the closest point of the line, its
    /// signed parameter and the normal towards the point's side reversed; result0 the point itself.
    /// </summary>
    public static bool FindIntersection(Vector3 pos0, Ray ray1, ref IntersectInfo result0, ref IntersectInfo result1)
    {
        result0 = default;
        result1 = default;
        var o = ray1.m_Position;
        var u = Normalize(ray1.m_Direction);
        float t = Vector3.Dot(pos0 - o, u);
        var c = o + t * u;
        float distance = (c - pos0).Length();
        result1.m_t = t;
        result1.m_Position = c;
        result1.m_Normal = Normalize(c - pos0);
        result1.m_Distance = distance;
        result0.m_Position = pos0;
        result0.m_Normal = Normalize(pos0 - c);
        result0.m_Distance = distance;
        return distance < EPSILON;
    }

    public static bool FindIntersection(Vector2 pos0, Ray2D ray1, ref IntersectInfo result0, ref IntersectInfo result1)
        => FindIntersection(To3(pos0), To3(ray1), ref result0, ref result1);

    /// <summary>
    /// Whether the two lines meet. Lines within about 1.8 degrees of parallel report <c>m_t</c> = float max and
    /// the origins as positions; otherwise the positions are the mutually closest points.
    /// </summary>
    public static bool FindIntersection(Ray ray0, Ray ray1, ref IntersectInfo result0, ref IntersectInfo result1)
    {
        result0 = default;
        result1 = default;
        var o0 = ray0.m_Position;
        var o1 = ray1.m_Position;
        var u0 = Normalize(ray0.m_Direction);
        var u1 = Normalize(ray1.m_Direction);
        float a = Vector3.Dot(u0, u1);
        float b = 1f - a * a;
        if (b < 0.001f)
        {
            float d = GetDistance(new Ray { m_Position = o0, m_Direction = u0 }, new Ray { m_Position = o1, m_Direction = u1 });
            result0.m_Distance = d;
            result1.m_Distance = d;
            result0.m_t = float.MaxValue;
            result1.m_t = float.MaxValue;
            result0.m_Position = o0;
            result1.m_Position = o1;
            if (d > EPSILON)
            {
                var apart = o0 - o1;
                var v = apart - Vector3.Dot(apart, u0) * u0;
                result0.m_Normal = Normalize(v);
                result1.m_Normal = Normalize(-v);
                return false;
            }
            result0.m_Distance = 0f;
            result1.m_Distance = 0f;
            return true;
        }
        // The closest points in double precision: in single precision the division by a small b turns rounding
        // into a miss of a few hundred-thousandths for lines a couple of degrees apart.
        var w = o1.AsDouble() - o0.AsDouble();
        var du0 = u0.AsDouble();
        var du1 = u1.AsDouble();
        // The general form, which does not assume that the float-normalised directions have length exactly 1.
        double aa = du0.Dot(du0);
        double ab = du0.Dot(du1);
        double bb = du1.Dot(du1);
        double denominator = du0.Cross(du1).Dot(du0.Cross(du1));
        double c = w.Dot(du0);
        double e = w.Dot(du1);
        double t0, t1;
        if (aa == 0 || bb == 0)
        {
            // A line without a direction is its origin: the closest point of the other line to it.
            t0 = aa == 0 ? 0 : c / aa;
            t1 = bb == 0 ? 0 : -e / bb;
        }
        else
        {
            t0 = (c * bb - e * ab) / denominator;
            t1 = (c * ab - e * aa) / denominator;
        }
        var q0 = o0.AsDouble() + du0 * t0;
        var q1 = o1.AsDouble() + du1 * t1;
        var gap = q0 - q1;
        float distance = (float)Math.Sqrt(gap.Dot(gap));
        result0.m_Position = q0.ToFloat();
        result0.m_t = (float)t0;
        result1.m_Position = q1.ToFloat();
        result1.m_t = (float)t1;
        result0.m_Distance = distance;
        result1.m_Distance = distance;
        if (distance > EPSILON)
        {
            var normal = Normalize(gap.ToFloat());
            result0.m_Normal = normal;
            result1.m_Normal = -normal;
            return false;
        }
        // Within tolerance the normals are the normalised gap, which is zero.
        return true;
    }

    /// <summary>
    /// Whether the two lines cross. Parallel (or direction-less) lines give false with both records all zero;
    /// <c>m_t</c> is in units of each ray's direction as stored.
    /// </summary>
    public static bool FindIntersection(Ray2D ray0, Ray2D ray1, ref IntersectInfo result0, ref IntersectInfo result1)
    {
        result0 = default;
        result1 = default;
        var o0 = ray0.m_Position;
        var o1 = ray1.m_Position;
        var u0 = ray0.m_Direction;
        var u1 = ray1.m_Direction;
        float k = u0.X * u1.Y - u0.Y * u1.X;
        bool xUsable = u0.X * u0.X > EPSILON;
        if (!(k * k > EPSILON) || (!xUsable && !(u0.Y * u0.Y > EPSILON))) return false;
        float t1 = ((o0.Y - o1.Y) * u0.X + (o1.X - o0.X) * u0.Y) / k;
        float t0 = xUsable ? ((o1.X - o0.X) + t1 * u1.X) / u0.X : ((o1.Y - o0.Y) + t1 * u1.Y) / u0.Y;
        result0.m_t = t0;
        result0.m_Position = To3(o0 + t0 * u0);
        result1.m_t = t1;
        result1.m_Position = To3(o1 + t1 * u1);
        return true;
    }

    /// <summary>
    /// Whether the segments meet (ends inclusive, within 1e-6). Positions are the meeting points and
    /// <c>m_t</c> the distance from each segment's start; on a miss the records hold the line test's results.
    /// </summary>
    public static bool FindIntersection(LineSegment ls0, LineSegment ls1, ref IntersectInfo result0, ref IntersectInfo result1)
    {
        bool lines = FindIntersection(new Ray(ls0), new Ray(ls1), ref result0, ref result1);
        if (lines && result0.m_t != float.MaxValue
            && WithinSegment(result0.m_t, ls0.GetLength()) && WithinSegment(result1.m_t, ls1.GetLength())) return true;
        // Rounding puts a shared or touching end a hair past its segment, or the lines a hair apart, and lines
        // too close to parallel have no meeting point at all: the segments' own closest points decide.
        var hit0 = default(IntersectInfo);
        var hit1 = default(IntersectInfo);
        if (!TouchSegments(ls0.m_Position0, ls0.m_Position1, ls1.m_Position0, ls1.m_Position1, ref hit0, ref hit1)) return false;
        result0 = hit0;
        result1 = hit1;
        return true;
    }

    /// <summary>The segments in the plane; see the 3D form. Records stay all zero on a miss of the lines.</summary>
    public static bool FindIntersection(LineSegment2D ls0, LineSegment2D ls1, ref IntersectInfo result0, ref IntersectInfo result1)
    {
        bool lines = FindIntersection(new Ray2D(ls0), new Ray2D(ls1), ref result0, ref result1);
        if (lines && WithinSegment(result0.m_t, ls0.GetLength()) && WithinSegment(result1.m_t, ls1.GetLength())) return true;
        // As in 3D; besides, the line test gives up on (near-)parallel lines, and overlapping or
        // shallow-crossing segments still meet.
        var hit0 = default(IntersectInfo);
        var hit1 = default(IntersectInfo);
        if (!TouchSegments(To3(ls0.m_Position0), To3(ls0.m_Position1), To3(ls1.m_Position0), To3(ls1.m_Position1), ref hit0, ref hit1)) return false;
        result0 = hit0;
        result1 = hit1;
        result0.m_Distance = 0f;
        result1.m_Distance = 0f;
        return true;
    }

    // A parameter along a segment, ends inclusive within EPSILON.
    private static bool WithinSegment(float t, float length) => t >= -EPSILON && t <= length + EPSILON;

    /// <summary>
    /// Whether the segment crosses the plane strictly. result0 is the segment side (normal −m), result1 the plane
    /// side (normal m as stored). On a miss result0 is the end nearer the plane and result1 its foot on the plane.
    /// </summary>
    public static bool FindIntersection(LineSegment ls, Plane plane, ref IntersectInfo result0, ref IntersectInfo result1)
    {
        result0 = default;
        result1 = default;
        var p0 = ls.m_Position0;
        var p1 = ls.m_Position1;
        var n = Normalize(plane.m_Normal);
        float h0 = Vector3.Dot(p0 - plane.m_Position, n);
        float h1 = Vector3.Dot(p1 - plane.m_Position, n);
        result0.m_Normal = -plane.m_Normal;
        result1.m_Normal = plane.m_Normal;
        if ((h0 < 0f && h1 > 0f) || (h0 > 0f && h1 < 0f))
        {
            float k = MathF.Abs(h0) / (MathF.Abs(h0) + MathF.Abs(h1));
            var c = (1f - k) * p0 + k * p1;
            result0.m_Position = c;
            result1.m_Position = c;
            return true;
        }
        bool first = MathF.Abs(h0) < MathF.Abs(h1);
        var end = first ? p0 : p1;
        float h = first ? h0 : h1;
        result0.m_Position = end;
        result0.m_Distance = MathF.Abs(h);
        result1.m_Distance = MathF.Abs(h);
        // Signed height along the unit normal, so the foot lies on the plane from either side.
        result1.m_Position = end - h * n;
        return false;
    }

    /// <summary>
    /// Closest points of two segments, written as a contact when they lie within <see cref="EPSILON"/>:
    /// positions at the contact, <c>m_t</c> the distance from each start, normals zero.
    /// </summary>
    private static bool TouchSegments(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1, ref IntersectInfo result0, ref IntersectInfo result1)
    {
        ClosestPointsOfSegments(p0, p1, q0, q1, out float s, out float t, out var c0, out var c1);
        float distance = (c0 - c1).Length();
        if (!(distance <= EPSILON)) return false;
        result0 = new IntersectInfo { m_Position = c0, m_t = s * (p1 - p0).Length(), m_Distance = distance };
        result1 = new IntersectInfo { m_Position = c1, m_t = t * (q1 - q0).Length(), m_Distance = distance };
        return true;
    }

    /// <summary>
    /// The mutually closest points of segments p and q, with their fractions s and t along each, in double
    /// precision and with the cross-product form of the determinant so that near-parallel segments stay exact.
    /// For parallel segments the pair starts from the earliest point of p that is closest.
    /// </summary>
    private static void ClosestPointsOfSegments(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1, out float s, out float t, out Vector3 c0, out Vector3 c1)
    {
        // Differences in double, so that an end point is reached exactly and a shared end has no gap.
        var d1 = p1.AsDouble() - p0.AsDouble();
        var d2 = q1.AsDouble() - q0.AsDouble();
        var r = p0.AsDouble() - q0.AsDouble();
        double a = d1.Dot(d1);
        double e = d2.Dot(d2);
        double f = d2.Dot(r);
        double ss, tt;
        const double Tiny = 1e-24;
        if (a <= Tiny && e <= Tiny)
        {
            ss = 0;
            tt = 0;
        }
        else if (a <= Tiny)
        {
            ss = 0;
            tt = Math.Clamp(f / e, 0, 1);
        }
        else
        {
            double c = d1.Dot(r);
            if (e <= Tiny)
            {
                tt = 0;
                ss = Math.Clamp(-c / a, 0, 1);
            }
            else
            {
                double b = d1.Dot(d2);
                double denom = d1.Cross(d2).Dot(d1.Cross(d2));
                ss = denom > Tiny * a * e ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                tt = (b * ss + f) / e;
                if (tt < 0)
                {
                    tt = 0;
                    ss = Math.Clamp(-c / a, 0, 1);
                }
                else if (tt > 1)
                {
                    tt = 1;
                    ss = Math.Clamp((b - c) / a, 0, 1);
                }
            }
        }
        s = (float)ss;
        t = (float)tt;
        c0 = (p0.AsDouble() + d1 * ss).ToFloat();
        c1 = (q0.AsDouble() + d2 * tt).ToFloat();
    }

    private static Ray To3(Ray2D ray) => new() { m_Position = To3(ray.m_Position), m_Direction = To3(ray.m_Direction) };
}

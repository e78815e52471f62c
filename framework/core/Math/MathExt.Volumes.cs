using System.Numerics;

namespace VelmoLibrary;

public static partial class MathExt
{
    /// <summary>
    /// True when the gap between the surfaces is at most 0. <c>m_Distance</c> holds the gap (also on a miss,
    /// when nothing else is written); on a hit each position is its sphere's point nearest the other, each
    /// normal points away from the other sphere.
    /// </summary>
    public static bool FindIntersection(Sphere sphere0, Sphere sphere1, ref IntersectInfo result0, ref IntersectInfo result1)
    {
        result0 = default;
        result1 = default;
        var v = sphere1.m_Position - sphere0.m_Position;
        float gap = v.Length() - (sphere0.m_Radius + sphere1.m_Radius);
        result0.m_Distance = gap;
        result1.m_Distance = gap;
        if (!(gap <= 0f)) return false;
        var n = Normalize(v);
        result0.m_Position = sphere0.m_Position + n * sphere0.m_Radius;
        result0.m_Normal = -n;
        result1.m_Position = sphere1.m_Position - n * sphere1.m_Radius;
        result1.m_Normal = n;
        return true;
    }

    public static bool FindIntersection(Circle2D circle0, Circle2D circle1, ref IntersectInfo result0, ref IntersectInfo result1)
        => FindIntersection(To3(circle0), To3(circle1), ref result0, ref result1);

    /// <summary>
    /// True when the gap between sphere and capsule is at most 0. Beyond an end of the axis (or for an axis no
    /// longer than <see cref="EPSILON"/>) this is the test against that end's sphere; along the axis result1's
    /// <c>m_t</c> is the distance along the axis from <c>m_Position0</c>.
    /// </summary>
    public static bool FindIntersection(Sphere sphere0, Capsule capsule1, ref IntersectInfo result0, ref IntersectInfo result1)
    {
        var c = sphere0.m_Position;
        var p0 = capsule1.m_Position0;
        var p1 = capsule1.m_Position1;
        float length = (p1 - p0).Length();
        if (!(length > EPSILON)) return FindIntersection(sphere0, new Sphere(p0, capsule1.m_Radius), ref result0, ref result1);
        FindIntersection(c, new Ray(p0, p1 - p0), ref result0, ref result1);
        float t = result1.m_t;
        if (t < 0f) return FindIntersection(sphere0, new Sphere(p0, capsule1.m_Radius), ref result0, ref result1);
        if (t > length) return FindIntersection(sphere0, new Sphere(p1, capsule1.m_Radius), ref result0, ref result1);
        float gap = result0.m_Distance - (sphere0.m_Radius + capsule1.m_Radius);
        result0.m_Position = c - result0.m_Normal * sphere0.m_Radius;
        result0.m_Distance = gap;
        result1.m_Position -= result1.m_Normal * capsule1.m_Radius;
        result1.m_Distance = gap;
        return result0.m_Distance <= 0f;
    }

    public static bool FindIntersection(Circle2D circle0, Capsule2D capsule1, ref IntersectInfo result0, ref IntersectInfo result1)
        => FindIntersection(To3(circle0), To3(capsule1), ref result0, ref result1);

    /// <summary>
    /// True when the capsules overlap (gap at most 0). With the closest points inside both axes the records hold
    /// the surface points, normals away from the other capsule, the gap and each axis parameter; otherwise they
    /// hold the end-sphere test that hit. Closest points inside both axes but too far apart leave both records zero.
    /// </summary>
    public static bool FindIntersection(Capsule capsule0, Capsule capsule1, ref IntersectInfo result0, ref IntersectInfo result1)
    {
        result0 = default;
        result1 = default;
        var a0 = capsule0.m_Position0;
        var b0 = capsule0.m_Position1;
        var a1 = capsule1.m_Position0;
        var b1 = capsule1.m_Position1;
        float r0 = capsule0.m_Radius;
        float r1 = capsule1.m_Radius;
        float l0 = (b0 - a0).Length();
        float l1 = (b1 - a1).Length();
        var s0 = default(IntersectInfo);
        var s1 = default(IntersectInfo);
        FindIntersection(new Ray(a0, Normalize(b0 - a0)), new Ray(a1, Normalize(b1 - a1)), ref s0, ref s1);
        float t0 = s0.m_t;
        float t1 = s1.m_t;
        float d = s0.m_Distance;
        if (0f <= t1 && t1 <= l1 && 0f <= t0 && t0 <= l0 && d <= r0 + r1)
        {
            WriteCapsuleContact(s0, s1, r0, r1, d, ref result0, ref result1);
            return true;
        }
        bool hit = false;
        if (t0 < 0f) hit |= EndSphereTest(new Sphere(a0, r0), capsule1, true, ref result0, ref result1);
        if (t0 > l0) hit |= EndSphereTest(new Sphere(b0, r0), capsule1, true, ref result0, ref result1);
        if (t1 < 0f) hit |= EndSphereTest(new Sphere(a1, r1), capsule0, false, ref result0, ref result1);
        if (t1 > l1) hit |= EndSphereTest(new Sphere(b1, r1), capsule0, false, ref result0, ref result1);
        if (hit || t0 != float.MaxValue) return hit;

        // Near-parallel axes: the far-end tests above miss antiparallel overlaps (where the near ends overlap)
        // and shallow crossings in the middle of both axes.
        hit |= EndSphereTest(new Sphere(a0, r0), capsule1, true, ref result0, ref result1);
        hit |= EndSphereTest(new Sphere(a1, r1), capsule0, false, ref result0, ref result1);
        if (hit) return true;
        ClosestPointsOfSegments(a0, b0, a1, b1, out float f0, out float f1, out var c0, out var c1);
        float distance = (c0 - c1).Length();
        if (!(distance <= r0 + r1)) return false;
        var n = Normalize(c0 - c1);
        s0 = new IntersectInfo { m_Position = c0, m_Normal = n, m_t = f0 * l0 };
        s1 = new IntersectInfo { m_Position = c1, m_Normal = -n, m_t = f1 * l1 };
        WriteCapsuleContact(s0, s1, r0, r1, distance, ref result0, ref result1);
        return true;
    }

    /// <summary>
    /// True when the ray, widened by <paramref name="ray_width"/>, reaches the sphere and the closest approach
    /// is not 1 or more behind the origin. Unlike the other tests, result0 is the sphere's side and result1 the
    /// ray's: on a hit both positions are the sphere's surface point next to where the widened ray enters;
    /// normals, <c>m_t</c> and <c>m_Distance</c> are those of the point/ray test of the centre.
    /// </summary>
    public static bool FindIntersection(Ray ray, float ray_width, Sphere sphere, ref IntersectInfo result0, ref IntersectInfo result1)
    {
        var c = sphere.m_Position;
        FindIntersection(c, ray, ref result0, ref result1);
        float t = result1.m_t;
        float d = result1.m_Distance;
        if (t <= -1f) return false;
        float reach = sphere.m_Radius + ray_width;
        if (d > reach) return false;
        float ratio = d / reach;
        float h = reach > 0f ? reach * MathF.Sqrt(1f - ratio * ratio) : 0f;
        var entry = result1.m_Position - Normalize(ray.m_Direction) * h;
        var w = Normalize(c - entry);
        result1.m_Position = entry + w * ray_width;
        result0.m_Position = result1.m_Position;
        return true;
    }

    /// <summary>
    /// True when the sphere's centre is nearer the box than its radius (strictly). <c>m_Distance</c> is the
    /// centre's distance to the box (0 inside); result1's position is the sphere's point towards the box centre.
    /// </summary>
    public static bool FindIntersection(Aabb aabb, Sphere sphere, ref IntersectInfo result0, ref IntersectInfo result1)
    {
        result0 = default;
        result1 = default;
        var c = sphere.m_Position;
        var outside = c - Vector3.Clamp(c, aabb.m_Min, aabb.m_Max);
        float distance = MathF.Sqrt(outside.LengthSquared());
        var w = Normalize((aabb.m_Min + aabb.m_Max) * 0.5f - c);
        result1.m_Position = c + w * sphere.m_Radius;
        result0.m_Distance = distance;
        result1.m_Distance = distance;
        return distance < sphere.m_Radius;
    }

    public static bool FindIntersection(Rectangle rect, Circle2D circle, ref IntersectInfo result0, ref IntersectInfo result1)
        => FindIntersection(To3(rect), To3(circle), ref result0, ref result1);

    /// <summary>
    /// True when the capsule's axis comes nearer than its radius (strictly) to the box. Faces are tried in the
    /// order +X, +Y, +Z, −X, −Y, −Z, each bounded by the box; the first near enough gives the records: result0
    /// the face's closest point and outward normal, result1 the axis's closest point and the reversed normal,
    /// both with their distance (0 where the axis crosses the face). An axis wholly inside the box hits with the
    /// nearest face's records. On a miss the records hold the last face's.
    /// </summary>
    public static bool FindIntersection(Aabb aabb, Capsule capsule, ref IntersectInfo result0, ref IntersectInfo result1)
        => BoxCapsule(aabb, capsule, false, ref result0, ref result1);

    /// <summary>The box test in the plane; only the four edges of the rectangle count as faces.</summary>
    public static bool FindIntersection(Rectangle rect, Capsule2D capsule, ref IntersectInfo result0, ref IntersectInfo result1)
        => BoxCapsule(To3(rect), To3(capsule), true, ref result0, ref result1);

    /// <summary>Both records stay zero; the result is whether the boxes overlap strictly.</summary>
    public static bool FindIntersection(Aabb aabb0, Aabb aabb1, ref IntersectInfo result0, ref IntersectInfo result1)
    {
        result0 = default;
        result1 = default;
        return IsIntersect(aabb0, aabb1);
    }

    /// <summary>
    /// True when the rectangles overlap with positive area. <c>m_Distance</c> is the overlap depth on the axis
    /// of smaller overlap (y on a tie); the normals are that axis, result0's pointing away from rect1.
    /// </summary>
    public static bool FindIntersection(Rectangle rect0, Rectangle rect1, ref IntersectInfo result0, ref IntersectInfo result1)
    {
        result0 = default;
        result1 = default;
        if (!IsIntersect(rect0, rect1)) return false;
        float px = rect1.m_Max.X - rect0.m_Min.X;
        float qx = rect0.m_Max.X - rect1.m_Min.X;
        float py = rect1.m_Max.Y - rect0.m_Min.Y;
        float qy = rect0.m_Max.Y - rect1.m_Min.Y;
        float ox = MathF.Min(px, qx);
        float oy = MathF.Min(py, qy);
        result0.m_Distance = MathF.Min(ox, oy);
        result1.m_Distance = result0.m_Distance;
        var normal = ox < oy
            ? (px > qx ? -Vector3.UnitX : Vector3.UnitX)
            : (py > qy ? -Vector3.UnitY : Vector3.UnitY);
        result0.m_Normal = normal;
        result1.m_Normal = -normal;
        return true;
    }

    public static bool IsIntersect(Aabb aabb0, Aabb aabb1)
        => aabb0.m_Min.X < aabb1.m_Max.X && aabb0.m_Max.X > aabb1.m_Min.X
        && aabb0.m_Min.Y < aabb1.m_Max.Y && aabb0.m_Max.Y > aabb1.m_Min.Y
        && aabb0.m_Min.Z < aabb1.m_Max.Z && aabb0.m_Max.Z > aabb1.m_Min.Z;

    public static bool IsIntersect(Rectangle rect0, Rectangle rect1)
        => rect0.m_Min.X < rect1.m_Max.X && rect0.m_Max.X > rect1.m_Min.X
        && rect0.m_Min.Y < rect1.m_Max.Y && rect0.m_Max.Y > rect1.m_Min.Y;

    public static bool IsIntersect(Range range0, Range range1)
        => range0.m_Min < range1.m_Max && range1.m_Min < range0.m_Max;

    private static void WriteCapsuleContact(in IntersectInfo s0, in IntersectInfo s1, float r0, float r1, float distance, ref IntersectInfo result0, ref IntersectInfo result1)
    {
        float gap = distance - (r0 + r1);
        result0 = new IntersectInfo { m_Normal = s0.m_Normal, m_t = s0.m_t, m_Position = s0.m_Position - s0.m_Normal * r0, m_Distance = gap };
        result1 = new IntersectInfo { m_Normal = s1.m_Normal, m_t = s1.m_t, m_Position = s1.m_Position - s1.m_Normal * r1, m_Distance = gap };
    }

    /// <summary>An end sphere of one capsule against the other; on a hit its records replace the results, capsule 0's side first.</summary>
    private static bool EndSphereTest(Sphere end, Capsule other, bool endOfCapsule0, ref IntersectInfo result0, ref IntersectInfo result1)
    {
        var sphereSide = default(IntersectInfo);
        var capsuleSide = default(IntersectInfo);
        if (!FindIntersection(end, other, ref sphereSide, ref capsuleSide)) return false;
        result0 = endOfCapsule0 ? sphereSide : capsuleSide;
        result1 = endOfCapsule0 ? capsuleSide : sphereSide;
        return true;
    }

    private static bool BoxCapsule(Aabb box, Capsule capsule, bool flat, ref IntersectInfo result0, ref IntersectInfo result1)
    {
        result0 = default;
        result1 = default;
        var mn = box.m_Min;
        var mx = box.m_Max;
        var p0 = capsule.m_Position0;
        var p1 = capsule.m_Position1;
        float r = capsule.m_Radius;
        var nearest0 = default(IntersectInfo);
        var nearest1 = default(IntersectInfo);
        bool any = false;
        for (int face = 0; face < 6; face++)
        {
            int axis = face % 3;
            // A rectangle has no depth faces: in its plane they would contain every capsule.
            if (flat && axis == 2) continue;
            bool upper = face < 3;
            var faceMin = mn;
            var faceMax = mx;
            float level = upper ? mx[axis] : mn[axis];
            faceMin[axis] = level;
            faceMax[axis] = level;
            var normal = Vector3.Zero;
            normal[axis] = upper ? 1f : -1f;
            ClosestPointsOfSegmentAndBox(p0, p1, faceMin, faceMax, out var onAxis, out var onFace);
            float distance = (onAxis - onFace).Length();
            result0 = new IntersectInfo { m_Position = onFace, m_Normal = normal, m_Distance = distance };
            result1 = new IntersectInfo { m_Position = onAxis, m_Normal = -normal, m_Distance = distance };
            if (distance < r) return true;
            if (!any || distance < nearest0.m_Distance)
            {
                nearest0 = result0;
                nearest1 = result1;
                any = true;
            }
        }
        // An axis wholly inside the box is farther than r from every face, yet the capsule overlaps the box.
        if (r > 0f && (IsInside(p0, mn, mx) || IsInside(p1, mn, mx)))
        {
            result0 = nearest0;
            result1 = nearest1;
            return true;
        }
        return false;
    }

    private static bool IsInside(Vector3 p, Vector3 mn, Vector3 mx)
        => p.X >= mn.X && p.X <= mx.X && p.Y >= mn.Y && p.Y <= mx.Y && p.Z >= mn.Z && p.Z <= mx.Z;

    /// <summary>
    /// Closest points of the segment p0-p1 and the box (which may be flat). The squared distance is convex and
    /// piecewise quadratic along the segment, with pieces bounded where a coordinate crosses a box plane, so
    /// each piece is minimised exactly. Among equally near points the one farthest along the segment wins.
    /// </summary>
    private static void ClosestPointsOfSegmentAndBox(Vector3 p0, Vector3 p1, Vector3 mn, Vector3 mx, out Vector3 onSegment, out Vector3 onBox)
    {
        var start = new Vector3d(p0);
        var d = new Vector3d(p1 - p0);
        var lo = new Vector3d(mn);
        var hi = new Vector3d(mx);
        Span<double> cuts = stackalloc double[8];
        int count = 0;
        cuts[count++] = 0;
        cuts[count++] = 1;
        for (int axis = 0; axis < 3; axis++)
        {
            if (d[axis] == 0) continue;
            double tl = (lo[axis] - start[axis]) / d[axis];
            double th = (hi[axis] - start[axis]) / d[axis];
            if (tl > 0 && tl < 1) cuts[count++] = tl;
            if (th > 0 && th < 1) cuts[count++] = th;
        }
        cuts = cuts[..count];
        cuts.Sort();
        double bestT = 0;
        double best = double.PositiveInfinity;
        for (int i = 0; i + 1 < cuts.Length; i++)
        {
            double ta = cuts[i];
            double tb = cuts[i + 1];
            double mid = 0.5 * (ta + tb);
            double sumAb = 0;
            double sumBb = 0;
            for (int axis = 0; axis < 3; axis++)
            {
                double x = start[axis] + d[axis] * mid;
                double bound = x < lo[axis] ? lo[axis] : x > hi[axis] ? hi[axis] : double.NaN;
                if (double.IsNaN(bound)) continue;
                sumAb += (start[axis] - bound) * d[axis];
                sumBb += d[axis] * d[axis];
            }
            double t = sumBb > 0 ? Math.Clamp(-sumAb / sumBb, ta, tb) : tb;
            double squared = SquaredDistanceToBox(start + d * t, lo, hi);
            if (squared <= best)
            {
                best = squared;
                bestT = t;
            }
        }
        var point = start + d * bestT;
        onSegment = point.ToFloat();
        onBox = new Vector3d(Math.Clamp(point.X, lo.X, hi.X), Math.Clamp(point.Y, lo.Y, hi.Y), Math.Clamp(point.Z, lo.Z, hi.Z)).ToFloat();
    }

    private static double SquaredDistanceToBox(Vector3d p, Vector3d lo, Vector3d hi)
    {
        double sum = 0;
        for (int axis = 0; axis < 3; axis++)
        {
            double x = p[axis];
            double outside = x < lo[axis] ? lo[axis] - x : x > hi[axis] ? x - hi[axis] : 0;
            sum += outside * outside;
        }
        return sum;
    }

    private static Sphere To3(Circle2D circle) => new(To3(circle.m_Position), circle.m_Radius);

    private static Capsule To3(Capsule2D capsule) => new(To3(capsule.m_Position0), To3(capsule.m_Position1), capsule.m_Radius);

    private static Aabb To3(Rectangle rect) => new() { m_Min = To3(rect.m_Min), m_Max = To3(rect.m_Max) };
}

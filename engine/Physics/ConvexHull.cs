using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Physics;

/// <summary>
/// The convex hull of a point set by quickhull, in double precision: its corner points and outward triangles, and
/// the exact volume, centre and inertia of the solid they bound. Points within a small tolerance of the hull's
/// surface are left out, so the hull may lie that much inside the points. Building reuses one set of buffers per
/// thread, so it allocates only the result.
/// </summary>
internal sealed class ConvexHull
{
    private const double RELATIVE_TOLERANCE = 1e-7;

    [ThreadStatic] private static Builder? ts_Builder;

    private ConvexHull(Vector3[] vertices, int[] triangles, double volume, Vector3 center, Matrix3 inertia)
    {
        Vertices = vertices;
        Triangles = triangles;
        Volume = volume;
        Center = center;
        Inertia = inertia;
    }

    /// <summary>The hull's corners.</summary>
    public Vector3[] Vertices { get; }

    /// <summary>Three indices into <see cref="Vertices"/> per triangle, counter-clockwise seen from outside.</summary>
    public int[] Triangles { get; }

    /// <summary>The volume, which is also the mass at unit density.</summary>
    public double Volume { get; }

    /// <summary>The centre of mass of the solid hull.</summary>
    public Vector3 Center { get; }

    /// <summary>The inertia tensor of the solid hull at unit density, about the origin of the points.</summary>
    public Matrix3 Inertia { get; }

    /// <summary>The hull, or null when the points span no volume (fewer than four, flat, on a line, or not finite).</summary>
    public static ConvexHull? Build(ReadOnlySpan<Vector3> points)
    {
        if (points.Length < 4) return null;
        foreach (var v in points)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) return null;
        }
        var builder = ts_Builder ??= new Builder();
        return builder.Build(points);
    }

    /// <summary>A symmetric 3x3 matrix in double precision (the upper triangle).</summary>
    public readonly record struct Matrix3(double M11, double M12, double M13, double M22, double M23, double M33);

    private readonly record struct Vec(double X, double Y, double Z)
    {
        public static Vec operator +(Vec a, Vec b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
        public static Vec operator -(Vec a, Vec b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
        public static Vec operator *(Vec a, double s) => new(a.X * s, a.Y * s, a.Z * s);
        public static double Dot(Vec a, Vec b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
        public static Vec Cross(Vec a, Vec b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
        public double Length => Math.Sqrt(Dot(this, this));
        public double Axis(int axis) => axis == 0 ? X : axis == 1 ? Y : Z;
    }

    /// <summary>One triangle of the hull under construction, with the faces across its edges and the points above it.</summary>
    private sealed class Face
    {
        public int A, B, C;
        // neighbours across edge 0 (A to B), 1 (B to C) and 2 (C to A)
        public Face N0 = null!, N1 = null!, N2 = null!;
        public Vec Normal;
        public double Offset;
        // the points outside this face, as a list threaded through the builder's next array
        public int Head;
        public bool Alive;
        public bool Pending;
        public int Visit;

        public int Vertex(int i) => i == 0 ? A : i == 1 ? B : C;
        public Face Neighbour(int edge) => edge == 0 ? N0 : edge == 1 ? N1 : N2;

        public void SetNeighbour(int edge, Face face)
        {
            if (edge == 0) N0 = face;
            else if (edge == 1) N1 = face;
            else N2 = face;
        }

        /// <summary>The edge that runs from <paramref name="from"/> to <paramref name="to"/>, or -1.</summary>
        public int EdgeOf(int from, int to)
        {
            if (A == from && B == to) return 0;
            if (B == from && C == to) return 1;
            if (C == from && A == to) return 2;
            return -1;
        }

        public double Distance(Vec p) => Vec.Dot(Normal, p) - Offset;
    }

    private sealed class Builder
    {
        private Vec[] m_Points = [];
        private int[] m_Next = [];
        private int[] m_Map = [];
        private int m_Count;
        private double m_Tolerance;
        private readonly List<Face> m_Faces = new();
        private int m_FaceCount;
        private readonly List<Face> m_Visible = new();
        private readonly List<(int From, int To, Face Outside)> m_Horizon = new();
        private readonly Stack<Face> m_Stack = new();
        private readonly Stack<Face> m_Pending = new();
        private readonly List<Face> m_Created = new();
        private readonly List<Vector3> m_Corners = new();
        private readonly List<int> m_Triangles = new();
        private int m_Round;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public ConvexHull? Build(ReadOnlySpan<Vector3> points)
        {
            m_Count = points.Length;
            if (m_Points.Length < m_Count)
            {
                m_Points = new Vec[m_Count];
                m_Next = new int[m_Count];
                m_Map = new int[m_Count];
            }
            var min = new Vec(double.MaxValue, double.MaxValue, double.MaxValue);
            var max = new Vec(double.MinValue, double.MinValue, double.MinValue);
            for (int i = 0; i < m_Count; i++)
            {
                var p = m_Points[i] = new Vec(points[i].X, points[i].Y, points[i].Z);
                min = new Vec(Math.Min(min.X, p.X), Math.Min(min.Y, p.Y), Math.Min(min.Z, p.Z));
                max = new Vec(Math.Max(max.X, p.X), Math.Max(max.Y, p.Y), Math.Max(max.Z, p.Z));
            }
            m_Tolerance = RELATIVE_TOLERANCE * Math.Max((max - min).Length, 1e-30) * 4;
            m_FaceCount = 0;
            m_Pending.Clear();
            try
            {
                return Run() ? Result() : null;
            }
            finally
            {
                // drop references to faces of this build only; the face objects are kept for the next
                m_Visible.Clear();
                m_Created.Clear();
                m_Horizon.Clear();
                m_Pending.Clear();
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private bool Run()
        {
            if (!Simplex(out int i0, out int i1, out int i2, out int i3)) return false;
            var f0 = MakeFace(i0, i1, i2);
            var f1 = MakeFace(i0, i3, i1);
            var f2 = MakeFace(i1, i3, i2);
            var f3 = MakeFace(i2, i3, i0);
            // edges: f0 (i0-i1, i1-i2, i2-i0); f1 (i0-i3, i3-i1, i1-i0); f2 (i1-i3, i3-i2, i2-i1); f3 (i2-i3, i3-i0, i0-i2)
            Link(f0, 0, f1, 2); Link(f0, 1, f2, 2); Link(f0, 2, f3, 2);
            Link(f1, 0, f3, 1); Link(f1, 1, f2, 0); Link(f2, 1, f3, 0);
            m_Created.Clear();
            m_Created.AddRange([f0, f1, f2, f3]);
            for (int i = 0; i < m_Count; i++)
            {
                if (i == i0 || i == i1 || i == i2 || i == i3) continue;
                Assign(i);
            }
            // each round takes one point out of the outside lists, so this ends
            Face? face;
            while ((face = NextWithOutside()) != null) AddPoint(face);
            return true;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private ConvexHull? Result()
        {
            m_Corners.Clear();
            m_Triangles.Clear();
            Array.Fill(m_Map, -1, 0, m_Count);

            // Mass properties from tetrahedra between an inner point (the points' mean) and each face.
            var r = new Vec(0, 0, 0);
            for (int i = 0; i < m_Count; i++) r += m_Points[i];
            r *= 1.0 / m_Count;
            double volume = 0;
            var moment = new Vec(0, 0, 0);
            double xx = 0, yy = 0, zz = 0, xy = 0, xz = 0, yz = 0;
            for (int k = 0; k < m_FaceCount; k++)
            {
                var f = m_Faces[k];
                if (!f.Alive) continue;
                m_Triangles.Add(Map(f.A));
                m_Triangles.Add(Map(f.B));
                m_Triangles.Add(Map(f.C));
                Vec a = m_Points[f.A], b = m_Points[f.B], c = m_Points[f.C];
                double v = Vec.Dot(a - r, Vec.Cross(b - r, c - r)) / 6.0;
                volume += v;
                var s = r + a + b + c;
                moment += s * (v * 0.25);
                // the second moment of a tetrahedron: v/20 (the sum of p p' over its corners + s s')
                double w = v / 20.0;
                xx += w * (r.X * r.X + a.X * a.X + b.X * b.X + c.X * c.X + s.X * s.X);
                yy += w * (r.Y * r.Y + a.Y * a.Y + b.Y * b.Y + c.Y * c.Y + s.Y * s.Y);
                zz += w * (r.Z * r.Z + a.Z * a.Z + b.Z * b.Z + c.Z * c.Z + s.Z * s.Z);
                xy += w * (r.X * r.Y + a.X * a.Y + b.X * b.Y + c.X * c.Y + s.X * s.Y);
                xz += w * (r.X * r.Z + a.X * a.Z + b.X * b.Z + c.X * c.Z + s.X * s.Z);
                yz += w * (r.Y * r.Z + a.Y * a.Z + b.Y * b.Z + c.Y * c.Z + s.Y * s.Z);
            }
            if (!(volume > 0)) return null;
            var center = moment * (1.0 / volume);
            return new ConvexHull(m_Corners.ToArray(), m_Triangles.ToArray(), volume,
                new Vector3((float)center.X, (float)center.Y, (float)center.Z), new Matrix3(yy + zz, -xy, -xz, xx + zz, -yz, xx + yy));
        }

        private int Map(int i)
        {
            if (m_Map[i] < 0)
            {
                m_Map[i] = m_Corners.Count;
                var p = m_Points[i];
                m_Corners.Add(new Vector3((float)p.X, (float)p.Y, (float)p.Z));
            }
            return m_Map[i];
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private bool Simplex(out int i0, out int i1, out int i2, out int i3)
        {
            var points = m_Points;
            i0 = i1 = i2 = i3 = -1;
            // the farthest pair among the points extreme on each axis
            Span<int> extremes = stackalloc int[6];
            for (int axis = 0; axis < 3; axis++)
            {
                int lo = 0, hi = 0;
                for (int i = 1; i < m_Count; i++)
                {
                    if (points[i].Axis(axis) < points[lo].Axis(axis)) lo = i;
                    if (points[i].Axis(axis) > points[hi].Axis(axis)) hi = i;
                }
                extremes[axis * 2] = lo;
                extremes[axis * 2 + 1] = hi;
            }
            double best = -1;
            for (int a = 0; a < 6; a++)
            {
                for (int b = a + 1; b < 6; b++)
                {
                    double d = (points[extremes[a]] - points[extremes[b]]).Length;
                    if (d > best) { best = d; i0 = extremes[a]; i1 = extremes[b]; }
                }
            }
            if (best <= m_Tolerance) return false;

            var line = points[i1] - points[i0];
            double lineLength = line.Length;
            best = m_Tolerance;
            for (int i = 0; i < m_Count; i++)
            {
                double d = Vec.Cross(points[i] - points[i0], line).Length / lineLength;
                if (d > best) { best = d; i2 = i; }
            }
            if (i2 < 0) return false;

            var normal = Vec.Cross(points[i1] - points[i0], points[i2] - points[i0]);
            normal *= 1.0 / normal.Length;
            best = m_Tolerance;
            double side = 0;
            for (int i = 0; i < m_Count; i++)
            {
                double d = Vec.Dot(points[i] - points[i0], normal);
                if (Math.Abs(d) > best) { best = Math.Abs(d); i3 = i; side = d; }
            }
            if (i3 < 0) return false;
            // faces are made counter-clockwise seen from outside: the fourth point must lie behind (i0, i1, i2)
            if (side > 0) (i1, i2) = (i2, i1);
            return true;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private Face MakeFace(int a, int b, int c)
        {
            Face face;
            if (m_FaceCount < m_Faces.Count)
            {
                face = m_Faces[m_FaceCount];
            }
            else
            {
                face = new Face();
                m_Faces.Add(face);
            }
            m_FaceCount++;
            var n = Vec.Cross(m_Points[b] - m_Points[a], m_Points[c] - m_Points[a]);
            double length = n.Length;
            n = length > 0 ? n * (1.0 / length) : n;
            face.A = a;
            face.B = b;
            face.C = c;
            face.Normal = n;
            face.Offset = Vec.Dot(n, m_Points[a]);
            face.Head = -1;
            face.Alive = true;
            face.Pending = false;
            face.Visit = 0;
            return face;
        }

        private static void Link(Face f, int edge, Face g, int otherEdge)
        {
            f.SetNeighbour(edge, g);
            g.SetNeighbour(otherEdge, f);
        }

        /// <summary>Puts the point on the outside list of the first new face it lies above; a point above none is inside.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void Assign(int point)
        {
            var p = m_Points[point];
            foreach (var f in m_Created)
            {
                if (f.Distance(p) <= m_Tolerance) continue;
                m_Next[point] = f.Head;
                f.Head = point;
                if (!f.Pending)
                {
                    f.Pending = true;
                    m_Pending.Push(f);
                }
                return;
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private Face? NextWithOutside()
        {
            while (m_Pending.Count > 0)
            {
                var f = m_Pending.Peek();
                if (f.Alive && f.Head >= 0) return f;
                f.Pending = false;
                m_Pending.Pop();
            }
            return null;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private void AddPoint(Face start)
        {
            // the farthest point above the face, taken off its list
            int eye = -1, before = -1, previous = -1;
            double best = double.NegativeInfinity;
            for (int i = start.Head; i >= 0; previous = i, i = m_Next[i])
            {
                double d = start.Distance(m_Points[i]);
                if (d > best) { best = d; eye = i; before = previous; }
            }
            if (before < 0) start.Head = m_Next[eye];
            else m_Next[before] = m_Next[eye];
            var p = m_Points[eye];

            // the faces the point sees, grown from the start face over neighbours, and the horizon around them
            m_Round++;
            m_Visible.Clear();
            m_Horizon.Clear();
            m_Stack.Clear();
            start.Visit = m_Round;
            m_Stack.Push(start);
            while (m_Stack.Count > 0)
            {
                var f = m_Stack.Pop();
                m_Visible.Add(f);
                for (int e = 0; e < 3; e++)
                {
                    var g = f.Neighbour(e);
                    if (g.Visit == m_Round) continue;
                    if (g.Distance(p) > m_Tolerance)
                    {
                        g.Visit = m_Round;
                        m_Stack.Push(g);
                    }
                    else
                    {
                        m_Horizon.Add((f.Vertex(e), f.Vertex((e + 1) % 3), g));
                    }
                }
            }
            // A horizon that is not one closed loop means rounding made the visible region ragged: the point is left out.
            if (!OrderHorizon()) return;

            m_Created.Clear();
            foreach (var (from, to, outside) in m_Horizon)
            {
                var face = MakeFace(from, to, eye);
                face.N0 = outside;
                outside.SetNeighbour(outside.EdgeOf(to, from), face);
                m_Created.Add(face);
            }
            for (int k = 0; k < m_Created.Count; k++)
            {
                var next = m_Created[(k + 1) % m_Created.Count];
                m_Created[k].N1 = next;
                next.N2 = m_Created[k];
            }
            foreach (var f in m_Visible)
            {
                f.Alive = false;
                for (int i = f.Head; i >= 0;)
                {
                    int following = m_Next[i];
                    Assign(i);
                    i = following;
                }
                f.Head = -1;
            }
        }

        /// <summary>Puts the horizon edges in loop order; false when they do not make one closed loop.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private bool OrderHorizon()
        {
            int n = m_Horizon.Count;
            if (n < 3) return false;
            for (int k = 0; k + 1 < n; k++)
            {
                int to = m_Horizon[k].To;
                int found = -1;
                for (int j = k + 1; j < n; j++)
                {
                    if (m_Horizon[j].From == to) { found = j; break; }
                }
                if (found < 0) return false;
                (m_Horizon[k + 1], m_Horizon[found]) = (m_Horizon[found], m_Horizon[k + 1]);
            }
            if (m_Horizon[n - 1].To != m_Horizon[0].From) return false;
            foreach (var (from, to, outside) in m_Horizon)
            {
                if (outside.EdgeOf(to, from) < 0) return false;
            }
            return true;
        }
    }
}

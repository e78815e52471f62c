namespace Game;

/// <summary>
/// Triangulates one polygon with holes in the plane. Points that (nearly) coincide are first made one; a sweep then
/// cuts the polygon into monotone pieces and triangulates them (<see cref="Sweep"/>). Vertices are only the given
/// points (no new ones), so every boundary edge becomes the edge of exactly one triangle and a cap built from them
/// closes the surface it is laid against.
/// </summary>
/// <remarks>
/// Cost: n log n for sorting the points, then per point a search among the edges that one horizontal line crosses at
/// once (a handful on ordinary outlines; a comb of k teeth side by side makes it k), then linear time per piece.
/// Degenerate input (repeated points, collinear runs, rings that touch) is handled through triangles of no area; a
/// polygon the sweep cannot triangulate, or whose triangles do not add up to its area, is reported as a failure
/// rather than triangulated wrongly. All storage is kept from call to call.
/// </remarks>
internal sealed partial class CapTriangulator
{
    // nodes of the rings; a point can have several nodes (diagonals duplicate them)
    private double[] m_X = new double[64];
    private double[] m_Y = new double[64];
    private int[] m_Point = new int[64];
    private int[] m_Prev = new int[64];
    private int[] m_Next = new int[64];
    private bool[] m_Removed = new bool[64];
    private int m_NodeCount;

    // the points, moved onto each other where they (nearly) coincide
    private double[] m_PX = new double[64];
    private double[] m_PY = new double[64];

    // points closer than this, or than a millionth of the outline's size, are one place
    private const double SNAP_DISTANCE = 1e-5;

    // the points sorted from the top down, and per point its node
    private double[] m_SnapKeys = new double[64];
    private int[] m_SnapOrder = new int[64];
    private int m_SnapCount;
    private double[] m_SnapXs = [];
    private int[] m_NodeOfPoint = new int[64];

    // tolerance of "collinear": twice the area of a triangle whose tip is this close to its base, per unit of base
    private double m_Flat;
    private bool m_Failed;

    private List<int> m_Triangles = null!;

    /// <summary>
    /// Appends the triangles of the polygon to <paramref name="triangles"/> as point indices, three per triangle, each
    /// counter-clockwise (x right, y up). <paramref name="ringStarts"/> holds where each ring begins in the point
    /// arrays, the outer boundary first, then its holes, and the end of the last ring; rings may run either way round.
    /// False, with nothing appended, when the sweep does not finish with triangles that add up to the polygon's area
    /// (rings that cross each other).
    /// </summary>
    public bool Triangulate(ReadOnlySpan<double> xs, ReadOnlySpan<double> ys, ReadOnlySpan<int> ringStarts, List<int> triangles)
    {
        int first = triangles.Count;
        m_Triangles = triangles;
        m_NodeCount = 0;
        m_Failed = false;
        if (ringStarts.Length < 2 || ringStarts[1] - ringStarts[0] < 3) return false;
        int points = ringStarts[^1] - ringStarts[0];
        EnsureNodes(points + 2 * (ringStarts.Length - 2) + 8);

        double minX = double.PositiveInfinity, minY = double.PositiveInfinity, maxX = double.NegativeInfinity, maxY = double.NegativeInfinity;
        for (int i = ringStarts[0]; i < ringStarts[^1]; i++)
        {
            minX = Math.Min(minX, xs[i]);
            maxX = Math.Max(maxX, xs[i]);
            minY = Math.Min(minY, ys[i]);
            maxY = Math.Max(maxY, ys[i]);
        }
        double size = Math.Max(maxX - minX, maxY - minY);
        if (!double.IsFinite(size)) return false;
        m_Flat = 1e-7 * size;
        int end = ringStarts[^1];
        Snap(xs, ys, ringStarts[0], end, Math.Min(SNAP_DISTANCE, 1e-6 * size));
        var px = m_PX.AsSpan(0, end);
        var py = m_PY.AsSpan(0, end);

        if (Sweep(px, py, ringStarts, size)) return true;
        triangles.RemoveRange(first, triangles.Count - first);
        return false;
    }

    /// <summary>
    /// Copies the points, moving each onto an earlier one that lies within <paramref name="distance"/>: outlines that
    /// touch then touch at exactly one place, which the clipping handles, rather than nearly. The points are sorted
    /// from the top down for this, which is also the order the sweep wants (<see cref="m_SnapOrder"/>).
    /// </summary>
    private void Snap(ReadOnlySpan<double> xs, ReadOnlySpan<double> ys, int start, int end, double distance)
    {
        if (m_PX.Length < end)
        {
            m_PX = new double[Math.Max(end, m_PX.Length * 2)];
            m_PY = new double[m_PX.Length];
            m_NodeOfPoint = new int[m_PX.Length];
        }
        if (m_SnapKeys.Length < end - start)
        {
            m_SnapKeys = new double[Math.Max(end - start, m_SnapKeys.Length * 2)];
            m_SnapOrder = new int[m_SnapKeys.Length];
        }
        xs[..end].CopyTo(m_PX);
        ys[..end].CopyTo(m_PY);
        int count = end - start;
        m_SnapCount = count;
        for (int i = 0; i < count; i++)
        {
            m_SnapKeys[i] = -ys[start + i];
            m_SnapOrder[i] = start + i;
        }
        Array.Sort(m_SnapKeys, m_SnapOrder, 0, count);
        // points at one height from left to right
        for (int i = 0, j; i < count; i = j)
        {
            for (j = i + 1; j < count && m_SnapKeys[j] == m_SnapKeys[i]; j++) { }
            if (j - i < 2) continue;
            if (m_SnapXs.Length < count) m_SnapXs = new double[m_SnapKeys.Length];
            for (int k = i; k < j; k++) m_SnapXs[k] = xs[m_SnapOrder[k]];
            Array.Sort(m_SnapXs, m_SnapOrder, i, j - i);
        }
        for (int i = 0; i < count; i++)
        {
            int a = m_SnapOrder[i];
            for (int j = i + 1; j < count && m_SnapKeys[j] - m_SnapKeys[i] <= distance; j++)
            {
                int b = m_SnapOrder[j];
                if (m_PX[b] == m_PX[a] && m_PY[b] == m_PY[a]) continue;
                double dx = xs[b] - xs[a], dy = ys[b] - ys[a];
                if (dx * dx + dy * dy > distance * distance) continue;
                m_PX[b] = m_PX[a];
                m_PY[b] = m_PY[a];
            }
        }
    }

    /// <summary>The emitted triangles cover the polygon's area: none turned over, none overlapping, nothing left out.</summary>
    private bool AddsUp(ReadOnlySpan<double> xs, ReadOnlySpan<double> ys, int first, double expected, double size)
    {
        var list = m_Triangles;
        double sum = 0, absolute = 0;
        for (int t = first; t < list.Count; t += 3)
        {
            int a = list[t], b = list[t + 1], c = list[t + 2];
            double twice = (xs[b] - xs[a]) * (ys[c] - ys[a]) - (ys[b] - ys[a]) * (xs[c] - xs[a]);
            sum += twice;
            absolute += Math.Abs(twice);
        }
        // zero-area triangles left by dropped corners may turn either way by a rounding error each
        double tolerance = 1e-5 * Math.Abs(expected) + 1e-9 * size * size;
        return Math.Abs(sum - expected) <= tolerance && absolute - sum <= tolerance;
    }

    private void EnsureNodes(int count)
    {
        if (m_X.Length >= count) return;
        int size = Math.Max(count, m_X.Length * 2);
        Array.Resize(ref m_X, size);
        Array.Resize(ref m_Y, size);
        Array.Resize(ref m_Point, size);
        Array.Resize(ref m_Prev, size);
        Array.Resize(ref m_Next, size);
        Array.Resize(ref m_Removed, size);
        ResizeSweep(size);
    }

    /// <summary>A node for a point, inserted after <paramref name="last"/> (or alone when that is -1).</summary>
    private int InsertNode(int point, double x, double y, int last)
    {
        EnsureNodes(m_NodeCount + 1);
        int p = m_NodeCount++;
        m_Point[p] = point;
        m_X[p] = x;
        m_Y[p] = y;
        m_Removed[p] = false;
        if (point < m_NodeOfPoint.Length) m_NodeOfPoint[point] = p;
        if (last < 0)
        {
            m_Prev[p] = p;
            m_Next[p] = p;
        }
        else
        {
            m_Next[p] = m_Next[last];
            m_Prev[p] = last;
            m_Prev[m_Next[last]] = p;
            m_Next[last] = p;
        }
        return p;
    }

    private void RemoveNode(int p)
    {
        m_Removed[p] = true;
        m_Next[m_Prev[p]] = m_Next[p];
        m_Prev[m_Next[p]] = m_Prev[p];
    }

    /// <summary>
    /// Links a ring so that it runs the wanted way round and adds its area to <paramref name="expected"/> (an outer
    /// boundary counts positive, a hole negative); the last node, or -1 for a ring without area.
    /// </summary>
    private int LinkRing(ReadOnlySpan<double> xs, ReadOnlySpan<double> ys, int start, int end, bool counterClockwise, ref double expected)
    {
        double twice = 0;
        for (int i = start, j = end - 1; i < end; j = i++) twice += (xs[j] - xs[i]) * (ys[i] + ys[j]);
        // the sum above is twice the area of a counter-clockwise ring
        expected += counterClockwise ? Math.Abs(twice) : -Math.Abs(twice);
        int last = -1;
        if (counterClockwise == twice > 0)
        {
            for (int i = start; i < end; i++) last = InsertNode(i, xs[i], ys[i], last);
        }
        else
        {
            for (int i = end - 1; i >= start; i--) last = InsertNode(i, xs[i], ys[i], last);
        }
        if (last >= 0 && SamePlace(last, m_Next[last]))
        {
            int next = m_Next[last];
            RemoveNode(last);
            last = next;
        }
        return last;
    }

    private void Emit(int a, int b, int c)
    {
        m_Triangles.Add(m_Point[a]);
        m_Triangles.Add(m_Point[b]);
        m_Triangles.Add(m_Point[c]);
    }

    /// <summary>
    /// Drops repeated points and corners that lie on the line through their neighbours; a dropped corner that is not a
    /// repeat leaves a triangle of no area, so the boundary edges it had stay covered.
    /// </summary>
    private int FilterPoints(int start, int end)
    {
        if (start < 0) return start;
        if (end < 0) end = start;
        int p = start;
        bool again;
        do
        {
            again = false;
            int next = m_Next[p];
            if (p != next && (SamePlace(p, next) || Flat(m_Prev[p], p, next)))
            {
                if (!SamePlace(p, next) && !SamePlace(p, m_Prev[p])) Emit(m_Prev[p], p, next);
                RemoveNode(p);
                p = end = m_Prev[p];
                if (p == m_Next[p]) break;
                again = true;
            }
            else
            {
                p = next;
            }
        } while (again || p != end);
        return end;
    }

    /// <summary>Joins a and b by two opposite edges, making two rings; returns the copy of b on the second.</summary>
    private int SplitPolygon(int a, int b)
    {
        int a2 = InsertNode(m_Point[a], m_X[a], m_Y[a], -1);
        int b2 = InsertNode(m_Point[b], m_X[b], m_Y[b], -1);
        int an = m_Next[a], bp = m_Prev[b];
        m_Next[a] = b;
        m_Prev[b] = a;
        m_Next[a2] = an;
        m_Prev[an] = a2;
        m_Next[b2] = a2;
        m_Prev[a2] = b2;
        m_Next[bp] = b2;
        m_Prev[b2] = bp;
        return b2;
    }

    /// <summary>Twice the signed area of p, q, r: positive when they turn counter-clockwise.</summary>
    private double Turn(int p, int q, int r)
        => (m_X[q] - m_X[p]) * (m_Y[r] - m_Y[q]) - (m_Y[q] - m_Y[p]) * (m_X[r] - m_X[q]);

    /// <summary>q lies on the line from p to r, within the tolerance, or repeats one of them.</summary>
    private bool Flat(int p, int q, int r)
    {
        double dx = m_X[r] - m_X[p], dy = m_Y[r] - m_Y[p];
        double turn = Turn(p, q, r);
        return turn * turn <= m_Flat * m_Flat * (dx * dx + dy * dy);
    }

    private bool SamePlace(int a, int b) => m_X[a] == m_X[b] && m_Y[a] == m_Y[b];

    /// <summary>The diagonal from a towards b leaves a into the inside of the ring.</summary>
    private bool LocallyInside(int a, int b)
    {
        int prev = m_Prev[a], next = m_Next[a];
        return Turn(prev, a, next) > 0
            ? Turn(a, b, next) <= 0 && Turn(a, prev, b) <= 0
            : Turn(a, b, prev) > 0 || Turn(a, next, b) > 0;
    }

}

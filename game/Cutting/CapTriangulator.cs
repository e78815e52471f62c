namespace Game;

/// <summary>
/// Triangulates one polygon with holes in the plane. Points that (nearly) coincide are first made one; a sweep then
/// cuts the polygon into monotone pieces and triangulates them (<see cref="Sweep"/>). Where the sweep cannot order the
/// rings (some ways of touching), ear clipping after bridging each hole to the outer boundary takes over. Vertices are
/// only the given points (no new ones), so every boundary edge becomes the edge of exactly one triangle and a cap built
/// from them closes the surface it is laid against.
/// </summary>
/// <remarks>
/// Cost of the sweep: n log n for sorting the points, then per point a search among the edges that one horizontal line
/// crosses at once (a handful on ordinary outlines; a comb of k teeth side by side makes it k), then linear time per
/// piece. Ear clipping, the fallback, tests each corner a bounded number of times against the points in its ear's box
/// along a Z-order curve: n log n on ordinary outlines, n squared at worst. Degenerate input (repeated points,
/// collinear runs, rings that touch) is handled through triangles of no area; a polygon neither can triangulate, or
/// whose triangles do not add up to its area, is reported as a failure rather than triangulated wrongly. All storage
/// is kept from call to call.
/// </remarks>
internal sealed partial class CapTriangulator
{
    // rings of more points than this are searched along the Z-order curve
    private const int HASHED_MIN_POINTS = 64;

    // nodes of the ring being clipped; a point can have several nodes (bridges and splits duplicate them)
    private double[] m_X = new double[64];
    private double[] m_Y = new double[64];
    private int[] m_Point = new int[64];
    private int[] m_Prev = new int[64];
    private int[] m_Next = new int[64];
    private int[] m_PrevZ = new int[64];
    private int[] m_NextZ = new int[64];
    private int[] m_Z = new int[64];
    private bool[] m_Removed = new bool[64];
    private bool[] m_Queued = new bool[64];
    private int m_NodeCount;

    // ears waiting to be clipped, first in first out
    private int[] m_Queue = new int[64];
    private int m_QueueHead, m_QueueCount;

    // the points, moved onto each other where they (nearly) coincide
    private double[] m_PX = new double[64];
    private double[] m_PY = new double[64];

    // points closer than this, or than a millionth of the outline's size, are one place
    private const double SNAP_DISTANCE = 1e-5;

    // sorting buffers: Z keys and nodes of one ring, hole start nodes by x
    private int[] m_SortKeys = new int[64];
    private int[] m_SortNodes = new int[64];
    private double[] m_HoleKeys = new double[8];
    private double[] m_SnapKeys = new double[64];
    private int[] m_SnapOrder = new int[64];
    private int m_SnapCount;
    private double[] m_SnapXs = [];
    private int[] m_NodeOfPoint = new int[64];
    private int[] m_HoleNodes = new int[8];

    private bool m_Hashed;
    private double m_MinX, m_MinY, m_InvSize;

    // tolerance of "collinear": twice the area of a triangle whose tip is this close to its base, per unit of base
    private double m_Flat;
    private bool m_Failed;

    // splits nest; a ring that needs deeper nesting than this is given up
    private const int MAX_DEPTH = 64;
    private int m_Depth;
    private List<int> m_Triangles = null!;

    /// <summary>
    /// Appends the triangles of the polygon to <paramref name="triangles"/> as point indices, three per triangle, each
    /// counter-clockwise (x right, y up). <paramref name="ringStarts"/> holds where each ring begins in the point
    /// arrays, the outer boundary first, then its holes, and the end of the last ring; rings may run either way round.
    /// False, with nothing appended, when neither the sweep nor ear clipping finishes with triangles that add up to the
    /// polygon's area (rings that cross each other).
    /// </summary>
    public bool Triangulate(ReadOnlySpan<double> xs, ReadOnlySpan<double> ys, ReadOnlySpan<int> ringStarts, List<int> triangles)
    {
        int first = triangles.Count;
        m_Triangles = triangles;
        m_NodeCount = 0;
        m_Failed = false;
        m_Depth = 0;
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
        m_MinX = minX;
        m_MinY = minY;
        m_InvSize = size > 0 ? 32767.0 / size : 0.0;
        m_Flat = 1e-7 * size;
        m_Hashed = points > HASHED_MIN_POINTS;
        int end = ringStarts[^1];
        Snap(xs, ys, ringStarts[0], end, Math.Min(SNAP_DISTANCE, 1e-6 * size));
        var px = m_PX.AsSpan(0, end);
        var py = m_PY.AsSpan(0, end);

        if (Sweep(px, py, ringStarts, size)) return true;
        triangles.RemoveRange(first, triangles.Count - first);
        return ClipEarsOf(px, py, ringStarts, size);
    }

    /// <summary>Ear clipping after bridging the holes: slower on long outlines, but it copes with more kinds of touching rings.</summary>
    private bool ClipEarsOf(ReadOnlySpan<double> px, ReadOnlySpan<double> py, ReadOnlySpan<int> ringStarts, double size)
    {
        int first = m_Triangles.Count;
        m_NodeCount = 0;
        m_Failed = false;
        m_Depth = 0;
        double expected = 0;
        int outer = LinkRing(px, py, ringStarts[0], ringStarts[1], counterClockwise: true, ref expected);
        if (outer < 0) return false;
        if (ringStarts.Length > 2) outer = EliminateHoles(px, py, ringStarts, outer, ref expected);
        ClipEars(FilterPoints(outer, outer), 0);

        if (!m_Failed && !AddsUp(px, py, first, expected, size)) m_Failed = true;
        if (m_Failed) m_Triangles.RemoveRange(first, m_Triangles.Count - first);
        return !m_Failed;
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
        Array.Resize(ref m_PrevZ, size);
        Array.Resize(ref m_NextZ, size);
        Array.Resize(ref m_Z, size);
        Array.Resize(ref m_Removed, size);
        Array.Resize(ref m_Queued, size);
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
        m_PrevZ[p] = -1;
        m_NextZ[p] = -1;
        m_Z[p] = -1;
        m_Removed[p] = false;
        m_Queued[p] = false;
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
        if (m_PrevZ[p] >= 0) m_NextZ[m_PrevZ[p]] = m_NextZ[p];
        if (m_NextZ[p] >= 0) m_PrevZ[m_NextZ[p]] = m_PrevZ[p];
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

    private int EliminateHoles(ReadOnlySpan<double> xs, ReadOnlySpan<double> ys, ReadOnlySpan<int> ringStarts, int outer, ref double expected)
    {
        int holes = 0;
        if (m_HoleNodes.Length < ringStarts.Length)
        {
            m_HoleNodes = new int[ringStarts.Length * 2];
            m_HoleKeys = new double[ringStarts.Length * 2];
        }
        for (int r = 1; r + 1 < ringStarts.Length; r++)
        {
            int list = LinkRing(xs, ys, ringStarts[r], ringStarts[r + 1], counterClockwise: false, ref expected);
            if (list < 0) continue;
            int leftmost = Leftmost(list);
            m_HoleNodes[holes] = leftmost;
            m_HoleKeys[holes] = m_X[leftmost];
            holes++;
        }
        // bridge the holes from left to right, so that each bridge sees an outer boundary that earlier ones changed
        Array.Sort(m_HoleKeys, m_HoleNodes, 0, holes);
        for (int h = 0; h < holes; h++) outer = EliminateHole(m_HoleNodes[h], outer);
        return outer;
    }

    private int EliminateHole(int hole, int outer)
    {
        int bridge = FindHoleBridge(hole, outer);
        if (bridge < 0)
        {
            // a hole that sees no outer vertex lies outside it: the area check reports the polygon
            m_Failed = true;
            return outer;
        }
        int bridgeReverse = SplitPolygon(bridge, hole);
        FilterPoints(bridgeReverse, m_Next[bridgeReverse]);
        return FilterPoints(bridge, m_Next[bridge]);
    }

    /// <summary>
    /// The outer vertex that the hole's leftmost point joins: a ray to the left hits the nearest outer edge; its
    /// endpoint is taken unless outer points lie between, then the one of them closest in angle to the ray.
    /// </summary>
    private int FindHoleBridge(int hole, int outer)
    {
        int p = outer;
        double hx = m_X[hole], hy = m_Y[hole];
        double qx = double.NegativeInfinity;
        int m = -1;
        // a hole that touches the outer boundary joins it where they touch
        if (SamePlace(hole, p)) return p;
        do
        {
            int n = m_Next[p];
            if (SamePlace(hole, n)) return n;
            if (hy <= m_Y[p] && hy >= m_Y[n] && m_Y[n] != m_Y[p])
            {
                double x = m_X[p] + (hy - m_Y[p]) * (m_X[n] - m_X[p]) / (m_Y[n] - m_Y[p]);
                if (x <= hx && x > qx)
                {
                    qx = x;
                    m = m_X[p] < m_X[n] ? p : n;
                    if (x == hx) return m;
                }
            }
            p = n;
        } while (p != outer);
        if (m < 0) return -1;

        int stop = m;
        double mx = m_X[m], my = m_Y[m];
        double tanMin = double.PositiveInfinity;
        p = m;
        do
        {
            double px = m_X[p], py = m_Y[p];
            if (hx >= px && px >= mx && hx != px &&
                PointInTriangle(hy < my ? hx : qx, hy, mx, my, hy < my ? qx : hx, hy, px, py))
            {
                double tan = Math.Abs(hy - py) / (hx - px);
                if (LocallyInside(p, hole) &&
                    (tan < tanMin || (tan == tanMin && (px > m_X[m] || (px == m_X[m] && SectorContainsSector(m, p))))))
                {
                    m = p;
                    tanMin = tan;
                }
            }
            p = m_Next[p];
        } while (p != stop);
        return m;
    }

    private int Leftmost(int start)
    {
        int p = start, leftmost = start;
        do
        {
            if (m_X[p] < m_X[leftmost] || (m_X[p] == m_X[leftmost] && m_Y[p] < m_Y[leftmost])) leftmost = p;
            p = m_Next[p];
        } while (p != start);
        return leftmost;
    }

    /// <summary>
    /// Clips ears until no triangle is left. The ears wait in a queue; clipping one changes only its two neighbours,
    /// so only they are looked at again, and every corner is tested a bounded number of times. When no ear is left,
    /// the ring is tidied up, then mended, then split, and clipping goes on.
    /// </summary>
    private void ClipEars(int start, int pass)
    {
        if (start < 0 || m_Failed) return;
        if (pass == 0 && m_Hashed) IndexCurve(start);
        int count = 0;
        m_QueueHead = m_QueueCount = 0;
        int p = start;
        do
        {
            m_Queued[p] = false;
            count++;
            p = m_Next[p];
        } while (p != start);
        p = start;
        do
        {
            if (IsEarHere(p)) Enqueue(p);
            p = m_Next[p];
        } while (p != start);

        int live = start;
        while (count > 2)
        {
            if (m_QueueCount == 0)
            {
                switch (pass)
                {
                    case 0:
                        ClipEars(FilterPoints(live, live), 1);
                        break;
                    case 1:
                        ClipEars(CureLocalIntersections(FilterPoints(live, live)), 2);
                        break;
                    default:
                        SplitAndClip(live);
                        break;
                }
                return;
            }
            int ear = m_Queue[m_QueueHead];
            m_QueueHead = (m_QueueHead + 1) % m_Queue.Length;
            m_QueueCount--;
            m_Queued[ear] = false;
            // an ear waiting in the queue may have lost that standing when a neighbour went
            if (m_Removed[ear] || !IsEarHere(ear)) continue;
            int prev = m_Prev[ear], next = m_Next[ear];
            Emit(prev, ear, next);
            RemoveNode(ear);
            count--;
            live = next;
            if (count <= 2) break;
            if (!m_Queued[prev] && IsEarHere(prev)) Enqueue(prev);
            if (!m_Queued[next] && IsEarHere(next)) Enqueue(next);
        }
    }

    private bool IsEarHere(int ear) => m_Hashed ? IsEarHashed(ear) : IsEar(ear);

    private void Enqueue(int node)
    {
        if (m_Queue.Length < m_X.Length) Array.Resize(ref m_Queue, m_X.Length);
        if (m_QueueCount == m_Queue.Length) return;
        m_Queue[(m_QueueHead + m_QueueCount) % m_Queue.Length] = node;
        m_QueueCount++;
        m_Queued[node] = true;
    }

    private void Emit(int a, int b, int c)
    {
        m_Triangles.Add(m_Point[a]);
        m_Triangles.Add(m_Point[b]);
        m_Triangles.Add(m_Point[c]);
    }

    /// <summary>A convex corner whose triangle holds no other corner of the ring that could block it.</summary>
    private bool IsEar(int ear)
    {
        int a = m_Prev[ear], b = ear, c = m_Next[ear];
        if (Turn(a, b, c) <= 0) return false;
        double ax = m_X[a], ay = m_Y[a], bx = m_X[b], by = m_Y[b], cx = m_X[c], cy = m_Y[c];
        for (int p = m_Next[c]; p != a; p = m_Next[p])
        {
            if (PointInTriangleExceptFirst(ax, ay, bx, by, cx, cy, m_X[p], m_Y[p]) && Turn(m_Prev[p], p, m_Next[p]) <= 0) return false;
        }
        return true;
    }

    /// <summary><see cref="IsEar"/> looking only at the points whose Z-order lies within the ear's bounding box.</summary>
    private bool IsEarHashed(int ear)
    {
        int a = m_Prev[ear], b = ear, c = m_Next[ear];
        if (Turn(a, b, c) <= 0) return false;
        double ax = m_X[a], ay = m_Y[a], bx = m_X[b], by = m_Y[b], cx = m_X[c], cy = m_Y[c];
        double x0 = Math.Min(ax, Math.Min(bx, cx)), y0 = Math.Min(ay, Math.Min(by, cy));
        double x1 = Math.Max(ax, Math.Max(bx, cx)), y1 = Math.Max(ay, Math.Max(by, cy));
        int minZ = ZOrder(x0, y0), maxZ = ZOrder(x1, y1);

        int p = m_PrevZ[ear], n = m_NextZ[ear];
        while (p >= 0 && m_Z[p] >= minZ && n >= 0 && m_Z[n] <= maxZ)
        {
            if (Blocks(p, a, c, x0, y0, x1, y1, ax, ay, bx, by, cx, cy)) return false;
            p = m_PrevZ[p];
            if (Blocks(n, a, c, x0, y0, x1, y1, ax, ay, bx, by, cx, cy)) return false;
            n = m_NextZ[n];
        }
        for (; p >= 0 && m_Z[p] >= minZ; p = m_PrevZ[p])
        {
            if (Blocks(p, a, c, x0, y0, x1, y1, ax, ay, bx, by, cx, cy)) return false;
        }
        for (; n >= 0 && m_Z[n] <= maxZ; n = m_NextZ[n])
        {
            if (Blocks(n, a, c, x0, y0, x1, y1, ax, ay, bx, by, cx, cy)) return false;
        }
        return true;
    }

    private bool Blocks(int p, int a, int c, double x0, double y0, double x1, double y1, double ax, double ay, double bx, double by, double cx, double cy)
    {
        double px = m_X[p], py = m_Y[p];
        return px >= x0 && px <= x1 && py >= y0 && py <= y1 && p != a && p != c &&
               PointInTriangleExceptFirst(ax, ay, bx, by, cx, cy, px, py) && Turn(m_Prev[p], p, m_Next[p]) <= 0;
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

    /// <summary>Where two edges around a corner cross (a ring that folds over itself), the small triangle between them is taken.</summary>
    private int CureLocalIntersections(int start)
    {
        if (start < 0) return start;
        int p = start;
        do
        {
            int a = m_Prev[p], b = m_Next[m_Next[p]];
            if (!SamePlace(a, b) && Intersects(a, p, m_Next[p], b) && LocallyInside(a, b) && LocallyInside(b, a))
            {
                Emit(a, p, b);
                RemoveNode(p);
                RemoveNode(m_Next[p]);
                p = start = b;
            }
            p = m_Next[p];
        } while (p != start);
        return FilterPoints(p, p);
    }

    /// <summary>Splits the ring along a diagonal that lies inside it and clips both parts; fails when there is none.</summary>
    private void SplitAndClip(int start)
    {
        int a = start;
        do
        {
            for (int b = m_Next[m_Next[a]]; b != m_Prev[a]; b = m_Next[b])
            {
                if (m_Point[a] == m_Point[b] || !IsValidDiagonal(a, b)) continue;
                if (++m_Depth > MAX_DEPTH)
                {
                    m_Failed = true;
                    return;
                }
                int c = SplitPolygon(a, b);
                a = FilterPoints(a, m_Next[a]);
                c = FilterPoints(c, m_Next[c]);
                ClipEars(a, 0);
                ClipEars(c, 0);
                m_Depth--;
                return;
            }
            a = m_Next[a];
        } while (a != start);
        m_Failed = true;
    }

    private bool IsValidDiagonal(int a, int b)
    {
        return m_Point[m_Next[a]] != m_Point[b] && m_Point[m_Prev[a]] != m_Point[b] && !IntersectsPolygon(a, b) &&
               ((LocallyInside(a, b) && LocallyInside(b, a) && MiddleInside(a, b) &&
                 (Turn(m_Prev[a], a, m_Prev[b]) != 0 || Turn(a, m_Prev[b], b) != 0)) ||
                (SamePlace(a, b) && Turn(m_Prev[a], a, m_Next[a]) < 0 && Turn(m_Prev[b], b, m_Next[b]) < 0));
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

    /// <summary>Z-order keys of a ring's nodes, sorted into the second linked list.</summary>
    private void IndexCurve(int start)
    {
        int count = 0;
        int p = start;
        do
        {
            if (m_Z[p] < 0) m_Z[p] = ZOrder(m_X[p], m_Y[p]);
            count++;
            p = m_Next[p];
        } while (p != start);
        if (m_SortKeys.Length < count)
        {
            m_SortKeys = new int[Math.Max(count, m_SortKeys.Length * 2)];
            m_SortNodes = new int[m_SortKeys.Length];
        }
        p = start;
        for (int i = 0; i < count; i++, p = m_Next[p])
        {
            m_SortKeys[i] = m_Z[p];
            m_SortNodes[i] = p;
        }
        Array.Sort(m_SortKeys, m_SortNodes, 0, count);
        for (int i = 0; i < count; i++)
        {
            int node = m_SortNodes[i];
            m_PrevZ[node] = i > 0 ? m_SortNodes[i - 1] : -1;
            m_NextZ[node] = i + 1 < count ? m_SortNodes[i + 1] : -1;
        }
    }

    /// <summary>The point's place on a Z-order curve over the polygon's bounding box, 15 bits per axis.</summary>
    private int ZOrder(double px, double py)
    {
        int x = (int)((px - m_MinX) * m_InvSize);
        int y = (int)((py - m_MinY) * m_InvSize);
        x = (x | (x << 8)) & 0x00FF00FF;
        x = (x | (x << 4)) & 0x0F0F0F0F;
        x = (x | (x << 2)) & 0x33333333;
        x = (x | (x << 1)) & 0x55555555;
        y = (y | (y << 8)) & 0x00FF00FF;
        y = (y | (y << 4)) & 0x0F0F0F0F;
        y = (y | (y << 2)) & 0x33333333;
        y = (y | (y << 1)) & 0x55555555;
        return x | (y << 1);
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

    /// <summary>(px, py) lies inside or on the counter-clockwise triangle a, b, c.</summary>
    private static bool PointInTriangle(double ax, double ay, double bx, double by, double cx, double cy, double px, double py)
        => (cx - px) * (ay - py) >= (ax - px) * (cy - py) &&
           (ax - px) * (by - py) >= (bx - px) * (ay - py) &&
           (bx - px) * (cy - py) >= (cx - px) * (by - py);

    private static bool PointInTriangleExceptFirst(double ax, double ay, double bx, double by, double cx, double cy, double px, double py)
        => !(ax == px && ay == py) && PointInTriangle(ax, ay, bx, by, cx, cy, px, py);

    /// <summary>The segments p1-q1 and p2-q2 meet, touching included.</summary>
    private bool Intersects(int p1, int q1, int p2, int q2)
    {
        int o1 = Math.Sign(Turn(p1, q1, p2));
        int o2 = Math.Sign(Turn(p1, q1, q2));
        int o3 = Math.Sign(Turn(p2, q2, p1));
        int o4 = Math.Sign(Turn(p2, q2, q1));
        if (o1 != o2 && o3 != o4) return true;
        if (o1 == 0 && OnSegment(p1, p2, q1)) return true;
        if (o2 == 0 && OnSegment(p1, q2, q1)) return true;
        if (o3 == 0 && OnSegment(p2, p1, q2)) return true;
        if (o4 == 0 && OnSegment(p2, q1, q2)) return true;
        return false;
    }

    /// <summary>q lies within the box of the segment p-r (for points already known to be collinear).</summary>
    private bool OnSegment(int p, int q, int r)
        => m_X[q] <= Math.Max(m_X[p], m_X[r]) && m_X[q] >= Math.Min(m_X[p], m_X[r]) &&
           m_Y[q] <= Math.Max(m_Y[p], m_Y[r]) && m_Y[q] >= Math.Min(m_Y[p], m_Y[r]);

    /// <summary>The diagonal a-b crosses an edge of the ring other than those at a and b.</summary>
    private bool IntersectsPolygon(int a, int b)
    {
        int p = a;
        do
        {
            int n = m_Next[p];
            if (m_Point[p] != m_Point[a] && m_Point[n] != m_Point[a] && m_Point[p] != m_Point[b] && m_Point[n] != m_Point[b] &&
                Intersects(p, n, a, b)) return true;
            p = n;
        } while (p != a);
        return false;
    }

    /// <summary>The diagonal from a towards b leaves a into the inside of the ring.</summary>
    private bool LocallyInside(int a, int b)
    {
        int prev = m_Prev[a], next = m_Next[a];
        return Turn(prev, a, next) > 0
            ? Turn(a, b, next) <= 0 && Turn(a, prev, b) <= 0
            : Turn(a, b, prev) > 0 || Turn(a, next, b) > 0;
    }

    /// <summary>The middle of the diagonal a-b lies inside the ring.</summary>
    private bool MiddleInside(int a, int b)
    {
        int p = a;
        bool inside = false;
        double px = (m_X[a] + m_X[b]) / 2, py = (m_Y[a] + m_Y[b]) / 2;
        do
        {
            int n = m_Next[p];
            if ((m_Y[p] > py) != (m_Y[n] > py) && m_Y[n] != m_Y[p] &&
                px < (m_X[n] - m_X[p]) * (py - m_Y[p]) / (m_Y[n] - m_Y[p]) + m_X[p])
            {
                inside = !inside;
            }
            p = n;
        } while (p != a);
        return inside;
    }

    /// <summary>The corner at m holds the sector of the corner at p (two rings touching at one place).</summary>
    private bool SectorContainsSector(int m, int p)
        => Turn(m_Prev[m], m, m_Prev[p]) > 0 && Turn(m_Next[p], m, m_Next[m]) > 0;
}

namespace Game;

internal sealed partial class CapTriangulator
{
    // what a corner is to a line sweeping down the plane (interior on the left of every ring, as linked)
    private const int START = 0, END = 1, SPLIT = 2, MERGE = 3, REGULAR_DOWN = 4, REGULAR_UP = 5;

    // per node: its kind, the helper of the edge that starts at it, the next copy of the same corner and which
    // corner it copies, whether a piece was walked, and the chain it lies on in its piece
    private int[] m_Type = new int[64];
    private int[] m_Helper = new int[64];
    private int[] m_CopyNext = new int[64];
    private bool[] m_Visited = new bool[64];
    private bool[] m_OnLeft = new bool[64];

    // the corners in sweep order, one piece's corners, the reflex chain of the piece being triangulated
    private int[] m_Events = new int[64];
    private int[] m_Sorted = new int[64];
    private int[] m_Stack = new int[64];

    // edges the sweep line crosses that have the inside on their right, left to right; the diagonals found
    private readonly List<int> m_Status = new();
    private readonly List<int> m_Diagonals = new();

    private void ResizeSweep(int size)
    {
        Array.Resize(ref m_Type, size);
        Array.Resize(ref m_Helper, size);
        Array.Resize(ref m_CopyNext, size);
        Array.Resize(ref m_Visited, size);
        Array.Resize(ref m_OnLeft, size);
    }

    /// <summary>
    /// Triangulates by a sweep: a line moving down the plane meets the corners in order and adds diagonals that cut
    /// the polygon, holes and all, into pieces that run monotonically from top to bottom; each piece is then
    /// triangulated along its two chains in one pass. Sorting the corners costs n log n, each corner then a search
    /// among the edges the line crosses at once (a handful for ordinary outlines), each piece linear time. False when
    /// the rings touch or cross in a way the sweep cannot order; the cut then fans the outline.
    /// </summary>
    private bool Sweep(ReadOnlySpan<double> px, ReadOnlySpan<double> py, ReadOnlySpan<int> ringStarts, double size)
    {
        int first = m_Triangles.Count;
        m_NodeCount = 0;
        m_Failed = false;
        double expected = 0;
        for (int r = 0; r + 1 < ringStarts.Length; r++)
        {
            int head = LinkRing(px, py, ringStarts[r], ringStarts[r + 1], counterClockwise: r == 0, ref expected);
            if (head < 0) continue;
            head = FilterPoints(head, head);
            // a ring without area left (a point or a line) is dropped
            if (m_Next[head] == head || m_Next[m_Next[head]] == head)
            {
                for (int p = head, next; !m_Removed[p]; p = next)
                {
                    next = m_Next[p];
                    m_Removed[p] = true;
                }
            }
        }

        int count = 0;
        if (m_Events.Length < m_NodeCount)
        {
            m_Events = new int[m_X.Length];
            m_Sorted = new int[m_X.Length];
            m_Stack = new int[m_X.Length];
        }
        for (int i = 0; i < m_NodeCount; i++)
        {
            m_CopyNext[i] = -1;
            m_Visited[i] = false;
        }
        // the points were sorted from the top down before snapping; moving a point onto a neighbour can only swap
        // it with points as close, so a pass of insertion sort puts the corners in sweep order
        for (int i = 0; i < m_SnapCount; i++)
        {
            int node = m_NodeOfPoint[m_SnapOrder[i]];
            if (m_Removed[node]) continue;
            int at = count++;
            while (at > 0 && Before(node, m_Events[at - 1]))
            {
                m_Events[at] = m_Events[at - 1];
                at--;
            }
            m_Events[at] = node;
        }
        for (int e = 0; e < count; e++) Classify(m_Events[e]);

        m_Status.Clear();
        m_Diagonals.Clear();
        for (int e = 0; e < count && !m_Failed; e++) Handle(m_Events[e]);
        if (m_Status.Count != 0) m_Failed = true;
        for (int d = 0; d + 1 < m_Diagonals.Count && !m_Failed; d += 2) Connect(m_Diagonals[d], m_Diagonals[d + 1]);

        for (int i = 0; i < m_NodeCount && !m_Failed; i++)
        {
            if (m_Removed[i] || m_Visited[i]) continue;
            TriangulateMonotone(i);
        }

        if (!m_Failed && AddsUp(px, py, first, expected, size)) return true;
        m_Triangles.RemoveRange(first, m_Triangles.Count - first);
        return false;
    }

    /// <summary>Sweep order: higher first, then further left; coinciding corners by node.</summary>
    private bool Before(int a, int b) => m_Y[a] > m_Y[b] || (m_Y[a] == m_Y[b] && (m_X[a] < m_X[b] || (m_X[a] == m_X[b] && a < b)));

    private void Classify(int v)
    {
        int p = m_Prev[v], n = m_Next[v];
        bool prevFirst = Before(p, v), nextFirst = Before(n, v);
        bool convex = Turn(p, v, n) > 0;
        m_Type[v] = !prevFirst && !nextFirst ? (convex ? START : SPLIT)
            : prevFirst && nextFirst ? (convex ? END : MERGE)
            : prevFirst ? REGULAR_DOWN : REGULAR_UP;
    }

    private void Handle(int v)
    {
        int j;
        switch (m_Type[v])
        {
            case START:
                Insert(v);
                break;
            case END:
                CloseEdge(v, m_Prev[v]);
                break;
            case SPLIT:
                j = LeftOf(v);
                if (j < 0) break;
                Diagonal(v, m_Helper[j]);
                m_Helper[j] = v;
                Insert(v);
                break;
            case MERGE:
                CloseEdge(v, m_Prev[v]);
                j = LeftOf(v);
                if (j < 0) break;
                if (m_Type[m_Helper[j]] == MERGE) Diagonal(v, m_Helper[j]);
                m_Helper[j] = v;
                break;
            case REGULAR_DOWN:
                CloseEdge(v, m_Prev[v]);
                Insert(v);
                break;
            default:
                j = LeftOf(v);
                if (j < 0) break;
                if (m_Type[m_Helper[j]] == MERGE) Diagonal(v, m_Helper[j]);
                m_Helper[j] = v;
                break;
        }
    }

    /// <summary>The edge ending at v leaves the sweep, joined to v first when its helper was a merge corner.</summary>
    private void CloseEdge(int v, int edge)
    {
        int at = m_Status.IndexOf(edge);
        if (at < 0)
        {
            m_Failed = true;
            return;
        }
        if (m_Type[m_Helper[edge]] == MERGE) Diagonal(v, m_Helper[edge]);
        m_Status.RemoveAt(at);
    }

    private void Diagonal(int a, int b)
    {
        m_Diagonals.Add(a);
        m_Diagonals.Add(b);
    }

    /// <summary>The edge from v down to its next corner joins the sweep, in its place from left to right.</summary>
    private void Insert(int v)
    {
        m_Helper[v] = v;
        int lo = 0, hi = m_Status.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (CompareEdges(m_Status[mid], v, v) <= 0) lo = mid + 1;
            else hi = mid;
        }
        m_Status.Insert(lo, v);
    }

    /// <summary>The nearest edge of the sweep left of v (one through v counts), or -1, which fails the sweep.</summary>
    private int LeftOf(int v)
    {
        double x = m_X[v], y = m_Y[v];
        int lo = 0, hi = m_Status.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >> 1;
            if (EdgeX(m_Status[mid], x, y) <= x) lo = mid + 1;
            else hi = mid;
        }
        if (lo == 0)
        {
            m_Failed = true;
            return -1;
        }
        return m_Status[lo - 1];
    }

    /// <summary>Where the edge from a down to its next corner crosses the sweep line at height y, as the line meets (x, y).</summary>
    private double EdgeX(int a, double x, double y)
    {
        int b = m_Next[a];
        double ax = m_X[a], ay = m_Y[a], bx = m_X[b], by = m_Y[b];
        // a level edge is met from left to right, so the line crosses it where it meets the query
        if (ay == by) return Math.Clamp(x, Math.Min(ax, bx), Math.Max(ax, bx));
        if (y >= ay) return ax;
        if (y <= by) return bx;
        return ax + (y - ay) * (bx - ax) / (by - ay);
    }

    /// <summary>Orders two edges of the sweep where it meets v; edges through one point go by where they run below it.</summary>
    private int CompareEdges(int e1, int e2, int v)
    {
        double x = m_X[v], y = m_Y[v];
        double x1 = EdgeX(e1, x, y), x2 = EdgeX(e2, x, y);
        if (x1 != x2) return x1 < x2 ? -1 : 1;
        double below = (y + Math.Max(m_Y[m_Next[e1]], m_Y[m_Next[e2]])) * 0.5;
        if (below < y)
        {
            x1 = EdgeX(e1, x, below);
            x2 = EdgeX(e2, x, below);
            if (x1 != x2) return x1 < x2 ? -1 : 1;
        }
        return 0;
    }

    /// <summary>Cuts the ring along a diagonal, at the copies of its corners whose angles hold it.</summary>
    private void Connect(int a, int b)
    {
        int ca = CopyFacing(a, b), cb = CopyFacing(b, a);
        if (ca < 0 || cb < 0)
        {
            m_Failed = true;
            return;
        }
        EnsureNodes(m_NodeCount + 2);
        int b2 = SplitPolygon(ca, cb);
        int a2 = b2 - 1;
        m_CopyNext[a2] = m_CopyNext[ca];
        m_CopyNext[ca] = a2;
        m_CopyNext[b2] = m_CopyNext[cb];
        m_CopyNext[cb] = b2;
        m_Visited[a2] = m_Visited[b2] = false;
    }

    private int CopyFacing(int corner, int towards)
    {
        for (int c = corner; c >= 0; c = m_CopyNext[c])
        {
            if (LocallyInside(c, towards)) return c;
        }
        return -1;
    }

    /// <summary>
    /// Triangulates the monotone piece holding <paramref name="start"/>: its corners merged from both chains in sweep
    /// order; a stack keeps the chain not yet cut off, and each corner cuts off what it can see of it.
    /// </summary>
    private void TriangulateMonotone(int start)
    {
        int top = start, bottom = start, count = 0;
        int p = start;
        do
        {
            m_Visited[p] = true;
            if (Before(p, top)) top = p;
            if (Before(bottom, p)) bottom = p;
            count++;
            p = m_Next[p];
        } while (p != start);
        if (count < 3) return;

        // the left chain runs from the top along the ring to the bottom, the right chain back the other way
        int left = m_Next[top], right = m_Prev[top], k = 0;
        m_Sorted[k++] = top;
        m_OnLeft[top] = true;
        while (left != bottom || right != bottom)
        {
            bool takeLeft = right == bottom || (left != bottom && Before(left, right));
            int next = takeLeft ? left : right;
            // a chain that climbs again means the piece is not monotone
            if (!Before(m_Sorted[k - 1], next) && k > 1 && m_OnLeft[m_Sorted[k - 1]] == takeLeft)
            {
                m_Failed = true;
                return;
            }
            m_OnLeft[next] = takeLeft;
            m_Sorted[k++] = next;
            if (takeLeft) left = m_Next[left];
            else right = m_Prev[right];
        }
        m_Sorted[k++] = bottom;
        m_OnLeft[bottom] = false;

        int depth = 0;
        m_Stack[depth++] = m_Sorted[0];
        m_Stack[depth++] = m_Sorted[1];
        for (int j = 2; j < k - 1; j++)
        {
            int u = m_Sorted[j];
            if (m_OnLeft[u] != m_OnLeft[m_Stack[depth - 1]])
            {
                // the other chain: u sees all of the stack
                while (depth > 1)
                {
                    int s = m_Stack[--depth];
                    EmitTurned(u, s, m_Stack[depth - 1]);
                }
                depth = 0;
                m_Stack[depth++] = m_Sorted[j - 1];
                m_Stack[depth++] = u;
            }
            else
            {
                int s = m_Stack[--depth];
                while (depth > 0 && Sees(u, s, m_Stack[depth - 1], m_OnLeft[u]))
                {
                    EmitTurned(u, s, m_Stack[depth - 1]);
                    s = m_Stack[--depth];
                }
                m_Stack[depth++] = s;
                m_Stack[depth++] = u;
            }
        }
        int last = m_Sorted[k - 1];
        while (depth > 1)
        {
            int s = m_Stack[--depth];
            EmitTurned(last, s, m_Stack[depth - 1]);
        }
    }

    /// <summary>The diagonal from u to <paramref name="further"/> passes inside: the corner s between them is convex.</summary>
    private bool Sees(int u, int s, int further, bool onLeft)
        => onLeft ? Turn(further, s, u) > 0 : Turn(u, s, further) > 0;

    private void EmitTurned(int a, int b, int c)
    {
        if (Turn(a, b, c) < 0) (b, c) = (c, b);
        Emit(a, b, c);
    }
}

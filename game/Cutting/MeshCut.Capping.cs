using System.Numerics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Rendering;

namespace Game;

public static partial class MeshCut
{
    // a fan corner may turn against its outline by this much of the product of its two sides' lengths (rounding)
    private const double STAR_TOLERANCE = 1e-6;

    // an outline no wider than this many float steps at the mesh's size has no area: it is fanned without a word
    private const double CRUMB_STEPS = 16;

    // the box of the mesh being cut
    private static Bounds ms_SourceBounds;

    // outlines: all points one after another, and per outline its point count and which way the surface runs along it
    private static readonly List<int> ms_CapPolygonVotes = new();

    // per cut segment: true when the surface left of the blade runs from its first point to its second
    private static readonly List<bool> ms_SegmentForward = new();

    // the distinct points of the segments: per entry its place; per place its first and last entry and its index
    // in the walk (-1 when not in it); entries at one place are chained lowest first; the table finds places
    private static int[] ms_CapPlace = [];
    private static int[] ms_CapPlaceFirst = [];
    private static int[] ms_CapPlaceLast = [];
    private static int[] ms_CapPlaceWalkIndex = [];
    private static int[] ms_CapPlaceTable = [];
    private static readonly List<int> ms_CapWalkPlaces = new();

    // the walk's vote per point: the way the surface runs along the segment that reached it (+1 along the walk, -1 against)
    private static readonly List<int> ms_CapWalkVotes = new();

    // outlines in the cap plane: coordinates of every point, and per outline its first point, area, box and holder
    private static double[] ms_CapX = [];
    private static double[] ms_CapY = [];
    private static CapOutline[] ms_CapOutlines = [];

    // how the caps are written, in order, and the triangles (point indices) of the triangulated ones
    private static readonly List<CapPiece> ms_CapPieces = new();
    private static readonly List<int> ms_CapTriangles = new();

    // one triangulation at a time: its points and, per point, the outline point it stands for
    private static readonly CapTriangulator ms_Triangulator = new();
    private static double[] ms_GroupX = [];
    private static double[] ms_GroupY = [];
    private static int[] ms_GroupPoints = [];
    private static readonly List<int> ms_GroupRings = new();
    private static readonly List<int> ms_GroupTriangles = new();

    // the name of the object being cut, for the warning of a cap that falls back to a fan
    private static string ms_TargetName = "";

    private struct CapOutline
    {
        public int Start;
        public int Count;

        // twice the signed area in the walk's order; the surface's way round; +1 an outer boundary, -1 a hole
        public double Area;
        public int Votes;
        public int Kind;
        public double MinX, MinY, MaxX, MaxY;

        // all its points within a few steps of float resolution at the mesh's size: no area to speak of
        public bool Crumb;

        // the outer boundary that holds this hole, or -1; the first of this outer boundary's holes, and the next hole
        public int Holder;
        public int FirstHole;
        public int NextHole;
    }

    /// <summary>A cap written as a fan (the outline's points and centre) or as triangles (a range of the triangle list).</summary>
    private readonly record struct CapPiece(int Outline, int FirstTriangle, int TriangleCount, Vector3 Centre)
    {
        public bool IsFan => TriangleCount < 0;
    }

    /// <summary>
    /// Joins the cut segments into outlines and plans their caps. Segments are taken whole, each once; a walk grows from
    /// its last point through any unused segment that starts or ends there. Coming back to a point of the walk closes a
    /// loop, which becomes an outline of its own (so outlines that touch at a point are filled separately); a walk that
    /// runs out of segments turns round and grows from its first point too when a segment goes on there, and what it
    /// holds then is an open outline, closed from its last point to its first.
    /// </summary>
    private static void Capping()
    {
        ms_CapVertpolygon.Clear();
        ms_CapPolygonSizes.Clear();
        ms_CapPolygonVotes.Clear();
        ms_CapPieces.Clear();
        ms_CapTriangles.Clear();
        int segments = ms_NewVertices.Count / 2;
        if (segments == 0) return;
        var points = CollectionsMarshal.AsSpan(ms_NewVertices);
        if (ms_CapSegmentUsed.Length < segments) ms_CapSegmentUsed = new bool[segments];
        Array.Clear(ms_CapSegmentUsed, 0, segments);
        FindPlaces(points);

        var walk = ms_CapWalk;
        var votes = ms_CapWalkVotes;
        for (int s = 0; s < segments; s++)
        {
            if (ms_CapSegmentUsed[s]) continue;
            ms_CapSegmentUsed[s] = true;
            walk.Clear();
            ms_CapWalkPlaces.Clear();
            votes.Clear();
            ms_CapPlaceWalkIndex[ms_CapPlace[2 * s]] = 0;
            walk.Add(points[2 * s]);
            ms_CapWalkPlaces.Add(ms_CapPlace[2 * s]);
            votes.Add(0);
            Step(2 * s + 1, ms_SegmentForward[s] ? 1 : -1);

            bool turned = false;
            while (true)
            {
                int entry = FindUnusedEntryAt(ms_CapWalkPlaces[^1], walk[^1], points, segments);
                if (entry < 0)
                {
                    // an outline that nothing continues at its first point keeps the order it was walked in
                    if (turned || walk.Count < 2 || FindUnusedEntryAt(ms_CapWalkPlaces[0], walk[0], points, segments) < 0) break;
                    TurnWalk();
                    turned = true;
                    continue;
                }
                ms_CapSegmentUsed[entry >> 1] = true;
                Step(entry ^ 1, (entry & 1) == 0 == ms_SegmentForward[entry >> 1] ? 1 : -1);
            }
            if (walk.Count > 1) AddCapPolygon(CollectionsMarshal.AsSpan(walk), Sum(CollectionsMarshal.AsSpan(votes)[1..]));
            foreach (int place in CollectionsMarshal.AsSpan(ms_CapWalkPlaces)) ms_CapPlaceWalkIndex[place] = -1;
        }
        PlanCaps();
    }

    /// <summary>
    /// Numbers the distinct points of the cut segments (exact equality) and chains the segment ends at each, lowest
    /// first, through an open-addressing table kept from cut to cut.
    /// </summary>
    private static void FindPlaces(ReadOnlySpan<Vector3> points)
    {
        int entries = points.Length;
        if (ms_CapPlace.Length < entries)
        {
            ms_CapPlace = new int[entries * 2];
            ms_CapPointNext = new int[entries * 2];
            ms_CapPlaceFirst = new int[entries * 2];
            ms_CapPlaceLast = new int[entries * 2];
            ms_CapPlaceWalkIndex = new int[entries * 2];
        }
        int size = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, entries * 2));
        if (ms_CapPlaceTable.Length < size) ms_CapPlaceTable = new int[size];
        var table = ms_CapPlaceTable.AsSpan(0, size);
        table.Fill(-1);
        int mask = size - 1;
        int places = 0;
        for (int e = 0; e < entries; e++)
        {
            var p = points[e];
            int slot = PlaceHash(p) & mask;
            int place;
            while (true)
            {
                place = table[slot];
                if (place < 0)
                {
                    place = places++;
                    table[slot] = place;
                    ms_CapPlaceFirst[place] = e;
                    ms_CapPlaceWalkIndex[place] = -1;
                    break;
                }
                var q = points[ms_CapPlaceFirst[place]];
                if (p.X == q.X && p.Y == q.Y && p.Z == q.Z)
                {
                    ms_CapPointNext[ms_CapPlaceLast[place]] = e;
                    break;
                }
                slot = (slot + 1) & mask;
            }
            ms_CapPlace[e] = place;
            ms_CapPlaceLast[place] = e;
            ms_CapPointNext[e] = -1;
        }
    }

    // -0 and +0 are one coordinate, so they must hash alike
    private static int PlaceHash(Vector3 p)
    {
        unchecked
        {
            int h = BitConverter.SingleToInt32Bits(p.X + 0f) * (int)0x9E3779B1
                ^ BitConverter.SingleToInt32Bits(p.Y + 0f) * (int)0x85EBCA77
                ^ BitConverter.SingleToInt32Bits(p.Z + 0f) * (int)0xC2B2AE3D;
            return h ^ (h >> 16);
        }
    }

    /// <summary>An entry of an unused segment at the place: exact matches first, then near ones; -1 if none.</summary>
    private static int FindUnusedEntryAt(int place, Vector3 point, ReadOnlySpan<Vector3> points, int segments)
    {
        for (int entry = ms_CapPlaceFirst[place]; entry >= 0; entry = ms_CapPointNext[entry])
        {
            if (!ms_CapSegmentUsed[entry >> 1]) return entry;
        }
        for (int j = 0; j < segments; j++)
        {
            if (ms_CapSegmentUsed[j]) continue;
            if (Vector3.DistanceSquared(points[2 * j], point) < SAME_POINT_SQR) return 2 * j;
            if (Vector3.DistanceSquared(points[2 * j + 1], point) < SAME_POINT_SQR) return 2 * j + 1;
        }
        return -1;
    }

    /// <summary>Moves the walk to a segment end's point; coming back to a point of the walk closes that loop.</summary>
    private static void Step(int entry, int vote)
    {
        var walk = ms_CapWalk;
        var votes = ms_CapWalkVotes;
        var places = ms_CapWalkPlaces;
        int place = ms_CapPlace[entry];
        int loopStart = ms_CapPlaceWalkIndex[place];
        if (loopStart >= 0)
        {
            AddCapPolygon(CollectionsMarshal.AsSpan(walk)[loopStart..], Sum(CollectionsMarshal.AsSpan(votes)[(loopStart + 1)..]) + vote);
            for (int i = loopStart + 1; i < walk.Count; i++) ms_CapPlaceWalkIndex[places[i]] = -1;
            walk.RemoveRange(loopStart + 1, walk.Count - loopStart - 1);
            votes.RemoveRange(loopStart + 1, votes.Count - loopStart - 1);
            places.RemoveRange(loopStart + 1, places.Count - loopStart - 1);
        }
        else
        {
            ms_CapPlaceWalkIndex[place] = walk.Count;
            walk.Add(ms_NewVertices[entry]);
            votes.Add(vote);
            places.Add(place);
        }
    }

    /// <summary>Reverses the walk, so that it grows on from the point it started at.</summary>
    private static void TurnWalk()
    {
        var votes = CollectionsMarshal.AsSpan(ms_CapWalkVotes);
        ms_CapWalk.Reverse();
        ms_CapWalkPlaces.Reverse();
        // the vote of the step into point i now belongs to the step into point n - i, taken the other way
        votes.Reverse();
        for (int i = votes.Length - 1; i > 0; i--) votes[i] = -votes[i - 1];
        votes[0] = 0;
        for (int i = 0; i < ms_CapWalkPlaces.Count; i++) ms_CapPlaceWalkIndex[ms_CapWalkPlaces[i]] = i;
    }

    private static int Sum(ReadOnlySpan<int> values)
    {
        int sum = 0;
        foreach (int v in values) sum += v;
        return sum;
    }

    private static void AddCapPolygon(ReadOnlySpan<Vector3> polygon, int votes)
    {
        if (polygon.Length < 2) return;
        foreach (var p in polygon) ms_CapVertpolygon.Add(p);
        ms_CapPolygonSizes.Add(polygon.Length);
        ms_CapPolygonVotes.Add(votes);
    }

    /// <summary>
    /// Decides how each outline is capped. In the cap plane, an outline the surface runs round counter-clockwise is an
    /// outer boundary and one it runs round clockwise a hole; each hole belongs to the smallest outer boundary that
    /// holds it (so an island inside a hole is an outer boundary again, and outlines of separate overlapping parts
    /// stay apart). An outer boundary without holes that is star-shaped around its point average is fanned from that
    /// average, and so is a crumb of rounding (no wider than a few float steps at the mesh's size), which holds no
    /// holes and is no hole; any other is triangulated with its holes, or fanned with a warning when that cannot be done.
    /// </summary>
    private static void PlanCaps()
    {
        int outlines = ms_CapPolygonSizes.Count;
        if (outlines == 0) return;
        ProjectOutlines(outlines);
        FindHolders(outlines);

        for (int k = 0; k < outlines; k++)
        {
            ref var outline = ref ms_CapOutlines[k];
            if (outline.Holder >= 0) continue;
            if (outline.Crumb || (outline.FirstHole < 0 && IsStarShaped(k)))
            {
                ms_CapPieces.Add(new CapPiece(k, 0, -1, default));
                continue;
            }
            if (!Triangulate(k))
            {
                int count = outline.Count;
                for (int h = outline.FirstHole; h >= 0; h = ms_CapOutlines[h].NextHole) count += ms_CapOutlines[h].Count;
                Log.Warning($"Cut of '{ms_TargetName}': a cap outline of {count} points could not be triangulated; it is filled as a fan around its centre.");
                ms_CapPieces.Add(new CapPiece(k, 0, -1, default));
                for (int h = outline.FirstHole; h >= 0; h = ms_CapOutlines[h].NextHole) ms_CapPieces.Add(new CapPiece(h, 0, -1, default));
            }
        }
    }

    /// <summary>Cap triangles of the planned caps, for each side.</summary>
    private static int CapTriangleCount()
    {
        int count = 0;
        foreach (var piece in ms_CapPieces) count += piece.IsFan ? ms_CapPolygonSizes[piece.Outline] : piece.TriangleCount;
        return count;
    }

    /// <summary>
    /// Every outline's points in plane coordinates (x along the texture's up axis, y along its side axis, so that
    /// counter-clockwise faces along the blade normal), with its area, box and kind.
    /// </summary>
    private static void ProjectOutlines(int outlines)
    {
        var polygon = CollectionsMarshal.AsSpan(ms_CapVertpolygon);
        if (ms_CapX.Length < polygon.Length)
        {
            ms_CapX = new double[polygon.Length * 2];
            ms_CapY = new double[polygon.Length * 2];
        }
        if (ms_CapOutlines.Length < outlines) ms_CapOutlines = new CapOutline[outlines * 2];
        var (side, up) = CapAxes(ms_Blade.Normal);
        var origin = polygon[0];
        for (int i = 0; i < polygon.Length; i++)
        {
            var d = polygon[i] - origin;
            ms_CapX[i] = (double)up.X * d.X + (double)up.Y * d.Y + (double)up.Z * d.Z;
            ms_CapY[i] = (double)side.X * d.X + (double)side.Y * d.Y + (double)side.Z * d.Z;
        }

        double crumbSize = CRUMB_STEPS * FloatStep(polygon);
        int start = 0;
        for (int k = 0; k < outlines; k++)
        {
            int count = ms_CapPolygonSizes[k];
            double area = 0, minX = double.PositiveInfinity, minY = double.PositiveInfinity, maxX = double.NegativeInfinity, maxY = double.NegativeInfinity;
            for (int i = start, j = start + count - 1; i < start + count; j = i++)
            {
                double x = ms_CapX[i], y = ms_CapY[i];
                area += ms_CapX[j] * y - x * ms_CapY[j];
                minX = Math.Min(minX, x);
                maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y);
                maxY = Math.Max(maxY, y);
            }
            int votes = ms_CapPolygonVotes[k];
            ms_CapOutlines[k] = new CapOutline
            {
                Start = start,
                Count = count,
                Area = area,
                Votes = votes,
                // without votes (an outline of one segment, or a surface wound both ways) it counts as an outer boundary
                Kind = votes == 0 || area == 0 || (votes > 0) == (area > 0) ? 1 : -1,
                MinX = minX, MinY = minY, MaxX = maxX, MaxY = maxY,
                Crumb = Math.Max(maxX - minX, maxY - minY) <= crumbSize,
                Holder = -1,
                FirstHole = -1,
                NextHole = -1,
            };
            start += count;
        }
    }

    /// <summary>
    /// The step between neighbouring floats at the size of the mesh being cut (its box, or the cut points where they
    /// reach further): cut points nearer than a few of these are rounding, not shape.
    /// </summary>
    private static double FloatStep(ReadOnlySpan<Vector3> points)
    {
        var bounds = ms_SourceBounds;
        var reach = Vector3.Max(Vector3.Abs(bounds.Min), Vector3.Abs(bounds.Max));
        foreach (var p in points) reach = Vector3.Max(reach, Vector3.Abs(p));
        float size = MathF.Max(reach.X, MathF.Max(reach.Y, reach.Z));
        return float.IsFinite(size) ? size * (double)(MathF.BitIncrement(1f) - 1f) : 0;
    }

    /// <summary>Gives each hole the smallest outer boundary around it; a hole that none holds is filled as an outer boundary.</summary>
    private static void FindHolders(int outlines)
    {
        var outlinesSpan = ms_CapOutlines.AsSpan(0, outlines);
        for (int h = 0; h < outlines; h++)
        {
            ref var hole = ref outlinesSpan[h];
            if (hole.Crumb) hole.Kind = 1;
            if (hole.Kind > 0) continue;
            int holder = -1;
            double holderArea = double.PositiveInfinity;
            for (int o = 0; o < outlines; o++)
            {
                ref var outer = ref outlinesSpan[o];
                if (outer.Kind < 0 || outer.Crumb || o == h) continue;
                double area = Math.Abs(outer.Area);
                if (area >= holderArea || area <= Math.Abs(hole.Area)) continue;
                double slack = 1e-6 * Math.Max(outer.MaxX - outer.MinX, outer.MaxY - outer.MinY);
                if (hole.MinX < outer.MinX - slack || hole.MaxX > outer.MaxX + slack || hole.MinY < outer.MinY - slack || hole.MaxY > outer.MaxY + slack) continue;
                if (!Holds(o, h)) continue;
                holder = o;
                holderArea = area;
            }
            if (holder < 0)
            {
                hole.Kind = 1;
                continue;
            }
            hole.Holder = holder;
            hole.NextHole = outlinesSpan[holder].FirstHole;
            outlinesSpan[holder].FirstHole = h;
        }
    }

    /// <summary>The first point of the inner outline that is not on the outer one decides whether it lies inside.</summary>
    private static bool Holds(int outer, int inner)
    {
        ref var o = ref ms_CapOutlines[outer];
        ref var i = ref ms_CapOutlines[inner];
        double tolerance = 1e-7 * Math.Max(o.MaxX - o.MinX, o.MaxY - o.MinY);
        for (int p = i.Start; p < i.Start + i.Count; p++)
        {
            int side = PointInOutline(o.Start, o.Count, ms_CapX[p], ms_CapY[p], tolerance);
            if (side != 0) return side > 0;
        }
        return false;
    }

    /// <summary>+1 inside the outline, -1 outside, 0 within the tolerance of its boundary.</summary>
    private static int PointInOutline(int start, int count, double px, double py, double tolerance)
    {
        bool inside = false;
        for (int i = start, j = start + count - 1; i < start + count; j = i++)
        {
            double xi = ms_CapX[i], yi = ms_CapY[i], xj = ms_CapX[j], yj = ms_CapY[j];
            double dx = xi - xj, dy = yi - yj;
            double lengthSquared = dx * dx + dy * dy;
            double t = lengthSquared > 0 ? Math.Clamp(((px - xj) * dx + (py - yj) * dy) / lengthSquared, 0, 1) : 0;
            double ex = xj + dx * t - px, ey = yj + dy * t - py;
            if (ex * ex + ey * ey <= tolerance * tolerance) return 0;
            if ((yi > py) != (yj > py) && px < xj + (py - yj) * dx / dy) inside = !inside;
        }
        return inside ? 1 : -1;
    }

    /// <summary>Every fan triangle around the point average turns the same way as the outline (or has no area to speak of).</summary>
    private static bool IsStarShaped(int k)
    {
        ref var outline = ref ms_CapOutlines[k];
        int start = outline.Start, count = outline.Count;
        double cx = 0, cy = 0;
        for (int i = start; i < start + count; i++)
        {
            cx += ms_CapX[i];
            cy += ms_CapY[i];
        }
        cx /= count;
        cy /= count;
        double size = Math.Max(outline.MaxX - outline.MinX, outline.MaxY - outline.MinY);
        if (Math.Abs(outline.Area) <= 1e-12 * size * size) return true;
        double turn = Math.Sign(outline.Area);
        for (int i = start, j = start + count - 1; i < start + count; j = i++)
        {
            double ax = ms_CapX[j] - cx, ay = ms_CapY[j] - cy, bx = ms_CapX[i] - cx, by = ms_CapY[i] - cy;
            double cross = (ax * by - ay * bx) * turn;
            if (cross < -STAR_TOLERANCE * Math.Sqrt((ax * ax + ay * ay) * (bx * bx + by * by))) return false;
        }
        return true;
    }

    /// <summary>Triangulates an outer boundary with its holes into <see cref="ms_CapTriangles"/>; false when that cannot be done.</summary>
    private static bool Triangulate(int k)
    {
        ref var outer = ref ms_CapOutlines[k];
        int total = outer.Count;
        for (int h = outer.FirstHole; h >= 0; h = ms_CapOutlines[h].NextHole) total += ms_CapOutlines[h].Count;
        if (ms_GroupX.Length < total)
        {
            ms_GroupX = new double[total * 2];
            ms_GroupY = new double[total * 2];
            ms_GroupPoints = new int[total * 2];
        }
        ms_GroupRings.Clear();
        int at = 0;
        var centre = Vector3.Zero;
        var polygon = CollectionsMarshal.AsSpan(ms_CapVertpolygon);
        for (int ring = k; ring >= 0; ring = ring == k ? outer.FirstHole : ms_CapOutlines[ring].NextHole)
        {
            ref var outline = ref ms_CapOutlines[ring];
            ms_GroupRings.Add(at);
            for (int p = outline.Start; p < outline.Start + outline.Count; p++)
            {
                ms_GroupX[at] = ms_CapX[p];
                ms_GroupY[at] = ms_CapY[p];
                ms_GroupPoints[at] = p;
                centre += polygon[p];
                at++;
            }
        }
        ms_GroupRings.Add(at);
        centre /= total;

        ms_GroupTriangles.Clear();
        bool done;
        try
        {
            done = ms_Triangulator.Triangulate(ms_GroupX.AsSpan(0, total), ms_GroupY.AsSpan(0, total), CollectionsMarshal.AsSpan(ms_GroupRings), ms_GroupTriangles);
        }
        catch (Exception ex) when (ex is IndexOutOfRangeException or ArgumentException or InvalidOperationException)
        {
            // a fault of the triangulation must not lose the cut: the fan stands in
            Log.Error($"Cut of '{ms_TargetName}': the cap triangulation failed: {ex}");
            done = false;
        }
        if (!done) return false;

        int first = ms_CapTriangles.Count / 3;
        foreach (int local in CollectionsMarshal.AsSpan(ms_GroupTriangles)) ms_CapTriangles.Add(ms_GroupPoints[local]);
        ms_CapPieces.Add(new CapPiece(k, first, ms_GroupTriangles.Count / 3, centre));
        return true;
    }

    /// <summary>Writes the planned caps to both sides, facing away from each half.</summary>
    private static void WriteCaps()
    {
        var polygon = CollectionsMarshal.AsSpan(ms_CapVertpolygon);
        var triangles = CollectionsMarshal.AsSpan(ms_CapTriangles);
        var n = ms_Blade.Normal;
        var (side, up) = CapAxes(n);
        foreach (var piece in CollectionsMarshal.AsSpan(ms_CapPieces))
        {
            ref var outline = ref ms_CapOutlines[piece.Outline];
            if (piece.IsFan)
            {
                FillCap(polygon.Slice(outline.Start, outline.Count));
                continue;
            }
            var centre = piece.Centre;
            for (int t = piece.FirstTriangle * 3, end = t + piece.TriangleCount * 3; t < end; t += 3)
            {
                // counter-clockwise in the plane coordinates, so facing along the normal: the right side's way round
                var a = polygon[triangles[t]];
                var b = polygon[triangles[t + 1]];
                var c = polygon[triangles[t + 2]];
                var uvA = new Vector2(0.5f + Vector3.Dot(side, a - centre), 0.5f + Vector3.Dot(up, a - centre));
                var uvB = new Vector2(0.5f + Vector3.Dot(side, b - centre), 0.5f + Vector3.Dot(up, b - centre));
                var uvC = new Vector2(0.5f + Vector3.Dot(side, c - centre), 0.5f + Vector3.Dot(up, c - centre));
                ms_RightSide.PutTriangle(a, b, c, n, n, n, uvA, uvB, uvC);
                ms_LeftSide.PutTriangle(c, b, a, -n, -n, -n, uvC, uvB, uvA);
            }
        }
    }

    /// <summary>Fans a polygon around its vertex average, facing out of each half; an open outline is closed.</summary>
    private static void FillCap(ReadOnlySpan<Vector3> polygon)
    {
        int m = polygon.Length;
        var n = ms_Blade.Normal;
        var centre = Vector3.Zero;
        foreach (var p in polygon) centre += p;
        centre /= m;

        var (side, up) = CapAxes(n);
        var centreUv = new Vector2(0.5f, 0.5f);
        for (int i = 0; i < m; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % m];
            var uvA = new Vector2(0.5f + Vector3.Dot(side, a - centre), 0.5f + Vector3.Dot(up, a - centre));
            var uvB = new Vector2(0.5f + Vector3.Dot(side, b - centre), 0.5f + Vector3.Dot(up, b - centre));
            ms_LeftSide.AddTriangle(a, b, centre, -n, -n, -n, uvA, uvB, centreUv, -n);
            ms_RightSide.AddTriangle(a, b, centre, n, n, n, uvA, uvB, centreUv, n);
        }
    }

    /// <summary>
    /// Two unit axes in the cap's plane for its texture coordinates: "up" is (n.y, -n.x, n.z) kept in the plane, and
    /// when that vanishes (a normal along local z) the x axis turned into the plane stands in for it.
    /// </summary>
    private static (Vector3 Side, Vector3 Up) CapAxes(Vector3 n)
    {
        var up = new Vector3(n.Y, -n.X, n.Z);
        up -= n * Vector3.Dot(up, n);
        if (up.LengthSquared() < 1e-8f) up = Vector3.Cross(n, Vector3.UnitX);
        up = Vector3.Normalize(up);
        return (Vector3.Cross(n, up), up);
    }
}

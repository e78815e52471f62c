/*
 * Feeds named polygons, first ring the outline and any others holes, to CapTriangulator and checks
 * the index triples it appends. The theory looks a polygon up by name, flattens its rings into
 * coordinate arrays with start offsets, then compares doubled areas and directed edges with those
 * of the rings themselves. Rings don't repeat their first point, so each closes from its last
 * point back to its first. A final test passes a self-crossing ring and expects a refusal.
 */
namespace Game.Tests.Cutting;

/// <summary>
/// The cap triangulator on its own: for polygons with holes, touching rings and collinear runs its triangles turn
/// counter-clockwise, use every boundary edge exactly once the right way round, and add up to the polygon's area.
/// </summary>
public sealed class CapTriangulatorTests
{
    private static (double X, double Y)[] Circle(double radius, int count, bool clockwise, double cx = 0, double cy = 0)
        => Enumerable.Range(0, count).Select(i => (clockwise ? -1.0 : 1.0) * Math.Tau * i / count)
            .Select(a => (cx + radius * Math.Cos(a), cy + radius * Math.Sin(a))).ToArray();

    private static (double, double)[] Square(double x0, double y0, double x1, double y1, bool clockwise)
    {
        (double, double)[] corners = [(x0, y0), (x1, y0), (x1, y1), (x0, y1)];
        return clockwise ? corners.Reverse().ToArray() : corners;
    }

    /// <summary>Points every <paramref name="step"/> along the edges: runs of collinear points.</summary>
    private static (double, double)[] Subdivided((double X, double Y)[] ring, int step)
        => ring.SelectMany((p, i) =>
        {
            var q = ring[(i + 1) % ring.Length];
            // k stops at step - 1, which leaves corner q to the next edge, so no point appears
            // twice: a square with step 5 gives 20 points.
            return Enumerable.Range(0, step).Select(k => (p.X + (q.X - p.X) * k / step, p.Y + (q.Y - p.Y) * k / step));
        }).ToArray();

    private static (double, double)[] Comb(int teeth)
    {
        var ring = new List<(double, double)> { (0, 0), (teeth * 2.0, 0) };
        for (int t = teeth - 1; t >= 0; t--)
        {
            ring.Add((t * 2.0 + 2, 3));
            ring.Add((t * 2.0 + 1, 3));
            ring.Add((t * 2.0 + 1, 1));
            ring.Add((t * 2.0, 1));
        }
        // The loop ends with (1, 1), (0, 1) for t = 0. Moving that last point up to (0, 3) makes
        // the comb's left end a slanted point instead of a notch floor.
        ring[^1] = (0, 3);
        return ring.ToArray();
    }

    public static TheoryData<string> Polygons => new(ms_Polygons.Keys);

    private static readonly Dictionary<string, (double, double)[][]> ms_Polygons = new()
    {
        ["ring"] = [Circle(1, 200, false), Circle(0.6, 200, true)],
        ["ring given the other way round"] = [Circle(1, 50, true), Circle(0.6, 50, false)],
        ["comb of 60 teeth"] = [Comb(60)],
        ["square with collinear runs and two holes"] = [Subdivided(Square(0, 0, 6, 3, false), 5), Subdivided(Square(1, 1, 2, 2, true), 3), Subdivided(Square(4, 1, 5, 2, true), 3)],
        ["hole touching the outer boundary at a corner"] = [Square(0, 0, 4, 4, false), [(0, 0), (2, 1), (1, 2)]],
        ["two holes touching at a corner"] = [Square(0, 0, 5, 5, false), Square(1, 1, 2.5, 2.5, true), Square(2.5, 2.5, 4, 4, true)],
        ["outline with a spike"] = [[(0, 0), (4, 0), (4, 2), (6, 2), (4, 2), (4, 4), (0, 4)]],
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void Triangles_cover_the_polygon_once_and_keep_its_edges(string name)
    {
        var rings = ms_Polygons[name];
        var xs = rings.SelectMany(r => r.Select(p => p.Item1)).ToArray();
        var ys = rings.SelectMany(r => r.Select(p => p.Item2)).ToArray();
        // One entry more than there are rings: two rings of 200 points give 0, 200, 400, so ring r
        // runs from starts[r] up to but not including starts[r + 1].
        var starts = new List<int> { 0 };
        foreach (var ring in rings) starts.Add(starts[^1] + ring.Length);
        var triangles = new List<int>();

        Assert.True(new CapTriangulator().Triangulate(xs, ys, starts.ToArray(), triangles), name);

        double Twice(int a, int b, int c) => (xs[b] - xs[a]) * (ys[c] - ys[a]) - (ys[b] - ys[a]) * (xs[c] - xs[a]);
        double ringArea(int r) => Math.Abs(Enumerable.Range(starts[r], starts[r + 1] - starts[r]).Sum(i =>
        {
            int j = i + 1 < starts[r + 1] ? i + 1 : starts[r];
            return xs[i] * ys[j] - xs[j] * ys[i];
        }));
        // Neither ringArea nor Twice halves its cross products, so both sides of the comparison
        // are doubled areas. The 4 by 4 square with the corner hole gives 32 - 3 = 29.
        double expected = ringArea(0) - Enumerable.Range(1, rings.Length - 1).Sum(ringArea);
        var all = triangles.Chunk(3).ToArray();
        Assert.All(all, t => Assert.True(Twice(t[0], t[1], t[2]) >= -1e-9, $"triangle {string.Join(",", t)} turns clockwise"));
        Assert.Equal(expected, all.Sum(t => Twice(t[0], t[1], t[2])), 1e-6 * expected);

        // net of the opposite way, each boundary edge is used once, run the way the outer boundary runs round (holes the
        // other way), and every other edge cancels out
        var net = new Dictionary<((double, double), (double, double)), int>();
        foreach (var t in all)
        {
            foreach (var (a, b) in new[] { (t[0], t[1]), (t[1], t[2]), (t[2], t[0]) })
            {
                // Keyed by coordinates rather than indices, so points of different rings that
                // touch count as one and their edges can cancel.
                var key = ((xs[a], ys[a]), (xs[b], ys[b]));
                if (key.Item1 == key.Item2) continue;
                net[key] = net.GetValueOrDefault(key) + 1;
                net[(key.Item2, key.Item1)] = net.GetValueOrDefault((key.Item2, key.Item1)) - 1;
            }
        }
        // The == binds before the ^: a counter-clockwise outline and a clockwise hole keep their
        // direction, the other two cases are reversed. That way a polygon given the other way
        // round expects the same edges.
        var boundary = rings.SelectMany((ring, r) => ring.Select((p, i) => r == 0 ^ IsClockwise(ring) ? (p, ring[(i + 1) % ring.Length]) : (ring[(i + 1) % ring.Length], p)))
            .Where(e => e.Item1 != e.Item2).ToHashSet();
        // a spike runs out and back along one edge: its two ways cancel like an inner edge
        var outAndBack = boundary.Where(e => boundary.Contains((e.Item2, e.Item1))).ToArray();
        // outAndBack has to be an array by now. A lazy query would no longer find an edge's
        // partner once the first of the two was removed, and half the spike would stay.
        boundary.ExceptWith(outAndBack);
        Assert.Equal(boundary.OrderBy(e => e).ToArray(), net.Where(e => e.Value > 0).Select(e => e.Key).OrderBy(e => e).ToArray());
        Assert.All(net.Where(e => e.Value > 0), e => Assert.Equal(1, e.Value));
    }

    private static bool IsClockwise((double X, double Y)[] ring)
        => ring.Select((p, i) => p.X * ring[(i + 1) % ring.Length].Y - ring[(i + 1) % ring.Length].X * p.Y).Sum() < 0;

    [Fact]
    public void A_ring_that_crosses_itself_is_refused_with_nothing_appended()
    {
        var triangles = new List<int> { 7, 8, 9 };

        // The points (0, 0), (4, 0), (0, 2), (3, 3) make the second and fourth edges cross at
        // (4/3, 4/3).
        bool done = new CapTriangulator().Triangulate([0, 4, 0, 3], [0, 0, 2, 3], [0, 4], triangles);

        Assert.False(done);
        Assert.Equal([7, 8, 9], triangles);
    }
}

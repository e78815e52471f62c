using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Tests.Cutting;

/// <summary>
/// Caps of sections of every kind: concave, with holes, with an island in a hole, open, touching themselves. Each half
/// must come out closed, its cap must cover exactly the section (its area, nothing outside it) and its volume must be
/// the solid's on that side of the blade.
/// </summary>
public sealed class CapShapeTests
{
    private static readonly Material ms_Body = new("Body");
    private static readonly Material ms_Cap = new("CutCap");

    private const float MAJOR = 1.5f, MINOR = 0.6f;
    private const int SEGMENTS = 24, SIDES = 12;

    /// <summary>A cut of a known solid and what its halves must be.</summary>
    private sealed record Case(
        Func<Mesh> Mesh,
        Vector3 Anchor,
        Vector3 Normal,
        double Area,
        Func<Vector3, bool> Inside,
        double LeftVolume,
        double RightVolume,
        bool Fan = false,
        bool OpenTop = false,
        double Tolerance = 1e-4);

    private static readonly Vector3 ms_Tilt = Vector3.Normalize(new Vector3(0.1f, 0.05f, 1f));

    /// <summary>A grid prism cut across by a slightly tilted plane through the middle of its box.</summary>
    private static Case Grid(string[] rows, bool fan = false, float jitter = 0f)
    {
        var (area, centroid) = CutShapes.GridArea(rows);
        var centre = new Vector3(rows[0].Length / 2f, rows.Length / 2f, 0.5f);
        // height of the blade over the centroid: the volume below it is the area times that height
        double below = area * (centre.Z - (ms_Tilt.X * (centroid.X - centre.X) + ms_Tilt.Y * (centroid.Y - centre.Y)) / ms_Tilt.Z);
        return new Case(
            () => jitter > 0f ? Jittered(CutShapes.GridPrism(rows), jitter) : CutShapes.GridPrism(rows),
            centre, ms_Tilt, area / ms_Tilt.Z, p => CutShapes.InGrid(rows, p), below, area - below, fan,
            Tolerance: jitter > 0f ? 1e-3 : 1e-4);
    }

    private static Mesh Jittered(Mesh mesh, float amount)
    {
        var random = new Random(5);
        var vertices = mesh.Vertices;
        for (int i = 0; i < vertices.Length; i++)
        {
            vertices[i] += new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * (2f * amount);
        }
        mesh.Vertices = vertices;
        return mesh;
    }

    private static readonly Dictionary<string, Case> ms_Cases = new()
    {
        // a 3 x 3 outline with a 1 x 2 notch: the fan around the point average would bridge the notch
        ["u prism"] = Grid(["#.#", "#.#", "###"]),
        ["square tube"] = Grid(["###", "#.#", "###"]),
        ["island inside a hole"] = Grid(["#####", "#...#", "#.#.#", "#...#", "#####"]),
        ["star-shaped square"] = Grid(["##", "##"], fan: true),
        ["torus across its hole"] = TorusAcross(),
        ["torus through its axis"] = TorusThrough(),
        ["open box cut upright"] = new Case(
            CutShapes.OpenBox, new Vector3(0.1f, -0.5f, 0f), new Vector3(1f, 0f, 0.05f),
            2.0 * Math.Sqrt(1.0025), p => p.Y is >= -1.0001f and <= 0.0001f && MathF.Abs(p.Z) <= 1.0001f, 2.2, 1.8, OpenTop: true),

        // degenerate input
        // a hole that touches a notch of the outer boundary at one corner
        ["hole touching a notch"] = Grid(["##.", "#.#", "###"]),
        // every vertex moved by up to a micrometre: neighbouring triangles' cut points nearly, not exactly, meet
        ["u prism with near-duplicate points"] = Grid(["#.#", "#.#", "###"], jitter: 1e-6f),
        // upright through the grid's corners, along the notch's diagonal: cut points on corners, two outlines meeting the notch
        ["u prism cut through its corners"] = new Case(
            () => CutShapes.GridPrism("#.#", "#.#", "###"), new Vector3(1.5f, 1.5f, 0.5f), new Vector3(1f, 1f, 0f),
            2.0 * Math.Sqrt(2.0), p => CutShapes.InGrid(["#.#", "#.#", "###"], p), 4.0, 3.0),
    };

    private static Case TorusAcross()
    {
        double outer = MAJOR + MINOR * Math.Cos(Math.PI / SIDES), inner = MAJOR - MINOR * Math.Cos(Math.PI / SIDES);
        double area = SEGMENTS / 2.0 * Math.Sin(Math.Tau / SEGMENTS) * (outer * outer - inner * inner);
        double half = CutShapes.TorusVolume(MAJOR, MINOR, SEGMENTS, SIDES) / 2;
        return new Case(
            () => CutShapes.Torus(MAJOR, MINOR, SEGMENTS, SIDES), Vector3.Zero, Vector3.UnitY, area,
            p => CutShapes.InPolygon((float)outer, SEGMENTS, p.X, p.Z) && !CutShapes.InPolygon((float)inner - 2e-4f, SEGMENTS, p.X, p.Z),
            half, half);
    }

    private static Case TorusThrough()
    {
        // upright through the axis, half way between two steps round it: two copies of the tube's profile
        float angle = MathF.PI / SEGMENTS;
        var along = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle));
        float shrink = MathF.Cos(MathF.PI / SEGMENTS);
        double half = CutShapes.TorusVolume(MAJOR, MINOR, SEGMENTS, SIDES) / 2;
        return new Case(
            () => CutShapes.Torus(MAJOR, MINOR, SEGMENTS, SIDES), Vector3.Zero, new Vector3(-MathF.Sin(angle), 0f, MathF.Cos(angle)),
            2 * shrink * CutShapes.ProfileArea(MINOR, SIDES),
            p => CutShapes.InProfile(MAJOR, MINOR, SIDES, MathF.Abs(Vector3.Dot(p, along)) / shrink, p.Y),
            half, half);
    }

    public static TheoryData<string> Cases => new(ms_Cases.Keys);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Both_halves_are_closed_and_capped_exactly_over_the_section(string name)
    {
        var shape = ms_Cases[name];
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var mesh = shape.Mesh();
        var target = new Entity("Shape");
        target.AddComponent<MeshFilter>().SharedMesh = mesh;
        target.AddComponent<MeshRenderer>().SharedMaterials = [ms_Body];

        var results = MeshCut.CutMeshRenderer(target, shape.Anchor, shape.Normal, ms_Cap)!;

        Assert.Empty(log.Messages(LogLevel.Warning));
        Assert.Empty(log.Messages(LogLevel.Error));
        var halves = new[] { (results.LeftResult.Mesh, shape.LeftVolume), (results.RightResult.Mesh, shape.RightVolume) };
        foreach (var (half, volume) in halves)
        {
            var unmatched = CutGeometry.UnmatchedEdgeList(half);
            if (shape.OpenTop) Assert.All(unmatched, e => Assert.True(MathF.Abs(e.From.Y) < 1e-4f && MathF.Abs(e.To.Y) < 1e-4f, $"open edge {e} below the rim"));
            else Assert.Empty(unmatched);

            var cap = CutGeometry.Triangles(half, half.SubMeshCount - 1).ToArray();
            Assert.Equal(shape.Area, cap.Sum(CutGeometry.Area), shape.Area * shape.Tolerance);
            // triangles without area (along collinear outline points) lie on the boundary
            foreach (var triangle in cap.Where(t => CutGeometry.Area(t) > 1e-6))
            {
                var centre = (triangle.Item1 + triangle.Item2 + triangle.Item3) / 3f;
                Assert.True(shape.Inside(centre), $"cap triangle {triangle} has its centre outside the section");
            }
            Assert.Equal(volume, CutGeometry.SignedVolume(half, Matrix4x4.Identity), volume * shape.Tolerance);

            if (shape.Fan)
            {
                // the fan around the point average: one triangle per outline point, all sharing the centre
                var points = cap.SelectMany(t => new[] { t.Item1, t.Item2, t.Item3 }).Distinct().ToArray();
                Assert.Equal(points.Length - 1, cap.Length);
                Assert.Contains(points, c => cap.All(t => t.Item1 == c || t.Item2 == c || t.Item3 == c));
            }
        }
    }

    [Fact]
    public void An_open_outline_that_closes_across_itself_falls_back_to_the_fan_with_one_warning()
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        // upright walls without thickness along a Z: its section closed from the last point to the first crosses itself
        var mesh = CutShapes.Walls(new Vector2(0f, 0f), new Vector2(4f, 0f), new Vector2(0f, 2f), new Vector2(3f, 3f));
        var target = new Entity("Zig");
        target.AddComponent<MeshFilter>().SharedMesh = mesh;
        target.AddComponent<MeshRenderer>().SharedMaterials = [ms_Body];

        var results = MeshCut.CutMeshRenderer(target, new Vector3(0f, 0.5f, 0f), Vector3.UnitY, ms_Cap)!;

        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("could not be triangulated") && m.Contains("'Zig'"));
        foreach (var half in new[] { results.LeftResult.Mesh, results.RightResult.Mesh })
        {
            var cap = CutGeometry.Triangles(half, half.SubMeshCount - 1).ToArray();
            var points = cap.SelectMany(t => new[] { t.Item1, t.Item2, t.Item3 }).Distinct().ToArray();
            Assert.Equal(points.Length - 1, cap.Length);
        }
    }

    public static TheoryData<string> SlicedShapes => new() { "hexagonal prism", "gear", "torus" };

    /// <summary>
    /// A piece sliced again and again, as a player does: what it keeps is cut by the next blade. Slivers of a cut can
    /// leave outlines of points within the float resolution of the piece; none of it is worth a line in the log.
    /// </summary>
    [Theory]
    [MemberData(nameof(SlicedShapes))]
    public void Slicing_one_piece_sixty_times_logs_nothing(string shape)
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        var mesh = shape switch
        {
            "hexagonal prism" => CutShapes.StarPrism(Enumerable.Range(0, 6).Select(k => new Vector2(MathF.Cos(k * MathF.PI / 3f), MathF.Sin(k * MathF.PI / 3f))).ToArray()),
            "gear" => CutShapes.Gear(12),
            _ => CutShapes.Torus(MAJOR, MINOR, SEGMENTS, SIDES),
        };
        var target = new Entity("Piece");
        target.AddComponent<MeshFilter>().SharedMesh = mesh;
        target.AddComponent<MeshRenderer>().SharedMaterials = [ms_Body];
        var random = new Random(shape.Length);
        float Next(float range) => ((float)random.NextDouble() * 2f - 1f) * range;
        var bounds = mesh.Bounds;

        // slices off the end of the piece, from its far end back to its middle, each blade a little tilted
        for (int slice = 0; slice < 60; slice++)
        {
            float x = bounds.Center.X + bounds.Extents.X * (1f - (slice + 1) / 60f);
            var anchor = new Vector3(x, bounds.Center.Y + Next(bounds.Extents.Y), bounds.Center.Z + Next(bounds.Extents.Z));
            var normal = new Vector3(1f, Next(0.3f), Next(0.3f));
            var results = MeshCut.CutMeshRenderer(target, anchor, normal, ms_Cap)!;
            EngineObject.DestroyImmediate(results.RightResult.HalfObject);
        }

        Assert.Empty(log.Messages(LogLevel.Info));
        Assert.True(!log.Messages(LogLevel.Warning).Any(), string.Join("\n", log.Messages(LogLevel.Warning).Distinct().Take(6)));
        Assert.Empty(log.Messages(LogLevel.Error));
    }
}

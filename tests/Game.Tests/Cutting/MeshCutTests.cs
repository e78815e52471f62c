/*
 * Cuts small meshes with MeshCut.CutMeshRenderer and checks both halves: geometry, submeshes,
 * materials, names, and who owns the meshes and arrays. Cuttable builds a target from a mesh and
 * materials, and CutGeometry measures volume and unmatched edges. LeftResult is the target itself,
 * holding the side the normal points away from, while RightResult is a new entity with the other
 * side. Freed meshes and pooled arrays depend on when the host steps, on LetGo and on garbage
 * collection, so the order of those calls matters in the lifetime tests.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Engine;
using Engine.Rendering;

namespace Game.Tests.Cutting;

public sealed class MeshCutTests
{
    /// <summary>
    /// Shared by the tests. The name of ms_Cap counts as well as the object: a cut recognises an
    /// existing cap material by the name CutCap.
    /// </summary>
    private static readonly Material ms_Body = new("Body");
    private static readonly Material ms_Cap = new("CutCap");

    private static Entity Cuttable(string name, Mesh mesh, params Material?[] materials)
    {
        var entity = new Entity(name);
        entity.AddComponent<MeshFilter>().SharedMesh = mesh;
        // An empty list is replaced with ms_Body, so a target without materials has to have its
        // list emptied afterwards.
        entity.AddComponent<MeshRenderer>().SharedMaterials = materials.Length > 0 ? materials : [ms_Body];
        return entity;
    }

    private static Mesh Cube() => MeshBuilders.Box(Vector3.One);

    [Fact]
    public void A_cube_cut_through_its_middle_gives_two_capped_halves_of_26_triangles()
    {
        using var host = new HeadlessHost();
        var source = Cube();
        var cube = Cuttable("Cube", source);

        var results = MeshCut.CutMeshRenderer(cube, Vector3.Zero, Vector3.UnitY, ms_Cap)!;

        foreach (var half in new[] { results.LeftResult, results.RightResult })
        {
            // Of the cube's 12 triangles the blade splits the 8 on the sides, each giving 2 to
            // either half, and 2 more stay whole: 18. With 8 cap triangles that is 26, and 26 * 3
            // = 78 vertices, as none are shared.
            Assert.Equal(78, half.Mesh.VertexCount);
            Assert.Equal(78, half.ReadonlyVertexArray.Count);
            Assert.Equal(Enumerable.Range(0, 78), half.ReadonlyTriangleArray);
            Assert.Equal(2, half.Mesh.SubMeshCount);
            Assert.Equal(18 * 3, half.Mesh.GetTriangles(0).Length);
            // one polygon of 8 points: 4 on the vertical edges, 4 on the face diagonals, fanned around its centre
            Assert.Equal(8 * 3, half.Mesh.GetTriangles(1).Length);
            // The eight outline points and the centre they are fanned around.
            Assert.Equal(9, half.Mesh.GetTriangles(1).Select(i => half.Mesh.Vertices[i]).Distinct().Count());
            Assert.Equal(new[] { ms_Body, ms_Cap }, half.ReadonlyMaterialArray);
            Assert.Equal(0, CutGeometry.UnmatchedEdges(half.Mesh));
            Assert.Equal(0.5, CutGeometry.SignedVolume(half.Mesh, Matrix4x4.Identity), 4);
        }

        // the caller's normal points up, so the new object holds the top and the target keeps the bottom
        Assert.All(results.LeftResult.ReadonlyVertexArray, v => Assert.True(v.Y <= 0f));
        Assert.All(results.RightResult.ReadonlyVertexArray, v => Assert.True(v.Y >= 0f));
        // Each cap faces out of its own half: up for the bottom piece, down for the top one.
        Assert.All(results.LeftResult.Mesh.GetTriangles(1).Select(i => results.LeftResult.ReadonlyNormalArray[i]), n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(results.RightResult.Mesh.GetTriangles(1).Select(i => results.RightResult.ReadonlyNormalArray[i]), n => Assert.Equal(-Vector3.UnitY, n));

        // GetSide answers for the blade of the latest cut: true on the side the target kept. A
        // point exactly on the plane belongs to the other side.
        Assert.True(MeshCut.GetSide(new Vector3(0f, -0.25f, 0f)));
        Assert.False(MeshCut.GetSide(new Vector3(0f, 0.25f, 0f)));
        Assert.False(MeshCut.GetSide(Vector3.Zero));
        Assert.Same(cube, results.LeftResult.HalfObject);
        Assert.Equal("Cube(cut1)", cube.Name);
        Assert.Equal("Cube(cut2)", results.RightResult.HalfObject.Name);
        Assert.Equal("Shared(cut1)", results.LeftResult.Mesh.Name);
        Assert.Equal("Shared(cut2)", results.RightResult.Mesh.Name);
        Assert.Same(results.LeftResult.Mesh, cube.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Same(results.RightResult.Mesh, results.RightResult.HalfObject.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(new[] { ms_Body, ms_Cap }, results.RightResult.HalfObject.GetComponent<MeshRenderer>()!.SharedMaterials);
        Assert.Equal(new[] { ms_Body, ms_Cap }, cube.GetComponent<MeshRenderer>()!.SharedMaterials);
        // the authored mesh stays whole for anything else that shows it
        Assert.Equal(24, source.VertexCount);
        Assert.Equal(1, source.SubMeshCount);
    }

    [Fact]
    public void A_copy_of_a_cut_piece_stays_whole_and_cuttable_after_the_piece_is_destroyed()
    {
        using var host = new HeadlessHost();
        var cube = Cuttable("Cube", Cube());
        MeshCut.CutMeshRenderer(cube, Vector3.Zero, Vector3.UnitY, ms_Cap); // the cube now owns its bottom half
        var copy = EngineObject.Instantiate(cube);

        EngineObject.Destroy(cube);
        // Destroy takes effect during the step, so only from here on can the copy show whether it
        // depends on the destroyed piece's mesh.
        host.Step(1f / 60f);

        var mesh = copy.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.True(EngineObject.IsAlive(mesh));
        Assert.Equal(78, mesh.VertexCount);
        Assert.Equal(0, CutGeometry.UnmatchedEdges(mesh));
        Assert.Equal(0.5, CutGeometry.SignedVolume(mesh, Matrix4x4.Identity), 4);

        var results = MeshCut.CutMeshRenderer(copy, Vector3.Zero, Vector3.UnitX, ms_Cap)!;
        Assert.NotNull(results);
        foreach (var half in new[] { results.LeftResult, results.RightResult })
        {
            Assert.Equal(0, CutGeometry.UnmatchedEdges(half.Mesh));
            // The copy is half the cube, and the second blade halves it again.
            Assert.Equal(0.25, CutGeometry.SignedVolume(half.Mesh, Matrix4x4.Identity), 4);
        }
        Assert.Same(results.LeftResult.Mesh, copy.GetComponent<MeshFilter>()!.SharedMesh);
    }

    [Fact]
    public void A_piece_cut_again_frees_the_mesh_it_gave_up_at_the_end_of_the_frame_and_keeps_the_authored_one()
    {
        using var host = new HeadlessHost();
        var authored = Cube();
        var cube = Cuttable("Cube", authored);
        var first = MeshCut.CutMeshRenderer(cube, Vector3.Zero, Vector3.UnitY, ms_Cap)!;
        host.Step(1f / 60f);
        // The cube gave this mesh up in the first cut, and a full frame has passed since.
        Assert.True(EngineObject.IsAlive(authored)); // shared, never the piece's to free

        var second = MeshCut.CutMeshRenderer(cube, Vector3.Zero, Vector3.UnitX, ms_Cap)!;
        Assert.True(EngineObject.IsAlive(first.LeftResult.Mesh)); // still readable during the frame of the cut
        host.Step(1f / 60f);

        Assert.False(EngineObject.IsAlive(first.LeftResult.Mesh));
        // Cutting the left piece again must not touch the mesh of the right half, which still
        // belongs to its own entity.
        Assert.True(EngineObject.IsAlive(first.RightResult.Mesh));
        Assert.True(EngineObject.IsAlive(second.LeftResult.Mesh));
        Assert.Same(second.LeftResult.Mesh, cube.GetComponent<MeshFilter>()!.SharedMesh);
        Assert.Equal(0.25, CutGeometry.SignedVolume(second.LeftResult.Mesh, Matrix4x4.Identity), 4);
    }

    /// <summary>
    /// These strings select the cases of the switch in the test below, and the last one is reached
    /// through default. Rewording one here alone would silently run the default case.
    /// </summary>
    public static TheoryData<string> LaterEvents => new() { "the piece is cut again", "its mesh is destroyed", "its object goes at the end of the frame", "its mesh gets new data" };

    /// <summary>
    /// The lists of a result are the cut's own data: what becomes of the half afterwards does not change them, also
    /// when later cuts reuse the arrays the half's mesh gave back.
    /// </summary>
    [Theory]
    [MemberData(nameof(LaterEvents))]
    public void A_result_keeps_its_data_whatever_becomes_of_its_half(string later)
    {
        using var host = new HeadlessHost();
        // large enough for its halves' arrays to come from the buffer pool
        var sphere = Cuttable("Sphere", MeshBuilders.Sphere(0.5f, 24, 16));
        var results = MeshCut.CutMeshRenderer(sphere, Vector3.Zero, new Vector3(0.2f, 1f, 0.1f), ms_Cap)!;
        var half = results.LeftResult;
        // Copied out now, so that the comparison at the end doesn't read the same storage twice.
        var (vertices, normals, uvs, triangles) = (half.ReadonlyVertexArray.ToArray(), half.ReadonlyNormalArray.ToArray(), half.ReadonlyUvArray.ToArray(), half.ReadonlyTriangleArray.ToArray());

        switch (later)
        {
            case "the piece is cut again":
                MeshCut.CutMeshRenderer(sphere, new Vector3(0.1f, -0.1f, 0f), Vector3.UnitX, ms_Cap);
                // The mesh given up by the second cut is freed in this step, which is when its
                // arrays could go back to the pool.
                host.Step(1f / 60f);
                break;
            case "its mesh is destroyed":
                EngineObject.DestroyImmediate(half.Mesh);
                break;
            case "its object goes at the end of the frame":
                EngineObject.Destroy(half.HalfObject);
                host.Step(1f / 60f);
                break;
            default:
                // Zeroed arrays of the same length: had the mesh written through to the result's
                // storage, the comparisons below would find zeros.
                half.Mesh.Vertices = new Vector3[half.Mesh.VertexCount];
                half.Mesh.Normals = new Vector3[half.Mesh.VertexCount];
                half.Mesh.Uv = new Vector2[half.Mesh.VertexCount];
                break;
        }
        // more pieces of the same size, in arrays the pool may hand out again
        for (int i = 0; i < 4; i++)
        {
            var other = Cuttable("Other", MeshBuilders.Sphere(0.5f, 24, 16));
            // These cuts write different data. If the half's arrays had gone back to the pool too
            // early, a later cut could overwrite what the result still lists.
            MeshCut.CutMeshRenderer(other, Vector3.Zero, new Vector3(0.3f, -1f, 0.2f), ms_Cap);
        }

        Assert.Equal(vertices, half.ReadonlyVertexArray);
        Assert.Equal(normals, half.ReadonlyNormalArray);
        Assert.Equal(uvs, half.ReadonlyUvArray);
        Assert.Equal(triangles, half.ReadonlyTriangleArray);
        // Guards the premise that the arrays are of a size the pool handles. With a much smaller
        // sphere the test could pass without pooling anything.
        Assert.True(vertices.Length > 1000);
    }

    [Fact]
    public void The_arrays_of_a_result_that_was_let_go_or_collected_go_back_to_the_pool_with_its_mesh()
    {
        using var host = new HeadlessHost();
        long Kept() => MeshBufferPool.KeptBytes<Vector3>();
        // results that earlier tests dropped give their arrays back now, not in the middle of this one
        GC.Collect();
        // The pending finalizers have to finish as well, because it is through them that dropped
        // results return their arrays.
        GC.WaitForPendingFinalizers();

        var letGo = MeshCut.CutMeshRenderer(Cuttable("Sphere", MeshBuilders.Sphere(0.5f, 24, 16)), Vector3.Zero, Vector3.UnitY, ms_Cap)!;
        letGo.LetGo();
        // Measured after LetGo, so the growth that follows comes from destroying the mesh, the
        // last holder of the arrays.
        long before = Kept();
        EngineObject.DestroyImmediate(letGo.RightResult.Mesh);
        Assert.True(Kept() > before);
        Assert.Empty(letGo.RightResult.ReadonlyVertexArray);

        var mesh = CutAndForget();
        before = Kept();
        EngineObject.DestroyImmediate(mesh);
        // the result still holds the arrays until it is collected
        Assert.Equal(before, Kept());
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.True(Kept() > before);

        // Without inlining, the result stays a local of a method that has returned. Inlined, it
        // might still count as reachable here and survive the collection.
        [MethodImpl(MethodImplOptions.NoInlining)]
        static Mesh CutAndForget() => MeshCut.CutMeshRenderer(Cuttable("Sphere", MeshBuilders.Sphere(0.5f, 24, 16)), Vector3.Zero, Vector3.UnitY, ms_Cap)!.RightResult.Mesh;
    }

    [Fact]
    public void The_new_half_takes_the_target_pose_without_parent_or_scale()
    {
        using var host = new HeadlessHost();
        var parent = new Entity("Parent");
        parent.Transform.Position = new Vector3(3f, 1f, -2f);
        var cube = Cuttable("Cube", Cube());
        cube.Transform.SetParent(parent.Transform, false);
        cube.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        cube.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.2f, 0f);
        cube.Transform.LocalScale = new Vector3(2f, 2f, 2f);

        var right = MeshCut.CutMeshRenderer(cube, cube.Transform.Position, Vector3.UnitY, ms_Cap)!.RightResult.HalfObject;

        Assert.Null(right.Transform.Parent);
        // The target is scaled by 2, yet the new entity has scale one.
        Assert.Equal(Vector3.One, right.Transform.LocalScale);
        Assert.True(Vector3.Distance(cube.Transform.Position, right.Transform.Position) < 1e-5f);
        // A quaternion and its negative are the same rotation, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(cube.Transform.Rotation, right.Transform.Rotation)) > 0.99999f);
        // The exact list shows that nothing else, such as a collider or script, comes along to the
        // new half.
        Assert.Equal(new Component[] { right.Transform, right.GetComponent<MeshFilter>()!, right.GetComponent<MeshRenderer>()! }, right.Components);
    }

    public static TheoryData<string> Shapes => new() { "cube", "sphere", "torus", "tube", "u" };

    /// <summary>
    /// The default arm builds the "u" and also catches any name not listed, so a new entry in
    /// Shapes needs an arm of its own. The tube's section has a hole and the u's has a notch.
    /// </summary>
    private static Mesh Shape(string shape) => shape switch
    {
        "cube" => MeshBuilders.Box(new Vector3(1f, 0.6f, 1.4f)),
        "sphere" => MeshBuilders.Sphere(0.5f, 20, 14),
        "torus" => CutShapes.Torus(1.5f, 0.6f, 24, 12),
        "tube" => CutShapes.GridPrism("###", "#.#", "###"),
        _ => CutShapes.GridPrism("#.#", "#.#", "###"),
    };

    /// <summary>
    /// Random blades through the inside of a closed mesh on a rotated, unevenly scaled target: convex shapes, and ones
    /// whose sections have holes or notches.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Random_cuts_of_a_closed_mesh_give_two_closed_halves_on_their_sides(string shape)
    {
        using var host = new HeadlessHost();
        using var log = Log.Capture();
        // Seeded from the name's length and first character, so a failing round can be repeated:
        // "cube" gives 4 * 7 + 99 = 127.
        var random = new Random(shape.Length * 7 + shape[0]);
        for (int round = 0; round < 40; round++)
        {
            var mesh = Shape(shape);
            var target = Cuttable("Piece", mesh);
            target.Transform.Position = new Vector3(Next(random, 3f), Next(random, 3f), Next(random, 3f));
            // With w fixed at 1 the quaternion can't have zero length before it is normalized. The
            // rotation reaches at most 120 degrees, when x, y and z are all at their limits.
            target.Transform.Rotation = Quaternion.Normalize(new Quaternion(Next(random, 1f), Next(random, 1f), Next(random, 1f), 1f));
            target.Transform.LocalScale = new Vector3(0.5f + (float)random.NextDouble() * 2f, 0.5f + (float)random.NextDouble() * 2f, 0.5f + (float)random.NextDouble() * 2f);
            // Both halves keep vertices in the target's local space, so this one matrix serves the
            // source and both results.
            var toWorld = target.Transform.LocalToWorldMatrix;
            double volume = CutGeometry.SignedVolume(mesh, toWorld);
            Assert.Equal(0, CutGeometry.UnmatchedEdges(mesh));

            var inside = mesh.Bounds.Center + new Vector3(Next(random, 0.25f), Next(random, 0.15f), Next(random, 0.3f));
            var anchor = Vector3.Transform(inside, toWorld);
            // The length varies from 0.2 to 3.2, so the cut can't get by on the assumption of a
            // unit normal.
            var normal = Vector3.Normalize(new Vector3(Next(random, 1f), Next(random, 1f), Next(random, 1f))) * (0.2f + (float)random.NextDouble() * 3f);

            var results = MeshCut.CutMeshRenderer(target, anchor, normal, ms_Cap)!;

            var left = results.LeftResult.Mesh;
            var right = results.RightResult.Mesh;
            const float EPS = 1e-4f;
            // both halves are in the target's local space; the target kept the side the normal points away from
            Assert.All(left.Vertices, v => Assert.True(Vector3.Dot(Vector3.Transform(v, toWorld) - anchor, normal) <= EPS * normal.Length(), $"left vertex {v} in round {round}"));
            Assert.All(right.Vertices, v => Assert.True(Vector3.Dot(Vector3.Transform(v, toWorld) - anchor, normal) >= -EPS * normal.Length(), $"right vertex {v} in round {round}"));
            double leftVolume = CutGeometry.SignedVolume(left, toWorld);
            double rightVolume = CutGeometry.SignedVolume(right, toWorld);
            Assert.True(leftVolume > 0 && rightVolume > 0, $"volumes {leftVolume} and {rightVolume} in round {round}");
            // The tolerance is relative to the volume, because the random scale changes the size
            // from round to round.
            Assert.Equal(volume, leftVolume + rightVolume, volume * 1e-4);
            Assert.Equal(0, CutGeometry.UnmatchedEdges(left));
            Assert.Equal(0, CutGeometry.UnmatchedEdges(right));
            // closed, and every cap triangle facing away from its half: the cap covers the section once, without overlaps
            foreach (var (half, facing) in new[] { (left, normal), (right, -normal) })
            {
                // The cap is in the last submesh. It faces along the normal on the left half and
                // against it on the right.
                foreach (var (a, b, c) in CutGeometry.Triangles(half, half.SubMeshCount - 1))
                {
                    Vector3 e1 = Vector3.Transform(b, toWorld) - Vector3.Transform(a, toWorld), e2 = Vector3.Transform(c, toWorld) - Vector3.Transform(a, toWorld);
                    // triangles along collinear outline points have no area, and a sign left to the rounding of the points
                    float tolerance = 1e-6f * (e1.Length() + e2.Length()) * facing.Length();
                    Assert.True(Vector3.Dot(Vector3.Cross(e1, e2), facing) >= -tolerance, $"cap triangle {(a, b, c)} turned over in round {round}");
                }
            }

            // One host serves all 40 rounds, so both pieces are removed before the next one.
            EngineObject.DestroyImmediate(target);
            EngineObject.DestroyImmediate(results.RightResult.HalfObject);
        }
        Assert.Empty(log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void The_blade_follows_a_non_uniformly_scaled_target()
    {
        using var host = new HeadlessHost();
        var box = Cuttable("Box", Cube());
        box.Transform.LocalScale = new Vector3(4f, 1f, 1f);
        var normal = Vector3.Normalize(new Vector3(1f, 1f, 0f));

        var results = MeshCut.CutMeshRenderer(box, Vector3.Zero, normal, ms_Cap)!;

        var toWorld = box.Transform.LocalToWorldMatrix;
        Assert.All(results.LeftResult.Mesh.Vertices, v => Assert.True(Vector3.Dot(Vector3.Transform(v, toWorld), normal) <= 1e-4f));
        Assert.All(results.RightResult.Mesh.Vertices, v => Assert.True(Vector3.Dot(Vector3.Transform(v, toWorld), normal) >= -1e-4f));
        // the cut face lies in the world plane: the cap of the kept half faces the blade's normal in the world
        var capNormal = results.LeftResult.ReadonlyNormalArray[results.LeftResult.Mesh.GetTriangles(1)[0]];
        // Normals go to the world by the transposed inverse. In local space the blade is 4x + y =
        // 0 with normal (4, 1, 0), and dividing x by the scale 4 gives back (1, 1, 0). The plain
        // matrix would give (16, 1, 0).
        var worldCapNormal = Vector3.Normalize(Vector3.TransformNormal(capNormal, Matrix4x4.Transpose(box.Transform.WorldToLocalMatrix)));
        Assert.True(Vector3.Dot(worldCapNormal, normal) > 0.9999f);
    }

    [Fact]
    public void A_plane_that_misses_leaves_the_target_whole_and_makes_an_empty_half()
    {
        using var host = new HeadlessHost();
        var cube = Cuttable("Cube", Cube());

        var results = MeshCut.CutMeshRenderer(cube, new Vector3(0f, 5f, 0f), Vector3.UnitY, ms_Cap)!;

        var left = results.LeftResult.Mesh;
        // Still rebuilt without shared vertices: 12 triangles times 3. The cap submesh exists but
        // is empty.
        Assert.Equal(36, left.VertexCount);
        Assert.Equal(2, left.SubMeshCount);
        Assert.Empty(left.GetTriangles(1));
        Assert.Equal(1.0, CutGeometry.SignedVolume(left, Matrix4x4.Identity), 5);
        var right = results.RightResult.Mesh;
        Assert.Equal(0, right.VertexCount);
        Assert.Equal(2, right.SubMeshCount);
        Assert.Equal("Cube(cut1)", cube.Name);
        // A new entity is made even when its mesh has no vertices, so a caller who wants no empty
        // pieces has to look at the vertex count.
        Assert.Equal("Cube(cut2)", results.RightResult.HalfObject.Name);
    }

    [Fact]
    public void A_piece_already_capped_caps_into_its_last_submesh()
    {
        using var host = new HeadlessHost();
        var cube = Cuttable("Cube", Cube());
        var first = MeshCut.CutMeshRenderer(cube, Vector3.Zero, Vector3.UnitY, ms_Cap)!;
        // Copied before the second cut, which has to leave the first result and its mesh as they
        // are.
        var firstVertices = first.LeftResult.ReadonlyVertexArray.ToArray();

        // another material asset, but named like the cap: no submesh or material is added
        var again = MeshCut.CutMeshRenderer(cube, Vector3.Zero, Vector3.UnitX, new Material("CutCap"))!;

        Assert.Equal("Cube(cut1)(cut1)", cube.Name);
        // The suffixes add up: cut1 marks the piece that stayed the target and cut2 the new one,
        // on top of the name the target had.
        Assert.Equal("Cube(cut1)(cut2)", again.RightResult.HalfObject.Name);
        // the first cut's records keep their data
        Assert.Equal(firstVertices, first.LeftResult.ReadonlyVertexArray);
        Assert.Equal(firstVertices, first.LeftResult.Mesh.Vertices);
        foreach (var half in new[] { again.LeftResult, again.RightResult })
        {
            Assert.Equal(2, half.Mesh.SubMeshCount);
            Assert.Equal(new[] { ms_Body, ms_Cap }, half.ReadonlyMaterialArray);
            Assert.Equal(0, CutGeometry.UnmatchedEdges(half.Mesh));
            Assert.Equal(0.25, CutGeometry.SignedVolume(half.Mesh, Matrix4x4.Identity), 4);
        }
    }

    /// <summary>
    /// Each row holds the renderer's materials, the mesh's submesh count and the list expected
    /// after the cut.
    /// </summary>
    public static TheoryData<Material?[], int, Material?[]> MaterialLists => new()
    {
        // one material per submesh: the cap is appended
        { [ms_Body], 1, [ms_Body, ms_Cap] },
        // too many: cut to the submesh count so the cap lines up with the cap submesh
        { [ms_Body, new Material("Spare"), new Material("Other")], 1, [ms_Body, ms_Cap] },
        // too few (even none): padded with the default material
        { [], 2, [null, null, ms_Cap] },
        { [ms_Body], 2, [ms_Body, null, ms_Cap] },
        // the cap name last but on a real submesh of its own: caps join it
        { [ms_Body, ms_Cap], 2, [ms_Body, ms_Cap] },
    };

    [Theory]
    [MemberData(nameof(MaterialLists))]
    public void The_cap_material_lines_up_with_the_cap_submesh(Material?[] materials, int subMeshes, Material?[] expected)
    {
        using var host = new HeadlessHost();
        var mesh = Cube();
        if (subMeshes == 2)
        {
            // Read out before the submeshes change. The cube's 36 indices are then divided into
            // two submeshes of six triangles each.
            var all = mesh.Triangles;
            mesh.SubMeshCount = 2;
            mesh.SetTriangles(all[..18], 0);
            mesh.SetTriangles(all[18..], 1);
        }
        var cube = Cuttable("Cube", mesh, materials);
        // Cuttable swaps an empty list for ms_Body, so the case without materials is set up here.
        if (materials.Length == 0) cube.GetComponent<MeshRenderer>()!.SharedMaterials = [];

        var results = MeshCut.CutMeshRenderer(cube, Vector3.Zero, Vector3.UnitY, ms_Cap)!;

        Assert.Equal(expected, results.LeftResult.ReadonlyMaterialArray);
        Assert.Equal(expected.Length, results.LeftResult.Mesh.SubMeshCount);
        Assert.Equal(expected, cube.GetComponent<MeshRenderer>()!.SharedMaterials);
        // the cap fan is in the last submesh, which the cap material draws
        var capNormals = results.LeftResult.Mesh.GetTriangles(expected.Length - 1).Select(i => results.LeftResult.ReadonlyNormalArray[i]);
        // Contains rather than All, because in the last row the cap shares its submesh with real
        // faces. The cube's own top face isn't in this half, so a normal pointing up can only come
        // from the cap.
        Assert.Contains(Vector3.UnitY, capNormals);
    }

    [Fact]
    public void A_cut_across_both_arms_of_a_u_caps_each_arm_with_its_own_fan()
    {
        using var host = new HeadlessHost();
        // The base fills y from 0 to 1 and the arms y from 1 to 3, so a blade at y = 2 crosses
        // just the arms.
        var u = CutGeometry.Combine("U",
            MeshBuilders.Box(new Vector3(3f, 1f, 1f), new Vector3(0f, 0.5f, 0f)),
            MeshBuilders.Box(new Vector3(1f, 2f, 1f), new Vector3(-1f, 2f, 0f)),
            MeshBuilders.Box(new Vector3(1f, 2f, 1f), new Vector3(1f, 2f, 0f)));
        var target = Cuttable("U", u);

        var results = MeshCut.CutMeshRenderer(target, new Vector3(0f, 2f, 0f), Vector3.UnitY, ms_Cap)!;

        Assert.Equal(2, CutGeometry.ConnectedGroups(results.LeftResult.Mesh, 1));
        Assert.Equal(2, CutGeometry.ConnectedGroups(results.RightResult.Mesh, 1));
        // Two arms with eight outline points each, one triangle per point.
        Assert.Equal(2 * 8 * 3, results.RightResult.Mesh.GetTriangles(1).Length);
        Assert.Equal(0, CutGeometry.UnmatchedEdges(results.RightResult.Mesh));
        // Above the blade each arm leaves a unit cube.
        Assert.Equal(2.0, CutGeometry.SignedVolume(results.RightResult.Mesh, Matrix4x4.Identity), 4);
    }

    [Fact]
    public void Outlines_that_touch_at_a_point_still_close_both_halves()
    {
        using var host = new HeadlessHost();
        // two cubes sharing one vertical edge: the cross-section is two squares meeting at a corner
        var pair = CutGeometry.Combine("Pair", MeshBuilders.Box(Vector3.One), MeshBuilders.Box(Vector3.One, new Vector3(1f, 0f, 1f)));
        var target = Cuttable("Pair", pair);

        var results = MeshCut.CutMeshRenderer(target, new Vector3(0f, 0.1f, 0f), Vector3.UnitY, ms_Cap)!;

        Assert.Equal(0, CutGeometry.UnmatchedEdges(results.LeftResult.Mesh));
        Assert.Equal(0, CutGeometry.UnmatchedEdges(results.RightResult.Mesh));
        // Below y = 0.1 each cube keeps 0.6 of its height, so the two make 1.2, and the 0.8 above
        // is the rest.
        Assert.Equal(1.2, CutGeometry.SignedVolume(results.LeftResult.Mesh, Matrix4x4.Identity), 4);
        Assert.Equal(0.8, CutGeometry.SignedVolume(results.RightResult.Mesh, Matrix4x4.Identity), 4);
    }

    [Fact]
    public void A_cap_whose_normal_runs_along_local_z_still_spreads_its_texture()
    {
        using var host = new HeadlessHost();
        var cube = Cuttable("Cube", Cube());

        var left = MeshCut.CutMeshRenderer(cube, Vector3.Zero, Vector3.UnitZ, ms_Cap)!.LeftResult;

        var capUvs = left.Mesh.GetTriangles(1).Select(i => left.ReadonlyUvArray[i]).Distinct().ToArray();
        // The eight outline points and the centre must all get different coordinates. If the
        // projection lost an axis, points would coincide and one of the spans below would shrink
        // to zero.
        Assert.Equal(9, capUvs.Length);
        Assert.Equal(1f, capUvs.Max(uv => uv.X) - capUvs.Min(uv => uv.X), 4);
        Assert.Equal(1f, capUvs.Max(uv => uv.Y) - capUvs.Min(uv => uv.Y), 4);
    }

    /// <summary>
    /// Each row gives three corners and whether the cut points fall on corners. In the first, the
    /// corners at y = 0 count as right, so only (0, 1, 0) is left and the split points are the
    /// other two corners. In the second, they are (-0.5, 0, 0) and (0.5, 0, 0).
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, bool> Triangles => new()
    {
        // two corners on the plane count as right: the new points sit on them
        { new Vector3(0f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 0f), true },
        // a corner above, two below: the split points lie on the plane
        { new Vector3(0f, 1f, 0f), new Vector3(-1f, -1f, 0f), new Vector3(1f, -1f, 0f), false },
    };

    [Theory]
    [MemberData(nameof(Triangles))]
    public void A_split_triangle_gives_two_triangles_to_each_side(Vector3 a, Vector3 b, Vector3 c, bool cutPointsOnCorners)
    {
        const float planeY = 0f;
        using var host = new HeadlessHost();
        var mesh = new Mesh("Tri") { Vertices = [a, b, c], Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], Uv = [Vector2.Zero, Vector2.UnitX, Vector2.UnitY] };
        mesh.SetTriangles([0, 1, 2], 0);
        var target = Cuttable("Tri", mesh);

        var results = MeshCut.CutMeshRenderer(target, new Vector3(0f, planeY, 0f), -Vector3.UnitY, ms_Cap)!;

        // the normal points down, so the target keeps what lies above the plane
        Assert.Equal(6, results.LeftResult.Mesh.GetTriangles(0).Length);
        Assert.Equal(6, results.RightResult.Mesh.GetTriangles(0).Length);
        Assert.All(results.LeftResult.ReadonlyVertexArray, v => Assert.True(v.Y >= planeY - 1e-6f));
        Assert.All(results.RightResult.ReadonlyVertexArray, v => Assert.True(v.Y <= planeY + 1e-6f));
        // the split triangles only (the cap's centre lies between the cut points)
        var all = new[] { results.LeftResult, results.RightResult }.SelectMany(h => h.Mesh.GetTriangles(0).Select(i => h.ReadonlyVertexArray[i])).ToArray();
        Assert.Equal(cutPointsOnCorners, all.All(v => new[] { a, b, c }.Any(corner => Vector3.Distance(corner, v) < 1e-6f)));
        // split triangles keep facing the way the source did
        foreach (var (p, q, r) in CutGeometry.Triangles(results.LeftResult.Mesh).Concat(CutGeometry.Triangles(results.RightResult.Mesh)))
        {
            // Zero is allowed for triangles without area. These include the cap's, since the
            // outline of one split triangle is a single line.
            Assert.True(Vector3.Cross(q - p, r - p).Z >= 0f);
        }
    }

    /// <summary>
    /// Each row gives the name, corners, indices and the points expected at the end of the left and
    /// right halves. For the single triangle these lists begin with the split triangles, and the
    /// right one shows the lone corner (-1, 1, 0) used twice to fill the second. The cap triangles
    /// follow, each made of two neighbouring outline points and the centre; the last one leads back
    /// to the first point.
    /// </summary>
    public static TheoryData<string, Vector3[], int[], Vector3[], Vector3[]> OpenOutlines => new()
    {
        // one split triangle: its cut points are the whole outline, P0 (on the edge to the first corner) first
        {
            "one triangle",
            [new(-1f, 1f, 0f), new(-1f, -1f, 0f), new(1f, -1f, 0f)], [0, 1, 2],
            [
                new(0f, 0f, 0f), new(-1f, 0f, 0f), new(-1f, -1f, 0f),
                new(-1f, -1f, 0f), new(1f, -1f, 0f), new(0f, 0f, 0f),
                new(-1f, 0f, 0f), new(0f, 0f, 0f), new(-0.5f, 0f, 0f),
                new(0f, 0f, 0f), new(-1f, 0f, 0f), new(-0.5f, 0f, 0f),
            ],
            [
                new(-1f, 1f, 0f), new(-1f, 0f, 0f), new(0f, 0f, 0f),
                new(-1f, 1f, 0f), new(-1f, 1f, 0f), new(0f, 0f, 0f),
                new(-1f, 0f, 0f), new(0f, 0f, 0f), new(-0.5f, 0f, 0f),
                new(0f, 0f, 0f), new(-1f, 0f, 0f), new(-0.5f, 0f, 0f),
            ]
        },
        // a quad of two triangles: the second triangle's segment goes on from the first one's last point
        {
            "two triangles",
            [new(-1f, 1f, 0f), new(-1f, -1f, 0f), new(1f, -1f, 0f), new(1f, 1f, 0f)], [0, 1, 2, 0, 2, 3],
            [
                new(-1f, 0f, 0f), new(0f, 0f, 0f), new(0f, 0f, 0f),
                new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 0f, 0f),
                new(1f, 0f, 0f), new(-1f, 0f, 0f), new(0f, 0f, 0f),
            ],
            [
                new(-1f, 0f, 0f), new(0f, 0f, 0f), new(0f, 0f, 0f),
                new(0f, 0f, 0f), new(1f, 0f, 0f), new(0f, 0f, 0f),
                new(1f, 0f, 0f), new(-1f, 0f, 0f), new(0f, 0f, 0f),
            ]
        },
    };

    /// <summary>
    /// An outline that nothing continues at its first point is capped in the order its segments were chained: from
    /// the first split triangle's first cut point on. The cap's points come last in each half, three per fan triangle.
    /// </summary>
    [Theory]
    [MemberData(nameof(OpenOutlines))]
    public void An_open_outline_is_capped_in_the_order_its_segments_were_chained(string name, Vector3[] corners, int[] triangles, Vector3[] leftCap, Vector3[] rightCap)
    {
        using var host = new HeadlessHost();
        var mesh = new Mesh(name) { Vertices = corners, Normals = corners.Select(_ => Vector3.UnitZ).ToArray(), Uv = new Vector2[corners.Length] };
        mesh.SetTriangles(triangles, 0);
        var target = Cuttable(name, mesh);

        // the normal points up: the target keeps what lies below y = 0
        var results = MeshCut.CutMeshRenderer(target, Vector3.Zero, Vector3.UnitY, ms_Cap)!;

        foreach (var (half, expected) in new[] { (results.LeftResult, leftCap), (results.RightResult, rightCap) })
        {
            var vertices = half.ReadonlyVertexArray.ToArray();
            // Cut to the length of the expected list and compared position by position, so a
            // changed order fails even when the points are the same.
            var tail = vertices[^expected.Length..];
            Assert.True(expected.Zip(tail).All(p => Vector3.Distance(p.First, p.Second) < 1e-6f), $"{name}: expected {string.Join(' ', expected)}, got {string.Join(' ', tail)}");
        }
    }

    [Theory]
    [InlineData(8)]
    [InlineData(400)]
    public void A_side_with_few_vertices_but_many_triangles_gets_all_of_them(int sides)
    {
        // The vertex count of one side says nothing about its triangles: with 400 sides the tip's
        // half grows from one source vertex to 3600.
        using var host = new HeadlessHost();
        // a cone whose tip alone lies below the blade: every triangle is split, so the side of one vertex gets as many
        // triangles as the other
        var vertices = new[] { new Vector3(0f, 0f, -1f) }
            .Concat(Enumerable.Range(0, sides).Select(i => new Vector3(MathF.Cos(MathF.Tau * i / sides), MathF.Sin(MathF.Tau * i / sides), 1f))).ToArray();
        var mesh = new Mesh("Cone") { Vertices = vertices, Normals = vertices.Select(_ => Vector3.UnitZ).ToArray(), Uv = new Vector2[vertices.Length] };
        // Vertex 0 is the tip and the rim starts at 1. The modulo joins the last side to the
        // first, so the outline closes.
        mesh.SetTriangles(Enumerable.Range(0, sides).SelectMany(i => new[] { 0, 1 + (i + 1) % sides, 1 + i }).ToArray(), 0);

        var results = MeshCut.CutMeshRenderer(Cuttable("Cone", mesh), Vector3.Zero, Vector3.UnitZ, ms_Cap)!;

        foreach (var half in new[] { results.LeftResult.Mesh, results.RightResult.Mesh })
        {
            // two triangles per split one, and one cap triangle per outline point
            Assert.Equal(9 * sides, half.VertexCount);
            Assert.Equal(6 * sides, half.GetTriangles(0).Length);
            Assert.Equal(3 * sides, half.GetTriangles(1).Length);
        }
        Assert.All(results.LeftResult.Mesh.Vertices, v => Assert.True(v.Z <= 1e-6f));
        Assert.All(results.RightResult.Mesh.Vertices, v => Assert.True(v.Z >= -1e-6f));
    }

    [Fact]
    public void A_blade_without_a_normal_or_a_target_without_a_mesh_cuts_nothing()
    {
        using var host = new HeadlessHost();
        var mesh = Cube();
        var cube = Cuttable("Cube", mesh);
        int roots = host.World.ActiveScene.Roots.Count;

        Assert.Null(MeshCut.CutMeshRenderer(cube, Vector3.Zero, Vector3.Zero, ms_Cap));
        // A length of 5e-6 is already treated as having no direction.
        Assert.Null(MeshCut.CutMeshRenderer(cube, Vector3.Zero, new Vector3(0f, 5e-6f, 0f), ms_Cap));
        Assert.Null(MeshCut.CutMeshRenderer(cube, Vector3.Zero, Vector3.UnitY, null));
        Assert.Null(MeshCut.CutMeshRenderer(null, Vector3.Zero, Vector3.UnitY, ms_Cap));
        var bare = new Entity("Bare");
        bare.AddComponent<MeshRenderer>();
        Assert.Null(MeshCut.CutMeshRenderer(bare, Vector3.Zero, Vector3.UnitY, ms_Cap));
        var empty = new Entity("Empty");
        empty.AddComponent<MeshFilter>();
        empty.AddComponent<MeshRenderer>();
        // Here the filter exists but holds no mesh, while the entity before it has no filter at
        // all.
        Assert.Null(MeshCut.CutMeshRenderer(empty, Vector3.Zero, Vector3.UnitY, ms_Cap));

        Assert.Equal("Cube", cube.Name);
        Assert.Same(mesh, cube.GetComponent<MeshFilter>()!.SharedMesh);
        // The two additional roots are Bare and Empty, so none of the refused cuts left a new half
        // in the scene.
        Assert.Equal(roots + 2, host.World.ActiveScene.Roots.Count);
    }

    [Fact]
    public void A_mesh_with_indices_past_its_vertices_is_refused_before_anything_changes()
    {
        using var host = new HeadlessHost();
        var mesh = Cube();
        // The cube's 24 vertices allow indices up to 23, so 40 points past the end while 0 and 1
        // are valid.
        mesh.SetTriangles([0, 1, 40], 0);
        var cube = Cuttable("Cube", mesh);

        var error = Assert.Throws<ArgumentException>(() => MeshCut.CutMeshRenderer(cube, Vector3.Zero, Vector3.UnitY, ms_Cap));

        // The message has to name the offending index. The checks after it show that the name and
        // mesh were untouched when the exception was thrown.
        Assert.Contains("vertex 40", error.Message);
        Assert.Equal("Cube", cube.Name);
        Assert.Same(mesh, cube.GetComponent<MeshFilter>()!.SharedMesh);
    }

    [Fact]
    public void A_mesh_without_normals_or_uvs_is_cut_with_computed_normals()
    {
        using var host = new HeadlessHost();
        var mesh = new Mesh("Bare") { Vertices = Cube().Vertices };
        mesh.SetTriangles(Cube().Triangles, 0);
        var cube = Cuttable("Cube", mesh);

        var results = MeshCut.CutMeshRenderer(cube, Vector3.Zero, Vector3.UnitY, ms_Cap)!;

        Assert.Equal(0, CutGeometry.UnmatchedEdges(results.LeftResult.Mesh));
        Assert.Equal(0.5, CutGeometry.SignedVolume(results.LeftResult.Mesh, Matrix4x4.Identity), 4);
        // Normals left at zero would fail here; 0.5 leaves room for ones that aren't exactly of
        // unit length.
        Assert.All(results.LeftResult.ReadonlyNormalArray, n => Assert.True(n.Length() > 0.5f));
    }

    /// <summary>
    /// Maps a random number from 0 to 1 onto -range to range: 0.75 with a range of 3 gives 1.5.
    /// </summary>
    private static float Next(Random random, float range) => ((float)random.NextDouble() * 2f - 1f) * range;
}

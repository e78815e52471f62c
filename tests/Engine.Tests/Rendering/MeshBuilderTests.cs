/*
 * Builds meshes by name and JSON parameters through MeshBuilders and checks their shape, their
 * error messages and the sharing of built meshes. MeshChecks supplies the geometric measures: open
 * edges, inward triangles and signed volume. The last two tests leave the named builders and use
 * the Figures rigs directly, comparing single bone meshes and entity parts with the whole figure.
 * Only the test that creates entities needs a HeadlessHost.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// An empty object means the builder's defaults. The plane is absent because it is an open
    /// sheet, which the edge check would reject; it has its own test below. The capsule with radius
    /// 0.5 and height 1 is the edge case where the two caps use up the whole height and no straight
    /// section remains.
    /// </summary>
    public static TheoryData<string, string> ClosedBuilders => new()
    {
        { "box", """{"size":[1,2,3]}""" },
        { "sphere", "{}" },
        { "sphere", """{"segments":5,"rings":3}""" },
        { "capsule", """{"radius":0.3,"height":1.5}""" },
        { "capsule", """{"radius":0.5,"height":1}""" },
        { "cylinder", "{}" },
        { "cone", "{}" },
        { "tube", "{}" },
        { "tube", """{"radius":0.45,"inner":0.2,"height":1.8,"segments":7}""" },
        { "ground", """{"size":[8,6],"thickness":0.5}""" },
        { "crate", """{"size":1.2}""" },
        { "barrel", "{}" },
        { "pillar", "{}" },
        { "katana", "{}" },
        { "swordsman", "{}" },
        { "swordsman", """{"skinned":true}""" },
        { "swordsman", """{"bone":"Head"}""" },
        { "enemy", """{"scale":1.5}""" },
        { "enemy", """{"bone":"Spine"}""" },
    };

    [Theory]
    [MemberData(nameof(ClosedBuilders))]
    public void Closed_meshes_wind_outwards_and_carry_normals_and_uvs(string name, string json)
    {
        var mesh = MeshBuilders.Build(name, json);

        Assert.True(mesh.VertexCount > 0);
        Assert.Equal(mesh.VertexCount, mesh.NormalsSpan.Length);
        Assert.Equal(mesh.VertexCount, mesh.UvSpan.Length);
        // One submesh per material slot, so a renderer's material list lines up with the slots the
        // builder names.
        Assert.Equal(MeshBuilders.SlotsOf(name).Count, mesh.SubMeshCount);
        // Vertices are welded by position first, so corners split for hard normals or UV seams
        // still count as joined. What fails is a gap, a doubled face or a neighbour wound the
        // other way.
        Assert.Equal(0, MeshChecks.OpenEdges(mesh));
        Assert.Equal(0, MeshChecks.InwardTriangles(mesh));
        // Complements the per-triangle check, which only compares winding with the normals: if
        // both were flipped together it would pass, but the volume would turn negative.
        Assert.True(MeshChecks.SignedVolume(mesh) > 0f, "signed volume must be positive");
        foreach (var n in mesh.NormalsSpan) Assert.InRange(n.Length(), 0.999f, 1.001f);
        // The ground is exempt from the 0 to 1 range that every other builder in the list must
        // keep.
        if (name != "ground")
        {
            foreach (var uv in mesh.UvSpan)
            {
                Assert.InRange(uv.X, 0f, 1f);
                Assert.InRange(uv.Y, 0f, 1f);
            }
        }
    }

    [Theory]
    [InlineData("box", """{"size":[1,2,1]}""", 2f)]
    [InlineData("sphere", """{"radius":1,"segments":64,"rings":48}""", 4.18879f)]
    [InlineData("cylinder", """{"radius":1,"height":2,"segments":96}""", 6.28319f)]
    [InlineData("capsule", """{"radius":0.5,"height":2,"segments":64,"rings":48}""", 1.30900f)]
    [InlineData("tube", """{"radius":1,"inner":0.5,"height":2,"segments":96}""", 4.71239f)]
    public void Volumes_match_the_shapes(string name, string json, float expected)
    {
        // Expected values are the ideal solids, for example pi * (1 - 0.25) * 2 = 4.71239 for the
        // tube. The capsule's 1.309 is a sphere of 0.5236 plus a cylinder of length 1, so its
        // height of 2 includes both caps. Flat facets cut slightly inside a curve, hence the 1%
        // tolerance and the high segment counts.
        Assert.Equal(expected, MeshChecks.SignedVolume(MeshBuilders.Build(name, json)), expected * 0.01f);
    }

    [Fact]
    public void Box_size_and_centre_set_the_bounds()
    {
        // The "mesh" key is accepted beside the real parameters, although other unknown names are
        // errors. Size 2 centred at y = 1 makes the box stand on y = 0.
        var mesh = MeshBuilders.Build("box", """{"mesh":"box","size":[1,2,1],"center":[0,1,0]}""");
        Assert.Equal(new Vector3(1f, 2f, 1f), mesh.Bounds.Size);
        Assert.Equal(new Vector3(0f, 1f, 0f), mesh.Bounds.Center);
        // Six faces with four corners each, not shared between faces, give 24 vertices; two
        // triangles per face give 36 indices.
        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(36, mesh.Triangles.Length);
    }

    [Fact]
    public void Plane_faces_up_and_tiles_its_uvs()
    {
        var mesh = MeshBuilders.Build("plane", """{"size":[10,4],"subdivisions":2,"tile":2}""");
        foreach (var n in mesh.NormalsSpan) Assert.Equal(Vector3.UnitY, n);
        var t = mesh.Triangles;
        var v = mesh.VerticesSpan;
        // The normals alone do not prove which way a triangle is wound, so the cross product of
        // each one's edges must point up too.
        for (int i = 0; i < t.Length; i += 3) Assert.True(Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).Y > 0f);
        // The tile value is the length covered by one repeat: 10 / 2 = 5 along X, whatever the
        // subdivisions.
        Assert.Equal(5f, mesh.UvSpan.ToArray().Max(uv => uv.X), 1e-4f);
    }

    [Fact]
    public void Figures_stand_on_the_ground_and_face_forward()
    {
        var mesh = MeshBuilders.Build("swordsman");
        Assert.InRange(mesh.Bounds.Min.Y, -0.02f, 0.02f);
        Assert.InRange(mesh.Bounds.Max.Y, 1.6f, 2.2f);
        // the eyes sit on the +Z side of the head
        var eyes = mesh.SubMeshSpan(2).ToArray().Select(i => mesh.VerticesSpan[i]).Where(p => p.Y > 1.4f && p.Y < 1.6f);
        Assert.Contains(eyes, p => p.Z > 0.2f);
    }

    [Theory]
    [InlineData("nope", "{}", "no mesh builder 'nope'")]
    [InlineData("box", """{"size":[1,2]}""", "'size' must be [x, y, z]")]
    [InlineData("box", """{"size":"big"}""", "'size'")]
    [InlineData("box", """{"size":[1,-2,1]}""", "'size' must be numbers of at least 0")]
    [InlineData("box", """{"sise":[1,2,1]}""", "unknown parameter 'sise'")]
    [InlineData("sphere", """{"segments":1.5}""", "'segments' must be a whole number")]
    [InlineData("sphere", """{"segments":2}""", "'segments' must be a whole number from 3")]
    [InlineData("swordsman", """{"bone":"Tail"}""", "no bone 'Tail'")]
    [InlineData("box", "[1,2,3]", "must be a JSON object")]
    [InlineData("tube", """{"radius":0.3,"inner":0.3}""", "'inner' (0.3) must be smaller than 'radius' (0.3)")]
    public void Bad_parameters_are_clear_errors(string name, string json, string expected)
    {
        // Throws accepts exactly FormatException, not a derived type. Messages are matched by a
        // fragment, so the surrounding wording may change but the parameter name and the rule must
        // stay. The tube case shows that an inner radius equal to the outer one is already
        // refused.
        var ex = Assert.Throws<FormatException>(() => MeshBuilders.Build(name, json));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void Shared_meshes_are_built_once_per_parameter_set()
    {
        using var doc = JsonDocument.Parse("""{"size":[2,2,2]}""");
        var a = MeshBuilders.GetShared("crate", doc.RootElement);
        var b = MeshBuilders.GetShared("crate", doc.RootElement);
        // No parameters means the defaults, which is a different set from size 2 and so a
        // different mesh.
        var c = MeshBuilders.GetShared("crate");
        Assert.Same(a, b);
        Assert.NotSame(a, c);
    }

    [Fact]
    public void A_bone_mesh_is_the_bones_parts_in_the_bones_frame()
    {
        var rig = Figures.Swordsman;
        var whole = rig.BuildMesh();
        var head = rig.BuildBoneMesh(Figures.HEAD);
        var rest = rig.RestPosition(rig.BoneIndex(Figures.HEAD));
        // The head mesh is relative to its bone, so the bone's rest height is added before
        // comparing it with the top of the whole figure.
        var top = head.Bounds.Max.Y + rest.Y;
        Assert.Equal(whole.Bounds.Max.Y, top, 1e-4f);
        // A bone mesh keeps every slot of the rig, even those its parts do not use, so one
        // material list fits the whole figure and each bone.
        Assert.Equal(rig.Slots.Count, head.SubMeshCount);
    }

    [Fact]
    public void Figures_of_parts_ride_their_bones()
    {
        using var host = new HeadlessHost();
        var root = new Entity("Enemy");
        var parts = Figures.Enemy.CreateParts(root, [null, null, null]);

        // Parts on the same bone are merged into one renderer, so the count is of distinct bones
        // and not of parts.
        Assert.Equal(Figures.Enemy.Parts.Select(p => p.Bone).Distinct().Count(), parts.Length);
        var head = parts.Single(p => p.Entity.Name == Figures.HEAD + "Part");
        Assert.Equal(Figures.HEAD, head.Transform.Parent!.Entity.Name);
        // The root stands at the origin unrotated, so the world position of the part equals the
        // bone's rest position in the figure's frame.
        Assert.Equal(Figures.Enemy.RestPosition(Figures.Enemy.BoneIndex(Figures.HEAD)), head.Transform.Position);
        var whole = Figures.Enemy.BuildMesh();
        Assert.Equal(whole.Bounds.Max.Y, parts.Max(p => p.Bounds.Max.Y), 1e-4f);
    }
}

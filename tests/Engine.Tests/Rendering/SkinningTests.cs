/*
 * Checks that skinned vertices land where the bone transforms put them, both when drawn and when
 * baked to a plain mesh. Most tests build a skinned figure with Figure, some bend it with Pose,
 * and then compare SkinToWorld or BakeMesh with positions worked out separately. The blending test
 * calls Skinning.Skin directly on a two-vertex mesh, so its expected numbers can be checked by
 * hand. Tests that create entities open a HeadlessHost first and keep it until the end.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class SkinningTests
{
    private static (Entity Root, SkinnedMeshRenderer Renderer, Transform[] Bones) Figure()
    {
        var root = new Entity("Figure");
        var renderer = Figures.Swordsman.CreateSkinned(root, [null, null, null, null]);
        return (root, renderer, renderer.Bones!.Select(b => b!).ToArray());
    }

    /// <summary>
    /// Moves, turns and scales the root and also bends single bones, so a mistake in either the
    /// renderer's transform or a bone's own shows up. The scale is uniform, which leaves the
    /// direction of normals unchanged.
    /// </summary>
    private static void Pose(Entity root, Transform[] bones)
    {
        root.Transform.Position = new Vector3(3f, 0.5f, -2f);
        root.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        root.Transform.LocalScale = new Vector3(1.5f);
        bones[Figures.Swordsman.BoneIndex(Figures.UPPER_ARM_R)].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.2f);
        bones[Figures.Swordsman.BoneIndex(Figures.HEAD)].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.4f);
        bones[Figures.Swordsman.BoneIndex(Figures.SPINE)].LocalPosition += new Vector3(0f, 0.1f, 0f);
    }

    [Fact]
    public void Rest_pose_skins_to_the_mesh_placed_by_the_renderer()
    {
        using var host = new HeadlessHost();
        var (root, renderer, _) = Figure();
        // Only a translation is applied, so each expected position is the mesh vertex plus this
        // offset and the normals must come out unchanged.
        root.Transform.Position = new Vector3(1f, 2f, 3f);
        var mesh = renderer.SharedMesh!;
        var positions = new Vector3[mesh.VertexCount];
        var normals = new Vector3[mesh.VertexCount];
        renderer.SkinToWorld(positions, normals);
        for (int i = 0; i < positions.Length; i++)
        {
            Assert.True(Vector3.Distance(mesh.VerticesSpan[i] + root.Transform.Position, positions[i]) < 1e-4f);
            Assert.True(Vector3.Distance(mesh.NormalsSpan[i], normals[i]) < 1e-4f);
        }
    }

    [Fact]
    public void Bake_equals_the_drawn_skinning_of_the_same_pose()
    {
        using var host = new HeadlessHost();
        var (root, renderer, bones) = Figure();
        Pose(root, bones);
        var mesh = renderer.SharedMesh!;
        var world = new Vector3[mesh.VertexCount];
        var worldNormals = new Vector3[mesh.VertexCount];
        renderer.SkinToWorld(world, worldNormals);

        // Baked after SkinToWorld with no change to the pose in between, since the two results are
        // compared vertex by vertex.
        var baked = renderer.BakeMesh();

        // the baked mesh, drawn by the entity with its world scale taken out, lands where the skinned one is drawn
        var rt = Matrix4x4.CreateFromQuaternion(root.Transform.Rotation) * Matrix4x4.CreateTranslation(root.Transform.Position);
        Assert.Equal(mesh.VertexCount, baked.VertexCount);
        // The baked mesh carries no bone weights; otherwise it could be skinned a second time.
        Assert.Empty(baked.BoneWeightsSpan.ToArray());
        for (int i = 0; i < world.Length; i++)
        {
            Assert.True(Vector3.Distance(Vector3.Transform(baked.VerticesSpan[i], rt), world[i]) < 1e-4f, $"vertex {i}");
            Assert.True(Vector3.Distance(Vector3.TransformNormal(baked.NormalsSpan[i], rt), worldNormals[i]) < 1e-4f, $"normal {i}");
        }
        // Triangles and texture coordinates must match the source, because the bake may move
        // vertices but not reorder them.
        for (int s = 0; s < mesh.SubMeshCount; s++) Assert.Equal(mesh.GetTriangles(s), baked.GetTriangles(s));
        Assert.Equal(mesh.Uv, baked.Uv);
        Assert.True(baked.Bounds.Size.Y > 2f, "the bake keeps the world scale");
    }

    [Fact]
    public void A_vertex_follows_its_bone()
    {
        using var host = new HeadlessHost();
        var (root, renderer, bones) = Figure();
        Pose(root, bones);
        var rig = Figures.Swordsman;
        int head = rig.BoneIndex(Figures.HEAD);
        var mesh = renderer.SharedMesh!;
        // Picks a vertex bound to the head with full weight, so that bone's matrix alone decides
        // where it lands. If none existed the index would be -1 and the span access below would
        // throw.
        int v = Array.FindIndex(mesh.BoneWeightsSpan.ToArray(), w => w.BoneIndex0 == head && w.Weight0 == 1f);
        var world = new Vector3[mesh.VertexCount];
        // An empty normal span is accepted and asks for positions only.
        renderer.SkinToWorld(world, Span<Vector3>.Empty);

        // Subtracting the bone's rest position puts the vertex in the head's own space, from where
        // the bone's current matrix carries it to the world.
        var local = mesh.VerticesSpan[v] - rig.RestPosition(head);
        Assert.True(Vector3.Distance(Vector3.Transform(local, bones[head].LocalToWorldMatrix), world[v]) < 1e-4f);
    }

    /// <summary>
    /// The first vertex has weights 1 and 1, which normalise to a half each: z = 0.5 * 2 + 0.5 * 4
    /// = 3, while x stays 1. Without normalising it would land at (2, 0, 6). The second vertex
    /// names bone 5 where only two matrices exist, so the fallback matrix moves it by 10 along x.
    /// </summary>
    [Fact]
    public void Blended_weights_are_normalised_and_missing_bones_follow_the_renderer()
    {
        var mesh = new Mesh
        {
            Vertices = [new Vector3(1f, 0f, 0f), new Vector3(0f, 1f, 0f)],
            BoneWeights =
            [
                new BoneWeight { BoneIndex0 = 0, Weight0 = 1f, BoneIndex1 = 1, Weight1 = 1f },
                new BoneWeight { BoneIndex0 = 5, Weight0 = 1f },
            ],
            BindPoses = [Matrix4x4.Identity, Matrix4x4.Identity],
        };
        Span<Matrix4x4> skin = [Matrix4x4.CreateTranslation(0f, 0f, 2f), Matrix4x4.CreateTranslation(0f, 0f, 4f)];
        var fallback = Matrix4x4.CreateTranslation(10f, 0f, 0f);
        var positions = new Vector3[2];

        Skinning.Skin(mesh, skin, fallback, positions, Span<Vector3>.Empty);

        Assert.Equal(new Vector3(1f, 0f, 3f), positions[0]);
        Assert.Equal(new Vector3(10f, 1f, 0f), positions[1]);
    }

    [Fact]
    public void Destroyed_bones_do_not_collapse_the_mesh()
    {
        using var host = new HeadlessHost();
        var (root, renderer, bones) = Figure();
        root.Transform.Position = new Vector3(0f, 5f, 0f);
        // Destroyed at once rather than at the end of a frame, so the bake already meets the
        // missing bone.
        EngineObject.DestroyImmediate(bones[Figures.Swordsman.BoneIndex(Figures.LOWER_ARM_L)].Entity);
        var baked = renderer.BakeMesh();
        Assert.True(baked.Bounds.Size.Y > 1.5f);
        // Checked per vertex because a NaN compares false with everything and could slip past a
        // test of the bounds.
        Assert.All(baked.VerticesSpan.ToArray(), p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));
    }
}

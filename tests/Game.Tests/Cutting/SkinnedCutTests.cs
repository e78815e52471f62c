/*
 * Checks cutting skinned meshes with a plane at two levels: MeshCut splits one renderer into two
 * that share a skeleton, and CharacterMeshCut also gives the second half its own copied bones and
 * turns off colliders that a half does not use. Most tests build the same two-box figure through
 * Figure, cut it or prune it, and then inspect meshes, weights, bones and colliders. A cut
 * replaces the mesh on the source renderer, so a test that compares against the old state reads it
 * first. LeftResult is the side the plane normal points away from, RightResult the side it points
 * to. AssertDrawnInPlace closes the loop by skinning a half and comparing it with its own
 * vertices.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.Cutting;

public sealed class SkinnedCutTests
{
    /// <summary>
    /// The figure starts with this material alone, so a second slot holding the cap material after
    /// a cut can only have come from the cut.
    /// </summary>
    private static readonly Material ms_Body = new("Body");
    private static readonly Material ms_Cap = new("CutCap");

    /// <summary>
    /// A figure of two boxes on a three-bone chain: Root at the feet, Lower (the box from 0 to 0.5) and Upper (the
    /// box from 0.6 to 1), each bone with a box collider; the skinned renderer sits on the figure's entity.
    /// </summary>
    private static SkinnedMeshRenderer Figure(Vector3 position, Quaternion rotation)
    {
        // The pose goes on the holder, not on the figure, so the figure always has a parent and
        // mesh-space points must pass through its TransformPoint before they can be used as world
        // cut points.
        var figure = new Entity("Figure");
        var holder = new Entity("Holder");
        holder.Transform.SetPositionAndRotation(position, rotation);
        figure.Transform.SetParent(holder.Transform, false);

        // Bone rest positions in figure space, at the feet and at the centre of each box; the bind
        // poses below are built from the same values and must stay in step with them.
        var rest = new[] { Vector3.Zero, new Vector3(0f, 0.25f, 0f), new Vector3(0f, 0.8f, 0f) };
        string[] names = ["Root", "Lower", "Upper"];
        var bones = new Transform[3];
        for (int i = 0; i < 3; i++)
        {
            var bone = new Entity(names[i]);
            bone.Transform.SetParent(i == 0 ? figure.Transform : bones[i - 1], false);
            // The chain is nested, so each bone stores only the offset from its parent: Upper gets
            // 0.8 - 0.25 = 0.55.
            bone.Transform.LocalPosition = rest[i] - (i == 0 ? Vector3.Zero : rest[i - 1]);
            // Root gets no collider, which is why the pruning checks look only at bones 1 and 2.
            if (i > 0) bone.AddComponent<BoxCollider>();
            bones[i] = bone.Transform;
        }

        var lower = MeshBuilders.Box(new Vector3(1f, 0.5f, 1f), new Vector3(0f, 0.25f, 0f));
        var upper = MeshBuilders.Box(new Vector3(1f, 0.4f, 1f), new Vector3(0f, 0.8f, 0f));
        var mesh = CutGeometry.Combine("Figure", lower, upper);
        // Relies on Combine placing the vertices of the lower box first: indices below
        // lower.VertexCount go to bone 1, the rest to bone 2, and nothing is weighted to Root.
        mesh.BoneWeights = Enumerable.Range(0, mesh.VertexCount).Select(i => BoneWeight.Single(i < lower.VertexCount ? 1 : 2)).ToArray();
        // Bones are unrotated at rest, so undoing the rest position is the whole bind pose. A
        // vertex at y 0.8 becomes 0 in Upper's space, and the bone at rest moves it back to 0.8.
        mesh.BindPoses = rest.Select(p => Matrix4x4.CreateTranslation(-p)).ToArray();

        var renderer = figure.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = bones;
        renderer.RootBone = bones[0];
        renderer.SharedMaterials = [ms_Body];
        return renderer;
    }

    [Fact]
    public void Both_halves_follow_the_same_skeleton_with_the_source_weights_and_bind_poses()
    {
        using var host = new HeadlessHost();
        var renderer = Figure(new Vector3(2f, 0f, 1f), Quaternion.CreateFromYawPitchRoll(0.5f, 0f, 0f));
        // Read before the cut, because afterwards the renderer holds the left half's mesh.
        var source = renderer.SharedMesh!;
        var target = renderer.Entity;

        // Height 0.3 runs through the lower box (0 to 0.5) and below the upper one. The figure is
        // only turned about the vertical axis, so world up is also its own up.
        var results = MeshCut.CutSkinnedMesh(target, target.Transform.TransformPoint(new Vector3(0f, 0.3f, 0f)), Vector3.UnitY, ms_Cap)!;

        var right = results.RightResult.HalfObject;
        var rightRenderer = right.GetComponent<SkinnedMeshRenderer>()!;
        Assert.Same(target.Transform.Parent, right.Transform.Parent);
        Assert.Equal(renderer.Bones, rightRenderer.Bones);
        Assert.Same(renderer.RootBone, rightRenderer.RootBone);
        Assert.Same(results.LeftResult.Mesh, renderer.SharedMesh);
        Assert.Same(results.RightResult.Mesh, rightRenderer.SharedMesh);
        Assert.Equal(new[] { ms_Body, ms_Cap }, rightRenderer.SharedMaterials);
        Assert.Equal(new[] { ms_Body, ms_Cap }, renderer.SharedMaterials);
        foreach (var half in new[] { results.LeftResult, results.RightResult })
        {
            Assert.Equal(source.BindPoses, half.Mesh.BindPoses);
            // Cap vertices are counted too, so the cut has to give them weights as well.
            Assert.Equal(half.Mesh.VertexCount, half.Mesh.BoneWeights.Length);
        }

        // the bottom keeps only the lower box; the top holds the upper box whole and the rest of the lower one
        Assert.All(results.LeftResult.Mesh.BoneWeights, w => Assert.Equal(BoneWeight.Single(1), w));
        var top = results.RightResult.Mesh;
        var weights = top.BoneWeights;
        var vertices = top.Vertices;
        // 0.55 lies in the gap between the boxes, so height alone tells the source box: what is
        // left of the lower one spans 0.3 to 0.5, the upper one 0.6 to 1.
        for (int i = 0; i < vertices.Length; i++) Assert.Equal(BoneWeight.Single(vertices[i].Y >= 0.55f ? 2 : 1), weights[i]);

        // at rest both halves are drawn where their mesh says, in the figure's place
        AssertDrawnInPlace(renderer, target.Transform);
        AssertDrawnInPlace(rightRenderer, target.Transform);
    }

    public static TheoryData<bool> TopFirst => new() { true, false };

    /// <summary>A cut point half-way between two source positions takes the weight of the one that came first.</summary>
    [Theory]
    [MemberData(nameof(TopFirst))]
    public void A_cut_point_between_two_vertices_takes_the_first_ones_weight(bool topFirst)
    {
        using var host = new HeadlessHost();
        var top = new Vector3(0f, 1f, 0f);
        var bottom = Vector3.Zero;
        var side = new Vector3(1f, 0f, 0f);
        var positions = topFirst ? new[] { top, bottom, side } : new[] { bottom, top, side };
        // Only the top vertex follows bone 1, so the weight of the cut point on the top-bottom
        // edge reveals which end was chosen.
        var weights = positions.Select(p => BoneWeight.Single(p == top ? 1 : 0)).ToArray();
        var mesh = new Mesh("Tri") { Vertices = positions, Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], Uv = new Vector2[3], BoneWeights = weights, BindPoses = [Matrix4x4.Identity, Matrix4x4.Identity] };
        mesh.SetTriangles([0, 1, 2], 0);
        var entity = new Entity("Tri");
        var bone0 = new Entity("B0").Transform;
        var bone1 = new Entity("B1").Transform;
        var renderer = entity.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = [bone0, bone1];
        renderer.SharedMaterials = [ms_Body];

        // The normal points down, so the left half is the one holding the top vertex. The entity
        // is not moved, so world and mesh coordinates agree.
        var results = MeshCut.CutSkinnedMesh(entity, new Vector3(0f, 0.5f, 0f), -Vector3.UnitY, ms_Cap)!;

        var half = results.LeftResult.Mesh;
        var halfWeights = half.BoneWeights;
        var halfVertices = half.Vertices;
        var middle = new Vector3(0f, 0.5f, 0f);
        // Without this check the loop below would pass even if no vertex sat exactly at the
        // midpoint.
        Assert.Contains(middle, halfVertices);
        for (int i = 0; i < halfVertices.Length; i++)
        {
            // unchanged copies keep their own weight exactly
            if (halfVertices[i] == top) Assert.Equal(BoneWeight.Single(1), halfWeights[i]);
            if (halfVertices[i] == middle) Assert.Equal(BoneWeight.Single(topFirst ? 1 : 0), halfWeights[i]);
        }
    }

    [Fact]
    public void A_character_cut_gives_the_second_half_its_own_skeleton_and_prunes_unused_bone_colliders()
    {
        using var host = new HeadlessHost();
        var renderer = Figure(new Vector3(-1f, 0.5f, 3f), Quaternion.CreateFromYawPitchRoll(1.1f, 0f, 0.2f));
        var target = renderer.Entity;
        var sourceBones = renderer.Bones;

        // through the gap between the boxes: the bottom keeps the lower box, the top takes the upper one
        var results = CharacterMeshCut.Cut(target, target.Transform.TransformPoint(new Vector3(0f, 0.55f, 0f)), target.Transform.Up, ms_Cap)!;

        var right = results.RightResult.HalfObject;
        var rightRenderer = right.GetComponent<SkinnedMeshRenderer>()!;
        var rightRoot = right.Transform.Parent!;
        Assert.Equal("RightRoot", rightRoot.Entity.Name);
        var copiedRoot = rightRenderer.RootBone!;
        Assert.Equal("Root(Clone)", copiedRoot.Entity.Name);
        Assert.Same(rightRoot, copiedRoot.Parent);
        var copiedBones = rightRenderer.Bones;
        Assert.Same(copiedRoot, copiedBones[0]);
        // Only the copied root has a changed name, so it is skipped here and checked by itself
        // above.
        Assert.Equal(sourceBones.Skip(1).Select(b => b!.Entity.Name), copiedBones.Skip(1).Select(b => b!.Entity.Name));
        // The list includes copiedRoot itself, so this holds only because IsChildOf counts a
        // transform as its own child.
        Assert.All(copiedBones, b => Assert.True(b!.IsChildOf(copiedRoot)));
        Assert.Same(sourceBones[2], renderer.Bones[2]);

        // the copied skeleton starts where the source one stands
        for (int i = 0; i < 3; i++) Assert.True(Vector3.Distance(sourceBones[i]!.Position, copiedBones[i]!.Position) < 1e-5f);
        AssertDrawnInPlace(rightRenderer, target.Transform);

        // Bottom half on the source bones, top half on the copies: each keeps the collider of the
        // bone its vertices use and loses the other. Separate skeletons make this possible, since
        // shared colliders could not be on for one half and off for the other.
        Assert.True(sourceBones[1]!.Entity.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(sourceBones[2]!.Entity.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(copiedBones[1]!.Entity.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(copiedBones[2]!.Entity.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void Pruning_below_a_root_reads_every_renderer_and_turns_off_empty_ones()
    {
        using var host = new HeadlessHost();
        var renderer = Figure(Vector3.Zero, Quaternion.Identity);
        var bones = renderer.Bones;
        var holder = renderer.Entity.Transform.Parent!.Entity;
        var upperOnly = new Entity("UpperOnly");
        upperOnly.Transform.SetParent(holder.Transform, false);
        var upperMesh = MeshBuilders.Box(Vector3.One);
        upperMesh.BoneWeights = Enumerable.Repeat(BoneWeight.Single(2), upperMesh.VertexCount).ToArray();
        var second = upperOnly.AddComponent<SkinnedMeshRenderer>();
        second.SharedMesh = upperMesh;
        second.Bones = bones;
        var empty = new Entity("Empty");
        empty.Transform.SetParent(holder.Transform, false);
        var third = empty.AddComponent<SkinnedMeshRenderer>();
        third.SharedMesh = new Mesh("Nothing");
        // Replaces the figure's mixed weights so that it uses bone 1 only while the second
        // renderer uses bone 2 only; neither renderer alone would keep both colliders.
        renderer.SharedMesh!.BoneWeights = Enumerable.Repeat(BoneWeight.Single(1), renderer.SharedMesh.VertexCount).ToArray();

        // Both colliders survive only if the weights of the renderers below the holder are pooled
        // before anything is turned off.
        CharacterMeshCut.OptimizeColliderAllAtOnce(holder);
        Assert.True(bones[1]!.Entity.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(bones[2]!.Entity.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(third.Enabled);

        // Must come after the pooled call, as it disables a collider that call is expected to
        // keep. It reads this one renderer, so bone 1 goes off although the figure's mesh still
        // uses it.
        CharacterMeshCut.OptimizeCollider(second);
        Assert.False(bones[1]!.Entity.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(bones[2]!.Entity.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void Targets_without_a_skinned_renderer_or_a_usable_blade_are_left_alone()
    {
        using var host = new HeadlessHost();
        var plain = new Entity("Plain");
        plain.AddComponent<MeshFilter>().SharedMesh = MeshBuilders.Box(Vector3.One);
        plain.AddComponent<MeshRenderer>();
        var renderer = Figure(Vector3.Zero, Quaternion.Identity);
        var mesh = renderer.SharedMesh;

        Assert.Null(MeshCut.CutSkinnedMesh(plain, Vector3.Zero, Vector3.UnitY, ms_Cap));
        Assert.Null(CharacterMeshCut.Cut(plain, Vector3.Zero, Vector3.UnitY, ms_Cap));
        Assert.Null(CharacterMeshCut.Cut(null, Vector3.Zero, Vector3.UnitY, ms_Cap));
        // A zero normal defines no plane, so the call has to return null, as it does for a missing
        // target or cap material.
        Assert.Null(CharacterMeshCut.Cut(renderer.Entity, Vector3.Zero, Vector3.Zero, ms_Cap));
        Assert.Null(CharacterMeshCut.Cut(renderer.Entity, Vector3.Zero, Vector3.UnitY, null));
        Assert.Equal("Plain", plain.Name);
        Assert.Equal("Figure", renderer.Entity.Name);
        // A cut that went ahead would have put a half mesh here, so the same reference shows the
        // refusal came before any change.
        Assert.Same(mesh, renderer.SharedMesh);
        Assert.Null(host.World.ActiveScene.Roots.FirstOrDefault(r => r.Name == "RightRoot"));
    }

    /// <summary>
    /// Holds only while the bones stand in their rest pose, where skinning must give the same point
    /// as the plain transform. For a right half, meshSpace is still the source figure's transform,
    /// because both halves keep their vertices in that space.
    /// </summary>
    private static void AssertDrawnInPlace(SkinnedMeshRenderer renderer, Transform meshSpace)
    {
        var mesh = renderer.SharedMesh!;
        var drawn = new Vector3[mesh.VertexCount];
        renderer.SkinToWorld(drawn, Span<Vector3>.Empty);
        var vertices = mesh.Vertices;
        for (int i = 0; i < drawn.Length; i++)
        {
            Assert.True(Vector3.Distance(meshSpace.TransformPoint(vertices[i]), drawn[i]) < 1e-4f, $"vertex {i} of '{renderer.Entity.Name}' drawn at {drawn[i]}");
        }
    }
}

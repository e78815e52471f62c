/*
 * Checks the path from a clip to a bent mesh: an animated spine bone has to carry its child bones
 * along and move the vertices that BakeMesh returns. The mesh is baked before the controller is
 * assigned and again after the clip has run, and the two results are compared.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Rendering;

namespace Engine.Tests.Animation;

public class SkinnedFigureAnimationTests
{
    /// <summary>
    /// Walks up from the bone and puts each name in front, leaving out root itself. Root must be an
    /// ancestor, otherwise the walk runs past the top.
    /// </summary>
    private static string PathOf(Transform bone, Transform root)
    {
        var names = new List<string>();
        for (var t = bone; t != root; t = t.Parent!) names.Insert(0, t.Entity.Name);
        return string.Join("/", names);
    }

    [Fact]
    public void An_animated_bone_bends_the_skinned_figure_and_the_head_bone_is_found_by_name()
    {
        using var host = new HeadlessHost();
        var root = new Entity("Player");
        var renderer = Figures.Swordsman.CreateSkinned(root, new Material?[Figures.Swordsman.Slots.Count]);
        var animator = root.AddComponent<Animator>();
        var spine = animator.FindBone(Figures.SPINE)!;
        var head = animator.FindBone(Figures.HEAD)!;
        Assert.True(head.IsChildOf(spine));

        var rest = renderer.BakeMesh().Vertices;
        var bow = new AnimationClip("bow", 0.5f);
        bow.AddCurve(PathOf(spine, root.Transform), "euler.x", AnimationCurve.Linear(0f, 0f, 0.5f, 45f));
        var controller = new AnimatorController("Player");
        controller.AddLayer("Base").AddState("Bow", bow);
        animator.Controller = controller;

        var headRest = head.Position;
        host.Run(30);
        Assert.Equal(45f, spine.LocalEulerAngles.X, 2);
        // The head has no curve, so it can move only through its parent chain.
        Assert.NotEqual(headRest, head.Position);
        var bent = renderer.BakeMesh().Vertices;
        Assert.Equal(rest.Length, bent.Length);
        Assert.Contains(Enumerable.Range(0, rest.Length), i => Vector3.Distance(rest[i], bent[i]) > 0.05f);
    }
}

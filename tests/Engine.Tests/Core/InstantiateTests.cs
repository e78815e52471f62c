/*
 * Checks how EngineObject.Instantiate copies a template hierarchy and places the clone, and how
 * SetParent treats poses. Templates are built with Entity.CreateDetached, so they belong to no
 * scene and run no hooks until a clone enters the world. The pose tests use parents with simple
 * offsets and scales, so that the expected local and world positions can be worked out by hand.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class InstantiateTests
{
    [Serializable]
    public sealed class Settings
    {
        public int Value;
    }

    /// <summary>
    /// Its fields stand for the cases of copying: a plain value, references inside and outside the
    /// hierarchy, a list of references, a nested serializable object, and private fields with and
    /// without the Serialized attribute.
    /// </summary>
    private sealed class Part : Behaviour
    {
        public float Speed;
        public Entity? Sibling;
        public Part? Other;
        public Entity? Outside;
        public List<Transform> Points = new();
        public Settings Data = new();
        [Serialized] private int m_Hidden;
        private int m_Runtime;
        public bool CreatedInScene;

        public int Hidden { get => m_Hidden; set => m_Hidden = value; }
        public int Runtime { get => m_Runtime; set => m_Runtime = value; }

        /// <summary>
        /// Records whether the entity was already in a scene when the hook ran; it stays false on
        /// the template, whose hook does not run.
        /// </summary>
        protected internal override void OnCreate() => CreatedInScene = Entity.Scene != null;
    }

    [Fact]
    public void A_clone_copies_designer_fields_and_remaps_references_inside_the_hierarchy()
    {
        using var host = new HeadlessHost();
        var outside = new Entity("outside");
        var template = Entity.CreateDetached("Enemy");
        template.Tag = "Enemy";
        template.Layer = 3;
        var child = Entity.CreateDetached("Arm");
        child.Transform.SetParent(template.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var root = template.AddComponent<Part>();
        var arm = child.AddComponent<Part>();
        root.Speed = 4.5f;
        root.Sibling = child;
        root.Other = arm;
        root.Outside = outside;
        root.Points.Add(child.Transform);
        root.Data.Value = 7;
        root.Hidden = 9;
        root.Runtime = 11;
        Assert.False(root.CreatedInScene); // templates run no hooks

        var clone = EngineObject.Instantiate(template);

        Assert.Equal("Enemy(Clone)", clone.Name);
        Assert.Equal("Enemy", clone.Tag);
        Assert.Equal(3, clone.Layer);
        var cloneRoot = clone.GetComponent<Part>()!;
        var cloneArm = clone.Transform.Find("Arm")!.Entity;
        Assert.Equal(4.5f, cloneRoot.Speed);
        // References to entities and components under the template must point at the clone's
        // counterparts, or a clone would act on the template's arm.
        Assert.Same(cloneArm, cloneRoot.Sibling);
        Assert.Same(cloneArm.GetComponent<Part>(), cloneRoot.Other);
        // An entity outside the copied hierarchy has no counterpart, so the reference is kept as
        // it is.
        Assert.Same(outside, cloneRoot.Outside);
        Assert.Same(cloneArm.Transform, Assert.Single(cloneRoot.Points));
        Assert.Equal(7, cloneRoot.Data.Value);
        // The settings object is copied, not shared, so changing a clone's data leaves the
        // template alone.
        Assert.NotSame(root.Data, cloneRoot.Data);
        Assert.Equal(9, cloneRoot.Hidden);
        // The template held 11, but a private field without the attribute is not copied and keeps
        // its default.
        Assert.Equal(0, cloneRoot.Runtime);
        Assert.Equal(new Vector3(1, 2, 3), cloneArm.Transform.LocalPosition);
        Assert.True(cloneRoot.CreatedInScene);
        Assert.Contains(clone, host.World.ActiveScene.Roots);
    }

    [Fact]
    public void A_clone_under_a_parent_takes_the_given_world_pose()
    {
        using var host = new HeadlessHost();
        var parent = new Entity("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var template = Entity.CreateDetached("Coin");
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        // The position is given in world space even though a parent is passed.
        var clone = EngineObject.Instantiate(template, new Vector3(1, 2, 3), rotation, parent.Transform);
        Assert.Same(parent.Transform, clone.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), clone.Transform.Position) < 1e-5f);
        // The parent stands at (10, 0, 0), so the local position is (1 - 10, 2, 3) = (-9, 2, 3).
        Assert.True(Vector3.Distance(new Vector3(-9, 2, 3), clone.Transform.LocalPosition) < 1e-5f);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_one()
    {
        using var host = new HeadlessHost();
        var parent = new Entity("p");
        parent.Transform.Position = new Vector3(0, 5, 0);
        parent.Transform.LocalScale = new Vector3(2);
        var child = new Entity("c");
        child.Transform.Position = new Vector3(4, 5, 0);
        child.Transform.SetParent(parent.Transform);
        Assert.True(Vector3.Distance(new Vector3(4, 5, 0), child.Transform.Position) < 1e-5f);
        // The world offset from the parent is (4, 0, 0), halved by the parent's scale of 2.
        Assert.True(Vector3.Distance(new Vector3(2, 0, 0), child.Transform.LocalPosition) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.One, child.Transform.LossyScale) < 1e-5f);

        var other = new Entity("o");
        other.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Keeping the local pose moves the entity in the world: (0, 5, 0) + 2 * (1, 0, 0) = (2, 5,
        // 0).
        other.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Assert.True(Vector3.Distance(new Vector3(2, 5, 0), other.Transform.Position) < 1e-5f);
        // The child already hangs under this parent, so the move would close a loop and is
        // refused.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(child.Transform));
    }
}

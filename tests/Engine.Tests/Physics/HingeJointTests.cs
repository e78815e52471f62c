/*
 * Tests hinges between a bar and the world or another body: that the anchor holds through a swing,
 * that removals release it, and that a rebuilt body is held again. Bar builds the hinged bar,
 * AnchorOf finds where its anchor is now, and ConstraintCount looks into the Jitter world to see
 * that no constraint is lost or left behind. The joint is set up before the first frame, so the
 * tests read IsHolding and the counts after running some.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests;

public class HingeJointTests
{
    private static readonly Vector3 ms_Pivot = new(0f, 5f, 0f);

    /// <summary>
    /// A bar with a body whose end, local (-1, 0, 0), sits on <paramref name="anchorWorld"/>, hinged there about its
    /// local z axis; it starts level, so gravity swings it down.
    /// </summary>
    private static HingeJoint Bar(string name, Vector3 anchorWorld, Quaternion rotation, float scale = 1f, Rigidbody? connectedTo = null)
    {
        var entity = new Entity(name);
        entity.Transform.LocalScale = new Vector3(scale);
        entity.Transform.Rotation = rotation;
        // Places the centre so that the left end lands on the anchor: for anchor (0, 5, 0), no
        // rotation and scale 1, the centre is at (1, 5, 0).
        entity.Transform.Position = anchorWorld - Vector3.Transform(new Vector3(-scale, 0f, 0f), rotation);
        entity.AddComponent<Rigidbody>().AngularDrag = 0f;
        // With a length of 2, local x = -1 is exactly the end face; the transform's scale
        // stretches both alike.
        entity.AddComponent<BoxCollider>().Size = new Vector3(2f, 0.2f, 0.2f);
        var hinge = entity.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-1f, 0f, 0f);
        hinge.Axis = Vector3.UnitZ;
        // Null hinges the bar to a fixed point in the world.
        hinge.ConnectedBody = connectedTo;
        return hinge;
    }

    /// <summary>
    /// Worked out from the current transform, so any drift of the body away from its pivot shows up
    /// as a distance.
    /// </summary>
    private static Vector3 AnchorOf(HingeJoint hinge) => hinge.Transform.TransformPoint(hinge.Anchor);

    /// <summary>
    /// Jitter keeps constraints in two separate stores, so both are added up. One hinge accounts
    /// for two constraints in these tests.
    /// </summary>
    private static int ConstraintCount(PhysicsScene scene)
        => scene.Module.JitterWorld.RawData.Constraints.Length + scene.Module.JitterWorld.RawData.SmallConstraints.Length;

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(30f, 1f)] // a turned bar: the axis is the bar's own z, not the world's
    [InlineData(-60f, 2f)] // a scaled bar: the anchor scales with it
    public void A_hinged_bar_swings_about_its_axis_and_stays_on_its_anchor(float yawDegrees, float scale)
    {
        using var scene = new PhysicsScene();
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        var hinge = Bar("Bar", ms_Pivot, rotation, scale);
        var worldAxis = Vector3.Transform(Vector3.UnitZ, rotation);
        var centre = hinge.Transform.Position;
        float lowest = float.MaxValue;

        for (int frame = 0; frame < 300; frame++)
        {
            scene.Run(1);
            Assert.True(Vector3.Distance(ms_Pivot, AnchorOf(hinge)) < 0.02f * scale, $"frame {frame}: the bar stays on its anchor");
            var barAxis = Vector3.Transform(Vector3.UnitZ, hinge.Transform.Rotation);
            // A dot product of 0.9995 allows the axis to lean by about 1.8 degrees.
            Assert.True(Vector3.Dot(barAxis, worldAxis) > 0.9995f, $"frame {frame}: it turns about the hinge axis only");
            var offset = hinge.Transform.Position - ms_Pivot;
            Assert.True(MathF.Abs(Vector3.Dot(offset, worldAxis)) < 0.02f * scale, $"frame {frame}: it stays in the plane of the swing");
            // The centre must keep its distance to the pivot, one unit times the scale, or the bar
            // has stretched or slipped on its anchor.
            Assert.InRange(offset.Length(), 0.97f * scale, 1.03f * scale);
            lowest = MathF.Min(lowest, hinge.Transform.Position.Y);
        }

        Assert.True(hinge.IsHolding);
        // The centre can get no lower than 5 - scale. At scale 2 that is y = 3, and the swing has
        // to pass below 3.1. Checking the lowest point spares the test from knowing the frame in
        // which it is reached.
        Assert.True(lowest < ms_Pivot.Y - 0.95f * scale, $"the bar swung down through the bottom (lowest {lowest}, from {centre.Y})");
    }

    [Fact]
    public void A_bar_hinged_to_another_body_swings_with_it_and_stays_on_its_end()
    {
        using var scene = new PhysicsScene();
        var upper = Bar("Upper", ms_Pivot, Quaternion.Identity);
        // The upper bar's centre starts at (1, 5, 0), so its free end is at (2, 5, 0), which is
        // where the lower bar is anchored.
        var lower = Bar("Lower", ms_Pivot + new Vector3(2f, 0f, 0f), Quaternion.Identity, connectedTo: upper.GetComponent<Rigidbody>());
        float lowest = float.MaxValue;

        for (int frame = 0; frame < 300; frame++)
        {
            scene.Run(1);
            var upperEnd = upper.Transform.TransformPoint(new Vector3(1f, 0f, 0f));
            Assert.True(Vector3.Distance(ms_Pivot, AnchorOf(upper)) < 0.03f, $"frame {frame}: the upper bar stays on the world anchor");
            Assert.True(Vector3.Distance(upperEnd, AnchorOf(lower)) < 0.03f, $"frame {frame}: the lower bar stays on the upper bar's end");
            Assert.True(MathF.Abs(lower.Transform.Position.Z) < 0.02f, $"frame {frame}: both swing in one plane");
            lowest = MathF.Min(lowest, lower.Transform.Position.Y);
        }
        // The lower bar's centre starts level with the pivot and can hang at most 3 below it, so a
        // drop of 2 needs both hinges to turn.
        Assert.True(lowest < ms_Pivot.Y - 2f, "the chain fell through below its anchor");
        Assert.Equal(4, ConstraintCount(scene));
    }

    public static TheoryData<string> Removals => new() { "own entity", "connected entity", "connected body", "joint", "deactivated entity" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void Removing_either_body_or_the_joint_lets_go_cleanly(string removed)
    {
        using var scene = new PhysicsScene();
        using var log = Log.Capture();
        // A kinematic holder stays in the air by itself, so the bar hangs from a body without
        // anything else holding that body up.
        var holder = PhysicsScene.Box("Holder", ms_Pivot + new Vector3(0f, 1f, 0f), body: true, kinematic: true);
        var hinge = Bar("Bar", ms_Pivot, Quaternion.Identity, connectedTo: holder.GetComponent<Rigidbody>());
        var bar = hinge.Entity;
        scene.Run(30);
        // Makes sure the joint was really holding first; otherwise the checks for its release
        // would pass without proving anything.
        Assert.True(hinge.IsHolding);
        Assert.Equal(2, ConstraintCount(scene));

        switch (removed)
        {
            case "own entity": EngineObject.Destroy(bar); break;
            case "connected entity": EngineObject.Destroy(holder.Entity); break;
            // Only the Rigidbody goes; the holder's entity and collider stay, and the joint must
            // still let go.
            case "connected body": EngineObject.Destroy(holder.GetComponent<Rigidbody>()); break;
            case "joint": EngineObject.Destroy(hinge); break;
            case "deactivated entity": bar.SetActive(false); break;
        }
        scene.Run(60);

        Assert.False(hinge.IsHolding);
        Assert.Equal(0, ConstraintCount(scene));
        Assert.Empty(log.Messages(LogLevel.Error));
        // A destroyed bar has no position to read and an inactive one isn't simulated, so the fall
        // is checked for the other three cases.
        if (EngineObject.IsAlive(bar) && bar.ActiveInHierarchy)
        {
            Assert.True(bar.Transform.Position.Y < ms_Pivot.Y - 2f, "the bar let go falls free");
        }
        if (removed == "deactivated entity")
        {
            // back in the scene, it takes hold again where it hangs from its holder
            bar.SetActive(true);
            // The joint has to go back to the old anchor although the bar was switched off in
            // mid-swing, and with two constraints, not two more on top.
            scene.Run(120);
            Assert.True(hinge.IsHolding);
            Assert.Equal(2, ConstraintCount(scene));
            Assert.True(Vector3.Distance(ms_Pivot, AnchorOf(hinge)) < 0.03f, "it hangs from the anchor it had");
        }
    }

    [Fact]
    public void A_joint_holds_again_after_its_body_is_rebuilt_and_refuses_bad_settings()
    {
        using var scene = new PhysicsScene();
        using var log = Log.Capture();
        var hinge = Bar("Bar", ms_Pivot, Quaternion.Identity);
        scene.Run(30);

        // a second collider moves the body's centre of mass: the anchors follow
        var weight = hinge.Entity.AddComponent<SphereCollider>();
        // The sphere sits at the bar's free end and pulls the centre of mass towards it. Anchors
        // stored relative to the old centre would now be off.
        weight.Center = new Vector3(1f, 0f, 0f);
        scene.Run(120);
        Assert.True(Vector3.Distance(ms_Pivot, AnchorOf(hinge)) < 0.03f);
        // Still two: the rebuilt constraints replace the earlier ones.
        Assert.Equal(2, ConstraintCount(scene));

        // The setters refuse at once a direction without length, a coordinate that isn't a number,
        // and a joint from a body to itself.
        Assert.Throws<ArgumentException>(() => hinge.Axis = Vector3.Zero);
        Assert.Throws<ArgumentException>(() => hinge.Anchor = new Vector3(float.NaN, 0f, 0f));
        Assert.Throws<ArgumentException>(() => hinge.ConnectedBody = hinge.GetComponent<Rigidbody>());

        var loose = new Entity("Loose").AddComponent<HingeJoint>();
        scene.Run(2);
        Assert.False(loose.IsHolding);
        // One warning after two frames: the missing body is reported once, not on each frame, and
        // nothing is thrown.
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("'Loose' needs a Rigidbody"));
    }
}

/*
 * Checks how CollisionCollider2D keeps a current and a previous pose and hands them to its
 * primitives. UpdateCollider only records poses; the primitives follow when UpdatePrimitives runs,
 * while SetColliderPosition moves them at once. Tests read the shapes back at the previous pose,
 * the current pose and points between.
 */
using System.Numerics;

namespace VelmoLibrary.Systems.Tests.Collision2D;

public class CollisionCollider2DTests
{
    /// <summary>A collider at (1, 1) angle 30, previously at (0, 0) angle 10.</summary>
    private static CollisionCollider2D Moved()
    {
        var collider = new CollisionCollider2D();
        collider.UpdateCollider(new Vector2(1f, 1f), Vector2.Zero, 30f, 10f);
        return collider;
    }

    /// <summary>
    /// Rows start from the pose made by Moved. Without a given previous position, the old pose (1,
    /// 1) at 30 becomes the previous one. Leaving out the angle sets it to 0, and giving both
    /// positions without angles sets both angles to 0. SetColliderPosition changes the position
    /// alone.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, float, float> PoseUpdates() => new()
    {
        { "pos", new Vector2(5f, 5f), new Vector2(1f, 1f), 0f, 30f },
        { "pos angle", new Vector2(5f, 5f), new Vector2(1f, 1f), 45f, 30f },
        { "pos prev", new Vector2(5f, 5f), new Vector2(4f, 4f), 0f, 0f },
        { "pos prev angle prevAngle", new Vector2(5f, 5f), new Vector2(4f, 4f), 45f, 40f },
        { "set position", new Vector2(5f, 5f), Vector2.Zero, 30f, 10f },
    };

    [Theory]
    [MemberData(nameof(PoseUpdates))]
    public void Pose_updates_roll_or_set_the_previous_pose(string form, Vector2 pos, Vector2 prevPos, float angle, float prevAngle)
    {
        var collider = Moved();
        var to = new Vector2(5f, 5f);
        // The calls repeat the numbers of the data rows, so a row and its case must change
        // together.
        switch (form)
        {
            case "pos": collider.UpdateCollider(to); break;
            case "pos angle": collider.UpdateCollider(to, 45f); break;
            case "pos prev": collider.UpdateCollider(to, new Vector2(4f, 4f)); break;
            case "pos prev angle prevAngle": collider.UpdateCollider(to, new Vector2(4f, 4f), 45f, 40f); break;
            case "set position": collider.SetColliderPosition(to); break;
        }

        Assert.True(collider.m_IsInitialized);
        Assert.Equal(pos, collider.m_Position);
        Assert.Equal(prevPos, collider.m_PrevPosition);
        Assert.Equal(angle, collider.m_Angle);
        Assert.Equal(prevAngle, collider.m_PrevAngle);
    }

    [Fact]
    public void A_turning_collider_keeps_its_real_previous_angle()
    {
        var collider = new CollisionCollider2D();
        collider.AddPrimitive(new Circle2D(new Vector2(1f, 0f), 0.5f));
        // The circle's offset (1, 0) turns with the collider: 90 degrees puts it at (0, 1) and 180
        // at (-1, 0). Only the last two poses remain, and the half-way centre is the straight
        // midpoint, not a point on the arc.
        collider.UpdateCollider(Vector2.Zero, 0f);
        collider.UpdateCollider(Vector2.Zero, 90f);
        collider.UpdateCollider(Vector2.Zero, 180f);
        collider.UpdatePrimitives();
        var prim = collider.GetPrimitives()[0];

        Near.Equal(new Vector2(0f, 1f), prim.GetPrevCircle().m_Position);
        Near.Equal(new Vector2(-1f, 0f), prim.GetCircle().m_Position);
        // Half way through the sweep the centre is between the two real poses, not swung back towards angle 0.
        Near.Equal(new Vector2(-0.5f, 0.5f), prim.GetLerpCircle(0.5f).m_Position);
    }

    [Fact]
    public void Primitives_see_a_new_pose_only_when_updated_and_set_position_moves_them_at_once()
    {
        var collider = new CollisionCollider2D();
        collider.AddPrimitive(new Circle2D(Vector2.Zero, 1f));
        collider.UpdateCollider(new Vector2(1f, 0f));
        collider.UpdateCollider(new Vector2(3f, 0f));
        var first = collider.GetPrimitives()[0];
        // Two poses are recorded by now, but the primitive still stands where it was added.
        Near.Equal(Vector2.Zero, first.GetCircle().m_Position);

        collider.UpdatePrimitives();
        // Midway between the recorded positions 1 and 3.
        Near.Equal(new Vector2(2f, 0f), first.GetLerpCircle(0.5f).m_Position);

        // Added after the update, so it keeps its local place until the collider next moves its
        // primitives.
        collider.AddPrimitive(Near.Rect(0f, 0f, 1f, 1f));
        var late = collider.GetPrimitives()[1];
        Near.Equal(Near.Rect(0f, 0f, 1f, 1f), late.GetRect());

        collider.SetColliderPosition(new Vector2(7f, 0f));
        Near.Equal(new Vector2(7f, 0f), first.GetCircle().m_Position);
        // The previous position stays at 1, as setting the position does not roll the pose.
        Near.Equal(new Vector2(1f, 0f), first.GetPrevCircle().m_Position);
        Near.Equal(Near.Rect(7f, 0f, 8f, 1f), late.GetRect());
    }

    [Fact]
    public void Primitive_list_keeps_duplicates_removes_the_first_and_refuses_null()
    {
        var collider = new CollisionCollider2D();
        var circle = new CollisionPrimitive2D(new Circle2D(Vector2.Zero, 1f));
        collider.AddPrimitive(circle);
        collider.AddPrimitive(new Capsule2D(Vector2.Zero, Vector2.One, 1f));
        collider.AddPrimitive(circle);

        // The same object is in the list twice; removing the first leaves capsule, circle, where
        // removing the last would leave circle, capsule.
        collider.RemovePrimitive(circle);

        Assert.Equal([CollisionPrimitive2D.E_SHAPE.CAPSULE, CollisionPrimitive2D.E_SHAPE.CIRCLE], collider.GetPrimitives().Select(p => p.GetShape()));
        // The cast picks the overload, and the refused null must leave the list at two entries.
        Assert.Throws<ArgumentNullException>(() => collider.AddPrimitive((CollisionPrimitive2D)null!));
        Assert.Equal(2, collider.GetPrimitives().Count);

        collider.ClearPrimitives();
        Assert.Empty(collider.GetPrimitives());
        // Updating with no primitives must pass without an exception.
        collider.UpdatePrimitives();
    }
}

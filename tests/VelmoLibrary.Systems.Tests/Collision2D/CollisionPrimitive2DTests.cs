/*
 * Checks how a 2D collision primitive places its local shape in the world, for the current pose,
 * the previous pose and a blend of the two. The tests build a primitive from a circle, rectangle
 * or capsule, give it both poses through Posed, then read the world shape back and compare it
 * within the tolerance of Near. Angles are in degrees, and a positive angle turns
 * counter-clockwise.
 */
using System.Numerics;

namespace VelmoLibrary.Systems.Tests.Collision2D;

public class CollisionPrimitive2DTests
{
    /// <summary>
    /// Takes each position next to its angle, whereas UpdatePrimitive wants both positions first
    /// and then both angles, so the arguments are reordered here. The primitive is changed in place
    /// and handed back to allow use in one expression.
    /// </summary>
    private static CollisionPrimitive2D Posed(CollisionPrimitive2D prim, Vector2 pos, float angle, Vector2 prevPos, float prevAngle)
    {
        prim.UpdatePrimitive(pos, prevPos, angle, prevAngle);
        return prim;
    }

    /// <summary>
    /// At 90 degrees the local centre (1, 0) turns to (0, 1), and adding the position (10, 5) gives
    /// (10, 6).
    /// </summary>
    [Theory]
    [InlineData(90f, 10f, 6f)]
    [InlineData(0f, 11f, 5f)]
    [InlineData(180f, 9f, 5f)]
    [InlineData(-90f, 10f, 4f)]
    public void Circle_centre_turns_counter_clockwise_about_the_collider_and_keeps_its_radius(float angle, float x, float y)
    {
        var prim = Posed(new CollisionPrimitive2D(new Circle2D(new Vector2(1f, 0f), 0.5f)), new Vector2(10f, 5f), angle, Vector2.Zero, 0f);

        var circle = prim.GetCircle();

        Near.Equal(new Vector2(x, y), circle.m_Position);
        Assert.Equal(0.5f, circle.m_Radius);
        // The local shape must survive posing unchanged, or the next pose would be applied on top
        // of this one.
        Near.Equal(new Vector2(1f, 0f), prim.GetOrgCircle().m_Position);
    }

    /// <summary>
    /// The same bounds are expected for 0, 45 and 90 degrees, so the angle has no effect: x runs
    /// from -1 + 3 = 2 to 1 + 3 = 4, and the previous y from -1 + 10 = 9 to 2 + 10 = 12.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(90f)]
    public void Rectangle_only_moves_and_stays_axis_aligned(float angle)
    {
        var prim = Posed(new CollisionPrimitive2D(Near.Rect(-1f, -1f, 1f, 2f)), new Vector2(3f, 0f), angle, new Vector2(0f, 10f), angle);

        Near.Equal(Near.Rect(2f, -1f, 4f, 2f), prim.GetRect());
        Near.Equal(Near.Rect(-1f, 9f, 1f, 12f), prim.GetPrevRect());
    }

    [Fact]
    public void Capsule_ends_are_placed_with_the_current_and_the_previous_pose()
    {
        var prim = Posed(new CollisionPrimitive2D(new Capsule2D(Vector2.Zero, new Vector2(2f, 0f), 0.3f)),
            new Vector2(1f, 1f), 90f, new Vector2(-1f, 0f), 180f);

        var cur = prim.GetCapsule();
        var prev = prim.GetPrevCapsule();

        Near.Equal(new Vector2(1f, 1f), cur.m_Position0);
        // The far end (2, 0) turned by 90 degrees is (0, 2), and moved by (1, 1) it is (1, 3). The
        // previous pose turns it to (-2, 0) and moves it to (-3, 0).
        Near.Equal(new Vector2(1f, 3f), cur.m_Position1);
        Near.Equal(new Vector2(-1f, 0f), prev.m_Position0);
        Near.Equal(new Vector2(-3f, 0f), prev.m_Position1);
        Assert.Equal(0.3f, cur.m_Radius);
        Near.Equal(new Vector2(-1f, 0f), prim.GetPrevCircle().m_Position);
    }

    [Theory]
    [InlineData(-2f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1f, 1f)]
    [InlineData(7f, 1f)]
    public void Lerped_shapes_move_between_the_poses_with_the_rate_clamped(float rate, float t)
    {
        var prevPos = new Vector2(0f, 0f);
        var pos = new Vector2(4f, 8f);
        var expectedOffset = (pos - prevPos) * t;

        var rect = Posed(new CollisionPrimitive2D(Near.Rect(0f, 0f, 1f, 1f)), pos, 0f, prevPos, 0f);
        Near.Equal(Near.Rect(expectedOffset.X, expectedOffset.Y, expectedOffset.X + 1f, expectedOffset.Y + 1f), rect.GetLerpRect(rate));

        var circle = Posed(new CollisionPrimitive2D(new Circle2D(Vector2.Zero, 1f)), pos, 0f, prevPos, 0f);
        Near.Equal(expectedOffset, circle.GetLerpCircle(rate).m_Position);

        // The ends follow the turn too: from angle 0 to 90 the far end goes from (2, 0) to (0, 2) about the position.
        var capsule = Posed(new CollisionPrimitive2D(new Capsule2D(Vector2.Zero, new Vector2(2f, 0f), 0.5f)), pos, 90f, prevPos, 0f);
        var lerped = capsule.GetLerpCapsule(rate);
        Near.Equal(expectedOffset, lerped.m_Position0);
        // The end runs along the straight line between its two world places, not along an arc. For
        // t = 0.25 the offset is (1, 2) and the end is (1, 2) + (1.5, 0.5) = (2.5, 2.5).
        Near.Equal(expectedOffset + new Vector2(2f - 2f * t, 2f * t), lerped.m_Position1);
    }

    /// <summary>
    /// Gives the current and previous circles different radii, 3 and 1, so that a result shows
    /// which of them it was taken from.
    /// </summary>
    private sealed class GrowingCircle(Circle2D circle) : CollisionPrimitive2D(circle)
    {
        public override Circle2D GetCircle() => new(base.GetCircle().m_Position, 3f);

        public override Circle2D GetPrevCircle() => new(base.GetPrevCircle().m_Position, 1f);
    }

    [Fact]
    public void Lerped_circle_takes_a_subclass_world_shapes_and_the_current_radius()
    {
        var prim = Posed(new GrowingCircle(new Circle2D(Vector2.Zero, 1f)), new Vector2(2f, 0f), 0f, Vector2.Zero, 0f);

        var lerped = prim.GetLerpCircle(0.5f);

        Near.Equal(new Vector2(1f, 0f), lerped.m_Position);
        // A blended radius would be 2 and the local one 1, so 3 can come only from the overridden
        // current circle.
        Assert.Equal(3f, lerped.m_Radius);
    }
}

/*
 * Checks the slide of a cut trail to its target, the wait there and the removal of its entity. The
 * Trail helper builds one trail at START on its own headless host, and the caller must dispose
 * that host. Without a target the trail has to stay idle, and with a zero duration it has to
 * arrive even while game time stands still.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Hazards;

public class CutTrailObjectTests
{
    private static readonly Vector3 START = new(1f, 2f, 3f);

    private static (HeadlessHost Host, CutTrailObject Trail) Trail(Vector3? target, float duration = 0.05f)
    {
        var host = new HeadlessHost();
        var entity = new Entity("CutTrail");
        entity.Transform.Position = START;
        var trail = entity.AddComponent<CutTrailObject>();
        trail.m_MoveDuration = duration;
        // Null skips the call altogether, while a zero vector is still passed on as a real target
        // at the origin.
        if (target.HasValue) trail.SetMoveToPos(target.Value);
        return (host, trail);
    }

    /// <summary>Frames of 1/64 s: the move takes 3.2 frames, the destroy comes at frame 20 (0.3125 s).</summary>
    [Theory]
    [InlineData(4f, 2f, -1f)]
    [InlineData(0f, 0f, 0f)]
    public void A_trail_slides_to_its_target_stays_there_and_is_gone_after_its_time(float x, float y, float z)
    {
        var target = new Vector3(x, y, z);
        var (host, trail) = Trail(target);
        using var _ = host;

        host.Run(2, HazardScene.FRAME);
        // Two frames of 1/64 s cover 0.625 of a 0.05 s move, so the target (4, 2, -1) gives
        // (2.875, 2, 0.5).
        var expected = START + (target - START) * (2f / 64f / 0.05f);
        Assert.True(Vector3.Distance(expected, trail.Transform.Position) < 1e-5f, $"at {trail.Transform.Position}, expected {expected}");

        host.Run(2, HazardScene.FRAME);
        Assert.Equal(target, trail.Transform.Position);
        host.Run(15, HazardScene.FRAME);
        Assert.True(EngineObject.IsAlive(trail.Entity));
        Assert.Equal(target, trail.Transform.Position);

        host.Run(1, HazardScene.FRAME);
        Assert.False(EngineObject.IsAlive(trail.Entity));
    }

    [Fact]
    public void A_trail_without_a_target_waits_where_it_is()
    {
        var (host, trail) = Trail(null);
        using var _ = host;
        host.Run(64, HazardScene.FRAME);
        Assert.True(EngineObject.IsAlive(trail.Entity));
        Assert.Equal(START, trail.Transform.Position);
        Assert.Equal(0f, trail.m_Timer);
    }

    [Fact]
    public void A_zero_move_duration_arrives_at_once_even_on_a_paused_frame()
    {
        var target = new Vector3(-2f, 0f, 5f);
        var (host, trail) = Trail(target, duration: 0f);
        using var _ = host;
        Time.TimeScale = 0f;
        try
        {
            host.Run(2, HazardScene.FRAME);
            Assert.Equal(target, trail.Transform.Position);
            Assert.True(EngineObject.IsAlive(trail.Entity));
        }
        finally
        {
            // The time scale is shared by all tests, and the frames below need game time to
            // advance again.
            Time.TimeScale = 1f;
        }
        host.Run(20, HazardScene.FRAME);
        Assert.False(EngineObject.IsAlive(trail.Entity));
    }
}

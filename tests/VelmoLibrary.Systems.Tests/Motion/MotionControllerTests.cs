/*
 * Pins down how MotionController counts clip frames, blends clips and layers, and writes the pose
 * to its animator. Two steps are kept apart: Tick calls UpdateMotionController, which advances the
 * frame counters at once, while Evaluate steps the engine and applies the accumulated time to the
 * pose. Counters can therefore be read straight after a tick, but scene.X only shows a change
 * after an evaluation. A clip frame is a sixtieth of a second, whatever rate the master runs at.
 */
using Engine;
using Engine.Animation;
using static VelmoLibrary.Systems.Tests.Motion.MotionScene;

namespace VelmoLibrary.Systems.Tests.Motion;

public sealed class MotionControllerTests
{
    /// <summary>
    /// The length is 0.5 s times 60, or 30 frames, so 29 ticks fall one short and the 30th ends the
    /// clip.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(30)]  // the engine's own target does not change what a frame is
    [InlineData(-1)]  // unlimited target
    public void A_one_shot_clip_ends_on_the_tick_that_reaches_its_length_and_holds_there(int engineTargetRate)
    {
        using var scene = new MotionScene();
        scene.Rate(60);
        // Set after Rate, because the master clock writes this value too and could replace the one
        // under test.
        Application.TargetFrameRate = engineTargetRate;
        var c = scene.Controller;
        c.SetMotion(Ramp("once", 0.5f, false), 0f, null, 0, 0f);
        Assert.Equal(30f, c.GetMotionLength(0));

        scene.Tick(29);
        Assert.False(c.IsMotionEnd(0));
        Assert.Equal(29f, c.GetMotionFrame(0), 3);
        scene.Tick();
        Assert.True(c.IsMotionEnd(0));
        Assert.Equal(30f, c.GetMotionFrame(0));
        scene.Tick(5);
        Assert.True(c.IsMotionEnd(0));
        Assert.Equal(30f, c.GetMotionFrame(0));
        Assert.Equal(30f, c.GetPrevMotionFrame(0));
    }

    [Fact]
    public void A_looping_clip_wraps_to_zero_and_reports_the_wrap_for_that_tick_only()
    {
        using var scene = new MotionScene();
        scene.Rate(60);
        var c = scene.Controller;
        c.SetMotion(Ramp("loop", 0.5f, true), 0f, null, 1, 0f);

        scene.Tick(29);
        Assert.False(c.IsMotionLoopEnd(1));
        scene.Tick();
        // Tick 30 reaches the length of 30 and goes back to 0 while the previous frame stays 29,
        // so around a wrap the previous frame is larger than the current one.
        Assert.Equal(0f, c.GetMotionFrame(1), 3);
        Assert.Equal(29f, c.GetPrevMotionFrame(1), 3);
        Assert.True(c.IsMotionLoopEnd(1));
        Assert.False(c.IsMotionEnd(1));
        scene.Tick();
        Assert.False(c.IsMotionLoopEnd(1));
        Assert.Equal(1f, c.GetMotionFrame(1), 3);
    }

    /// <summary>
    /// Each tick adds speed * 60 / rate: 2 * 60 / 30 = 4, and 1 * 60 / 120 = 0.5. Without a rate
    /// the delta of 1/60 s counts as one frame, so speed 3 adds 3.
    /// </summary>
    [Theory]
    [InlineData(2f, 30, 0, 4f)]   // target rate
    [InlineData(2f, 60, 30, 4f)]  // a fixed rate wins over the target
    [InlineData(1f, 120, 0, 0.5f)]
    [InlineData(3f, 0, 0, 3f)]    // no positive rate: the frame's delta in sixtieths (1 at 60 per second)
    public void The_frame_advances_by_speed_times_sixty_over_the_masters_rate(float speed, int targetRate, int fixedRate, float perTick)
    {
        using var scene = new MotionScene();
        // Must come before Rate, whose SystemUpdate takes the delta of the last engine frame.
        scene.Evaluate(); // the engine's frame delta the master takes without a fixed rate
        scene.Rate(targetRate, fixedRate);
        var c = scene.Controller;
        c.SetMotion(Ramp("long", 10f, false), 0f, null, 0, 0f);
        c.SetMotionSpeed(speed, 0);

        scene.Tick(3);
        Assert.Equal(3 * perTick, c.GetMotionFrame(0), 3);
        Assert.Equal(speed, c.GetMotionSpeed(0));
    }

    /// <summary>
    /// The fade lasts 10 frames and the new clip holds 10, so x is ten times its weight: tick 4
    /// gives 4, or 2 with the halving curve.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0.5f)] // the curve halves the fade weight
    public void A_cross_fade_weighs_the_new_clip_by_ticks_over_the_fade_length(bool withCurve, float curveScale)
    {
        using var scene = new MotionScene();
        scene.Rate(60);
        var c = scene.Controller;
        c.SetMotion(Hold("old", 0f), 0f, null, 0, 0f);
        scene.Evaluate();
        Assert.Equal(0f, scene.X, 4);

        c.SetMotion(Hold("new", 10f), 10f, withCurve ? AnimationCurve.Linear(0f, 0f, 1f, 0.5f) : null, 0, 0f);
        scene.Evaluate();
        Assert.Equal(0f, scene.X, 4); // no tick yet: all weight on the old clip
        for (int tick = 1; tick < 10; tick++)
        {
            scene.Tick();
            scene.Evaluate();
            Assert.Equal(tick * curveScale, scene.X, 3);
        }
        // The tenth tick ends the fade; the curve alone would give a weight of 0.5 and an x of 5.
        scene.Tick();
        scene.Evaluate();
        Assert.Equal(10f, scene.X, 4); // the fade is over, whatever the curve says
        scene.Tick();
        scene.Evaluate();
        Assert.Equal(10f, scene.X, 4);
    }

    [Fact]
    public void A_change_without_a_fade_drops_the_old_clip_at_the_first_evaluation()
    {
        using var scene = new MotionScene();
        scene.Rate(60);
        var c = scene.Controller;
        c.SetMotion(Hold("old", 3f), 0f, null, 0, 0f);
        scene.Tick();
        scene.Evaluate();
        Assert.Equal(3f, scene.X, 4);

        c.SetMotion(Hold("new", 10f), 0f, null, 0, 0f);
        Assert.Equal(3f, scene.X, 4); // the graph changes at the next evaluation only
        scene.Evaluate();
        Assert.Equal(10f, scene.X, 4);
    }

    [Fact]
    public void Clips_advance_by_their_layers_speed_scaled_ticks_and_stand_still_without_ticks()
    {
        using var scene = new MotionScene();
        scene.Rate(60, 60);
        var c = scene.Controller;
        c.SetMotion(Ramp("ramp", 2f, true), 0f, null, 0, 15f); // starts at a quarter of a second
        c.SetMotionSpeed(2f, 0);
        scene.Evaluate();
        Assert.Equal(0.25f, scene.X, 4);

        // 0.25 + 0.1 * 2 = 0.45; the controller's own delta stays 0.1, because the speed belongs
        // to the layer.
        scene.Tick(6); // 0.1 s of master time, doubled
        Assert.Equal(0.1f, c.GetGameDeltaTimeSecond(), 5);
        scene.Evaluate();
        Assert.Equal(0.45f, scene.X, 4);
        // Evaluation uses up the accumulated time, so the two frames below have nothing to apply.
        Assert.Equal(0f, c.GetGameDeltaTimeSecond());

        scene.Evaluate();
        scene.Evaluate();
        Assert.Equal(0.45f, scene.X, 4);
    }

    [Fact]
    public void A_layer_mask_sets_the_layers_weight_and_no_mask_switches_the_layer_off()
    {
        using var scene = new MotionScene();
        scene.Rate(60);
        var c = scene.Controller;
        c.SetMotion(Hold("base", 0f), 0f, null, 0, 0f);
        c.SetMotion(Hold("upper", 10f), 0f, null, 2, 0f);
        scene.Evaluate();
        Assert.Equal(0f, scene.X, 4); // layers above 0 start at weight 0

        // Layer 2 covers the base value 0 at weight 0.7, so 10 shows as 7; with a null mask the
        // passed weight has no effect.
        c.SetLayerMask(2, new AnimationMask("all", ""), 0.7f);
        scene.Evaluate();
        Assert.Equal(7f, scene.X, 4);

        c.SetLayerMask(2, null, 0.7f);
        scene.Evaluate();
        Assert.Equal(0f, scene.X, 4);

        // Layer 5 is out of range: the mask call does nothing, but SetMotion throws.
        c.SetLayerMask(5, new AnimationMask("all", ""), 1f); // ignored
        Assert.Throws<ArgumentOutOfRangeException>(() => c.SetMotion(Hold("x", 1f), 0f, null, 5, 0f));
    }

    [Fact]
    public void Switching_the_animator_moves_the_layers_onto_the_new_one()
    {
        using var scene = new MotionScene();
        scene.Rate(60);
        var c = scene.Controller;
        c.SetMotion(Hold("pose", 5f), 0f, null, 0, 0f);
        scene.Evaluate();
        var other = new Entity("Other").AddComponent<Animator>();

        c.SwitchAnimator(other);
        // Clears the old model's pose, so a 0 after the evaluation shows that the graph no longer
        // writes to it.
        scene.Animator.Transform.LocalPosition = default;
        scene.Evaluate();
        Assert.Equal(5f, other.Transform.LocalPosition.X, 4);
        Assert.Equal(0f, scene.X, 4);
    }

    [Fact]
    public void Evaluation_waits_for_initialisation_and_stops_after_finalisation()
    {
        using var scene = new MotionScene(initialize: false);
        using var log = Log.Capture();
        scene.Evaluate();
        // Two frames, yet one warning: it is not repeated per frame.
        scene.Evaluate();
        Assert.Empty(log.Messages(LogLevel.Error));
        Assert.Single(log.Messages(LogLevel.Warning), m => m.Contains("before InitializeMotionController"));

        scene.Rate(60);
        scene.Controller.InitializeMotionController();
        scene.Controller.SetMotion(Hold("pose", 5f), 0f, null, 0, 0f);
        scene.Evaluate();
        Assert.Equal(5f, scene.X, 4);

        scene.Controller.FinalizeMotionController();
        scene.Controller.SetMotion(Hold("late", 9f), 0f, null, 0, 0f);
        scene.Evaluate();
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Ticking_without_a_master_clock_is_a_clear_error()
    {
        using var scene = new MotionScene();
        // The controller still exists and is initialised; only the clock is gone, and the message
        // has to name the missing system.
        scene.Master.DestroyImmediateInstance();
        var error = Assert.Throws<InvalidOperationException>(() => scene.Controller.UpdateMotionController());
        Assert.Contains("MasterDeltaTimeSystem", error.Message);
    }
}

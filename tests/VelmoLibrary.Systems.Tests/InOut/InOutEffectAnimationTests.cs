/*
 * Drives InOutEffectAnimation over a MotionController and counts how many coroutine steps each
 * part takes, first alone and then inside a UiSystem transition. Run advances a routine by hand,
 * one step and one evaluated frame at a time, and returns a list of what each step left behind for
 * the tests to assert on. MotionScene supplies the clock and the controller they work on, and
 * Dispose releases it after the test.
 */
using System.Collections;
using Engine;
using Engine.Animation;
using VelmoLibrary.Systems.Tests.Motion;
using VelmoLibrary.Systems.Tests.UI;

namespace VelmoLibrary.Systems.Tests.InOut;

public sealed class InOutEffectAnimationTests : IDisposable
{
    private readonly MotionScene m_Scene = new();

    public InOutEffectAnimationTests()
    {
        // A fixed rate of 60 makes one tick one clip frame, so the step counts do not depend on
        // real time.
        m_Scene.Rate(60, 60);
        // Starts disabled, so the tests can see the effect switch it on for a clip and off at the
        // end.
        m_Scene.Controller.Enabled = false;
    }

    public void Dispose() => m_Scene.Dispose();

    /// <summary>Three frames, x from 0 to 1.</summary>
    private static AnimationClip ThreeFrames(string name)
    {
        var clip = new AnimationClip(name, 3f / 60f, loop: false);
        clip.AddCurve("", "position.x", AnimationCurve.Linear(0f, 0f, 3f / 60f, 1f));
        return clip;
    }

    /// <summary>Steps the routine once per frame until it finishes; per step: still running, controller enabled, callback count.</summary>
    private List<(bool Running, bool Enabled, int Finished)> Run(IEnumerator routine, Func<int> finished)
    {
        var controller = new CoroutineController(routine);
        var steps = new List<(bool, bool, int)>();
        // The cap of 50 turns a routine that never finishes into a failed assertion instead of a
        // hang.
        for (int i = 0; i < 50; i++)
        {
            bool running = controller.MoveNext();
            // Sampled before the frame is evaluated, so an entry holds what the routine's own step
            // did.
            steps.Add((running, m_Scene.Controller.Enabled, finished()));
            m_Scene.Evaluate();
            if (!running) break;
        }
        return steps;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_three_frame_clip_takes_six_steps_and_finishes_in_the_last(bool playIn)
    {
        var effect = new InOutEffectAnimation(m_Scene.Controller, ThreeFrames("in"), ThreeFrames("out"));
        int finished = 0;
        var routine = playIn ? effect.PlayInAsync(() => finished++) : effect.PlayOutAsync(() => finished++);

        var steps = Run(routine, () => finished);

        Assert.Equal(6, steps.Count);
        Assert.All(steps.Take(5), s => Assert.Equal((true, true, 0), s));
        Assert.Equal((false, false, 1), steps[5]);
        Assert.True(m_Scene.Controller.IsMotionEnd(0));
        Assert.Equal(1f, m_Scene.X, 4); // the clip's last pose stays
    }

    [Fact]
    public void Without_clips_the_callback_runs_at_once_and_the_controller_is_left_alone()
    {
        var finalized = new InOutEffectAnimation(m_Scene.Controller, ThreeFrames("in"), ThreeFrames("out"));
        finalized.EffectFinalize();
        var noClips = new InOutEffectAnimation(m_Scene.Controller, null, null);
        int finished = 0;

        foreach (var routine in new[] { finalized.PlayInAsync(() => finished++), noClips.PlayOutAsync(() => finished++) })
        {
            // Both routines share one counter, so each is compared with the value before it ran: 0
            // to 1, then 1 to 2.
            int before = finished;
            var steps = Run(routine, () => finished);
            Assert.Equal((false, false, before + 1), Assert.Single(steps));
        }
        Assert.Equal(0f, m_Scene.Controller.GetMotionLength(0)); // no motion was set
    }

    [Fact]
    public void The_interval_plays_nothing_and_does_not_call_back()
    {
        var effect = new InOutEffectAnimation(m_Scene.Controller, ThreeFrames("in"), ThreeFrames("out"));
        int finished = 0;
        Assert.Equal((false, false, 0), Assert.Single(Run(effect.PlayIntervalAsync(() => finished++), () => finished)));
    }

    [Fact]
    public void A_screen_transition_framed_by_the_effect_waits_for_each_half()
    {
        var log = new List<string>();
        var ui = new Entity("Ui").AddComponent<UiSystem>();
        ui.UiInitialize();
        var home = new Entity("Home").AddComponent<StandInHome>();
        var battle = new Entity("Battle").AddComponent<StandInBattle>();
        home.Log = log;
        battle.Log = log;
        ui.AddUiObject(typeof(StandInHome), home);
        ui.AddUiObject(typeof(StandInBattle), battle);
        ui.ExecuteTransition(new List<Type> { typeof(StandInHome) }, null);
        ui.UiUpdate();
        // Subscribed after the set-up transition's update, so an end raised in that update is not
        // logged.
        ui.m_OnTransitionEnd += () => log.Add("end");

        ui.ExecuteTransition(new List<Type> { typeof(StandInBattle) }, new List<Type> { typeof(StandInHome) },
            new InOutEffectAnimation(m_Scene.Controller, ThreeFrames("in"), ThreeFrames("out")));
        var firstSeen = new Dictionary<string, int>();
        for (int update = 1; update <= 12; update++)
        {
            log.Clear();
            ui.UiUpdate();
            // TryAdd keeps the first update in which a line appears; later repeats do not
            // overwrite it.
            foreach (var line in log) firstSeen.TryAdd(line, update);
            m_Scene.Evaluate();
        }

        // Update 6 takes the last in step and also the first out step, so only five of the six out
        // steps remain and the end falls in update 6 + 5 = 11.
        Assert.Equal(6, firstSeen["StandInHome.OnStartDeactivation"]);   // after the six steps of the in clip
        Assert.Equal(6, firstSeen["StandInBattle.OnStartActivation"]);   // the interval takes no step
        Assert.Equal(11, firstSeen["end"]);                              // and five more of the out clip
        Assert.False(m_Scene.Controller.Enabled);
    }
}

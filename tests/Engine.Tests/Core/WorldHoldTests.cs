/*
 * Checks what a hold on the world stops and what it lets through. Between BeginHold and EndHold,
 * frames go to the hold's HeldFrame with real time and touches, while the game's hooks and clock
 * stand still. Counter records what reached the game and Screen what reached the hold, so the
 * tests can compare the two sides.
 */
using System.Numerics;

namespace Engine.Tests.Core;

/// <summary>A held world (an advert over the game) runs nothing of the game and keeps every touch to the hold.</summary>
public class WorldHoldTests
{
    private sealed class Counter : Behaviour
    {
        public int Updates;
        public int FixedUpdates;
        public List<bool> Pauses { get; } = new();
        protected internal override void OnUpdate() => Updates++;
        protected internal override void OnFixedUpdate() => FixedUpdates++;
        protected internal override void OnPause(bool paused) => Pauses.Add(paused);
    }

    private sealed class Screen : IWorldHold
    {
        public float Seconds;
        public List<(int Finger, TouchPhase Phase)> Touches { get; } = new();

        /// <summary>
        /// Copies out the finger and phase during the call, so the test does not depend on the
        /// touch list afterwards.
        /// </summary>
        public void HeldFrame(World world, float realDeltaSeconds, IReadOnlyList<Touch> touches)
        {
            Seconds += realDeltaSeconds;
            Touches.AddRange(touches.Select(t => (t.FingerId, t.Phase)));
        }
    }

    [Fact]
    public void Held_frames_count_among_the_frames_a_run_ran()
    {
        using var host = new HeadlessHost();
        host.Run(3);
        host.World.BeginHold(new Screen());

        // Run reports held frames as run, although the game's own frame count stays at the 3 from
        // before the hold.
        Assert.Equal(30, host.Run(30));
        Assert.Equal(3, host.World.Clock.FrameCount);
    }

    [Fact]
    public void While_held_no_hook_runs_and_game_time_stands_still_but_notifications_and_real_time_go_on()
    {
        using var host = new HeadlessHost();
        var counter = new Entity("Counter").AddComponent<Counter>();
        host.Run(3);
        var clock = host.World.Clock;
        // One tuple holds the hook counts and game clocks, so a single comparison shows that none
        // of them moved.
        var before = (counter.Updates, counter.FixedUpdates, clock.FrameCount, clock.TimeSinceStart, clock.UnscaledTimeSinceStart, clock.FixedTimeSinceStart);
        float real = clock.RealtimeSinceStartup;
        var screen = new Screen();

        host.World.BeginHold(screen);
        host.World.NotifyPause(true);
        host.Run(30);

        Assert.Equal(before, (counter.Updates, counter.FixedUpdates, clock.FrameCount, clock.TimeSinceStart, clock.UnscaledTimeSinceStart, clock.FixedTimeSinceStart));
        Assert.Equal([true], counter.Pauses);
        // 30 frames of 1/60 s make half a second, handed to the hold as real time.
        Assert.Equal(0.5f, screen.Seconds, 4);
        Assert.Equal(real + 0.5f, clock.RealtimeSinceStartup, 4);

        host.World.EndHold(screen);
        host.Step();
        // Exactly one update follows the hold: the held time is not caught up.
        Assert.Equal(before.Updates + 1, counter.Updates);
        Assert.Equal(before.FrameCount + 1, clock.FrameCount);
    }

    [Fact]
    public void Touches_go_to_the_hold_and_a_finger_down_while_held_reaches_the_game_only_as_a_new_touch_after_it_lifts()
    {
        using var host = new HeadlessHost();
        var touches = InputModule.Of(host.World).Scripted;
        var screen = new Screen();
        host.Step();

        host.World.BeginHold(screen);
        // The finger goes down during the hold, so its touch belongs to the hold until it lifts.
        touches.Press(0, new Vector2(100, 100));
        host.Step();
        Assert.Equal([(0, TouchPhase.Began)], screen.Touches);
        Assert.Equal(0, Engine.Input.TouchCount);
        Assert.False(Engine.Input.GetMouseButton(0));

        host.World.EndHold(screen);
        // The finger is still down when the hold ends; passing its move on would show the game a
        // touch that had no beginning.
        touches.Move(0, new Vector2(150, 100));
        host.Run(3);
        Assert.Equal(0, Engine.Input.TouchCount);
        Assert.False(Engine.Input.GetMouseButton(0));

        touches.Release(0);
        host.Run(2);
        Assert.Equal(0, Engine.Input.TouchCount);
        // The lift is withheld too, or the game would see a button released that it never saw
        // pressed.
        Assert.False(Engine.Input.GetMouseButtonUp(0));

        // The same finger id counts as a new touch once it has lifted, so the game sees it begin
        // normally.
        touches.Press(0, new Vector2(120, 100));
        host.Step();
        Assert.Equal(TouchPhase.Began, Engine.Input.GetTouch(0).Phase);
        Assert.True(Engine.Input.GetMouseButtonDown(0));
    }
}

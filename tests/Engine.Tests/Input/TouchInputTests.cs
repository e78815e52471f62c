/*
 * Drives the input system with scripted fingers and reads the outcome through the static
 * Engine.Input, as game code would. Most tests queue events on the scripted source, call
 * host.Step() to run one frame, and then assert; queued events show up only after a step. Each
 * test owns its host and disposes it at the end, because the statics it reads are shared by the
 * whole process. The allocation test leaves the host out and polls the source directly.
 */
using System.Numerics;

namespace Engine.Tests.Input;

public class TouchInputTests
{
    /// <summary>
    /// The source is taken from the input module of this host's own world, so what a test queues
    /// reaches the frames that this host steps. The caller owns the returned host and must dispose
    /// it.
    /// </summary>
    private static (HeadlessHost Host, ScriptedTouchSource Touches) Start()
    {
        var host = new HeadlessHost();
        return (host, InputModule.Of(host.World).Scripted);
    }

    /// <summary>
    /// The count is checked before the index is read, so a missing or an extra touch fails here
    /// with a clear number.
    /// </summary>
    private static Touch Only()
    {
        Assert.Equal(1, Engine.Input.TouchCount);
        return Engine.Input.GetTouch(0);
    }

    [Fact]
    public void A_drag_goes_through_every_phase_with_bottom_left_deltas()
    {
        var (host, touches) = Start();
        using var _ = host;
        Assert.Equal(0, Engine.Input.TouchCount);

        touches.Press(0, 100, 200);
        host.Step();
        var began = Only();
        Assert.Equal((0, TouchPhase.Began, new Vector2(100, 200), Vector2.Zero, 1), (began.FingerId, began.Phase, began.Position, began.DeltaPosition, began.TapCount));

        host.Step();
        Assert.Equal(TouchPhase.Stationary, Only().Phase);
        Assert.Equal(Vector2.Zero, Only().DeltaPosition);

        // Toward the top of the window: y grows.
        touches.Move(0, 110, 260);
        host.Step();
        var moved = Only();
        Assert.Equal(TouchPhase.Moved, moved.Phase);
        // Measured from the position of the previous frame: (110, 260) - (100, 200) = (10, 60).
        Assert.Equal(new Vector2(10, 60), moved.DeltaPosition);
        // The finger last changed in the first frame and rested in the second, so the time since
        // that change spans two steps of 1/60 s.
        Assert.Equal(2f / 60f, moved.DeltaTime, 4);

        touches.Release(0, new Vector2(110, 300));
        host.Step();
        var ended = Only();
        // The release brings its own position, so the last frame still carries movement: 300 - 260
        // = 40 upward.
        Assert.Equal((TouchPhase.Ended, new Vector2(110, 300), new Vector2(0, 40)), (ended.Phase, ended.Position, ended.DeltaPosition));

        // An ended touch is listed for one frame only.
        host.Step();
        Assert.Equal(0, Engine.Input.TouchCount);
    }

    [Fact]
    public void Two_fingers_keep_their_own_ids_and_order()
    {
        var (host, touches) = Start();
        using var _ = host;
        touches.Press(0, 10, 10);
        host.Step();
        touches.Press(1, 400, 800);
        touches.Move(0, 20, 15);
        host.Step();

        Assert.Equal(2, Engine.Input.TouchCount);
        Assert.Equal((0, TouchPhase.Moved), (Engine.Input.GetTouch(0).FingerId, Engine.Input.GetTouch(0).Phase));
        Assert.Equal((1, TouchPhase.Began), (Engine.Input.GetTouch(1).FingerId, Engine.Input.GetTouch(1).Phase));

        // The lifted finger keeps index 0 during its Ended frame, so finger 1 is still read at
        // index 1; its delta is 700 - 800 = -100.
        touches.Release(0);
        touches.Move(1, 400, 700);
        host.Step();
        Assert.Equal(TouchPhase.Ended, Engine.Input.GetTouch(0).Phase);
        Assert.Equal(new Vector2(0, -100), Engine.Input.GetTouch(1).DeltaPosition);

        // With finger 0 gone, finger 1 moves down to index 0 but keeps its id: an index is not a
        // finger id.
        host.Step();
        Assert.Equal(1, Only().FingerId);
        Assert.Equal(TouchPhase.Stationary, Only().Phase);
    }

    [Fact]
    public void A_finger_tapping_again_right_after_release_begins_a_new_touch()
    {
        var (host, touches) = Start();
        using var _ = host;
        // Tap and press are queued before a single step, yet they must unfold over three frames as
        // Began, Ended, Began; merging them would lose the tap.
        touches.Tap(0, new Vector2(50, 50));
        touches.Press(0, new Vector2(52, 50));
        host.Step();
        Assert.Equal(TouchPhase.Began, Only().Phase);
        host.Step();
        Assert.Equal(TouchPhase.Ended, Only().Phase);

        host.Step();
        var again = Only();
        // The new touch starts 2 units from the old one, but its delta is zero because movement is
        // not carried over between touches.
        Assert.Equal((TouchPhase.Began, new Vector2(52, 50), Vector2.Zero), (again.Phase, again.Position, again.DeltaPosition));
        // Close in time and place: a second tap.
        Assert.Equal(2, again.TapCount);
    }

    [Fact]
    public void A_cancelled_touch_reports_cancelled_then_goes()
    {
        var (host, touches) = Start();
        using var _ = host;
        touches.Press(3, 5, 5);
        host.Step();
        touches.Cancel(3);
        host.Step();
        Assert.Equal(TouchPhase.Canceled, Only().Phase);
        host.Step();
        Assert.Equal(0, Engine.Input.TouchCount);
    }

    [Fact]
    public void Finger_zero_drives_the_left_mouse_button()
    {
        var (host, touches) = Start();
        using var _ = host;
        touches.Press(0, 30, 40);
        // Scroll belongs to one frame: it reads 2 after this step and 0 after the next.
        touches.Scroll(2f);
        host.Step();
        Assert.True(Engine.Input.GetMouseButtonDown(0));
        Assert.True(Engine.Input.GetMouseButton(0));
        Assert.Equal(new Vector2(30, 40), Engine.Input.MousePosition);
        Assert.Equal(2f, Engine.Input.MouseScrollDelta);

        touches.Release(0);
        host.Step();
        Assert.True(Engine.Input.GetMouseButtonUp(0));
        Assert.False(Engine.Input.GetMouseButton(0));
        Assert.Equal(0f, Engine.Input.MouseScrollDelta);
    }

    [Fact]
    public void Behaviours_see_the_touches_of_their_own_frame()
    {
        var (host, touches) = Start();
        using var _ = host;
        var probe = new Entity("probe").AddComponent<TouchProbe>();
        touches.Press(0, 1, 2);
        host.Step();
        // One entry after one step means the source was polled before OnUpdate ran; polling
        // afterwards would leave the list empty.
        Assert.Equal([TouchPhase.Began], probe.Seen);
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Input.GetTouch(1));
    }

    [Fact]
    public void A_failing_source_gives_no_touches_and_a_logged_error()
    {
        using var log = Log.Capture();
        using var host = new HeadlessHost();
        host.World.AddModule(new InputModule(new ThrowingSource()));
        // The exception from Poll must be caught inside the step, otherwise it would end the test
        // here.
        host.Step();
        Assert.Equal(0, Engine.Input.TouchCount);
        Assert.True(log.Contains("Touch source ThrowingSource failed", LogLevel.Error));
    }

    private sealed class TouchProbe : Behaviour
    {
        public readonly List<TouchPhase> Seen = new();

        protected internal override void OnUpdate()
        {
            foreach (var t in Engine.Input.Touches) Seen.Add(t.Phase);
        }
    }

    private sealed class ThrowingSource : ITouchSource
    {
        public void Poll(float now, List<Touch> touches, ref MouseState mouse) => throw new InvalidOperationException("broken");
    }

    [Fact]
    public void A_scripted_frame_allocates_nothing_once_its_fingers_are_known()
    {
        var touches = new ScriptedTouchSource();
        // Room for eight touches while two are used, so the list itself does not grow while being
        // measured.
        var list = new List<Touch>(8);
        var mouse = new MouseState();
        // Called directly and not turned into a delegate, so capturing the locals costs no heap
        // memory per call.
        void Frame(float now)
        {
            list.Clear();
            touches.Poll(now, list, ref mouse);
        }
        // a first press, drag and lift of each finger sizes everything
        touches.Press(0, 10, 10);
        touches.Press(1, 50, 50);
        Frame(0f);
        touches.Move(0, 20, 20);
        touches.Release(1);
        Frame(0.1f);
        touches.Release(0);
        Frame(0.2f);
        Frame(0.3f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        touches.Press(0, 30, 30);
        Frame(1f);
        touches.Move(0, 40, 40);
        Frame(1.1f);
        touches.Release(0, new Vector2(45, 45));
        Frame(1.2f);
        Frame(1.3f);
        // Taken before the assertion, whose own allocations would otherwise be counted. The
        // counter covers this thread only, so work on other threads does not disturb it.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}

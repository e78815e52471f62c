/*
 * Checks how InputManager turns raw touches into start, update and end callbacks and into stored
 * positions. The constructor builds a small world with a UI button over the top half of the
 * screen, and every callback appends a line to one event list. Tests script touches, step frames
 * and then compare that list, so both the order and the number of calls count. A lift needs two
 * frames before its end event can be relied on.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using static Game.InputManager;

namespace Game.Tests.Scenarios;

public sealed class InputManagerTests : IDisposable
{
    /// <summary>
    /// Lies below the button, which covers y from 480 to 960; the Ui point at y 800 lies on it.
    /// </summary>
    private static readonly Vector2 Game1 = new(100, 200);
    private static readonly Vector2 Ui = new(270, 800);

    private readonly HeadlessHost m_Host = new();
    private readonly ScriptedTouchSource m_Touches;
    private readonly InputManager m_Input;
    /// <summary>
    /// Starts empty for each test, since xUnit creates a new instance of the class per test method.
    /// </summary>
    private readonly List<string> m_Events = new();

    /// <summary>Calls the manager's update each frame, as the game manager would.</summary>
    private sealed class Driver : Behaviour
    {
        /// <summary>
        /// No GameManager exists in this world, so without this component the manager would never
        /// be updated and no callback would fire.
        /// </summary>
        protected override void OnUpdate() => InputManager.GetInstance()!.ManagerUpdate();
    }

    public InputManagerTests()
    {
        Screen.Width = 540;
        Screen.Height = 960;
        m_Touches = InputModule.Of(m_Host.World).Scripted;
        var canvas = Canvas.Create("Canvas", new Vector2(540, 960));
        canvas.Entity.AddComponent<EventSystem>();
        var button = Entity.CreateWith<RectTransform>("Button", canvas.Transform);
        var rect = (RectTransform)button.Transform;
        rect.SetAnchors(new Vector2(0, 0.5f), new Vector2(1, 1)); // the top half is UI
        // With zero size delta the rectangle exactly fills its anchors: full width, upper half of
        // the 540 × 960 canvas.
        rect.SizeDelta = Vector2.Zero;
        button.AddComponent<Image>();
        var entity = new Entity("Input");
        m_Input = entity.AddComponent<InputManager>();
        // Runs before the driver is added and the callbacks are registered, so the first update
        // finds an initialized manager.
        m_Input.ManagerInitialize();
        entity.AddComponent<Driver>();
        m_Input.AddTouchStartCallback(p => m_Events.Add($"start {p}"));
        m_Input.AddTouchUpdateCallback(p => m_Events.Add($"update {p}"));
        m_Input.AddTouchEndCallback(p => m_Events.Add($"end {p}"));
    }

    public void Dispose() => m_Host.Dispose();

    private void Frame() => m_Host.Step();

    private Vector2 Current => m_Input.GetTouchPosition(TOUCH_POSITION_TYPE.CURRENT);

    [Fact]
    public void A_touch_fires_start_once_and_update_as_it_begins_and_only_end_as_it_ends()
    {
        m_Input.AddTouchStartAtOnceCallback(p => m_Events.Add($"once {p}"));
        Frame();
        Assert.Equal(Vector2.Zero, Current);
        m_Touches.Press(0, Game1);
        Frame();
        // Start, the one-shot callback and update all fire in the frame the touch begins, in this
        // order.
        Assert.Equal([$"start {Game1}", $"once {Game1}", $"update {Game1}"], m_Events);
        Assert.True(m_Input.GetIsInput());
        // The frame in which the touch begins already counts towards the input time.
        Assert.Equal(1f / 60f, m_Input.GetInputTime(), 5);

        m_Events.Clear();
        m_Touches.Move(0, Game1 + new Vector2(0, 50));
        // Move and release are both scripted before the next frame; the end must report the lift's
        // y of 290, not the move's 250.
        m_Touches.Release(0, Game1 + new Vector2(0, 90));
        Frame(); // the lift is still listed in its frame, at the lift's position
        Frame();
        var last = Game1 + new Vector2(0, 90);
        Assert.Equal($"end {last}", m_Events[^1]);
        Assert.Single(m_Events, e => e.StartsWith("end"));
        Assert.False(m_Input.GetIsInput());
        Assert.Equal(0f, m_Input.GetInputTime());
        Assert.Equal(last, m_Input.GetTouchPosition(TOUCH_POSITION_TYPE.END));
        Assert.Equal(Game1, m_Input.GetTouchPosition(TOUCH_POSITION_TYPE.START));
        // A value outside the enum gives the start position, which differs here from the end
        // position.
        Assert.Equal(Game1, m_Input.GetTouchPosition((TOUCH_POSITION_TYPE)99));

        // a second touch: the one-shot handler is gone, and the previous-frame position is the first touch's last
        m_Events.Clear();
        m_Touches.Press(0, Ui);
        Frame();
        Assert.Equal([$"start {Ui}", $"update {Ui}"], m_Events);
        Assert.Equal(last, m_Input.GetTouchPosition(TOUCH_POSITION_TYPE.PRE_FRAME));
    }

    [Fact]
    public void A_ui_touch_is_followed_while_it_lasts_and_the_touch_ends_with_the_last_finger()
    {
        m_Touches.Press(0, Game1);
        Frame();
        m_Touches.Press(1, Ui); // a second finger on the button
        Frame();
        // The current position jumps to the finger on the UI, while the start position stays with
        // the first finger.
        Assert.Equal(Ui, Current);
        Assert.Equal(Game1, m_Input.GetTouchPosition(TOUCH_POSITION_TYPE.START));

        m_Touches.Release(1);
        Frame();
        Frame();
        // Lifting the second finger returns the current position to the first, and no end fires
        // because one finger is still down.
        Assert.Equal(Game1, Current);
        Assert.True(m_Input.GetIsInput());
        Assert.DoesNotContain(m_Events, e => e.StartsWith("end"));

        m_Touches.Release(0);
        Frame();
        Frame();
        Assert.Single(m_Events, e => e.StartsWith("end"));
        Assert.Equal($"end {Game1}", m_Events[^1]);
    }

    [Fact]
    public void Clearing_the_callbacks_silences_every_event()
    {
        m_Input.AddTouchStartAtOnceCallback(p => m_Events.Add("once"));
        // Must drop the one-shot callback as well as the three registered in the constructor, or
        // the list would not stay empty.
        m_Input.ClearTouchCallback();
        m_Touches.Tap(0, Game1);
        Frame();
        Frame();
        Frame();
        Assert.Empty(m_Events);
    }
}

namespace Engine;

/// <summary>
/// Refreshes the frame's touches and pointer from a touch source before any update hook runs, so every
/// behaviour in a frame sees the same input. The headless default is a <see cref="ScriptedTouchSource"/>.
/// While the world is held (<see cref="World.BeginHold"/>) the touches go to the hold; a finger or button
/// that was down then is kept from the game until it lifts.
/// </summary>
public sealed class InputModule : IWorldModule
{
    private readonly List<Touch> m_Touches = new();
    private readonly List<Touch> m_Polled = new();
    private readonly HashSet<int> m_HeldBack = new();
    private int m_HeldBackButtons;
    private MouseState m_Mouse;
    private int m_PreviousButtons;

    public InputModule() : this(new ScriptedTouchSource()) { }

    public InputModule(ITouchSource source) => Source = source ?? throw new ArgumentNullException(nameof(source));

    public ITouchSource Source { get; set; }

    /// <summary>The source as a scripted one; fails clearly when the host installed another.</summary>
    public ScriptedTouchSource Scripted => Source as ScriptedTouchSource
        ?? throw new InvalidOperationException($"The touch source is a {Source.GetType().Name}, not a scripted one.");

    public IReadOnlyList<Touch> Touches => m_Touches;
    public MouseState Mouse => m_Mouse;

    /// <summary>Mouse buttons (as bits) that went down this frame.</summary>
    public int ButtonsPressed => m_Mouse.ButtonsHeld & ~m_PreviousButtons;

    /// <summary>Mouse buttons (as bits) that went up this frame.</summary>
    public int ButtonsReleased => m_PreviousButtons & ~m_Mouse.ButtonsHeld;

    /// <summary>The world's input module, added with the scripted source when it has none.</summary>
    public static InputModule Of(World world) => world.GetOrAddModule<InputModule>();

    public void EarlyUpdate(World world) => Refresh(world.Clock.RealtimeSinceStartup);

    /// <summary>Reads the source once; the loop calls it at the start of each frame.</summary>
    public void Refresh(float now)
    {
        var mouse = Poll(now);
        m_Touches.Clear();
        foreach (var touch in m_Polled)
        {
            if (!m_HeldBack.Contains(touch.FingerId)) m_Touches.Add(touch);
            else if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) m_HeldBack.Remove(touch.FingerId);
        }
        m_HeldBackButtons &= mouse.ButtonsHeld;
        mouse.ButtonsHeld &= ~m_HeldBackButtons;
        m_PreviousButtons = m_Mouse.ButtonsHeld;
        m_Mouse = mouse;
    }

    /// <summary>
    /// Reads the source in a frame of a held world: the game sees no touch and no button, and every finger
    /// and button down now is held back from it until it lifts. Returns the touches, for the hold.
    /// </summary>
    public IReadOnlyList<Touch> RefreshHeld(float now)
    {
        var mouse = Poll(now);
        foreach (var touch in m_Polled)
        {
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled) m_HeldBack.Remove(touch.FingerId);
            else m_HeldBack.Add(touch.FingerId);
        }
        m_HeldBackButtons = mouse.ButtonsHeld;
        m_Touches.Clear();
        mouse.ButtonsHeld = 0;
        mouse.ScrollDelta = 0f;
        m_PreviousButtons = 0;
        m_Mouse = mouse;
        return m_Polled;
    }

    private MouseState Poll(float now)
    {
        m_Polled.Clear();
        var mouse = m_Mouse;
        mouse.ScrollDelta = 0f;
        try
        {
            Source.Poll(now, m_Polled, ref mouse);
        }
        catch (Exception ex)
        {
            // A failing source means no input this frame, not a stopped game.
            m_Polled.Clear();
            Log.Exception(ex, $"Touch source {Source.GetType().Name} failed");
        }
        return mouse;
    }
}

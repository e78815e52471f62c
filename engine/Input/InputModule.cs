namespace Engine;

/// <summary>
/// Refreshes the frame's touches and pointer from a touch source before any update hook runs, so every
/// behaviour in a frame sees the same input. The headless default is a <see cref="ScriptedTouchSource"/>.
/// </summary>
public sealed class InputModule : IWorldModule
{
    private readonly List<Touch> m_Touches = new();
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

    public void EarlyUpdate(World world) => Refresh(world.Clock.UnscaledTimeSinceStart);

    /// <summary>Reads the source once; the loop calls it at the start of each frame.</summary>
    public void Refresh(float now)
    {
        m_Touches.Clear();
        m_PreviousButtons = m_Mouse.ButtonsHeld;
        var mouse = m_Mouse;
        mouse.ScrollDelta = 0f;
        try
        {
            Source.Poll(now, m_Touches, ref mouse);
        }
        catch (Exception ex)
        {
            // A failing source means no input this frame, not a stopped game.
            m_Touches.Clear();
            Log.Exception(ex, $"Touch source {Source.GetType().Name} failed");
        }
        m_Mouse = mouse;
    }
}

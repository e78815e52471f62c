using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// The mouse as finger 0 (left button) in a window. Raylib reports y from the top; it is flipped here,
/// once, to the bottom-left origin. Without a window it reports nothing.
/// </summary>
public sealed class MouseTouchSource : ITouchSource
{
    public const int FINGER_ID = 0;

    private readonly TouchTracker m_Tracker = new();
    private bool m_EverFocused;

    public TouchTracker Tracker => m_Tracker;

    public void Poll(float now, List<Touch> touches, ref MouseState mouse)
    {
        if (!Raylib.IsWindowReady()) return;
        var raw = Raylib.GetMousePosition();
        var position = new Vector2(raw.X, Screen.Height - raw.Y);
        int held = 0;
        // A press shorter than a frame still counts as down for that frame.
        if (Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left)) held |= 1;
        if (Raylib.IsMouseButtonDown(MouseButton.Right)) held |= 2;
        if (Raylib.IsMouseButtonDown(MouseButton.Middle)) held |= 4;

        bool focused = Raylib.IsWindowFocused();
        m_EverFocused |= focused;
        // Some displays without a window manager never report focus; only a window that had it can lose it.
        if (!focused && m_EverFocused)
        {
            m_Tracker.CancelAll();
            held = 0;
        }
        else if ((held & 1) != 0)
        {
            m_Tracker.Down(FINGER_ID, position);
        }
        else if (m_Tracker.IsDown(FINGER_ID))
        {
            m_Tracker.Up(FINGER_ID, position);
        }
        m_Tracker.Emit(now, touches);

        mouse.Position = position;
        mouse.ButtonsHeld = held;
        mouse.ScrollDelta = Raylib.GetMouseWheelMove();
    }
}

using System.Numerics;
using Raylib_cs;

namespace Engine;

/// <summary>
/// Touch points of a touch screen as Raylib reports them, with Raylib's point ids as finger ids and y
/// flipped to the bottom-left origin. Without a window it reports nothing. On desktops Raylib also
/// makes a point from the mouse, so use either this or <see cref="MouseTouchSource"/>, not both.
/// </summary>
public sealed class RaylibTouchSource : ITouchSource
{
    private readonly TouchTracker m_Tracker = new();
    private bool m_EverFocused;

    public TouchTracker Tracker => m_Tracker;

    public void Poll(float now, List<Touch> touches, ref MouseState mouse)
    {
        if (!Raylib.IsWindowReady()) return;
        bool focused = Raylib.IsWindowFocused();
        m_EverFocused |= focused;
        if (focused || !m_EverFocused)
        {
            int count = Raylib.GetTouchPointCount();
            for (int i = 0; i < count; i++)
            {
                var raw = Raylib.GetTouchPosition(i);
                m_Tracker.Down(Raylib.GetTouchPointId(i), new Vector2(raw.X, Screen.Height - raw.Y));
            }
        }
        else
        {
            // Touches in flight when the window loses focus are cancelled rather than ended.
            m_Tracker.CancelAll();
        }
        m_Tracker.Emit(now, touches);
    }
}

using System.Numerics;

namespace Engine;

/// <summary>
/// Touches driven by code, for tests and headless runs. Commands are queued and applied a frame at a
/// time: in one frame a finger takes its pending moves up to and including the next press or release,
/// so a release followed by a press shows as an ended touch, then a new touch in the next frame.
/// Finger 0 also drives the left mouse button.
/// </summary>
public sealed class ScriptedTouchSource : ITouchSource
{
    private enum Kind { Press, Move, Release, Cancel }

    private readonly record struct Command(int FingerId, Kind Kind, Vector2? Position);

    private readonly TouchTracker m_Tracker = new();
    private readonly List<Command> m_Pending = new();
    private readonly Dictionary<int, Vector2> m_Held = new();
    private readonly HashSet<int> m_Closed = new();
    private readonly Dictionary<int, Kind> m_Ended = new();
    private readonly Dictionary<int, Vector2?> m_EndAt = new();
    private float m_Scroll;

    public TouchTracker Tracker => m_Tracker;

    /// <summary>Fingers held down after the commands applied so far.</summary>
    public IReadOnlyCollection<int> HeldFingers => m_Held.Keys;

    /// <summary>True while commands wait for later frames.</summary>
    public bool HasPending => m_Pending.Count > 0;

    public void Press(int fingerId, Vector2 position) => m_Pending.Add(new Command(fingerId, Kind.Press, position));
    public void Press(int fingerId, float x, float y) => Press(fingerId, new Vector2(x, y));

    public void Move(int fingerId, Vector2 position) => m_Pending.Add(new Command(fingerId, Kind.Move, position));
    public void Move(int fingerId, float x, float y) => Move(fingerId, new Vector2(x, y));

    /// <summary>Lifts the finger where it is, or at <paramref name="position"/>.</summary>
    public void Release(int fingerId, Vector2? position = null) => m_Pending.Add(new Command(fingerId, Kind.Release, position));

    public void Cancel(int fingerId) => m_Pending.Add(new Command(fingerId, Kind.Cancel, null));

    /// <summary>Press now and lift in the next frame.</summary>
    public void Tap(int fingerId, Vector2 position)
    {
        Press(fingerId, position);
        Release(fingerId);
    }

    /// <summary>Scroll-wheel movement reported in the next frame.</summary>
    public void Scroll(float delta) => m_Scroll += delta;

    /// <summary>Drops pending commands and lifts nothing: the next frame reports the fingers still held.</summary>
    public void ClearPending() => m_Pending.Clear();

    public void Poll(float now, List<Touch> touches, ref MouseState mouse)
    {
        // kept between frames, so a scripted frame allocates nothing here; cleared, they list in insertion order as new ones do
        var closed = m_Closed;
        var ended = m_Ended;
        var endAt = m_EndAt;
        closed.Clear();
        ended.Clear();
        endAt.Clear();
        for (int i = 0; i < m_Pending.Count; i++)
        {
            var c = m_Pending[i];
            if (closed.Contains(c.FingerId)) continue;
            m_Pending.RemoveAt(i--);
            switch (c.Kind)
            {
                case Kind.Press:
                    // Pressing a finger that is already down moves it.
                    m_Held[c.FingerId] = c.Position!.Value;
                    closed.Add(c.FingerId);
                    break;
                case Kind.Move:
                    if (m_Held.ContainsKey(c.FingerId)) m_Held[c.FingerId] = c.Position!.Value;
                    break;
                case Kind.Release:
                case Kind.Cancel:
                    if (m_Held.Remove(c.FingerId))
                    {
                        ended[c.FingerId] = c.Kind;
                        endAt[c.FingerId] = c.Position;
                    }
                    closed.Add(c.FingerId);
                    break;
            }
        }

        foreach (var (id, position) in m_Held) m_Tracker.Down(id, position);
        foreach (var (id, kind) in ended)
        {
            if (kind == Kind.Cancel) m_Tracker.Cancel(id);
            else m_Tracker.Up(id, endAt[id]);
        }
        m_Tracker.Emit(now, touches);

        foreach (var t in touches)
        {
            if (t.FingerId == 0) mouse.Position = t.Position;
        }
        mouse.ButtonsHeld = m_Held.ContainsKey(0) ? 1 : 0;
        mouse.ScrollDelta = m_Scroll;
        m_Scroll = 0f;
    }
}

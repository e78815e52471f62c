using System.Numerics;

namespace Engine;

/// <summary>
/// Turns "this finger is down here" reports into touches with phases, deltas and tap counts. Sources
/// report what they see each frame; a finger that was down and is not reported again has ended.
/// </summary>
public sealed class TouchTracker
{
    private sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public float LastChange;
        public int TapCount;
    }

    private enum ReportKind { Down, Up, Cancel }

    private readonly record struct Report(ReportKind Kind, Vector2? Position);

    private readonly List<Finger> m_Down = new();
    // kept between frames, so a frame of touches allocates nothing: the walk's copy of m_Down, and lifted fingers
    private readonly List<Finger> m_Walk = new();
    private readonly Stack<Finger> m_Lifted = new();
    private readonly Dictionary<int, (float Time, Vector2 Position, int TapCount)> m_LastEnds = new();
    private readonly Dictionary<int, Report> m_Reports = new();
    private readonly List<int> m_ReportOrder = new();

    /// <summary>Seconds within which a new touch near the last one of that finger counts as a consecutive tap.</summary>
    public float MultiTapTime { get; set; } = 0.2f;

    /// <summary>Distance, as a fraction of the screen's larger side, within which taps are consecutive.</summary>
    public float MultiTapDistance { get; set; } = 0.02f;

    /// <summary>The finger is on the screen at <paramref name="position"/> this frame.</summary>
    public void Down(int fingerId, Vector2 position) => Add(fingerId, new Report(ReportKind.Down, position));

    /// <summary>The finger left the screen this frame, at <paramref name="position"/> when known.</summary>
    public void Up(int fingerId, Vector2? position = null) => Add(fingerId, new Report(ReportKind.Up, position));

    /// <summary>The system took the touch away (focus loss).</summary>
    public void Cancel(int fingerId) => Add(fingerId, new Report(ReportKind.Cancel, null));

    /// <summary>Cancels every finger that is down.</summary>
    public void CancelAll()
    {
        foreach (var f in m_Down) Cancel(f.Id);
    }

    public bool IsDown(int fingerId)
    {
        foreach (var f in m_Down)
        {
            if (f.Id == fingerId) return true;
        }
        return false;
    }

    /// <summary>
    /// Appends the frame's touches (fingers already down, in the order they touched, then new ones in
    /// report order) and forgets the reports.
    /// </summary>
    public void Emit(float now, List<Touch> touches)
    {
        m_Walk.Clear();
        m_Walk.AddRange(m_Down);
        foreach (var finger in m_Walk)
        {
            float sinceChange = now - finger.LastChange;
            m_Reports.TryGetValue(finger.Id, out var report);
            bool reported = m_Reports.ContainsKey(finger.Id);
            if (reported && report.Kind == ReportKind.Down)
            {
                var delta = report.Position!.Value - finger.Position;
                var phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                finger.Position = report.Position.Value;
                if (phase == TouchPhase.Moved) finger.LastChange = now;
                touches.Add(new Touch(finger.Id, phase, finger.Position, delta, sinceChange, finger.TapCount));
                continue;
            }
            // Not reported any more, or lifted: the touch ends this frame.
            var end = reported && report.Kind == ReportKind.Up && report.Position is { } at ? at : finger.Position;
            var endPhase = reported && report.Kind == ReportKind.Cancel ? TouchPhase.Canceled : TouchPhase.Ended;
            touches.Add(new Touch(finger.Id, endPhase, end, end - finger.Position, sinceChange, finger.TapCount));
            m_Down.Remove(finger);
            m_LastEnds[finger.Id] = (now, end, finger.TapCount);
            m_Reports.Remove(finger.Id);
            m_Lifted.Push(finger);
        }
        m_Walk.Clear();

        foreach (int id in m_ReportOrder)
        {
            if (!m_Reports.TryGetValue(id, out var report) || report.Kind != ReportKind.Down || IsDown(id)) continue;
            var finger = m_Lifted.Count > 0 ? m_Lifted.Pop() : new Finger();
            (finger.Id, finger.Position, finger.LastChange, finger.TapCount) = (id, report.Position!.Value, now, TapCountFor(id, report.Position.Value, now));
            m_Down.Add(finger);
            touches.Add(new Touch(id, TouchPhase.Began, finger.Position, Vector2.Zero, 0f, finger.TapCount));
        }
        m_Reports.Clear();
        m_ReportOrder.Clear();
    }

    /// <summary>Forgets every finger and report.</summary>
    public void Reset()
    {
        m_Down.Clear();
        m_LastEnds.Clear();
        m_Reports.Clear();
        m_ReportOrder.Clear();
    }

    private void Add(int fingerId, Report report)
    {
        // One report per finger per frame; the first wins.
        if (m_Reports.TryAdd(fingerId, report)) m_ReportOrder.Add(fingerId);
    }

    private int TapCountFor(int id, Vector2 position, float now)
    {
        if (!m_LastEnds.TryGetValue(id, out var last)) return 1;
        float near = MultiTapDistance * MathF.Max(Screen.Width, Screen.Height);
        bool consecutive = now - last.Time <= MultiTapTime && Vector2.Distance(position, last.Position) <= near;
        return consecutive ? last.TapCount + 1 : 1;
    }
}

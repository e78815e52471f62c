namespace Engine.Animation;

/// <summary>Keyed curves over a length of time, with events; shared by animator states and mixer graphs.</summary>
public sealed class AnimationClip : Asset
{
    /// <summary>Seconds; 0 or less means the time of the last key or event.</summary>
    public float Length;
    public bool Loop;
    public float FrameRate = 60f;
    public List<ClipCurve> Curves = new();
    public List<AnimationEvent> Events = new();

    private List<AnimationEvent>? m_SortedEvents;
    private int m_SortedEventsCount = -1;

    public AnimationClip()
    {
    }

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = length;
        Loop = loop;
    }

    /// <summary>The clip's length in seconds, never below zero.</summary>
    public float Duration
    {
        get
        {
            if (Length > 0f) return Length;
            float end = 0f;
            foreach (var c in CurveList)
            {
                if (c?.Curve != null) end = MathF.Max(end, c.Curve.EndTime);
            }
            foreach (var e in EventList)
            {
                if (e != null) end = MathF.Max(end, e.Time);
            }
            return end;
        }
    }

    public ClipCurve AddCurve(string path, string property, AnimationCurve curve)
    {
        var c = new ClipCurve(path, property, curve);
        CurveList.Add(c);
        return c;
    }

    public AnimationEvent AddEvent(float time, string functionName)
    {
        var e = new AnimationEvent(time, functionName);
        EventList.Add(e);
        return e;
    }

    // content may write null lists; playback treats them as empty
    internal List<ClipCurve> CurveList => Curves ??= new();
    internal List<AnimationEvent> EventList => Events ??= new();

    /// <summary>The named events in time order (sorted again when the list changes size).</summary>
    internal List<AnimationEvent> SortedEvents
    {
        get
        {
            var events = EventList;
            if (m_SortedEvents == null || m_SortedEventsCount != events.Count)
            {
                m_SortedEvents = events.Where(e => e != null && !string.IsNullOrEmpty(e.FunctionName)).OrderBy(e => e.Time).ToList();
                m_SortedEventsCount = events.Count;
            }
            return m_SortedEvents;
        }
    }

    /// <summary>Throws a clear error for data that cannot play: bad numbers, unnamed events, unknown properties.</summary>
    public void Validate()
    {
        string where = $"Animation clip '{Name}'";
        if (!float.IsFinite(Length)) throw new InvalidDataException($"{where}: Length is not a finite number.");
        if (!float.IsFinite(FrameRate) || FrameRate <= 0f) throw new InvalidDataException($"{where}: FrameRate must be above 0.");
        if (Curves == null) throw new InvalidDataException($"{where}: Curves is null.");
        if (Events == null) throw new InvalidDataException($"{where}: Events is null.");
        for (int i = 0; i < Curves.Count; i++)
        {
            var c = Curves[i] ?? throw new InvalidDataException($"{where}: Curves[{i}] is empty.");
            if (c.Curve == null) throw new InvalidDataException($"{where}: Curves[{i}] has no Curve.");
            if (!PropertyPath.TryParse(c.Property, out _, out string error)) throw new InvalidDataException($"{where}: Curves[{i}].Property: {error}");
            c.Curve.Check($"{where}: Curves[{i}] ('{c.Path}' {c.Property})");
        }
        for (int i = 0; i < Events.Count; i++)
        {
            var e = Events[i] ?? throw new InvalidDataException($"{where}: Events[{i}] is empty.");
            if (string.IsNullOrWhiteSpace(e.FunctionName)) throw new InvalidDataException($"{where}: Events[{i}] has no FunctionName.");
            if (!float.IsFinite(e.Time) || e.Time < 0f) throw new InvalidDataException($"{where}: Events[{i}].Time must be a number of 0 or more.");
        }
    }
}

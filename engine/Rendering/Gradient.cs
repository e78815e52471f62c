/*
 * Finds the keys on either side of a time in one scan of the list, so keys may be stored in any
 * order.
 */
namespace Engine.Rendering;

/// <summary>Colour keys over 0..1, evaluated by linear interpolation; empty means white.</summary>
[Serializable]
public sealed class Gradient
{
    public List<GradientKey> Keys = new();

    public Gradient() { }

    public Gradient(params GradientKey[] keys) => Keys = keys.ToList();

    /// <summary>A two-key gradient from <paramref name="start"/> at 0 to <paramref name="end"/> at 1.</summary>
    public static Gradient Of(Color start, Color end) => new(new GradientKey(0f, start), new GradientKey(1f, end));

    public Color Evaluate(float time)
    {
        if (Keys.Count == 0) return Color.White;
        GradientKey? before = null, after = null;
        foreach (var k in Keys)
        {
            // Equal times keep the last key here but the first below, so two keys at 0.5 make a
            // hard step.
            if (k.Time <= time && (before == null || k.Time >= before.Value.Time)) before = k;
            if (k.Time >= time && (after == null || k.Time < after.Value.Time)) after = k;
        }
        // Outside the keys' range the nearest end key's colour holds.
        if (before == null) return after!.Value.Color;
        if (after == null) return before.Value.Color;
        float span = after.Value.Time - before.Value.Time;
        // A time exactly on a key has span 0, which would divide 0 by 0.
        return span <= 0f ? before.Value.Color : Color.Lerp(before.Value.Color, after.Value.Color, (time - before.Value.Time) / span);
    }
}

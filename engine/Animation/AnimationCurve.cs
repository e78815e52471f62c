/*
 * Holds keyframes and turns a time into a float, by interpolating between two neighbouring keys
 * (Evaluate) or by holding the last key reached (EvaluateStepped). Both rely on keys in ascending
 * time order and do not sort or verify them; Check is what enforces that order. One Interpolation
 * mode governs the whole curve, and only Evaluate reads it.
 */
namespace Engine.Animation;

/// <summary>A float over time, sampled between keys; before the first and after the last key it holds their values.</summary>
[Serializable]
public sealed class AnimationCurve
{
    public List<Keyframe> Keys = new();
    public CurveInterpolation Interpolation = CurveInterpolation.Linear;

    public AnimationCurve()
    {
    }

    public AnimationCurve(CurveInterpolation interpolation, params Keyframe[] keys)
    {
        Interpolation = interpolation;
        Keys.AddRange(keys);
    }

    public static AnimationCurve Linear(float time0, float value0, float time1, float value1)
        => new(CurveInterpolation.Linear, new Keyframe(time0, value0), new Keyframe(time1, value1));

    public static AnimationCurve Constant(float value) => new(CurveInterpolation.Constant, new Keyframe(0f, value));

    public float StartTime => KeyList.Count == 0 ? 0f : KeyList[0].Time;
    public float EndTime => KeyList.Count == 0 ? 0f : KeyList[^1].Time;

    /// <summary>
    /// Replaces a null Keys with an empty list, so sampling yields 0; Check reads Keys directly and
    /// rejects null instead.
    /// </summary>
    private List<Keyframe> KeyList => Keys ??= new();

    public float Evaluate(float time)
    {
        var keys = KeyList;
        int count = keys.Count;
        if (count == 0) return 0f;
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[count - 1].Time) return keys[count - 1].Value;

        // binary search for the segment [lo, lo + 1] holding time
        int lo = 0, hi = count - 1;
        // Keeps keys[lo].Time <= time < keys[hi].Time. Where inner keys share a time, the later
        // one becomes lo: with keys at 0, 1, 1, 2, time 1 starts from the second key at 1, which
        // allows a sudden jump.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        float span = b.Time - a.Time;
        if (span <= 0f) return b.Value;
        float t = (time - a.Time) / span;
        switch (Interpolation)
        {
            case CurveInterpolation.Constant:
                return a.Value;
            case CurveInterpolation.Smooth:
                // Cubic Hermite blend. Tangents are slopes in value per unit of time, so they are
                // scaled by span. Between (0, 0) and (2, 10) with flat tangents, time 0.5 gives t
                // = 0.25 and the value 1.5625, where linear gives 2.5.
                float t2 = t * t, t3 = t2 * t;
                return (2f * t3 - 3f * t2 + 1f) * a.Value
                    + (t3 - 2f * t2 + t) * span * a.OutTangent
                    + (-2f * t3 + 3f * t2) * b.Value
                    + (t3 - t2) * span * b.InTangent;
            default:
                return a.Value + (b.Value - a.Value) * t;
        }
    }

    /// <summary>The value of the last key at or before <paramref name="time"/> (on/off properties).</summary>
    public float EvaluateStepped(float time)
    {
        var keys = KeyList;
        if (keys.Count == 0) return 0f;
        float value = keys[0].Value;
        foreach (var k in keys)
        {
            if (k.Time > time) break;
            value = k.Value;
        }
        return value;
    }

    /// <summary>Throws when keys are out of time order or hold non-finite numbers.</summary>
    internal void Check(string where)
    {
        if (Keys == null) throw new InvalidDataException($"{where}: Keys is null.");
        for (int i = 0; i < Keys.Count; i++)
        {
            var k = Keys[i];
            if (!float.IsFinite(k.Time) || !float.IsFinite(k.Value) || !float.IsFinite(k.InTangent) || !float.IsFinite(k.OutTangent))
                throw new InvalidDataException($"{where}: key {i} holds a number that is not finite.");
            // Equal times pass, since two keys at one time describe a jump.
            if (i > 0 && k.Time < Keys[i - 1].Time)
                throw new InvalidDataException($"{where}: key {i} at time {k.Time} comes before the previous key at {Keys[i - 1].Time}.");
        }
    }
}

namespace Engine.Animation;

/// <summary>Values for the slots of an <see cref="AnimationBindings"/>, with a flag per slot that says whether it is set.</summary>
internal sealed class Pose
{
    public float[] Values = new float[16];
    public bool[] Has = new bool[16];

    public void Reset(int count)
    {
        if (Values.Length < count)
        {
            int size = Math.Max(count, Values.Length * 2);
            Values = new float[size];
            Has = new bool[size];
        }
        else
        {
            Array.Clear(Has, 0, count);
        }
    }

    /// <summary>
    /// Weighted sum of inputs over <paramref name="baseValues"/>: a slot set by some inputs takes their weighted
    /// values and the base for the weight they leave; slots no input sets stay unset.
    /// </summary>
    public void Mix(ReadOnlySpan<(Pose Pose, float Weight)> inputs, float[] baseValues, AnimationBindings bindings, int count)
    {
        Reset(count);
        for (int s = 0; s < count; s++)
        {
            float sum = 0f, weights = 0f;
            bool any = false;
            bool angle = bindings.IsAngle(s);
            foreach (var (pose, weight) in inputs)
            {
                if (!pose.Has[s]) continue;
                any = true;
                float v = angle ? baseValues[s] + DeltaAngle(baseValues[s], pose.Values[s]) : pose.Values[s];
                sum += v * weight;
                weights += weight;
            }
            if (!any) continue;
            Has[s] = true;
            Values[s] = sum + (1f - weights) * baseValues[s];
        }
    }

    /// <summary>Blends the set slots of <paramref name="layer"/> over this pose by <paramref name="weight"/>.</summary>
    public void Overlay(Pose layer, float weight, AnimationBindings bindings, int count, AnimationMask? mask)
    {
        if (weight <= 0f) return;
        for (int s = 0; s < count; s++)
        {
            if (!layer.Has[s]) continue;
            if (mask != null && !mask.Includes(bindings.PathOf(s))) continue;
            float from = Values[s];
            float to = bindings.IsAngle(s) ? from + DeltaAngle(from, layer.Values[s]) : layer.Values[s];
            Values[s] = weight >= 1f ? to : from + (to - from) * weight;
            Has[s] = true;
        }
    }

    private static float DeltaAngle(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return d;
    }
}

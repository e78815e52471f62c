namespace Engine.Particles;

/// <summary>A value picked uniformly between <see cref="Min"/> and <see cref="Max"/> for each particle.</summary>
[Serializable]
public struct MinMax
{
    public float Min;
    public float Max;

    public MinMax(float value)
    {
        Min = value;
        Max = value;
    }

    public MinMax(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public readonly float Pick(Random random) => Min == Max ? Min : Min + (Max - Min) * random.NextSingle();

    public static implicit operator MinMax(float value) => new(value);
}

namespace Engine.Animation;

/// <summary>A snapshot of a layer's state: normalized time counts loops (1.5 = halfway through the second pass).</summary>
public readonly record struct AnimatorStateInfo(string Name, int NameHash, float NormalizedTime, float Length, float Speed, bool Loop)
{
    /// <summary>The info of a layer that plays nothing.</summary>
    public static readonly AnimatorStateInfo None = new("", 0, 0f, 0f, 0f, false);

    public bool IsName(string name) => Name == name;

    /// <summary>A stable hash of a state or parameter name (FNV-1a over UTF-16 code units).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint hash = 2166136261;
            foreach (char c in name)
            {
                hash ^= c;
                hash *= 16777619;
            }
            return (int)hash;
        }
    }
}

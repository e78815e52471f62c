namespace Engine;

/// <summary>Named layers (0 to 31) and the matrix of which layer pairs collide.</summary>
public static class Layers
{
    public const int COUNT = 32;
    public const int DEFAULT = 0;

    private static readonly string?[] ms_Names = new string?[COUNT];
    private static readonly uint[] ms_Collides = new uint[COUNT];
    private static readonly object ms_Lock = new();

    static Layers() => Reset();

    /// <summary>Restores the built-in names and a matrix in which every pair collides.</summary>
    public static void Reset()
    {
        lock (ms_Lock)
        {
            Array.Clear(ms_Names);
            ms_Names[0] = "Default";
            ms_Names[1] = "TransparentFX";
            ms_Names[2] = "Ignore Raycast";
            ms_Names[4] = "Water";
            ms_Names[5] = "UI";
            Array.Fill(ms_Collides, uint.MaxValue);
        }
    }

    public static void Define(int layer, string name)
    {
        if (layer is < 0 or >= COUNT) throw new ArgumentOutOfRangeException(nameof(layer));
        lock (ms_Lock) ms_Names[layer] = name;
    }

    /// <summary>The layer's index, or -1 for an unknown name.</summary>
    public static int NameToLayer(string name)
    {
        lock (ms_Lock) return Array.IndexOf(ms_Names, name);
    }

    public static string LayerToName(int layer) => layer is >= 0 and < COUNT ? ms_Names[layer] ?? "" : "";

    /// <summary>A bit mask of the named layers; unknown names are ignored.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public static void IgnoreCollision(int a, int b, bool ignore = true)
    {
        lock (ms_Lock)
        {
            if (ignore)
            {
                ms_Collides[a] &= ~(1u << b);
                ms_Collides[b] &= ~(1u << a);
            }
            else
            {
                ms_Collides[a] |= 1u << b;
                ms_Collides[b] |= 1u << a;
            }
        }
    }

    public static bool Collides(int a, int b) => (ms_Collides[a] & (1u << b)) != 0;
}

using System.Numerics;

namespace Game;

/// <summary>Exact coordinate equality for positions used as keys; -0 and +0 count as the same coordinate.</summary>
internal sealed class ExactVector3Comparer : IEqualityComparer<Vector3>
{
    public static readonly ExactVector3Comparer Instance = new();

    public bool Equals(Vector3 a, Vector3 b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    // adding +0 turns -0 into +0, so both hash alike
    public int GetHashCode(Vector3 v) => HashCode.Combine(v.X + 0f, v.Y + 0f, v.Z + 0f);
}

using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// Keeps numbers that are not finite out of the physics world: one such value makes every later step of Jitter
/// throw. A refused value leaves what the world had, with one warning per object that names it.
/// </summary>
internal static class FiniteGuard
{
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>The warning for a refused value, the first time for this object only.</summary>
    public static void Warn(Entity entity, string what, ref bool warned)
    {
        if (warned) return;
        warned = true;
        Log.Warning($"Physics of '{entity.Name}': {what} is not a finite number and was refused; it keeps what it had (said once for this object).");
    }
}

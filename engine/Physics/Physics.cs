/*
 * Forwards physics queries and the gravity setting to the PhysicsWorld module of whichever world
 * is current. No state is kept here, so once another world becomes current the same calls read and
 * change that one instead.
 */
using System.Numerics;

namespace Engine.Physics;

/// <summary>Physics queries and settings of the current world (see <see cref="PhysicsWorld"/>).</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DEFAULT_RAYCAST_LAYERS = ~(1 << 2);
    public const int ALL_LAYERS = ~0;

    /// <summary>
    /// Looked up anew on each access and added to the world when missing, so even reading Gravity
    /// can create the module; with no current world it throws InvalidOperationException.
    /// </summary>
    private static PhysicsWorld Module => (World.Current ?? throw new InvalidOperationException("No world is running.")).GetOrAddModule<PhysicsWorld>();

    public static Vector3 Gravity
    {
        get => Module.Gravity;
        set => Module.Gravity = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, Func<Collider, bool>? filter = null)
        => Module.Raycast(origin, direction, out hit, maxDistance, layerMask, filter);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, Func<Collider, bool>? filter = null)
        => Module.Raycast(origin, direction, out _, maxDistance, layerMask, filter);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DEFAULT_RAYCAST_LAYERS, Func<Collider, bool>? filter = null)
        => Module.RaycastAll(origin, direction, maxDistance, layerMask, filter);
}

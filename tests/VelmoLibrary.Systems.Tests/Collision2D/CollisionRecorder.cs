/*
 * Turns collision events into short text that a test can compare whole: colliders carry a name,
 * and the recorder's handlers append one entry per event to a shared log, together with the two
 * hit records.
 */
using System.Numerics;

namespace VelmoLibrary.Systems.Tests.Collision2D;

/// <summary>A collider with a name for the event log.</summary>
public sealed class NamedCollider(string name) : CollisionCollider2D
{
    public readonly string Name = name;

    public static NamedCollider Circle(string name, float x, float y, float radius = 1f)
    {
        var collider = new NamedCollider(name);
        collider.AddPrimitive(new Circle2D(Vector2.Zero, radius));
        collider.UpdateCollider(new Vector2(x, y));
        // The second update at the same place makes the previous position equal the current one,
        // so the collider starts at rest instead of sweeping in from elsewhere.
        collider.UpdateCollider(new Vector2(x, y));
        return collider;
    }

    public override string ToString() => Name;
}

/// <summary>Writes every event as "pass:c0.p0-c1.p1" (primitive by list index) and keeps the records.</summary>
public sealed class CollisionRecorder
{
    public readonly List<string> Log = new();
    public readonly List<(HitInfo2D Side0, HitInfo2D Side1)> Hits = new();

    public CollisionSystem.Collider2DEventHandler Handler(string pass) => (hit0, hit1) =>
    {
        Log.Add($"{pass}:{Name(hit0)}-{Name(hit1)}");
        Hits.Add((hit0, hit1));
    };

    /// <summary>
    /// IndexOf finds the first match, so a primitive listed twice is reported under its lower index
    /// both times.
    /// </summary>
    private static string Name(HitInfo2D hit)
        => $"{hit.GetCollider()}.{hit.GetCollider().GetPrimitives().IndexOf(hit.GetPrimitive())}";

    /// <summary>
    /// Empties the hit records along with the log, so read Hits before calling this.
    /// </summary>
    public string Take()
    {
        string text = string.Join(' ', Log);
        Log.Clear();
        Hits.Clear();
        return text;
    }
}

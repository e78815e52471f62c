/*
 * Keeps what the physics callbacks of one entity deliver, and passes collisions and trigger enters
 * on to an optional delegate, so a test can act in the middle of a step.
 */
using Engine.Physics;

namespace Engine.Tests;

/// <summary>Records the physics callbacks its entity receives, with the frame of each.</summary>
internal sealed class ContactRecorder : Behaviour
{
    public readonly List<(Collider Other, int Frame)> Enters = new();
    public readonly List<(Collider Other, int Frame)> Exits = new();
    /// <summary>
    /// Holds no frame numbers; a test that needs them reads Time.FrameCount in OnCollision.
    /// </summary>
    public readonly List<Collision> Collisions = new();
    public Action<Collider>? OnEnter;
    public Action<Collision>? OnCollision;

    protected internal override void OnTriggerEnter(Collider other)
    {
        Enters.Add((other, Time.FrameCount));
        OnEnter?.Invoke(other);
    }

    protected internal override void OnTriggerExit(Collider other) => Exits.Add((other, Time.FrameCount));

    protected internal override void OnCollisionEnter(Collision collision)
    {
        // Stored before the delegate runs, so the entry is there even if the delegate destroys
        // something or throws.
        Collisions.Add(collision);
        OnCollision?.Invoke(collision);
    }
}

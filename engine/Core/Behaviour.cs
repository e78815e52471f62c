using System.Collections;
using Engine.Physics;

namespace Engine;

/// <summary>
/// A component with an enabled flag and the per-frame hooks. Hooks run only while the component is
/// enabled and its entity active in a loaded scene; each call is guarded, so an exception is logged
/// and the frame goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool m_Enabled = true;
    internal List<Routine>? m_Routines;

    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            Entity.World?.RefreshComponent(this);
        }
    }

    /// <summary>Enabled and in an active entity of a loaded scene.</summary>
    public bool IsActiveAndEnabled => m_LiveEnabled;

    internal override bool SelfEnabled => m_Enabled;

    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnFixedUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnPause(bool paused) { }
    protected internal virtual void OnFocus(bool focused) { }
    protected internal virtual void OnQuit() { }

    /// <summary>After a physics step, when a trigger and another collider of this entity (or its body) begin to overlap.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>After a physics step, when such an overlap ends.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>After a physics step, when a collider of this entity (or its body) first touches another.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Starts an iterator routine resumed once per frame after the update hooks.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var world = Entity.World;
        var handle = new Routine(this, routine);
        if (world == null || !Entity.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{Entity.Name}' is not active in a loaded scene.");
            handle.Stop();
            return handle;
        }
        (m_Routines ??= new List<Routine>()).Add(handle);
        world.AddRoutine(handle);
        // Like every routine, it runs up to its first wait at once.
        handle.Step(world);
        return handle;
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines()
    {
        if (m_Routines == null) return;
        foreach (var routine in m_Routines.ToArray()) routine.Stop();
        m_Routines.Clear();
    }

    internal void ForgetRoutine(Routine routine) => m_Routines?.Remove(routine);
}

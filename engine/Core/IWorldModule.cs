namespace Engine;

/// <summary>
/// An engine service that the frame loop steps at fixed points (physics, input, animation, audio).
/// Modules run in the order they were added to the world.
/// </summary>
public interface IWorldModule
{
    /// <summary>Inside each fixed step, after the fixed-update hooks (the physics step and its callbacks).</summary>
    void FixedStep(World world, float deltaTime) { }

    /// <summary>Before the start and update hooks (input refresh).</summary>
    void EarlyUpdate(World world) { }

    /// <summary>After update hooks and routines, before late-update hooks (animators, particles).</summary>
    void PreLateUpdate(World world) { }

    /// <summary>After the late-update hooks.</summary>
    void PostLateUpdate(World world) { }

    /// <summary>After rendering, before end-of-frame destroys.</summary>
    void EndOfFrame(World world) { }

    /// <summary>When the world shuts down.</summary>
    void Shutdown(World world) { }
}

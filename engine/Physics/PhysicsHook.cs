namespace Engine.Physics;

/// <summary>The behaviour hooks that physics calls after a step.</summary>
internal enum PhysicsHook
{
    CollisionEnter,
    TriggerEnter,
    TriggerExit,
}

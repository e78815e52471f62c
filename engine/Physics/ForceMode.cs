namespace Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> applies its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons over the next step.</summary>
    Force,
    /// <summary>An acceleration over the next step, whatever the mass.</summary>
    Acceleration,
    /// <summary>A change of momentum, applied at once.</summary>
    Impulse,
    /// <summary>A change of velocity, applied at once, whatever the mass.</summary>
    VelocityChange,
}

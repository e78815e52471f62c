namespace Engine.Particles;

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's entity.</summary>
    Local = 0,

    /// <summary>Particles stay where they were born when the entity moves.</summary>
    World = 1,
}

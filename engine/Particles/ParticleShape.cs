namespace Engine.Particles;

/// <summary>Where particles are born and which way they start moving.</summary>
public enum ParticleShape
{
    /// <summary>Inside a sphere of the shape radius, moving outwards.</summary>
    Sphere = 0,

    /// <summary>On the upper half sphere, moving outwards and up.</summary>
    Hemisphere = 1,

    /// <summary>From a disc of the shape radius, moving along the system's up axis spread by the cone angle.</summary>
    Cone = 2,
}

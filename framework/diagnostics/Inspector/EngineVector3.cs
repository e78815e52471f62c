/*
 * Holds one System.Numerics vector; wrapping is implicit, but getting the plain Vector3 back needs
 * a cast, or a read of the field.
 */
using System.Numerics;

namespace VelmoLibrary;

/// <summary>The engine's 3D vector behind <see cref="IVector3"/>.</summary>
[Serializable]
public struct EngineVector3 : IVector3
{
    public Vector3 m_vector3;

    public EngineVector3(Vector3 vec3) => m_vector3 = vec3;

    public static implicit operator EngineVector3(Vector3 value) => new(value);

    public static explicit operator Vector3(EngineVector3 box) => box.m_vector3;
}

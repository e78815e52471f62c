/*
 * Stores centre and radius unchecked; the intersection tests sum radii to get surface gaps, so
 * radius 0 acts as a point.
 */
using System.Numerics;

namespace VelmoLibrary;

/// <summary>A ball: centre and radius.</summary>
[Serializable]
public struct Sphere
{
    public Vector3 m_Position;
    public float m_Radius;

    public Sphere(Vector3 pos, float r)
    {
        m_Position = pos;
        m_Radius = r;
    }

    public Sphere(Sphere sphere)
    {
        m_Position = sphere.m_Position;
        m_Radius = sphere.m_Radius;
    }
}

using System.Numerics;

namespace VelmoLibrary;

/// <summary>An infinite line through <see cref="m_Position"/>; the constructors leave a unit or a zero direction.</summary>
[Serializable]
public struct Ray
{
    public Vector3 m_Position;
    public Vector3 m_Direction;

    public Ray(Vector3 pos, Vector3 dir)
    {
        m_Position = pos;
        m_Direction = dir.Length() > MathExt.EPSILON ? MathExt.Normalize(dir) : Vector3.Zero;
    }

    public Ray(LineSegment ls)
        : this(ls.m_Position0, ls.m_Position1 - ls.m_Position0)
    {
    }

    public Ray(Ray ray)
    {
        m_Position = ray.m_Position;
        m_Direction = ray.m_Direction;
    }
}

using System.Numerics;

namespace VelmoLibrary;

/// <summary>An infinite line in the plane; the constructors leave a unit or a zero direction.</summary>
[Serializable]
public struct Ray2D
{
    public Vector2 m_Position;
    public Vector2 m_Direction;

    public Ray2D(Vector2 pos, Vector2 dir)
    {
        m_Position = pos;
        m_Direction = dir.Length() > MathExt.EPSILON ? MathExt.Normalize(dir) : Vector2.Zero;
    }

    public Ray2D(LineSegment2D ls)
        : this(ls.m_Position0, ls.m_Position1 - ls.m_Position0)
    {
    }

    public Ray2D(Ray2D ray)
    {
        m_Position = ray.m_Position;
        m_Direction = ray.m_Direction;
    }
}

using System.Numerics;

namespace VelmoLibrary;

[Serializable]
public struct LineSegment2D
{
    public Vector2 m_Position0;
    public Vector2 m_Position1;

    public LineSegment2D(Vector2 pos0, Vector2 pos1)
    {
        m_Position0 = pos0;
        m_Position1 = pos1;
    }

    public LineSegment2D(LineSegment2D ls)
    {
        m_Position0 = ls.m_Position0;
        m_Position1 = ls.m_Position1;
    }

    public readonly float GetLength() => (m_Position1 - m_Position0).Length();

    /// <summary>Unit direction from start to end; zero for a segment not longer than 1e-5.</summary>
    public readonly Vector2 GetDir() => MathExt.Normalize(m_Position1 - m_Position0);
}

using System.Numerics;

namespace VelmoLibrary;

[Serializable]
public struct LineSegment
{
    public Vector3 m_Position0;
    public Vector3 m_Position1;

    public LineSegment(Vector3 pos0, Vector3 pos1)
    {
        m_Position0 = pos0;
        m_Position1 = pos1;
    }

    public LineSegment(LineSegment ls)
    {
        m_Position0 = ls.m_Position0;
        m_Position1 = ls.m_Position1;
    }

    public readonly float GetLength() => (m_Position1 - m_Position0).Length();

    /// <summary>Unit direction from start to end; zero for a segment not longer than 1e-5.</summary>
    public readonly Vector3 GetDir() => MathExt.Normalize(m_Position1 - m_Position0);
}

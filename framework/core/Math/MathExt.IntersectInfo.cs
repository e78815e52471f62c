using System.Numerics;

namespace VelmoLibrary;

public static partial class MathExt
{
    /// <summary>
    /// What an intersection test found for one of its shapes. Every test clears both records first, so a field
    /// the test does not write reads zero; 2D tests leave z at 0.
    /// </summary>
    [Serializable]
    public struct IntersectInfo
    {
        /// <summary>Contact point, closest point, or the point of this shape nearest the other one.</summary>
        public Vector3 m_Position;
        /// <summary>As a rule the unit direction pointing away from the other shape; zero where the test gives none.</summary>
        public Vector3 m_Normal;
        /// <summary>Declared for symmetry with the other fields; no test writes it.</summary>
        public Vector3 m_AlignedNormal;
        /// <summary>Gap (negative on overlap), closest-point distance, overlap depth or distance to a plane, per test.</summary>
        public float m_Distance;
        /// <summary>Parameter of <see cref="m_Position"/> along this side's ray or axis; float max marks parallel lines.</summary>
        public float m_t;
    }
}

/*
 * Holds one float and converts implicitly both ways, so plain floats can be assigned to it and
 * read back without a cast.
 */
namespace VelmoLibrary;

/// <summary>A float behind <see cref="ISingle"/>.</summary>
[Serializable]
public struct EngineSingle : ISingle
{
    public float m_single;

    public EngineSingle(float val) => m_single = val;

    public static implicit operator EngineSingle(float value) => new(value);

    public static implicit operator float(EngineSingle box) => box.m_single;
}

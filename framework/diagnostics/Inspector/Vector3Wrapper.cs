namespace VelmoLibrary;

/// <summary>A 3D vector of any vector type behind <see cref="IVector3"/>.</summary>
[Serializable]
public struct Vector3Wrapper<T> : IVector3
{
    public T m_vector3;

    public static implicit operator Vector3Wrapper<T>(T value) => new() { m_vector3 = value };

    public static explicit operator T(Vector3Wrapper<T> box) => box.m_vector3;
}

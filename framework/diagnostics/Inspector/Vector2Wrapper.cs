namespace VelmoLibrary;

/// <summary>A 2D vector of any vector type behind <see cref="IVector2"/>.</summary>
[Serializable]
public struct Vector2Wrapper<T> : IVector2
{
    public T m_vector2;

    public static implicit operator Vector2Wrapper<T>(T value) => new() { m_vector2 = value };

    public static implicit operator T(Vector2Wrapper<T> box) => box.m_vector2;
}

namespace VelmoLibrary;

/// <summary>One value of any type behind <see cref="ISingle"/>.</summary>
[Serializable]
public struct SingleWrapper<T> : ISingle
{
    public T m_single;

    public SingleWrapper(T value) => m_single = value;

    public static implicit operator SingleWrapper<T>(T value) => new(value);

    public static implicit operator T(SingleWrapper<T> wrapper) => wrapper.m_single;
}

using System.Collections;

namespace VelmoLibrary;

/// <summary>An iterator with no elements whose current value is default(T).</summary>
internal sealed class EmptyEnumerator<T> : IEnumerator<T>
{
    public T Current => default!;

    object? IEnumerator.Current => Current;

    public bool MoveNext() => false;

    public void Reset() => throw new NotSupportedException();

    public void Dispose()
    {
    }
}

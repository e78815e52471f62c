using System.Collections;

namespace Game;

/// <summary>The read-only list 0, 1, ..., count - 1: the triangle list of an unindexed mesh, without storing it.</summary>
internal sealed class IndexSequence : IReadOnlyList<int>
{
    public IndexSequence(int count) => Count = count;

    public int Count { get; }

    public int this[int index] => (uint)index < (uint)Count ? index : throw new ArgumentOutOfRangeException(nameof(index));

    public IEnumerator<int> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return i;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

/// <summary>
/// Vertex arrays for meshes that are made and destroyed often (the pieces of a cut). An array is handed out in a size
/// class (a quarter octave) and kept when its mesh is destroyed, for the next mesh of that class or of one up to an
/// octave below (so at most half of it goes unused): making pieces then stops asking the garbage collector for fresh arrays, and the large ones
/// among them would force full collections. An array that others read too (a cut's results) is held, and kept
/// off the shelf until they return it as well. Arrays of a few kilobytes are plain allocations of the exact size. Also hands out runs of the ascending index sequence that unindexed meshes use as their triangle lists, all
/// views of one shared array that nothing writes.
/// </summary>
public static class MeshBufferPool
{
    // arrays below this many bytes are plain allocations: keeping them would cost more than it saves
    private const int POOLED_BYTES = 4096;

    /// <summary>At most this many bytes of returned arrays are kept, per element type; further returns are dropped.</summary>
    public const long MAX_KEPT_BYTES = 64L * 1024 * 1024;

    private static readonly object ms_Lock = new();
    private static int[] ms_Sequence = [];

    // the sequence arrays that a larger one replaced, which meshes may still hold runs of
    private static WeakReference<int[]>[] ms_OldSequences = [];

    // rented arrays with owners besides the one that rented them, and how many
    private static readonly Dictionary<object, int> ms_Holds = new(ReferenceEqualityComparer.Instance);

    /// <summary>An array of at least <paramref name="length"/> elements; its contents are undefined.</summary>
    public static T[] Rent<T>(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (IsSmall<T>(length)) return length == 0 ? [] : GC.AllocateUninitializedArray<T>(length);
        int size = SizeClass<T>(length);
        lock (ms_Lock)
        {
            // the request's own class, else one of the next few: a cut's halves seldom match the classes of the pieces
            // given back before them, and a somewhat longer array beats a fresh one
            var stack = ShelfAtOrAbove<T>(size);
            if (stack != null)
            {
                var array = stack.Pop();
                size = array.Length;
                Shelf<T>.KeptBytes -= (long)size * Shelf<T>.ElementBytes;
                return array;
            }
        }
        // Pooled arrays live as long as the game: on the pinned heap a young-generation collection neither copies
        // them nor counts them towards its budget.
        return GC.AllocateUninitializedArray<T>(size, pinned: !RuntimeHelpers.IsReferenceOrContainsReferences<T>());
    }

    /// <summary>
    /// Adds an owner to a rented array, who gives it back with <see cref="Return{T}"/> like the first: the array goes
    /// back on the shelf, for others to rent and overwrite, only once every owner has returned it.
    /// </summary>
    public static void Hold<T>(T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (!IsPooled(array)) return;
        lock (ms_Lock) ms_Holds[array] = ms_Holds.GetValueOrDefault(array) + 1;
    }

    /// <summary>
    /// Takes back an array from <see cref="Rent{T}"/> once its last owner returns it (see <see cref="Hold{T}"/>); one of
    /// no size class (a small one) is left to the collector.
    /// </summary>
    public static void Return<T>(T[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (!IsPooled(array)) return;
        long bytes = (long)array.Length * Shelf<T>.ElementBytes;
        lock (ms_Lock)
        {
            if (ms_Holds.TryGetValue(array, out int holds))
            {
                if (holds > 1) ms_Holds[array] = holds - 1;
                else ms_Holds.Remove(array);
                return;
            }
            if (Shelf<T>.KeptBytes + bytes > MAX_KEPT_BYTES) return;
            if (!Shelf<T>.Free.TryGetValue(array.Length, out var stack)) Shelf<T>.Free[array.Length] = stack = new Stack<T[]>();
            stack.Push(array);
            Shelf<T>.KeptBytes += bytes;
        }
    }

    /// <summary>Bytes of returned arrays of element type <typeparamref name="T"/> waiting for reuse.</summary>
    public static long KeptBytes<T>()
    {
        lock (ms_Lock) return Shelf<T>.KeptBytes;
    }

    /// <summary>The indices start, start + 1, ..., start + length - 1, read-only.</summary>
    public static ReadOnlyMemory<int> Sequence(int start, int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        int end = checked(start + length);
        var sequence = Volatile.Read(ref ms_Sequence);
        if (sequence.Length < end)
        {
            lock (ms_Lock)
            {
                sequence = ms_Sequence;
                if (sequence.Length < end)
                {
                    // grows by doubling; meshes keep views of the old array, which stays as it was
                    var grown = GC.AllocateUninitializedArray<int>(Math.Max(end, Math.Min(Array.MaxLength, Math.Max(1024, sequence.Length * 2))));
                    for (int i = 0; i < grown.Length; i++) grown[i] = i;
                    if (sequence.Length > 0) Volatile.Write(ref ms_OldSequences, [.. ms_OldSequences, new WeakReference<int[]>(sequence)]);
                    Volatile.Write(ref ms_Sequence, grown);
                    sequence = grown;
                }
            }
        }
        return new ReadOnlyMemory<int>(sequence, start, length);
    }

    /// <summary>
    /// Whether the indices are a run of the ascending sequence that <see cref="Sequence"/> hands out, so that index i
    /// is the first one plus i. False tells nothing.
    /// </summary>
    public static bool IsSequence(ReadOnlySpan<int> indices)
    {
        if (indices.IsEmpty) return false;
        if (Within(Volatile.Read(ref ms_Sequence), indices)) return true;
        foreach (var old in Volatile.Read(ref ms_OldSequences))
        {
            if (old.TryGetTarget(out var sequence) && Within(sequence, indices)) return true;
        }
        return false;

        static bool Within(int[] sequence, ReadOnlySpan<int> indices)
        {
            if (sequence.Length == 0) return false;
            long offset = Unsafe.ByteOffset(ref sequence[0], ref MemoryMarshal.GetReference(indices)) / sizeof(int);
            return offset >= 0 && offset + indices.Length <= sequence.Length;
        }
    }

    // how many classes above the requested one a kept array may be: four are an octave, so at most twice the length
    private const int LARGER_CLASSES = 4;

    private static Stack<T[]>? ShelfAtOrAbove<T>(int size)
    {
        var free = Shelf<T>.Free;
        if (free.Count == 0) return null;
        for (int k = 0; k <= LARGER_CLASSES && size < Array.MaxLength; k++, size = SizeClass<T>(size + 1))
        {
            if (free.TryGetValue(size, out var stack) && stack.Count > 0) return stack;
        }
        return null;
    }

    /// <summary>The length handed out for a request: the request itself when small, else the next size class.</summary>
    private static int SizeClass<T>(int length)
    {
        if (IsSmall<T>(length)) return length;
        // classes 4, 5, 6, 7 times a power of two: 1, 1.25, 1.5, 1.75 of an octave
        int shift = Math.Max(0, 61 - (int)ulong.LeadingZeroCount((ulong)(length - 1)));
        long step = 1L << shift;
        long size = (length + step - 1) / step * step;
        return (int)Math.Min(size, Array.MaxLength);
    }

    private static bool IsPooled<T>(T[] array) => array.Length > 0 && SizeClass<T>(array.Length) == array.Length && !IsSmall<T>(array.Length);

    private static bool IsSmall<T>(int length) => (long)length * Shelf<T>.ElementBytes < POOLED_BYTES;

    private static class Shelf<T>
    {
        public static readonly int ElementBytes = Unsafe.SizeOf<T>();
        public static readonly Dictionary<int, Stack<T[]>> Free = new();
        public static long KeptBytes;
    }
}

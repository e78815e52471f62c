/*
 * Checks the array pool behind rented meshes: which arrays come back from Rent, when Return really
 * shelves one, and how the shared index sequence behaves. Most tests rent at LARGE, give arrays
 * back by destroying a mesh or calling Return, then rent again and compare references or
 * KeptBytes. Because shelves outlive a single test, byte counts are compared with a figure read
 * moments before, never with zero. The Sequence tests instead look at views of one ascending run
 * of integers, which are not rented or returned.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

// the pool is process-wide: these tests count what they put in and take out themselves
[Collection(nameof(MeshBufferPool))]
public class MeshBufferPoolTests
{
    /// <summary>
    /// Must stay well above the lengths that are handed out exact and never kept, such as the 100
    /// used below; otherwise nothing would be shelved and the reuse checks would fail.
    /// </summary>
    private const int LARGE = 20_000;

    private static Mesh Rented(int count, out Vector3[] vertices) => Rented(count, out vertices, out _);

    /// <summary>
    /// Fills only the first count elements, since a rented array may be longer. The mesh takes over
    /// all three arrays, so callers keep the out references for comparison and must not return them
    /// as well. Indices are cut to whole triangles: 20,000 leaves a remainder of 2, so 19,998 are
    /// used.
    /// </summary>
    private static Mesh Rented(int count, out Vector3[] vertices, out Vector3[] normals)
    {
        vertices = MeshBufferPool.Rent<Vector3>(count);
        normals = MeshBufferPool.Rent<Vector3>(count);
        var uv = MeshBufferPool.Rent<Vector2>(count);
        for (int i = 0; i < count; i++)
        {
            vertices[i] = new Vector3(i, 0f, 0f);
            normals[i] = Vector3.UnitY;
            uv[i] = Vector2.One;
        }
        return Mesh.FromRented("Piece", count, vertices, normals, uv, [MeshBufferPool.Sequence(0, count - count % 3)]);
    }

    [Fact]
    public void A_destroyed_piece_gives_its_arrays_to_the_next_piece_of_its_size_class()
    {
        var mesh = Rented(LARGE, out var vertices, out var normals);
        // The pool may round a request up, here to anything below 25,000, so the mesh has to
        // report its own count rather than the array's length.
        Assert.True(vertices.Length >= LARGE && vertices.Length < LARGE * 1.25);
        Assert.Equal(LARGE, mesh.VertexCount);
        Assert.Equal(LARGE, mesh.VerticesSpan.Length);
        Assert.Equal(new Vector3(LARGE - 1, 0f, 0f), mesh.Vertices[^1]);
        Assert.Equal(Enumerable.Range(0, 30), mesh.GetTriangles(0).Take(30));

        EngineObject.DestroyImmediate(mesh);

        // nothing reads the returned arrays through the destroyed mesh
        Assert.Equal(0, mesh.VertexCount);
        Assert.True(mesh.VerticesSpan.IsEmpty && mesh.NormalsSpan.IsEmpty && mesh.UvSpan.IsEmpty);
        // slightly smaller requests of the same class get those arrays back
        var again = new[] { MeshBufferPool.Rent<Vector3>(LARGE - 100), MeshBufferPool.Rent<Vector3>(LARGE - 100) };
        // Vertices and normals are both Vector3 arrays of one length and land on the same shelf.
        // Two arrays are rented and searched because the order they come back in is not part of
        // the rule.
        Assert.Contains(again, a => ReferenceEquals(a, vertices));
        Assert.Contains(again, a => ReferenceEquals(a, normals));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_held_array_goes_back_on_the_shelf_only_once_every_owner_returned_it(int holders)
    {
        var array = MeshBufferPool.Rent<Vector3>(LARGE);
        // Rent counts as one owner and each Hold adds another, so holders + 1 returns are needed.
        // With 3 holders, the first three returns leave the kept bytes alone and the fourth
        // shelves the array.
        for (int h = 0; h < holders; h++) MeshBufferPool.Hold(array);
        // Read after the rent, because renting may itself take an array off the shelf and lower
        // the figure.
        long kept = MeshBufferPool.KeptBytes<Vector3>();

        for (int r = 0; r < holders; r++)
        {
            MeshBufferPool.Return(array);
            Assert.Equal(kept, MeshBufferPool.KeptBytes<Vector3>());
        }
        MeshBufferPool.Return(array);

        // A Vector3 is three floats, 12 bytes, and the whole array length counts, not the 20,000
        // asked for.
        Assert.Equal(kept + array.Length * 12L, MeshBufferPool.KeptBytes<Vector3>());
        Assert.Same(array, MeshBufferPool.Rent<Vector3>(LARGE));
    }

    [Fact]
    public void Runs_of_the_index_sequence_are_known_as_such_also_after_it_grew()
    {
        var before = MeshBufferPool.Sequence(3, 30);
        // Asks for 30 + 4,194,304 entries to push the sequence past the size it had when the first
        // view was taken.
        var grown = MeshBufferPool.Sequence(0, before.Span.Length + (1 << 22));

        Assert.True(MeshBufferPool.IsSequence(before.Span));
        Assert.True(MeshBufferPool.IsSequence(grown.Span[100..200]));
        // Holds the same values, 3 to 32, as the first view but in an array of its own, so
        // recognition goes by the memory a span points into and not by its contents. An empty span
        // is refused too.
        Assert.False(MeshBufferPool.IsSequence(Enumerable.Range(3, 30).ToArray()));
        Assert.False(MeshBufferPool.IsSequence(ReadOnlySpan<int>.Empty));
    }

    [Fact]
    public void Small_arrays_are_exact_and_never_kept()
    {
        var small = MeshBufferPool.Rent<Vector3>(100);
        Assert.Equal(100, small.Length);
        long kept = MeshBufferPool.KeptBytes<Vector3>();

        MeshBufferPool.Return(small);

        Assert.Equal(kept, MeshBufferPool.KeptBytes<Vector3>());
        Assert.NotSame(small, MeshBufferPool.Rent<Vector3>(100));
    }

    [Fact]
    public void A_copy_of_a_rented_mesh_owns_exact_arrays_that_outlive_it()
    {
        var mesh = Rented(LARGE, out _);
        var copy = mesh.Copy("Copy");

        EngineObject.DestroyImmediate(mesh);

        Assert.Equal(LARGE, copy.VertexCount);
        Assert.Equal(new Vector3(7f, 0f, 0f), copy.VerticesSpan[7]);
        // The index count is checked as well as the vertices: 19,998, the same whole-triangle cut
        // that Rented made.
        Assert.Equal(LARGE - LARGE % 3, copy.SubMeshSpan(0).Length);
    }

    [Fact]
    public void Index_sequences_are_read_only_runs_of_one_ascending_array()
    {
        var run = MeshBufferPool.Sequence(5, 4);
        Assert.Equal([5, 6, 7, 8], run.ToArray());
        var longer = MeshBufferPool.Sequence(100_000, 6);
        Assert.Equal(Enumerable.Range(100_000, 6), longer.ToArray());
        // views handed out before the sequence grew keep their values
        Assert.Equal([5, 6, 7, 8], run.ToArray());
    }

    // an element type of this test's own, so that its shelf holds only what the test gives back
    private readonly record struct Sample(long A, long B);

    [Theory]
    [InlineData(18_000, true)]
    [InlineData(29_000, true)]
    [InlineData(14_000, false)]
    public void A_request_takes_a_kept_array_of_a_longer_class_up_to_twice_its_length(int request, bool reused)
    {
        var kept = MeshBufferPool.Rent<Sample>(30_000);
        MeshBufferPool.Return(kept);

        var rented = MeshBufferPool.Rent<Sample>(request);

        Assert.True(rented.Length >= request);
        // The kept array holds at least 30,000. Requests for 18,000 and 29,000 reach it, since
        // twice 18,000 is 36,000, but twice 14,000 is only 28,000, so that request gets another
        // array and the kept one must still be on the shelf.
        Assert.Equal(reused, ReferenceEquals(rented, kept));
        if (!reused) Assert.Same(kept, MeshBufferPool.Rent<Sample>(30_000));
        MeshBufferPool.Return(rented);
        if (!reused) MeshBufferPool.Return(kept);
    }
}

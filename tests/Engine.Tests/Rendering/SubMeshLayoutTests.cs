/*
 * Checks how SubMeshLayout turns a submesh's triangle list into what is uploaded: Source lists the
 * mesh vertices to send, and Indices, when present, points into Source. Indices is null when
 * sharing gains nothing or 16 bits are too few, and Source then holds one entry per corner. In
 * both forms the second and third corner of a triangle swap places.
 */
using Engine.Rendering;
using Engine.Rendering.Backend;

namespace Engine.Tests.Rendering;

public class SubMeshLayoutTests
{
    [Fact]
    public void Shared_vertices_upload_once_with_16_bit_indices_and_reversed_winding()
    {
        var mesh = MeshBuilders.Build("crate");
        var layout = SubMeshLayout.Build(mesh.SubMeshSpan(1), mesh.VertexCount);

        Assert.NotNull(layout.Indices);
        var tris = mesh.GetTriangles(1);
        for (int t = 0; t < tris.Length; t += 3)
        {
            // Looking an index up in Source gives back the mesh vertex, so a triangle a, b, c must
            // read a, c, b here.
            Assert.Equal(tris[t], layout.Source[layout.Indices![t]]);
            Assert.Equal(tris[t + 2], layout.Source[layout.Indices[t + 1]]);
            Assert.Equal(tris[t + 1], layout.Source[layout.Indices[t + 2]]);
        }
        // only the vertices of this submesh go up
        Assert.Equal(tris.Distinct().Count(), layout.Source.Length);
    }

    [Fact]
    public void One_vertex_per_corner_meshes_draw_unindexed_as_they_are()
    {
        // Six corners over six vertices share nothing, so the corners are listed directly, with 3,
        // 4, 5 becoming 3, 5, 4.
        int[] tris = [0, 1, 2, 3, 4, 5];
        var layout = SubMeshLayout.Build(tris, 6);
        Assert.Null(layout.Indices);
        Assert.Equal([0, 2, 1, 3, 5, 4], layout.Source);
    }

    [Fact]
    public void Submeshes_past_16_bit_indices_draw_unindexed()
    {
        var mesh = MeshBuilders.Sphere(1f, 300, 250);
        // Guards the test itself: 16-bit indices reach 65,536 vertices, so a smaller sphere would
        // not exercise this case.
        Assert.True(mesh.VertexCount > ushort.MaxValue + 1);
        var layout = SubMeshLayout.Build(mesh.SubMeshSpan(0), mesh.VertexCount);
        Assert.Null(layout.Indices);
        Assert.Equal(mesh.SubMeshSpan(0).Length, layout.Source.Length);
    }

    [Fact]
    public void Indices_past_the_vertices_are_refused()
    {
        var ex = Assert.Throws<ArgumentException>(() => SubMeshLayout.Build([0, 1, 7], 3));
        Assert.Contains("Index 7", ex.Message);
    }
}

using System.Numerics;

namespace Game;

public static partial class MeshCut
{
    /// <summary>The mesh being cut, read in place: positions, normals and UV0 by vertex index.</summary>
    private readonly ref struct SourceMesh
    {
        public SourceMesh(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<Vector3> normals, ReadOnlySpan<Vector2> uvs)
        {
            Vertices = vertices;
            Normals = normals;
            Uvs = uvs;
        }

        public readonly ReadOnlySpan<Vector3> Vertices;
        public readonly ReadOnlySpan<Vector3> Normals;
        public readonly ReadOnlySpan<Vector2> Uvs;
    }
}

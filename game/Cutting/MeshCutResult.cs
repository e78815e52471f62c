using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>One half of a cut: its object, its new mesh, the materials by submesh and its own copy of the vertex data.</summary>
public sealed class MeshCutResult
{
    public MeshCutResult(
        Entity halfObject,
        Mesh mesh,
        IReadOnlyList<Material?> readonlyMaterialArray,
        IReadOnlyList<Vector3> readonlyVertexArray,
        IReadOnlyList<int> readonlyTriangleArray,
        IReadOnlyList<Vector3> readonlyNormalArray,
        IReadOnlyList<Vector2> readonlyUvArray)
    {
        HalfObject = halfObject;
        Mesh = mesh;
        ReadonlyMaterialArray = readonlyMaterialArray;
        ReadonlyVertexArray = readonlyVertexArray;
        ReadonlyTriangleArray = readonlyTriangleArray;
        ReadonlyNormalArray = readonlyNormalArray;
        ReadonlyUvArray = readonlyUvArray;
    }

    public Entity HalfObject { get; }
    public Mesh Mesh { get; }
    public IReadOnlyList<Material?> ReadonlyMaterialArray { get; }
    public IReadOnlyList<Vector3> ReadonlyVertexArray { get; }
    public IReadOnlyList<int> ReadonlyTriangleArray { get; }
    public IReadOnlyList<Vector3> ReadonlyNormalArray { get; }
    public IReadOnlyList<Vector2> ReadonlyUvArray { get; }

    // the data the lists read, when the cutter made them
    internal CutHalfData? Data { get; init; }
}

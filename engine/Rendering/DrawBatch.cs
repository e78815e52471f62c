using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Opaque draws of one mesh part in one material (one set of materials for a whole-mesh draw), gathered from every
/// renderer that shows it, so they go to the GPU as one instanced draw.
/// </summary>
public sealed class DrawBatch
{
    private readonly List<Matrix4x4> m_Models = new();

    internal DrawBatch(DrawItem first)
    {
        First = first;
    }

    /// <summary>The first draw of the batch (its mesh, submesh, materials and renderer); the batch draws where it came.</summary>
    public DrawItem First { get; private set; }

    /// <summary>The model matrices of every instance, the first one's first.</summary>
    public IReadOnlyList<Matrix4x4> Models => m_Models;

    public int Count => m_Models.Count;

    internal List<Matrix4x4> ModelList => m_Models;

    internal void Reset(DrawItem first)
    {
        First = first;
        m_Models.Clear();
        m_Models.Add(first.Model);
    }

    internal void Add(Matrix4x4 model) => m_Models.Add(model);
}

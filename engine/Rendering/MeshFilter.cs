namespace Engine.Rendering;

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same entity draws.</summary>
public sealed class MeshFilter : Component
{
    [Serialized] private Mesh? m_SharedMesh;
    [NotSerialized] private bool m_OwnsMesh;

    /// <summary>The mesh asset as authored (possibly shared with other entities).</summary>
    public Mesh? SharedMesh
    {
        get => m_SharedMesh;
        set
        {
            m_SharedMesh = value;
            m_OwnsMesh = false;
        }
    }

    /// <summary>This entity's own mesh: the shared one is copied on first access; setting it makes it this entity's own.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (!m_OwnsMesh && m_SharedMesh != null)
            {
                m_SharedMesh = m_SharedMesh.Copy();
                m_OwnsMesh = true;
            }
            return m_SharedMesh;
        }
        set
        {
            m_SharedMesh = value;
            m_OwnsMesh = value != null;
        }
    }

    internal override void CollectOwnedAssets(List<Asset> owned)
    {
        if (m_OwnsMesh && m_SharedMesh != null) owned.Add(m_SharedMesh);
    }

    internal override void AdoptOwnedAssets(Component source, IReadOnlyDictionary<EngineObject, EngineObject> copies)
    {
        var from = (MeshFilter)source;
        m_OwnsMesh = from.m_OwnsMesh && from.m_SharedMesh != null
            && copies.TryGetValue(from.m_SharedMesh, out var copy) && copy == m_SharedMesh;
    }

    protected internal override void OnDestroy()
    {
        if (m_OwnsMesh) DestroyImmediate(m_SharedMesh);
    }
}

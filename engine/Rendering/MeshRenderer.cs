namespace Engine.Rendering;

/// <summary>Draws the mesh of the entity's <see cref="MeshFilter"/>, submesh i with material i.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? m_Filter;

    /// <summary>The mesh drawn this frame, or null when the entity has no filter or the filter no mesh.</summary>
    public Mesh? DrawnMesh
    {
        get
        {
            if (m_Filter == null || !IsAlive(m_Filter)) m_Filter = GetComponent<MeshFilter>();
            var mesh = m_Filter?.SharedMesh;
            return IsAlive(mesh) ? mesh : null;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var mesh = DrawnMesh;
            return mesh == null ? new Bounds(Transform.Position, default) : mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }
}

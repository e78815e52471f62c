namespace Engine.Rendering;

/// <summary>
/// Base of everything that draws: an enabled flag and one material per submesh. <see cref="SharedMaterials"/> are the
/// assets as authored; reading <see cref="Materials"/> gives this renderer its own copies first, so edits stay local.
/// </summary>
public abstract class Renderer : Component
{
    [Serialized] private bool m_Enabled = true;
    [Serialized] private Material?[] m_SharedMaterials = [];
    [NotSerialized] private bool m_OwnsMaterials;

    public bool Enabled
    {
        get => m_Enabled;
        set
        {
            if (m_Enabled == value) return;
            m_Enabled = value;
            if (IsAlive(this)) Entity.World?.RefreshComponent(this);
        }
    }

    /// <summary>Enabled and in an active entity of a loaded scene.</summary>
    public bool IsVisible => m_LiveEnabled;

    /// <summary>Materials by submesh index; entries may be null (drawn with the default material).</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])m_SharedMaterials.Clone();
        set
        {
            m_SharedMaterials = (Material?[])(value ?? []).Clone();
            m_OwnsMaterials = false;
        }
    }

    public Material? SharedMaterial
    {
        get => m_SharedMaterials.Length > 0 ? m_SharedMaterials[0] : null;
        set
        {
            if (m_SharedMaterials.Length == 0) m_SharedMaterials = new Material?[1];
            else m_SharedMaterials = (Material?[])m_SharedMaterials.Clone();
            m_SharedMaterials[0] = value;
        }
    }

    /// <summary>This renderer's own material copies, made on first access (the shared assets stay unchanged).</summary>
    public Material?[] Materials
    {
        get
        {
            if (!m_OwnsMaterials)
            {
                m_SharedMaterials = m_SharedMaterials.Select(m => m?.Copy()).ToArray();
                m_OwnsMaterials = true;
            }
            return (Material?[])m_SharedMaterials.Clone();
        }
        set => SharedMaterials = value;
    }

    public Material? Material
    {
        get => Materials.FirstOrDefault();
        set => SharedMaterial = value;
    }

    /// <summary>Read-only view for the render pass.</summary>
    internal ReadOnlySpan<Material?> MaterialSpan => m_SharedMaterials;

    /// <summary>The materials array itself (replaced, never changed in place), for batching draws by material set.</summary>
    internal Material?[] MaterialArray => m_SharedMaterials;

    /// <summary>The box around what this renderer draws, in world space.</summary>
    public abstract Bounds Bounds { get; }

    internal override bool SelfEnabled => m_Enabled;

    internal override void SetLiveEnabled(bool enabled)
    {
        base.SetLiveEnabled(enabled);
        RenderWorld.Track(this, enabled);
    }

    protected internal override void OnDestroy()
    {
        if (m_OwnsMaterials)
        {
            foreach (var m in m_SharedMaterials) DestroyImmediate(m);
        }
    }
}

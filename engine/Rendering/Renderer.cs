namespace Engine.Rendering;

/// <summary>
/// Base of everything that draws: an enabled flag and one material per submesh. <see cref="SharedMaterials"/> are the
/// assets as authored; reading <see cref="Materials"/> gives this renderer its own copies first, so edits stay local.
/// </summary>
public abstract class Renderer : Component
{
    [Serialized] private bool m_Enabled = true;
    [Serialized] private Material?[] m_SharedMaterials = [];
    // the copies that Materials made and the renderer still draws; freed with it
    [NotSerialized] private List<Material>? m_OwnedMaterials;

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
            m_OwnedMaterials = null;
        }
    }

    public Material? SharedMaterial
    {
        get => m_SharedMaterials.Length > 0 ? m_SharedMaterials[0] : null;
        set
        {
            if (m_SharedMaterials.Length == 0) m_SharedMaterials = new Material?[1];
            else m_SharedMaterials = (Material?[])m_SharedMaterials.Clone();
            var replaced = m_SharedMaterials[0];
            m_SharedMaterials[0] = value;
            // the given material stays the caller's; a replaced copy of ours is no longer ours to free
            if (replaced != null && value != replaced && Array.IndexOf(m_SharedMaterials, replaced) < 0) m_OwnedMaterials?.Remove(replaced);
        }
    }

    /// <summary>This renderer's own material copies, each made on first access (the shared assets stay unchanged).</summary>
    public Material?[] Materials
    {
        get
        {
            bool copied = false;
            for (int i = 0; i < m_SharedMaterials.Length; i++)
            {
                var m = m_SharedMaterials[i];
                if (m == null || Owns(m)) continue;
                if (!copied) m_SharedMaterials = (Material?[])m_SharedMaterials.Clone();
                copied = true;
                var copy = m.Copy();
                (m_OwnedMaterials ??= new()).Add(copy);
                m_SharedMaterials[i] = copy;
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

    private bool Owns(Material m) => m_OwnedMaterials != null && m_OwnedMaterials.Contains(m);

    internal override void CollectOwnedAssets(List<Asset> owned)
    {
        if (m_OwnedMaterials != null) owned.AddRange(m_OwnedMaterials);
    }

    internal override void AdoptOwnedAssets(Component source, IReadOnlyDictionary<EngineObject, EngineObject> copies)
    {
        var from = ((Renderer)source).m_OwnedMaterials;
        m_OwnedMaterials = null;
        if (from == null) return;
        foreach (var m in from)
        {
            if (copies.TryGetValue(m, out var copy) && copy is Material mine && Array.IndexOf(m_SharedMaterials, mine) >= 0) (m_OwnedMaterials ??= new()).Add(mine);
        }
    }

    protected internal override void OnDestroy()
    {
        if (m_OwnedMaterials == null) return;
        foreach (var m in m_OwnedMaterials) DestroyImmediate(m);
        m_OwnedMaterials = null;
    }
}

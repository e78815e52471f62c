namespace Engine;

/// <summary>
/// A part of an entity. The hooks are called by the frame loop while the entity is in a loaded scene:
/// <see cref="OnCreate"/> once, when the component first exists in an active entity (inside AddComponent
/// for run-time additions); <see cref="OnDestroy"/> once, if it was created.
/// </summary>
public abstract class Component : EngineObject
{
    private Entity? m_Entity;
    internal long m_Sequence;
    internal bool m_Created;
    internal bool m_Started;
    internal bool m_LiveEnabled;

    public Entity Entity => m_Entity ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an entity.");
    public Transform Transform => Entity.Transform;

    public new string Name
    {
        get => Entity.Name;
        set => Entity.Name = value;
    }

    public string Tag => Entity.Tag;
    public bool CompareTag(string tag) => Entity.Tag == tag;

    internal void Attach(Entity entity) => m_Entity = entity;

    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();
    public T[] GetComponents<T>() where T : class => Entity.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Entity.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Entity.GetComponentInParent<T>();

    /// <summary>Runs once when the component first exists in an active entity of a loaded scene.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Runs once when a created component is destroyed, or with its entity.</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>After the entity's layer changed.</summary>
    internal virtual void LayerChanged() { }

    /// <summary>Adds the assets this component frees when it is destroyed; a copy made by Instantiate gets copies of them.</summary>
    internal virtual void CollectOwnedAssets(List<Asset> owned) { }

    /// <summary>
    /// On a copy, after its fields were copied: takes over the copies of the assets that <paramref name="source"/> owns
    /// (<paramref name="copies"/> maps each copied object, owned assets included, to its copy).
    /// </summary>
    internal virtual void AdoptOwnedAssets(Component source, IReadOnlyDictionary<EngineObject, EngineObject> copies) { }

    /// <summary>Whether this component counts as enabled by itself (behaviours have a flag).</summary>
    internal virtual bool SelfEnabled => true;

    internal virtual void SetLiveEnabled(bool enabled)
    {
        m_LiveEnabled = enabled;
    }

    internal override void DestroyNow()
    {
        if (this is Transform)
        {
            Entity.DestroyNowInternal();
            return;
        }
        Entity.RemoveComponent(this);
    }
}

/*
 * Holds the components of one scene object and passes their lifetime events to the world.
 * Components are created by reflection, attached, numbered and stored here, while creation and
 * destruction hooks run through calls on World, which is null for an entity without a scene.
 * Searches and state changes over a hierarchy go through Walk, which follows the transforms' child
 * links, or climb the parent links. Destruction takes the whole subtree at once: hooks first, then
 * the destroyed flags, then the links and scenes.
 */
namespace Engine;

/// <summary>
/// A scene object: name, tag, layer, active flag, one <see cref="Transform"/> and components in the order added.
/// An entity created with <c>new</c> joins the current world's active scene; templates loaded from content
/// are detached (no hooks run) until instantiated.
/// </summary>
public sealed class Entity : EngineObject
{
    public const string UNTAGGED = "Untagged";

    private readonly List<Component> m_Components = new();
    private bool m_ActiveSelf = true;
    private string m_Tag = UNTAGGED;
    private int m_Layer;

    public Entity(string name = "Entity") : this(name, World.Current?.ActiveScene, typeof(Transform))
    {
    }

    /// <summary>
    /// The transform is stored without OnComponentAdded, unlike a component that goes through
    /// AttachComponent. With a null scene no root is registered.
    /// </summary>
    internal Entity(string name, Scene? scene, Type transformType)
    {
        Name = name;
        Scene = scene;
        Transform = (Transform)CreateComponentObject(transformType);
        Transform.Attach(this);
        Transform.m_Sequence = World.NextSequence();
        m_Components.Add(Transform);
        scene?.AddRoot(this);
    }

    /// <summary>An entity that belongs to no scene: a template or a piece of content being assembled.</summary>
    public static Entity CreateDetached(string name, Type? transformType = null)
        => new(name, null, transformType ?? typeof(Transform));

    /// <summary>Creates an entity whose transform is of the given kind (for example a UI rectangle).</summary>
    public static Entity CreateWith<TTransform>(string name, Transform? parent = null) where TTransform : Transform
    {
        // A parent in a scene decides the scene; otherwise the current world's active scene is
        // used, and with neither the entity starts detached.
        var entity = new Entity(name, parent?.Entity.Scene ?? World.Current?.ActiveScene, typeof(TTransform));
        if (parent != null) entity.Transform.SetParent(parent, false);
        return entity;
    }

    public Transform Transform { get; }
    public Scene? Scene { get; private set; }
    public World? World => Scene?.World;
    public bool IsTemplate => Scene == null;

    public string Tag
    {
        get => m_Tag;
        set => m_Tag = string.IsNullOrEmpty(value) ? UNTAGGED : value;
    }

    public bool CompareTag(string tag) => m_Tag == tag;

    /// <summary>Layer index, 0 to 31 (see <see cref="Layers"/>).</summary>
    public int Layer
    {
        get => m_Layer;
        set
        {
            if (value is < 0 or >= Layers.COUNT) throw new ArgumentOutOfRangeException(nameof(value), $"Layer must be 0 to {Layers.COUNT - 1}.");
            // Setting the same layer returns here, so components are told only of real changes,
            // once the new value is readable.
            if (m_Layer == value) return;
            m_Layer = value;
            // components that keep the layer (colliders, for the contact filter) take the new one
            foreach (var c in m_Components) c.LayerChanged();
        }
    }

    public bool ActiveSelf => m_ActiveSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                if (!t.Entity.m_ActiveSelf) return false;
            }
            return true;
        }
    }

    public IReadOnlyList<Component> Components => m_Components;

    public void SetActive(bool active)
    {
        if (m_ActiveSelf == active) return;
        m_ActiveSelf = active;
        RefreshActiveState();
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    /// <summary>Adds a component; in a loaded scene its creation hook has run when this returns.</summary>
    public Component AddComponent(Type type)
    {
        if (!IsAlive(this)) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed entity '{Name}'.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        if (typeof(Transform).IsAssignableFrom(type)) throw new ArgumentException("An entity has exactly one transform.", nameof(type));
        var component = CreateComponentObject(type);
        AttachComponent(component);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        // Attaching comes first because Component.Entity throws until it is set, and the world's
        // call below may run OnCreate, which may read it.
        component.Attach(this);
        component.m_Sequence = World.NextSequence();
        m_Components.Add(component);
        World?.OnComponentAdded(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in m_Components)
        {
            // The flag is checked because destroying an entity marks its components but leaves
            // them in this list.
            if (c is T t && !c.m_Destroyed) return t;
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in m_Components)
        {
            if (type.IsInstanceOfType(c) && !c.m_Destroyed) return c;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        // Counts first so the array is allocated once at its exact size; both loops must keep the
        // same test.
        int count = 0;
        foreach (var c in m_Components)
        {
            if (c is T && !c.m_Destroyed) count++;
        }
        if (count == 0) return [];
        var result = new T[count];
        int i = 0;
        foreach (var c in m_Components)
        {
            if (c is T t && !c.m_Destroyed) result[i++] = t;
        }
        return result;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var entity in Walk(includeInactive))
        {
            var found = entity.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var entity in Walk(includeInactive))
        {
            foreach (var c in entity.m_Components)
            {
                if (c is T t && !c.m_Destroyed) result.Add(t);
            }
        }
        return result.ToArray();
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var found = t.Entity.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>This entity and its descendants, depth first, parents before children.</summary>
    public IEnumerable<Entity> Walk(bool includeInactive = true)
    {
        // Ancestors are checked only here; below the start, each entity's own flag is enough,
        // since the walk reaches it only through active parents.
        if (!includeInactive && !ActiveInHierarchy) yield break;
        var stack = new Stack<Transform>();
        stack.Push(Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            // Its children are not pushed, so one inactive entity hides its whole subtree.
            if (!includeInactive && !t.Entity.m_ActiveSelf) continue;
            yield return t.Entity;
            // Pushed last to first so that child 0 is popped next: with children A and B, B is
            // pushed, then A, and A's whole subtree comes out before B.
            for (int i = t.ChildCount - 1; i >= 0; i--) stack.Push(t.GetChild(i));
        }
    }

    internal void RefreshActiveState()
    {
        var world = World;
        if (world == null) return;
        // Both loops run on copies, so a call that adds or removes entities or components does not
        // break the enumeration.
        foreach (var entity in Walk().ToArray())
        {
            foreach (var c in entity.m_Components.ToArray()) world.RefreshComponent(c);
        }
    }

    internal void MoveToScene(Scene? scene)
    {
        foreach (var entity in Walk().ToArray())
        {
            entity.Scene = scene;
        }
    }

    internal void RemoveComponent(Component component)
    {
        if (component.m_Destroyed) return;
        // The world is told while the component is still unmarked and in the list, so GetComponent
        // can still find it during this call.
        World?.OnComponentRemoving(component);
        component.m_Destroyed = true;
        m_Components.Remove(component);
    }

    internal override void DestroyNow() => DestroyNowInternal();

    internal void DestroyNowInternal()
    {
        if (m_Destroyed) return;
        var all = Walk().ToArray();
        var world = World;
        if (world != null)
        {
            // All components of the subtree are deactivated before the first destroy hook, and
            // this method marks nothing destroyed until the hooks end, so a hook can still find
            // the others with GetComponent.
            foreach (var entity in all)
            {
                foreach (var c in entity.m_Components.ToArray()) world.Deactivate(c);
            }
            foreach (var entity in all)
            {
                foreach (var c in entity.m_Components.ToArray()) world.DestroyHook(c);
            }
        }
        foreach (var entity in all)
        {
            foreach (var c in entity.m_Components) c.m_Destroyed = true;
            entity.m_Destroyed = true;
        }
        // Only the top entity is unlinked; descendants keep their links to each other. A root
        // leaves its scene's list, which needs Scene still set, so scenes are cleared last.
        if (Transform.Parent != null) Transform.DetachFromParent();
        else Scene?.RemoveRoot(this);
        foreach (var entity in all) entity.Scene = null;
    }

    private static Component CreateComponentObject(Type type)
    {
        try
        {
            // The nonPublic argument lets private and internal constructors serve too. An
            // exception thrown inside the constructor arrives as TargetInvocationException, so the
            // catch below does not hide it.
            return (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (MissingMethodException)
        {
            throw new ArgumentException($"{type.Name} needs a parameterless constructor to be added as a component.", nameof(type));
        }
    }
}

/*
 * Copies an entity hierarchy in two passes. CloneTree first creates the entities and components
 * and records each source with its copy in a map. CopyComponents then fills the fields through
 * that map, so references inside the tree lead to the copies and others keep their target.
 * Instantiate goes on to place the result under a parent or in a scene, while CloneDetached stops
 * there.
 */
using System.Collections;
using System.Numerics;

namespace Engine;

/// <summary>Copies entity hierarchies with their designer fields, remapping references that point inside the copy.</summary>
internal static class Cloner
{
    /// <summary>
    /// Takes an entity or a component. For a component its whole entity is cloned with all
    /// children, and the map gives back the matching component of the copy.
    /// </summary>
    public static T Instantiate<T>(T template, Transform? parent, Vector3? position, Quaternion? rotation) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(template);
        if (!EngineObject.IsAlive(template)) throw new ArgumentException("Cannot instantiate a destroyed object.", nameof(template));
        var rootTemplate = template switch
        {
            Entity e => e,
            Component c => c.Entity,
            _ => throw new ArgumentException($"{template.GetType().Name} cannot be instantiated.", nameof(template)),
        };

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var root = CloneTree(rootTemplate, map);
        root.Name = rootTemplate.Name + "(Clone)";
        CopyComponents(map);

        // The parent's world wins over the current one. A parent without a world is handled first,
        // so its copy does not enter the active scene.
        var world = parent?.Entity.World ?? World.Current;
        if (parent != null && parent.Entity.World == null)
        {
            // cloning into another template: stays detached
            root.Transform.AttachClone(parent);
            root.MoveToScene(null);
        }
        else if (world != null)
        {
            var scene = parent?.Entity.Scene ?? world.ActiveScene;
            root.MoveToScene(scene);
            if (parent != null) root.Transform.AttachClone(parent);
            else scene.AddRoot(root);
            if (position.HasValue) root.Transform.Position = position.Value;
            if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
            // Comes last, when fields, parent and placement are set, so whatever it triggers meets
            // a finished copy.
            root.RefreshActiveState();
            return (T)map[template];
        }
        // Reached under a detached parent or when there is no world; the copy is placed, but its
        // active state is not refreshed.
        if (position.HasValue) root.Transform.Position = position.Value;
        if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
        return (T)map[template];
    }

    /// <summary>A detached copy of a hierarchy, for assembling content; no hooks run.</summary>
    public static Entity CloneDetached(Entity template)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var root = CloneTree(template, map);
        CopyComponents(map);
        return root;
    }

    private static Entity CloneTree(Entity source, Dictionary<EngineObject, EngineObject> map)
    {
        // The copy gets the same transform type as the source, which is why the component loop
        // below skips transforms and the map pairs them here.
        var copy = Entity.CreateDetached(source.Name, source.Transform.GetType());
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        if (!source.ActiveSelf) copy.SetActive(false);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = copy;
        map[source.Transform] = copy.Transform;

        foreach (var component in source.Components)
        {
            if (component is Transform || component.m_Destroyed) continue;
            // Each component type needs a parameterless constructor, which may be non-public;
            // without one this throws.
            var clone = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            copy.AttachComponent(clone);
            map[component] = clone;
        }
        foreach (var child in source.Transform.Children)
        {
            var childCopy = CloneTree(child.Entity, map);
            childCopy.Transform.AttachClone(copy.Transform);
        }
        return copy;
    }

    /// <summary>
    /// Copies the designer fields of every cloned component. Assets that a source component owns (and frees when it
    /// is destroyed) are copied first, so the copy owns its own and every reference to them inside the copy is
    /// remapped: destroying either side never frees what the other still draws.
    /// </summary>
    private static void CopyComponents(Dictionary<EngineObject, EngineObject> map)
    {
        // The pairs are gathered before asset copies enter the map, since adding to a dictionary
        // while enumerating it makes the enumeration throw.
        var components = new List<(Component From, Component To)>();
        var owned = new List<Asset>();
        foreach (var (source, copy) in map)
        {
            if (source is not Component from || copy is not Component to) continue;
            components.Add((from, to));
            from.CollectOwnedAssets(owned);
        }
        foreach (var asset in owned)
        {
            // An asset listed by two components is copied once, so both copies end up with the
            // same new asset.
            if (!EngineObject.IsAlive(asset) || map.ContainsKey(asset)) continue;
            var copy = asset.CopyForOwner();
            if (copy != null) map[asset] = copy;
        }
        // Fields are filled only now, when the map holds the asset copies too; ownership is handed
        // over in a separate loop, after all components have their fields.
        foreach (var (from, to) in components) CopyFields(from, to, map);
        foreach (var (from, to) in components) to.AdoptOwnedAssets(from, map);
    }

    private static void CopyFields(object from, object to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in DesignerFields.For(from.GetType()))
        {
            field.SetValue(to, CloneValue(field.GetValue(from), map, 0));
        }
        if (from is Behaviour b && to is Behaviour c) c.Enabled = b.Enabled;
    }

    /// <summary>
    /// Engine objects are swapped for their mapped copy or kept, never cloned here. Arrays, lists
    /// and serializable classes with a public parameterless constructor are rebuilt; anything else
    /// is shared with the source. Plain objects are not recorded in the map, so one held by two
    /// fields becomes two copies.
    /// </summary>
    internal static object? CloneValue(object? value, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                return map.TryGetValue(obj, out var mapped) ? mapped : obj;
            case string:
                return value;
        }
        var type = value.GetType();
        // The depth limit also ends cycles between serializable objects: fields start at depth 0,
        // so a value at depth 16 is still copied and one at 17 is shared. Engine objects are
        // remapped at any depth, as the switch above runs first.
        if (type.IsValueType || depth > 16) return value;
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            for (int i = 0; i < array.Length; i++) copy.SetValue(CloneValue(array.GetValue(i), map, depth + 1), i);
            return copy;
        }
        // Matches List itself only; a class derived from it falls through to the serializable
        // test.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) list.Add(CloneValue(item, map, depth + 1));
            return list;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.GetConstructor(Type.EmptyTypes) != null)
        {
            var copy = Activator.CreateInstance(type)!;
            foreach (var field in DesignerFields.For(type)) field.SetValue(copy, CloneValue(field.GetValue(value), map, depth + 1));
            return copy;
        }
        return value;
    }
}

/*
 * Turns JSON documents under a content root into live objects, by recursive descent over parsed
 * elements with reflection to find types and fields. Public loads parse a document, open a
 * DocumentContext for it, build the objects, and then let the context resolve references between
 * them while the document is still open. Entities are built detached and join a world only in
 * ActivateScene, so an error during building leaves the world as it was. Templates and assets read
 * by path are cached per loader, and a shared set of files in progress stops documents that
 * include themselves.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Engine.Rendering;

namespace Engine.Content;

/// <summary>
/// Reads the game's content documents (JSON) into scenes, templates and assets by reflection over designer
/// fields. Paths are relative to <see cref="Root"/>, with '/' separators and without the ".json" ending.
/// A malformed document throws a <see cref="ContentException"/> naming the file and the field, and nothing
/// of it is put into the world.
/// </summary>
/// <remarks>
/// Entity: { "name", "tag", "layer" (name or index), "active", "position", "rotation" (Euler degrees),
/// "scale", "transform" (type name), "template" (a template to copy here), "components": [ { "type",
/// "enabled", "fields": { ... } } ], "children": [ ... ] }. Scene document: { "entities": [ ... ] }; template
/// document: one entity. Asset document: { "type", "name"?, "fields": { ... } }. Field values: numbers, texts,
/// booleans, enum names, arrays (vectors, colours, lists), objects for plain data classes,
/// { "ref": "path/in/document", "component": "Type"? }, { "asset": "path" }, { "template": "path" },
/// inline assets { "type": "...", "fields": {...} }, and kinds registered in <see cref="InlineFactories"/>
/// such as { "mesh": "box", ... } and { "texture": "planks", ... }.
/// </remarks>
public sealed class ContentLoader
{
    /// <summary>
    /// Stays null until Default is first read, so Application.ContentPath is read at that moment.
    /// Setting Default to null makes the next read build a new loader with empty caches.
    /// </summary>
    private static ContentLoader? ms_Default;

    /// <summary>
    /// Keyed by normalised path without ".json". An entry can outlive its entity, so LoadTemplate
    /// checks that the entity is alive before reusing it.
    /// </summary>
    private readonly Dictionary<string, Entity> m_Templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by normalised path alone, not by the type asked for. A hit can therefore be of another
    /// type than the caller expects, which is why LoadAsset&lt;T&gt; and ConvertValue check the
    /// type of what they get.
    /// </summary>
    private readonly Dictionary<string, object> m_Assets = new(StringComparer.Ordinal);
    /// <summary>
    /// Files being read right now, shared by templates and assets and keyed with the ".json"
    /// ending. A failed Add means the file is already open further up the call stack, so going on
    /// would recurse without end.
    /// </summary>
    private readonly HashSet<string> m_Loading = new(StringComparer.Ordinal);

    /// <summary>
    /// The root is made absolute here because FullPath compares absolute paths by prefix.
    /// </summary>
    public ContentLoader(string root) => Root = Path.GetFullPath(root);

    /// <summary>The loader over <see cref="Application.ContentPath"/>.</summary>
    public static ContentLoader Default
    {
        get => ms_Default ??= new ContentLoader(Application.ContentPath);
        set => ms_Default = value;
    }

    public string Root { get; }

    /// <summary>Inline asset kinds by their identifying key, e.g. "mesh" for { "mesh": "box", "size": [1,1,1] }.</summary>
    public static Dictionary<string, Func<JsonElement, ContentLoader, object>> InlineFactories { get; } = new(StringComparer.Ordinal)
    {
        ["mesh"] = (element, _) => BuildMesh(element),
        ["texture"] = (element, _) => BuildTexture(element),
    };

    /// <summary>Loaders for non-JSON asset files by extension (".wav", ".png"), given the full path.</summary>
    public static Dictionary<string, Func<string, object>> FileLoaders { get; } = new(StringComparer.OrdinalIgnoreCase)
    {
        [".wav"] = AudioClip.Load,
        [".ogg"] = AudioClip.Load,
    };

    /// <summary>Loaders for non-JSON asset data held in memory (bundle entries) by extension, given a name and the bytes.</summary>
    public static Dictionary<string, Func<string, byte[], object>> ByteLoaders { get; } = new(StringComparer.OrdinalIgnoreCase)
    {
        [".wav"] = AudioClip.FromBytes,
        [".ogg"] = AudioClip.FromBytes,
        [".png"] = Engine.Bundles.PngImage.Decode,
    };

    /// <summary>Full path of a content file; refuses paths that leave the content folder.</summary>
    public string FullPath(string relative)
    {
        // Null and blank paths end here too, before Path.Combine sees them. A rooted path must be
        // refused first, since Path.Combine would drop Root and return the rooted path alone.
        if (string.IsNullOrWhiteSpace(relative) || Path.IsPathRooted(relative))
            throw new ContentException(relative, "", "content paths are relative to the content folder");
        // GetFullPath folds "..", so the prefix test below sees where the path really leads.
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        // The separator is part of the prefix so that a sibling folder with a longer name does not
        // match. With Root "/game/Content", the path "../ContentOld/a.json" becomes
        // "/game/ContentOld/a.json", which starts with Root but not with "/game/Content/".
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ContentException(relative, "", "the path leaves the content folder");
        return full;
    }

    /// <summary>
    /// A path without an extension is looked up as a JSON document, so "Items/sword" tests
    /// "Items/sword.json". A path that FullPath refuses throws here instead of returning false.
    /// </summary>
    public bool Exists(string relative) => File.Exists(FullPath(HasExtension(relative) ? relative : relative + ".json"));

    // ---- scenes ----------------------------------------------------------------------------------

    /// <summary>Loads "Scenes/{name}" into a new scene of the world (made active), running creation hooks in document order.</summary>
    public Scene LoadScene(string name, World world) => ActivateScene(name, BuildScene(name), world);

    /// <summary>
    /// Loads "Scenes/{name}" in place of every loaded scene; entities kept across loads stay. The document is
    /// read now, so a missing or malformed one throws here and nothing is unloaded; the scene replaces the
    /// others at the start of the next frame, when the operation completes.
    /// </summary>
    public AsyncOperation LoadSceneAsync(string name, World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        // Built before anything is queued, so a ContentException reaches the caller directly and
        // no operation is created.
        var roots = BuildScene(name);
        var operation = new AsyncOperation();
        // The callback keeps the finished roots and no JSON, so the document is already disposed
        // when it runs. The operation completes only after ActivateScene has returned, when the
        // new entities are in the world.
        world.GetOrAddModule<SceneLoadModule>().Add(() =>
        {
            ActivateScene(name, roots, world, single: true);
            operation.Complete();
        });
        return operation;
    }

    /// <summary>
    /// Callers pass roots that are already built, so no document error can occur once the scene has
    /// been created. With single set, the new scene also replaces the loaded ones.
    /// </summary>
    private static Scene ActivateScene(string name, List<Entity> roots, World world, bool single = false)
    {
        var scene = world.CreateScene(name);
        world.ActiveScene = scene;
        // the old scenes go before the new entities join, so their singletons find no live predecessors
        if (single) world.UnloadScenesReplacedBy(scene);
        foreach (var entity in roots) world.AddToScene(entity, scene);
        return scene;
    }

    /// <summary>The scene's root entities, detached and with their references resolved.</summary>
    private List<Entity> BuildScene(string name)
    {
        var file = $"Scenes/{name}.json";
        // Elements cannot be read after their document is disposed, so both building and
        // ResolveReferences have to finish inside this method.
        using var document = Parse(file);
        var root = document.RootElement;
        var context = new DocumentContext(this, file);
        var roots = new List<Entity>();
        if (!root.TryGetProperty("entities", out var entities) || entities.ValueKind != JsonValueKind.Array)
            throw new ContentException(file, "entities", "a scene holds an array of entities");
        int index = 0;
        foreach (var element in entities.EnumerateArray())
        {
            // The index makes error paths exact: a bad name in the third entity is reported at
            // "entities[2].name".
            roots.Add(BuildEntity(element, context, $"entities[{index++}]", null));
        }
        // Runs after the last root is built, so a reference may point to an entity that comes
        // later in the document.
        context.ResolveReferences(roots);
        return roots;
    }

    // ---- templates -------------------------------------------------------------------------------

    /// <summary>A detached template entity (cached); instantiate it to use it.</summary>
    public Entity LoadTemplate(string path)
    {
        // Normalising first gives "Props\crate" and "/Props/crate" the same cache entry,
        // "Props/crate".
        path = Normalise(path);
        if (m_Templates.TryGetValue(path, out var cached) && EngineObject.IsAlive(cached)) return cached;
        var file = path + ".json";
        // If A holds a copy of B and B holds a copy of A, the second request for A finds "A.json"
        // still in the set and throws instead of recursing until the stack overflows.
        if (!m_Loading.Add(file)) throw new ContentException(file, "", "the template contains itself");
        try
        {
            using var document = Parse(file);
            var context = new DocumentContext(this, file);
            var entity = BuildEntity(document.RootElement, context, "", null);
            context.ResolveReferences(new[] { entity });
            // Cached only once references are resolved, so a template that fails leaves no
            // half-built entry and the next request reads the file again.
            m_Templates[path] = entity;
            return entity;
        }
        finally
        {
            // Must run on failure as well, or a later load of the same file would be reported as
            // containing itself.
            m_Loading.Remove(file);
        }
    }

    // ---- assets ----------------------------------------------------------------------------------

    public T LoadAsset<T>(string path) where T : class
    {
        // The expected type is used only when a JSON document has to be built. Cached objects and
        // results of file loaders come back whatever their type, so the cast below decides.
        var asset = LoadAsset(path, typeof(T));
        return asset as T ?? throw new ContentException(path, "", $"holds a {asset.GetType().Name}, not a {typeof(T).Name}");
    }

    public object LoadAsset(string path, Type expected)
    {
        path = Normalise(path);
        // A destroyed EngineObject counts as a miss and is loaded again, replacing the old entry.
        // Other objects have no lifetime to check and are reused as they are.
        if (m_Assets.TryGetValue(path, out var cached) && (cached is not EngineObject eo || EngineObject.IsAlive(eo))) return cached;
        object asset;
        // The extension picks the route: "Sounds/hit.wav" goes to a file loader, while
        // "Items/sword" and "Items/sword.json" are both read as JSON.
        if (HasExtension(path) && !path.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            var extension = Path.GetExtension(path);
            if (!FileLoaders.TryGetValue(extension, out var loader)) throw new ContentException(path, "", $"no loader for '{extension}' files");
            var full = FullPath(path);
            if (!File.Exists(full)) throw new ContentException(path, "", "file not found");
            // Loader failures are wrapped so that the message names the content path, with the
            // cause kept as inner exception. A ContentException already names its place and passes
            // through unchanged.
            try { asset = loader(full); }
            catch (Exception ex) when (ex is not ContentException) { throw new ContentException(path, "", ex.Message, ex); }
        }
        else
        {
            var file = path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? path : path + ".json";
            // Catches an asset that reaches itself through its own fields, directly or by way of
            // other assets, because nested { "asset": ... } values come back through this method
            // while the file is still in the set.
            if (!m_Loading.Add(file)) throw new ContentException(file, "", "the asset refers to itself");
            try
            {
                using var document = Parse(file);
                // The last argument is the fallback name, so "Items/sword" gives an unnamed asset
                // the name "sword".
                asset = BuildAsset(document, file, expected, Path.GetFileNameWithoutExtension(path));
            }
            finally
            {
                m_Loading.Remove(file);
            }
        }
        // Reached only when loading succeeded, so a failed path is tried afresh on the next
        // request.
        m_Assets[path] = asset;
        return asset;
    }

    /// <summary>
    /// An asset from the bytes of an asset document held in memory (a bundle entry); <paramref name="file"/> names it in
    /// errors and in the asset's default name. Not cached: the caller owns the result.
    /// </summary>
    public object LoadAssetFromBytes(string file, byte[] json, Type expected)
    {
        // The document itself skips both the cache and the cycle set, but assets and templates it
        // names by path are still read from Root and cached.
        using var document = ParseBytes(file, json);
        return BuildAsset(document, file, expected, Path.GetFileNameWithoutExtension(file));
    }

    /// <summary>A detached template entity from the bytes of a template document held in memory. Not cached.</summary>
    public Entity LoadTemplateFromBytes(string file, byte[] json)
    {
        // The name is used for error messages and is not opened, so it need not exist under Root.
        // Templates nested in the bytes by path still load through LoadTemplate.
        using var document = ParseBytes(file, json);
        var context = new DocumentContext(this, file);
        var entity = BuildEntity(document.RootElement, context, "", null);
        context.ResolveReferences(new[] { entity });
        return entity;
    }

    /// <summary>
    /// The common end of loading from a file and from bytes. The root path is "", so errors read
    /// "fields.damage" with no prefix.
    /// </summary>
    private object BuildAsset(JsonDocument document, string file, Type expected, string defaultName)
    {
        var context = new DocumentContext(this, file);
        var asset = BuildObject(document.RootElement, expected, context, "");
        // An asset document holds no entities of its own, hence the empty list.
        context.ResolveReferences(Array.Empty<Entity>());
        // Checked after the fields are read, so a name given by the document wins over the file
        // name.
        if (asset is EngineObject named && string.IsNullOrEmpty(named.Name)) named.Name = defaultName;
        return asset;
    }

    /// <summary>Reads every field of a JSON object into an existing object (designer data already created in code).</summary>
    public void Populate(object target, JsonElement fields, string file)
    {
        // Each call has its own context, so references are resolved before it returns. Members
        // that the JSON does not mention keep the values the target already had.
        var context = new DocumentContext(this, file);
        FillFields(target, fields, context, "fields");
        context.ResolveReferences(Array.Empty<Entity>());
    }

    // ---- building --------------------------------------------------------------------------------

    private Entity BuildEntity(JsonElement element, DocumentContext context, string where, Entity? parent)
    {
        // Builds one entity and, by recursion, its children. The order is fixed: create or clone,
        // attach to the parent, apply the simple properties, register, then add components and
        // children.
        if (element.ValueKind != JsonValueKind.Object) throw context.Error(where, "an entity is an object");
        Entity entity;
        if (element.TryGetProperty("template", out var templateName))
        {
            var template = LoadTemplate(ReadString(templateName, context, Join(where, "template")));
            // The cached template is never handed out for editing. The properties below overwrite
            // those of the clone, and listed components and children are added to what it already
            // has.
            entity = Cloner.CloneDetached(template);
            if (parent != null) entity.Transform.AttachClone(parent.Transform);
        }
        else
        {
            Type transformType = typeof(Transform);
            if (element.TryGetProperty("transform", out var transformName))
            {
                // The transform type has to be known before creation because CreateDetached takes
                // it as an argument. Without the property, a plain Transform is used.
                transformType = ResolveType(ReadString(transformName, context, Join(where, "transform")), context, Join(where, "transform"));
                if (!typeof(Transform).IsAssignableFrom(transformType)) throw context.Error(Join(where, "transform"), $"{transformType.Name} is not a transform");
            }
            entity = Entity.CreateDetached("Entity", transformType);
            // Attached before position, rotation and scale are set. Those are written as local
            // values, so they are relative to this parent.
            if (parent != null) entity.Transform.AttachClone(parent.Transform);
        }

        // Properties are applied in document order, so if a name occurs twice the later value
        // stands.
        foreach (var property in element.EnumerateObject())
        {
            var field = Join(where, property.Name);
            var value = property.Value;
            switch (property.Name)
            {
                case "name": entity.Name = ReadString(value, context, field); break;
                case "tag": entity.Tag = ReadString(value, context, field); break;
                case "layer": entity.Layer = ReadLayer(value, context, field); break;
                case "active": entity.SetActive(ReadBool(value, context, field)); break;
                case "position": entity.Transform.LocalPosition = (Vector3)ConvertValue(value, typeof(Vector3), context, field)!; break;
                case "rotation": entity.Transform.LocalRotation = (Quaternion)ConvertValue(value, typeof(Quaternion), context, field)!; break;
                case "scale": entity.Transform.LocalScale = ReadScale(value, context, field); break;
                // These four are read outside the loop. They are listed so that the default case
                // can reject misspelt properties instead of ignoring them.
                case "transform":
                case "template":
                case "components":
                case "children":
                    break;
                default: throw context.Error(field, "unknown entity property");
            }
        }
        // By now the entity has its final name, and its children are not built yet, so parents are
        // registered before their children.
        context.Register(entity, parent);

        if (element.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array) throw context.Error(Join(where, "components"), "expected an array");
            int i = 0;
            foreach (var c in components.EnumerateArray()) BuildComponent(entity, c, context, $"{Join(where, "components")}[{i++}]");
        }
        if (element.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw context.Error(Join(where, "children"), "expected an array");
            int i = 0;
            // The result is not needed, since the child attaches itself to the entity passed as
            // its parent.
            foreach (var c in children.EnumerateArray()) BuildEntity(c, context, $"{Join(where, "children")}[{i++}]", entity);
        }
        return entity;
    }

    /// <summary>
    /// Adds one component and fills it. "enabled" and "fields" are applied in the order in which
    /// the document gives them.
    /// </summary>
    private void BuildComponent(Entity entity, JsonElement element, DocumentContext context, string where)
    {
        if (element.ValueKind != JsonValueKind.Object || !element.TryGetProperty("type", out var typeName))
            throw context.Error(where, "a component is an object with a \"type\"");
        var type = ResolveType(ReadString(typeName, context, Join(where, "type")), context, Join(where, "type"));
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract) throw context.Error(Join(where, "type"), $"{type.Name} is not a component");
        // An entity already has its transform, so naming a transform type here fills that one
        // instead of adding a second. FillFields then looks up fields on the actual type of the
        // entity's transform.
        Component component = typeof(Transform).IsAssignableFrom(type) ? entity.Transform : entity.AddComponent(type);
        foreach (var property in element.EnumerateObject())
        {
            switch (property.Name)
            {
                case "type": break;
                case "enabled":
                    var enabled = ReadBool(property.Value, context, Join(where, "enabled"));
                    // Only a Behaviour can be switched off. For other components the property is
                    // an error, even when its value is true.
                    if (component is Behaviour b) b.Enabled = enabled;
                    else throw context.Error(Join(where, "enabled"), $"{type.Name} has no enabled flag");
                    break;
                case "fields": FillFields(component, property.Value, context, Join(where, "fields")); break;
                default: throw context.Error(Join(where, property.Name), "unknown component property");
            }
        }
    }

    /// <summary>
    /// Reads the { "type", "name", "fields" } form, for asset documents and for nested objects.
    /// Without "type", the expected type itself is created, so it must then be concrete.
    /// </summary>
    private object BuildObject(JsonElement element, Type expected, DocumentContext context, string where)
    {
        if (element.ValueKind != JsonValueKind.Object) throw context.Error(where, "expected an object");
        Type type = expected;
        if (element.TryGetProperty("type", out var typeName))
        {
            type = ResolveType(ReadString(typeName, context, Join(where, "type")), context, Join(where, "type"));
            // The named type may be a subclass or an implementation of the expected one, which is
            // how a field of an abstract type gets its value.
            if (!expected.IsAssignableFrom(type)) throw context.Error(Join(where, "type"), $"{type.Name} is not a {expected.Name}");
        }
        if (type.IsAbstract || type.IsInterface) throw context.Error(where, $"name a concrete \"type\" for {type.Name}");
        if (typeof(Component).IsAssignableFrom(type) || type == typeof(Entity)) throw context.Error(where, $"{type.Name} lives on an entity, not in an asset document");
        object target;
        // Private parameterless constructors are accepted too. Both a missing constructor and one
        // that throws are reported with the place in the document.
        try { target = Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException) { throw context.Error(where, $"{type.Name} cannot be created: {ex.Message}"); }

        foreach (var property in element.EnumerateObject())
        {
            switch (property.Name)
            {
                case "type": break;
                case "name":
                    if (target is EngineObject eo) eo.Name = ReadString(property.Value, context, Join(where, "name"));
                    else throw context.Error(Join(where, "name"), $"{type.Name} has no name");
                    break;
                case "fields": FillFields(target, property.Value, context, Join(where, "fields")); break;
                default: throw context.Error(Join(where, property.Name), "unknown property (put values under \"fields\")");
            }
        }
        // FillFields reports the target to the context when it is done. An object without "fields"
        // never gets there, so it is reported here instead.
        if (!element.TryGetProperty("fields", out _)) context.Filled(target, Join(where, "fields"));
        return target;
    }

    /// <summary>
    /// Shared by components, assets, plain data objects and structs. Names that match nothing
    /// throw, so a misspelt field does not silently keep its default.
    /// </summary>
    private void FillFields(object target, JsonElement fields, DocumentContext context, string where)
    {
        if (fields.ValueKind != JsonValueKind.Object) throw context.Error(where, "expected an object of field values");
        var type = target.GetType();
        foreach (var property in fields.EnumerateObject())
        {
            var fieldPath = Join(where, property.Name);
            var field = DesignerFields.Find(type, property.Name);
            if (field != null)
            {
                var value = property.Value;
                // The context receives a setter instead of a finished value. ConvertValue has no
                // case for { "ref": ... }, so such values depend on passing through Assign, and
                // calling ConvertValue directly here would break them.
                context.Assign(value, field.FieldType, fieldPath, v => field.SetValue(target, v));
                continue;
            }
            // Components take designer fields only. Other objects may also be filled through a
            // public property.
            var prop = target is Component ? null : type.GetProperty(property.Name, BindingFlags.Instance | BindingFlags.Public);
            // CanWrite is true for a private setter as well, so the setter's visibility is tested
            // separately.
            if (prop != null && prop.CanWrite && prop.SetMethod!.IsPublic)
            {
                context.Assign(property.Value, prop.PropertyType, fieldPath, v => prop.SetValue(target, v));
                continue;
            }
            throw context.Error(fieldPath, $"{type.Name} has no designer field of that name");
        }
        // Reported after the loop has handed every listed value to the context, so it must stay
        // last.
        context.Filled(target, where);
    }

    /// <summary>
    /// Tries the type first: scalars, enums, vectors and registered converters, then arrays and
    /// lists. What is left must be a JSON object, whose keys decide how it is read. A returned
    /// struct is boxed.
    /// </summary>
    internal object? ConvertValue(JsonElement value, Type type, DocumentContext context, string where)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            // For an int? field, null gives null and 5 is read as a plain int.
            return value.ValueKind == JsonValueKind.Null ? null : ConvertValue(value, underlying, context, where);
        }
        try
        {
            if (value.ValueKind == JsonValueKind.Null)
            {
                // Null suits classes and arrays, but a struct or number has no null form, so it is
                // an error here instead of becoming zero.
                if (type.IsValueType) throw context.Error(where, $"null is not a {type.Name}");
                return null;
            }
            if (type == typeof(string)) return ReadString(value, context, where);
            if (type == typeof(bool)) return ReadBool(value, context, where);
            if (type == typeof(int)) return value.GetInt32();
            if (type == typeof(long)) return value.GetInt64();
            // GetSingle turns a number beyond the float range, such as 1e39, into infinity without
            // throwing, so the range is checked here.
            if (type == typeof(float)) return CheckFinite(value.GetSingle(), context, where);
            if (type == typeof(double)) return value.GetDouble();
            if (type == typeof(short)) return value.GetInt16();
            if (type == typeof(byte)) return value.GetByte();
            if (type == typeof(uint)) return value.GetUInt32();
            if (type == typeof(ulong)) return value.GetUInt64();
            if (type.IsEnum) return ReadEnum(value, type, context, where);
            if (type == typeof(Vector2)) { var f = ReadFloats(value, 2, 2, context, where); return new Vector2(f[0], f[1]); }
            if (type == typeof(Vector3)) { var f = ReadFloats(value, 3, 3, context, where); return new Vector3(f[0], f[1], f[2]); }
            if (type == typeof(Vector4)) { var f = ReadFloats(value, 4, 4, context, where); return new Vector4(f[0], f[1], f[2], f[3]); }
            if (type == typeof(Quaternion))
            {
                // Three numbers are Euler angles in degrees and four are x, y, z, w. The four are
                // normalised, so [0, 0, 0, 2] becomes the unit quaternion (0, 0, 0, 1).
                var f = ReadFloats(value, 3, 4, context, where);
                return f.Length == 3 ? MathUtil.FromEulerDegrees(new Vector3(f[0], f[1], f[2])) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
            }
            // Comes before the array and object cases, so a registered type is read by its
            // converter even when its JSON is an array, as with [1, 0, 0] for a colour.
            if (ValueConverters.TryGetValue(type, out var converter)) return converter(value, where);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException)
        {
            throw context.Error(where, $"not a valid {type.Name}: {ex.Message}");
        }

        if (type.IsArray)
        {
            var elementType = type.GetElementType()!;
            if (value.ValueKind != JsonValueKind.Array) throw context.Error(where, $"expected an array of {elementType.Name}");
            var array = Array.CreateInstance(elementType, value.GetArrayLength());
            int i = 0;
            foreach (var item in value.EnumerateArray())
            {
                // Each setter needs its own copy of the index. Capturing i would make a setter
                // that runs later write to wherever i stands by then.
                int index = i++;
                context.Assign(item, elementType, $"{where}[{index}]", v => array.SetValue(v, index));
            }
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elementType = type.GetGenericArguments()[0];
            if (value.ValueKind != JsonValueKind.Array) throw context.Error(where, $"expected an array of {elementType.Name}");
            var list = (IList)Activator.CreateInstance(type)!;
            int i = 0;
            foreach (var item in value.EnumerateArray())
            {
                int index = i++;
                // A placeholder holds each slot so that list[index] exists whenever the setter
                // runs and the order stays that of the document. A List<int> cannot take null, so
                // value types get a default instance.
                list.Add(elementType.IsValueType ? Activator.CreateInstance(elementType) : null);
                context.Assign(item, elementType, $"{where}[{index}]", v => list[index] = v);
            }
            return list;
        }
        if (value.ValueKind == JsonValueKind.Object)
        {
            // "asset", "template" and the inline kinds are tested before a data class's own
            // fields, so these keys take precedence over fields of the same name.
            if (value.TryGetProperty("asset", out var assetPath))
            {
                var asset = LoadAsset(ReadString(assetPath, context, Join(where, "asset")), type);
                // Needed because a cached asset comes back without regard to the type passed in.
                if (!type.IsInstanceOfType(asset)) throw context.Error(where, $"asset is a {asset.GetType().Name}, not a {type.Name}");
                return asset;
            }
            if (value.TryGetProperty("template", out var templatePath))
            {
                var template = LoadTemplate(ReadString(templatePath, context, Join(where, "template")));
                // A field of type Entity gets the template itself, and a field of a component type
                // gets that component from it. This is the cached template and not a clone, so
                // whoever uses the field has to instantiate it.
                if (type.IsInstanceOfType(template)) return template;
                if (typeof(Component).IsAssignableFrom(type))
                {
                    return template.GetComponent(type) ?? throw context.Error(where, $"template '{template.Name}' has no {type.Name}");
                }
                throw context.Error(where, $"a template is not a {type.Name}");
            }
            foreach (var (key, factory) in InlineFactories)
            {
                // The presence of the key picks the factory, which then reads the whole object,
                // parameters included.
                if (!value.TryGetProperty(key, out _)) continue;
                object made;
                // Factories get no document path, so their plain exceptions are given one here.
                try { made = factory(value, this); }
                catch (Exception ex) when (ex is not ContentException) { throw context.Error(where, ex.Message); }
                if (!type.IsInstanceOfType(made)) throw context.Error(where, $"a {key} is not a {type.Name}");
                return made;
            }
            if (type.IsValueType && !type.IsPrimitive)
            {
                // The struct has to stay boxed while it is filled: SetValue changes the box in
                // place, whereas on an unboxed copy the values would be lost.
                var boxed = Activator.CreateInstance(type)!;
                FillFields(boxed, value, context, where);
                return boxed;
            }
            // Entities and components cannot be written inline, since they live on an entity. A
            // plain object field has no type to look up fields on.
            if (type.IsClass && type != typeof(object) && !typeof(Component).IsAssignableFrom(type) && type != typeof(Entity))
            {
                // Two forms are accepted. { "damage": 5 } lists the fields directly, while {
                // "type": "Sword", "fields": { "damage": 5 } } can also choose a subclass. Either
                // key switches to the second form.
                if (value.TryGetProperty("fields", out _) || value.TryGetProperty("type", out _)) return BuildObject(value, type, context, where);
                object target;
                try { target = Activator.CreateInstance(type, nonPublic: true)!; }
                catch (MissingMethodException) { throw context.Error(where, $"{type.Name} cannot be created"); }
                FillFields(target, value, context, where);
                return target;
            }
        }
        throw context.Error(where, $"cannot read a {type.Name} from {value.ValueKind}");
    }

    /// <summary>Readers for further value types, from their JSON form: colours as [r, g, b, a?] in 0..1 or "#RRGGBB(AA)".</summary>
    public static Dictionary<Type, Func<JsonElement, string, object>> ValueConverters { get; } = new()
    {
        [typeof(Engine.Rendering.Color)] = (value, _) => ReadColour(value),
    };

    private static Engine.Rendering.Color ReadColour(JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String) return Engine.Rendering.Color.FromHex(value.GetString()!);
        if (value.ValueKind != JsonValueKind.Array) throw new FormatException("a colour is [r, g, b, a] or \"#RRGGBB\"");
        // A part that is not a number makes GetSingle throw InvalidOperationException, which
        // ConvertValue reports with the field's path, as it does the FormatExceptions here.
        var parts = value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
        if (parts.Length is < 3 or > 4) throw new FormatException("a colour has 3 or 4 numbers");
        // Alpha defaults to opaque, so [1, 0.5, 0] is read as (1, 0.5, 0, 1).
        return new Engine.Rendering.Color(parts[0], parts[1], parts[2], parts.Length == 4 ? parts[3] : 1f);
    }

    /// <summary>{ "mesh": "box", "size": [...] }: one shared mesh per builder and parameters.</summary>
    private static Mesh BuildMesh(JsonElement element)
    {
        var (name, parameters) = BuilderCall(element, "mesh");
        return Engine.Rendering.MeshBuilders.GetShared(name, parameters);
    }

    /// <summary>{ "texture": "planks", ... }: one shared procedural texture per builder and parameters.</summary>
    private static Engine.Rendering.Texture2D BuildTexture(JsonElement element)
    {
        var (name, parameters) = BuilderCall(element, "texture");
        return Engine.Rendering.TextureBuilders.GetShared(name, parameters);
    }

    /// <summary>The builder that <paramref name="key"/> names, and the object's other members as its parameters.</summary>
    private static (string Name, JsonElement Parameters) BuilderCall(JsonElement element, string key)
    {
        // The key is present, because ConvertValue picks a factory only after finding it.
        var name = element.GetProperty(key);
        if (name.ValueKind != JsonValueKind.String) throw new FormatException($"\"{key}\" names a builder");
        // A JsonElement is read-only, so the object is parsed again as an editable node. { "mesh":
        // "box", "size": [1, 1, 1] } gives the name "box" and the parameters { "size": [1, 1, 1]
        // }.
        var parameters = System.Text.Json.Nodes.JsonNode.Parse(element.GetRawText())!.AsObject();
        parameters.Remove(key);
        using var document = JsonDocument.Parse(parameters.ToJsonString());
        // Clone detaches the element from the document, which is disposed when this method
        // returns.
        return (name.GetString()!, document.RootElement.Clone());
    }

    // ---- helpers ---------------------------------------------------------------------------------

    private JsonDocument Parse(string file)
    {
        // The path is checked before the disk is touched. The caller owns the returned document
        // and disposes it.
        var full = FullPath(file);
        if (!File.Exists(full)) throw new ContentException(file, "", "file not found");
        return ParseBytes(file, File.ReadAllBytes(full));
    }

    private static JsonDocument ParseBytes(string file, byte[] json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            // Content documents may hold comments and trailing commas, which strict JSON forbids.
            return JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            // LineNumber counts from zero, so one is added to match what an editor shows.
            throw new ContentException(file, ex.Path ?? "", $"malformed JSON at line {ex.LineNumber + 1}: {ex.Message}", ex);
        }
    }

    internal static Type ResolveType(string name, DocumentContext context, string where)
        => ContentTypes.Resolve(name) ?? throw context.Error(where, $"unknown or ambiguous type '{name}'");

    private static string ReadString(JsonElement value, DocumentContext context, string where)
        => value.ValueKind == JsonValueKind.String ? value.GetString()! : throw context.Error(where, "expected a text");

    private static bool ReadBool(JsonElement value, DocumentContext context, string where)
        => value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw context.Error(where, "expected true or false"),
        };

    private static float CheckFinite(float value, DocumentContext context, string where)
        => float.IsFinite(value) ? value : throw context.Error(where, "number out of range");

    private static int ReadLayer(JsonElement value, DocumentContext context, string where)
    {
        // Fractions and indices outside the range fall through to the error at the end, because
        // TryGetInt32 returns false for 1.5 instead of throwing.
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var index) && index is >= 0 and < Layers.COUNT) return index;
        if (value.ValueKind == JsonValueKind.String)
        {
            var layer = Layers.NameToLayer(value.GetString()!);
            // A negative result means no layer has that name, and it must not be stored as an
            // index.
            if (layer >= 0) return layer;
        }
        throw context.Error(where, "expected a defined layer name or an index 0 to 31");
    }

    /// <summary>
    /// A single number scales all axes alike: 2 gives (2, 2, 2). Any other form has to be an array
    /// of three.
    /// </summary>
    private Vector3 ReadScale(JsonElement value, DocumentContext context, string where)
        => value.ValueKind == JsonValueKind.Number ? new Vector3(CheckFinite(value.GetSingle(), context, where)) : (Vector3)ConvertValue(value, typeof(Vector3), context, where)!;

    private static object ReadEnum(JsonElement value, Type type, DocumentContext context, string where)
    {
        // TryParse also accepts numeric texts and comma lists, so IsDefined is needed to turn away
        // values that are not members. A text like "A, B" passes only if the combined value is
        // itself a member.
        if (value.ValueKind == JsonValueKind.String && Enum.TryParse(type, value.GetString(), ignoreCase: false, out var parsed) && Enum.IsDefined(type, parsed!)) return parsed!;
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out var number))
        {
            var candidate = Enum.ToObject(type, number);
            // A [Flags] enum may hold combinations that have no name: with members 1 and 2, the
            // number 3 is not defined but is accepted. Other enums take only the values of their
            // members.
            if (Enum.IsDefined(type, candidate) || type.IsDefined(typeof(FlagsAttribute), false)) return candidate;
        }
        throw context.Error(where, $"expected one of {string.Join(", ", Enum.GetNames(type))}");
    }

    /// <summary>
    /// Reads an array whose length must lie between min and max, both included. Each number must be
    /// finite as a float, and callers can rely on the length when they index the result.
    /// </summary>
    private static float[] ReadFloats(JsonElement value, int min, int max, DocumentContext context, string where)
    {
        if (value.ValueKind != JsonValueKind.Array) throw context.Error(where, $"expected an array of {min}{(min == max ? "" : $" to {max}")} numbers");
        var result = new List<float>();
        foreach (var item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) throw context.Error(where, "expected numbers");
            result.Add(CheckFinite(item.GetSingle(), context, where));
        }
        if (result.Count < min || result.Count > max) throw context.Error(where, $"expected {min}{(min == max ? "" : $" to {max}")} numbers, found {result.Count}");
        return result.ToArray();
    }

    /// <summary>
    /// Makes one cache key of differently written paths. A leading slash is dropped, so
    /// "/Items/sword" counts as relative to the root.
    /// </summary>
    private static string Normalise(string path) => path.Replace('\\', '/').TrimStart('/');
    /// <summary>
    /// A dot in the last part of the path is enough: "Items/sword.v2" has the extension ".v2" and
    /// does not get ".json" added.
    /// </summary>
    private static bool HasExtension(string path) => Path.HasExtension(path);
    /// <summary>
    /// The root of an asset or template document has an empty path, so "" and "name" give "name",
    /// while "entities[0]" and "name" give "entities[0].name".
    /// </summary>
    internal static string Join(string where, string field) => string.IsNullOrEmpty(where) ? field : $"{where}.{field}";
}

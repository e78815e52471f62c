using System.Numerics;
using System.Text.Json;

namespace Engine.Rendering;

/// <summary>
/// The procedural meshes that serve as the game's models, by name, so content documents can name a builder and its
/// parameters (<c>{"mesh": "box", "size": [1, 2, 1]}</c>). Closed shapes wind outwards and all carry normals and UV0.
/// Composite meshes have one submesh per material slot, listed in <see cref="SlotsOf"/>.
/// </summary>
public static class MeshBuilders
{
    private static readonly Dictionary<string, Func<MeshParameters, Mesh>> ms_Builders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string[]> ms_Slots = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Mesh> ms_Shared = new(StringComparer.Ordinal);
    private static readonly object ms_Lock = new();

    static MeshBuilders()
    {
        Register("box", p => Box(p.Vector3("size", Vector3.One, 0f), p.Vector3("center", Vector3.Zero)), ["Surface"]);
        Register("sphere", p => Sphere(p.Float("radius", 0.5f, 0f), p.Int("segments", 24, 3, 256), p.Int("rings", 16, 2, 256)), ["Surface"]);
        Register("capsule", p => Capsule(p.Float("radius", 0.5f, 0f), p.Float("height", 2f, 0f), p.Int("segments", 24, 3, 256), p.Int("rings", 16, 2, 256)), ["Surface"]);
        Register("cylinder", p => Cylinder(p.Float("radius", 0.5f, 0f), p.Float("height", 2f, 0f), p.Int("segments", 24, 3, 256)), ["Surface"]);
        Register("cone", p => Cone(p.Float("radius", 0.5f, 0f), p.Float("height", 1f, 0f), p.Int("segments", 24, 3, 256)), ["Surface"]);
        Register("plane", p => Plane(p.Vector2("size", new Vector2(10f), 0f), p.Int("subdivisions", 1, 1, 512), p.Float("tile", 0f, 0f)), ["Surface"]);
        Register("ground", p => Ground(p.Vector2("size", new Vector2(20f), 0f), p.Float("thickness", 1f, 0f), p.Float("tile", 2f, 0f)), ["Top", "Sides"]);
        Register("tube", p => Tube(p.Float("radius", 0.5f, 0f), p.Float("inner", 0.25f, 0f), p.Float("height", 1f, 0f), p.Int("segments", 24, 3, 256)), ["Surface"]);
        Register("crate", p => Crate(p.Vector3("size", Vector3.One, 0f)), ["Boards", "Frame"]);
        Register("barrel", p => Barrel(p.Float("radius", 0.45f, 0f), p.Float("height", 1.1f, 0f)), ["Staves", "Hoops"]);
        Register("pillar", p => Pillar(p.Float("radius", 0.4f, 0f), p.Float("height", 3f, 0f)), ["Shaft", "Trim"]);
        Register("katana", p => Katana(p.Float("length", 1f, 0f)), ["Blade", "Guard", "Grip"]);
        Register("swordsman", p => Figure(Figures.Swordsman, p), Figures.Swordsman.Slots.ToArray());
        Register("enemy", p => Figure(Figures.Enemy, p), Figures.Enemy.Slots.ToArray());
    }

    /// <summary>Every builder name, sorted.</summary>
    public static IReadOnlyList<string> Names
    {
        get { lock (ms_Lock) return ms_Builders.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray(); }
    }

    /// <summary>Names of the material slots (submeshes) that builder <paramref name="name"/> produces, in order.</summary>
    public static IReadOnlyList<string> SlotsOf(string name)
    {
        lock (ms_Lock)
        {
            return ms_Slots.TryGetValue(name, out var slots) ? slots : throw Unknown(name);
        }
    }

    /// <summary>Adds or replaces a builder.</summary>
    public static void Register(string name, Func<MeshParameters, Mesh> builder, string[] slots)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(builder);
        lock (ms_Lock)
        {
            ms_Builders[name] = builder;
            ms_Slots[name] = slots;
        }
    }

    /// <summary>A new mesh from builder <paramref name="name"/>; bad names and parameters are <see cref="FormatException"/>s saying what is wrong.</summary>
    public static Mesh Build(string name, JsonElement parameters = default)
    {
        Func<MeshParameters, Mesh>? builder;
        lock (ms_Lock) ms_Builders.TryGetValue(name ?? "", out builder);
        if (builder == null) throw Unknown(name);
        var p = new MeshParameters(name!, parameters);
        var mesh = builder(p);
        p.RejectUnknown();
        return mesh;
    }

    /// <summary>Parses <paramref name="json"/> (an object or empty) and builds.</summary>
    public static Mesh Build(string name, string json)
    {
        if (string.IsNullOrWhiteSpace(json)) return Build(name);
        using var doc = JsonDocument.Parse(json);
        return Build(name, doc.RootElement);
    }

    /// <summary>
    /// One mesh per builder and parameter set, shared by everything that names it (content documents use this so a
    /// hundred crates upload one mesh). Callers must not edit it; renderers copy it on write (<see cref="MeshFilter.Mesh"/>).
    /// </summary>
    public static Mesh GetShared(string name, JsonElement parameters = default)
    {
        string key = name + "|" + (parameters.ValueKind == JsonValueKind.Undefined ? "" : parameters.GetRawText());
        lock (ms_Lock)
        {
            if (ms_Shared.TryGetValue(key, out var cached) && EngineObject.IsAlive(cached)) return cached;
        }
        var mesh = Build(name, parameters);
        lock (ms_Lock) ms_Shared[key] = mesh;
        return mesh;
    }

    private static FormatException Unknown(string? name)
        => new($"There is no mesh builder '{name}'; the builders are {string.Join(", ", ms_Builders.Keys.OrderBy(k => k, StringComparer.Ordinal))}.");

    // ---- primitives ------------------------------------------------------------------------------

    public static Mesh Box(Vector3 size, Vector3 center = default)
    {
        var b = new MeshBuilder();
        b.Box(center, size);
        return b.ToMesh("Box");
    }

    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        var b = new MeshBuilder();
        b.Sphere(Vector3.Zero, radius, segments, rings);
        return b.ToMesh("Sphere");
    }

    /// <summary>A capsule along Y; <paramref name="height"/> is the total length, at least the diameter.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int rings = 16)
    {
        var b = new MeshBuilder();
        b.Capsule(Vector3.Zero, radius, Math.Max(height, 2f * radius), segments, rings);
        return b.ToMesh("Capsule");
    }

    public static Mesh Cylinder(float radius = 0.5f, float height = 2f, int segments = 24)
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, radius, height, segments);
        return b.ToMesh("Cylinder");
    }

    /// <summary>A pipe along Y, centred on the origin, with a hole of <paramref name="innerRadius"/> (below <paramref name="radius"/>) through it.</summary>
    public static Mesh Tube(float radius = 0.5f, float innerRadius = 0.25f, float height = 1f, int segments = 24)
    {
        if (!(innerRadius < radius)) throw new FormatException($"Mesh 'tube': 'inner' ({innerRadius}) must be smaller than 'radius' ({radius}).");
        var b = new MeshBuilder();
        b.Tube(Vector3.Zero, radius, innerRadius, height, segments);
        return b.ToMesh("Tube");
    }

    /// <summary>A cone along Y, base at -height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24)
    {
        var b = new MeshBuilder();
        b.Cylinder(Vector3.Zero, radius, height, segments, 0f);
        return b.ToMesh("Cone");
    }

    /// <summary>A one-sided plane facing +Y; <paramref name="tile"/> &gt; 0 repeats the UVs every that many units.</summary>
    public static Mesh Plane(Vector2 size, int subdivisions = 1, float tile = 0f)
    {
        var b = new MeshBuilder();
        b.Plane(Vector3.Zero, size.X, size.Y, subdivisions, tile);
        return b.ToMesh("Plane");
    }

    /// <summary>A slab whose top is at y = 0: the top (submesh 0) tiles its UVs every <paramref name="tile"/> units, the sides are submesh 1.</summary>
    public static Mesh Ground(Vector2 size, float thickness = 1f, float tile = 2f)
    {
        var b = new MeshBuilder(2);
        var h = new Vector3(size.X, thickness, size.Y) * 0.5f;
        var center = new Vector3(0f, -h.Y, 0f);
        var scale = tile > 0f ? new Vector2(size.X / tile, size.Y / tile) : Vector2.One;
        b.SubMesh = 0;
        b.Quad(center + new Vector3(0f, h.Y, 0f), new Vector3(0f, 0f, h.Z), new Vector3(h.X, 0f, 0f), Vector3.UnitY, new Vector2(scale.Y, scale.X));
        b.SubMesh = 1;
        b.Quad(center - new Vector3(0f, h.Y, 0f), new Vector3(h.X, 0f, 0f), new Vector3(0f, 0f, h.Z), -Vector3.UnitY, Vector2.One);
        b.Quad(center + new Vector3(h.X, 0f, 0f), new Vector3(0f, h.Y, 0f), new Vector3(0f, 0f, h.Z), Vector3.UnitX, Vector2.One);
        b.Quad(center - new Vector3(h.X, 0f, 0f), new Vector3(0f, 0f, h.Z), new Vector3(0f, h.Y, 0f), -Vector3.UnitX, Vector2.One);
        b.Quad(center + new Vector3(0f, 0f, h.Z), new Vector3(h.X, 0f, 0f), new Vector3(0f, h.Y, 0f), Vector3.UnitZ, Vector2.One);
        b.Quad(center - new Vector3(0f, 0f, h.Z), new Vector3(0f, h.Y, 0f), new Vector3(h.X, 0f, 0f), -Vector3.UnitZ, Vector2.One);
        return b.ToMesh("Ground");
    }

    // ---- props -----------------------------------------------------------------------------------

    /// <summary>A wooden crate centred on the origin: boards (submesh 0) inside a frame of edge beams (submesh 1).</summary>
    public static Mesh Crate(Vector3 size)
    {
        var b = new MeshBuilder(2);
        float t = Math.Min(size.X, Math.Min(size.Y, size.Z)) * 0.12f;
        b.SubMesh = 0;
        b.Box(Vector3.Zero, size - new Vector3(t * 0.5f));
        b.SubMesh = 1;
        var h = size * 0.5f - new Vector3(t * 0.5f);
        foreach (var sy in new[] { -1f, 1f })
        {
            foreach (var sz in new[] { -1f, 1f })
            {
                b.Box(new Vector3(0f, sy * h.Y, sz * h.Z), new Vector3(size.X, t, t));
                // a hair shorter than the gaps, so no faces coincide with the beams they meet
                b.Box(new Vector3(sy * h.X, 0f, sz * h.Z), new Vector3(t, size.Y - 2.02f * t, t));
                b.Box(new Vector3(sy * h.X, sz * h.Y, 0f), new Vector3(t, t, size.Z - 2.02f * t));
            }
        }
        return b.ToMesh("Crate");
    }

    /// <summary>A barrel standing on y = 0: bulging staves (submesh 0) and two hoops (submesh 1).</summary>
    public static Mesh Barrel(float radius, float height)
    {
        var b = new MeshBuilder(2);
        b.SubMesh = 0;
        float end = radius * 0.85f;
        // the halves overlap a little, so their inner caps do not coincide
        b.Cylinder(new Vector3(0f, height * 0.255f, 0f), end, height * 0.51f, 20, radius * 1.0005f);
        b.Cylinder(new Vector3(0f, height * 0.75f, 0f), radius, height * 0.5f, 20, end);
        b.SubMesh = 1;
        foreach (var y in new[] { 0.2f, 0.8f })
        {
            float r = end + (radius - end) * (1f - MathF.Abs(y - 0.5f) * 2f) + radius * 0.03f;
            b.Cylinder(new Vector3(0f, height * y, 0f), r, height * 0.07f, 20);
        }
        return b.ToMesh("Barrel");
    }

    /// <summary>A column standing on y = 0: shaft (submesh 0) between a base and a capital (submesh 1).</summary>
    public static Mesh Pillar(float radius, float height)
    {
        var b = new MeshBuilder(2);
        float trim = Math.Min(height * 0.1f, radius * 0.6f);
        b.SubMesh = 0;
        b.Cylinder(new Vector3(0f, height * 0.5f, 0f), radius, height - 2f * trim, 20);
        b.SubMesh = 1;
        b.Box(new Vector3(0f, trim * 0.5f, 0f), new Vector3(radius * 2.6f, trim, radius * 2.6f));
        b.Box(new Vector3(0f, height - trim * 0.5f, 0f), new Vector3(radius * 2.6f, trim, radius * 2.6f));
        return b.ToMesh("Pillar");
    }

    /// <summary>
    /// A katana along +Y from the grip's end at the origin: blade (submesh 0, flat faces along ±X, edge towards +Z),
    /// guard (submesh 1), grip and pommel (submesh 2).
    /// </summary>
    public static Mesh Katana(float length)
    {
        var b = new MeshBuilder(3);
        float grip = length * 0.26f, guardAt = grip + length * 0.01f;
        float bladeLength = length - guardAt - length * 0.06f;
        b.SubMesh = 2;
        b.Cylinder(new Vector3(0f, grip * 0.5f, 0f), length * 0.022f, grip, 10);
        b.Cylinder(new Vector3(0f, -length * 0.008f, 0f), length * 0.026f, length * 0.016f, 10);
        b.SubMesh = 1;
        b.Matrix = Matrix4x4.CreateScale(1f, 1f, 0.8f);
        b.Cylinder(new Vector3(0f, guardAt, 0f), length * 0.07f, length * 0.018f, 16);
        b.Matrix = Matrix4x4.Identity;
        b.SubMesh = 0;
        float bladeStart = guardAt + length * 0.009f;
        b.Box(new Vector3(0f, bladeStart + bladeLength * 0.5f, 0f), new Vector3(length * 0.012f, bladeLength, length * 0.04f));
        // the tip: a flattened cone
        b.Matrix = Matrix4x4.CreateScale(length * 0.012f / (length * 0.04f), 1f, 1f);
        b.Cylinder(new Vector3(0f, bladeStart + bladeLength + length * 0.03f, 0f), length * 0.02f * 1.42f, length * 0.06f, 4, 0f);
        b.Matrix = Matrix4x4.Identity;
        return b.ToMesh("Katana");
    }

    // ---- figures ---------------------------------------------------------------------------------

    private static Mesh Figure(FigureRig rig, MeshParameters p)
    {
        float scale = p.Float("scale", 1f, 1e-3f);
        bool skinned = p.Bool("skinned", false);
        var bone = p.String("bone");
        if (bone != null)
        {
            if (skinned) throw new FormatException($"Mesh '{rig.Name.ToLowerInvariant()}': 'bone' and 'skinned' cannot be combined.");
            try
            {
                return rig.BuildBoneMesh(bone, scale);
            }
            catch (ArgumentException ex)
            {
                throw new FormatException($"Mesh '{rig.Name.ToLowerInvariant()}': parameter 'bone': {ex.Message}", ex);
            }
        }
        return rig.BuildMesh(scale, skinned);
    }
}

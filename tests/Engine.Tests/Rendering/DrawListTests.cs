using System.Numerics;
using Engine.Particles;
using Engine.Rendering;

namespace Engine.Tests;

/// <summary>The 3D pass's decisions, made headless: what each pass draws, how draws batch, the transparent order.</summary>
public class DrawListTests : IDisposable
{
    private const float ASPECT = 540f / 960f;
    private static readonly Mesh ms_Cube = MeshBuilders.Box(Vector3.One);
    private readonly HeadlessHost m_Host = new();
    private readonly Camera m_Camera;

    public DrawListTests()
    {
        // at the origin looking along +z: 60 degrees up and down, out to 100
        var eye = new Entity("Eye");
        m_Camera = eye.AddComponent<Camera>();
        m_Camera.NearClipPlane = 0.5f;
        m_Camera.FarClipPlane = 100f;
    }

    public void Dispose() => m_Host.Dispose();

    private RenderWorld Registry => RenderWorld.Of(m_Host.World);

    private static MeshRenderer Thing(string name, Vector3 position, Mesh? mesh = null, params Material?[] materials)
    {
        var entity = new Entity(name);
        entity.Transform.Position = position;
        entity.AddComponent<MeshFilter>().SharedMesh = mesh ?? ms_Cube;
        var renderer = entity.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = materials.Length > 0 ? materials : [new Material(name)];
        return renderer;
    }

    private DrawList Collect(Vector3? light = null)
    {
        var list = new DrawList();
        list.Collect(Registry, m_Camera, ASPECT, light);
        return list;
    }

    private static IEnumerable<Renderer?> Drawn(IEnumerable<DrawBatch> batches) => batches.Select(b => b.First.Renderer);

    /// <summary>Whether one of the batches draws the renderer (as its first or a later instance).</summary>
    private static bool Draws(IEnumerable<DrawBatch> batches, MeshRenderer renderer)
        => batches.Any(b => b.Models.Contains(renderer.Transform.LocalToWorldMatrix) && ReferenceEquals(b.First.Mesh, renderer.DrawnMesh));

    [Fact]
    public void OnlyWhatTheViewOrTheLightsVolumeReachesIsDrawn()
    {
        var ahead = Thing("Ahead", new Vector3(0, 0, 10));
        var behind = Thing("Behind", new Vector3(0, 0, -10));
        var aside = Thing("Aside", new Vector3(30, 0, 10));
        var beyond = Thing("Beyond", new Vector3(0, 0, 150));
        var cornerCut = Thing("CornerCut", new Vector3(3.6f, 0, 10)); // its centre is outside, a corner of its box inside
        var glass = Thing("Glass", new Vector3(0, 0, 12), null, new Material("Glass") { Transparent = true });

        var plain = Collect();
        Assert.Equal([ahead, cornerCut], Drawn(plain.Opaque));
        Assert.Equal([glass], plain.Transparent.Select(t => t.Renderer));
        Assert.Empty(plain.Shadow);
        Assert.Equal(3, plain.Culled);

        // Looking down at the ground ahead, with the sun behind and above, the shadow box covers the ground the camera
        // sees; a caster high behind the camera throws its shadow into the view although the camera does not see it,
        // while one low behind it, or past the fog's end, is in the box but its shadow falls on nothing in view.
        m_Camera.Transform.Position = new Vector3(0, 10, 0);
        m_Camera.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, -0.6f, 0.8f), Vector3.UnitY);
        var overShoulder = Thing("OverShoulder", new Vector3(0, 9, -1));
        var lowBehind = Thing("LowBehind", new Vector3(0, 1, -3));
        var farAside = Thing("FarAside", new Vector3(80, 1, 10));
        var lit = Collect(new Vector3(0, -1, 1f));
        Assert.False(Draws(lit.Opaque, overShoulder) || Draws(lit.Opaque, lowBehind));
        Assert.True(Draws(lit.Shadow, overShoulder));
        Assert.False(Draws(lit.Shadow, lowBehind));
        Assert.False(Draws(lit.Shadow, farAside) || Draws(lit.Opaque, farAside));
        Assert.False(Draws(lit.Shadow, glass));
    }

    [Fact]
    public void CopiesOfAMeshInOneMaterialAreOneBatchInTheOrderTheyCame()
    {
        var wood = new Material("Wood") { Color = Color.FromHex("#A0522D") };
        var stone = new Material("Stone");
        var a = Thing("A", new Vector3(-2, 0, 10), null, wood);
        var b = Thing("B", new Vector3(0, 0, 12), null, stone);
        var c = Thing("C", new Vector3(2, 0, 14), null, wood);

        var list = Collect();

        Assert.Equal(2, list.Opaque.Count);
        Assert.Same(a, list.Opaque[0].First.Renderer);
        Assert.Equal([a.Transform.LocalToWorldMatrix, c.Transform.LocalToWorldMatrix], list.Opaque[0].Models);
        Assert.Same(b, list.Opaque[1].First.Renderer);
    }

    [Fact]
    public void SubmeshesThatDifferOnlyInColourEmissionAndRimAreOneDraw()
    {
        var three = MeshBuilders.Box(Vector3.One);
        var triangles = three.Triangles;
        three.SubMeshCount = 3;
        three.SetTriangles(triangles[..12], 0);
        three.SetTriangles(triangles[12..24], 1);
        three.SetTriangles(triangles[24..], 2);
        var body = new Material("Body") { Color = Color.FromHex("#F0525E") };
        var cap = new Material("Cap") { Color = Color.FromHex("#FF9EB5"), EmissionColor = Color.FromHex("#3A1420"), Rim = 0.1f };
        var whole = Thing("Whole", new Vector3(-2, 0, 10), three, body, cap, null);
        // copies of the body material, so the three renderers' parts do not batch with each other
        var textured = Thing("Textured", new Vector3(0, 0, 10), three, new Material(body), new Material("Painted") { Texture = Texture2D.SoftDisc("Paint", 4) }, new Material(body));
        var glassy = Thing("Glassy", new Vector3(2, 0, 10), three, new Material(body), new Material("Glass") { Transparent = true }, new Material(body));

        var list = Collect(new Vector3(0, -1, 0.2f));

        var drawn = list.Opaque.Select(x => (x.First.Renderer, x.First.Submesh)).ToList();
        Assert.Contains((whole, DrawItem.ALL_SUBMESHES), drawn);
        Assert.Equal(3, drawn.Count(d => d.Renderer == textured));
        Assert.Equal([0, 2], drawn.Where(d => d.Renderer == glassy).Select(d => d.Submesh));
        Assert.Equal(glassy, Assert.Single(list.Transparent).Renderer);
        Assert.Contains((whole, DrawItem.ALL_SUBMESHES), list.Shadow.Select(x => (x.First.Renderer, x.First.Submesh)));
    }

    [Fact]
    public void OpaqueBatchesCanBeTakenNearestFirstWithTiesInTheirOrder()
    {
        // each its own material, so each its own batch; the second wood copy does not move its batch back
        var wood = new Material("Wood");
        var far = Thing("Far", new Vector3(0, 0, 30));
        var woodNear = Thing("WoodNear", new Vector3(0, 0, 8), null, wood);
        var middle = Thing("Middle", new Vector3(0, 0, 15));
        var tieA = Thing("TieA", new Vector3(-1, 0, 20));
        var tieB = Thing("TieB", new Vector3(1, 0, 20));
        Thing("WoodFar", new Vector3(0, 0, 40), null, wood);
        var list = Collect();
        var ordered = new List<DrawBatch> { list.Opaque[0] };

        list.OpaqueFrontToBack(ordered);

        Assert.Equal<Renderer?>([woodNear, middle, tieA, tieB, far], Drawn(ordered));
        Assert.Equal(2, ordered[0].Count);
        Assert.Equal<Renderer?>([far, woodNear, middle, tieA, tieB], Drawn(list.Opaque));
    }

        [Fact]
    public void TransparentDrawsGoBySortingLayerThenOrderThenFarthestFirst()
    {
        var glass = new Material("Glass") { Transparent = true };
        var near = Thing("Near", new Vector3(0, 0, 5), null, glass);
        var far = Thing("Far", new Vector3(0, 0, 30), null, glass);
        var middle = Thing("Middle", new Vector3(0, 0, 15), null, glass);
        ParticleSystemRenderer Sparks(string name, float z, int layer, int order)
        {
            var entity = new Entity(name);
            entity.Transform.Position = new Vector3(0, 0, z);
            var ps = entity.AddComponent<ParticleSystem>();
            var renderer = entity.AddComponent<ParticleSystemRenderer>();
            renderer.SortingLayerId = layer;
            renderer.SortingOrder = order;
            ps.Emit(3);
            return renderer;
        }
        var overlay = Sparks("Overlay", 40, 1, 0);
        var early = Sparks("Early", 2, 0, -1);

        var order = Collect().Transparent.Select(t => t.Renderer).ToList();

        Assert.Equal<Renderer?>([early, far, middle, near, overlay], order);
    }
}

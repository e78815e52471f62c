using Engine.Particles;

namespace Engine.Rendering;

/// <summary>
/// The world's live renderers, cameras, lights, particle systems and trails, kept current as components are
/// enabled and disabled, so the render pass never walks the scene. It also advances particle systems after the
/// update hooks and trails after the late-update hooks, so both see the frame's final poses.
/// </summary>
public sealed class RenderWorld : IWorldModule
{
    private readonly List<Renderer> m_Renderers = new();
    private readonly List<Camera> m_Cameras = new();
    private readonly List<Light> m_Lights = new();
    private readonly List<ParticleSystem> m_ParticleSystems = new();

    public IReadOnlyList<Renderer> Renderers => m_Renderers;
    public IReadOnlyList<Camera> Cameras => m_Cameras;
    public IReadOnlyList<Light> Lights => m_Lights;
    public IReadOnlyList<ParticleSystem> ParticleSystems => m_ParticleSystems;

    /// <summary>What the 3D pass drew in the last frame.</summary>
    public RenderStats Stats { get; } = new();

    /// <summary>
    /// Whether the window host's 3D pass draws (on by default). A developer switch for measuring the frame without
    /// it; the UI is drawn either way.
    /// </summary>
    public bool ScenePassEnabled { get; set; } = true;

    /// <summary>The module of <paramref name="world"/>, added on first use.</summary>
    public static RenderWorld Of(World world) => world.GetOrAddModule<RenderWorld>();

    /// <summary>Adds or removes a component as it becomes live or stops being live.</summary>
    internal static void Track(Component c, bool live)
    {
        var world = c.Entity.World;
        if (world == null) return;
        var registry = Of(world);
        switch (c)
        {
            case Renderer r: Update(registry.m_Renderers, r, live); break;
            case Camera cam: Update(registry.m_Cameras, cam, live); break;
            case Light l: Update(registry.m_Lights, l, live); break;
            case ParticleSystem p: Update(registry.m_ParticleSystems, p, live); break;
        }
    }

    private static void Update<T>(List<T> list, T item, bool live)
    {
        if (!live) list.Remove(item);
        else if (!list.Contains(item)) list.Add(item);
    }

    /// <summary>Cameras by ascending depth (drawing order); ties keep their enabling order.</summary>
    public Camera[] CamerasByDepth() => m_Cameras.OrderBy(c => c.Depth).ToArray();

    /// <summary>The first enabled directional light, or null.</summary>
    public Light? MainLight
    {
        get
        {
            foreach (var l in m_Lights)
            {
                if (l.Type == LightType.Directional) return l;
            }
            return null;
        }
    }

    void IWorldModule.PreLateUpdate(World world)
    {
        float dt = world.Clock.FrameDeltaTime;
        float unscaled = world.Clock.UnscaledDeltaTime;
        foreach (var ps in m_ParticleSystems.ToArray())
        {
            if (!EngineObject.IsAlive(ps)) continue;
            try
            {
                ps.StepByLoop(ps.UseUnscaledTime ? unscaled : dt);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Particle system '{ps.Entity.Name}' failed");
            }
        }
    }

    void IWorldModule.PostLateUpdate(World world)
    {
        float now = world.Clock.TimeSinceStart;
        foreach (var r in m_Renderers.ToArray())
        {
            if (r is TrailRenderer trail && EngineObject.IsAlive(trail)) trail.Sample(now);
        }
    }
}

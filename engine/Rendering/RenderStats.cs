namespace Engine.Rendering;

/// <summary>What the 3D pass submitted in the last frame it drew, for frame reports.</summary>
public sealed class RenderStats
{
    /// <summary>Draw calls into the shadow map.</summary>
    public int ShadowDrawCalls { get; internal set; }

    /// <summary>Draw calls of the cameras' main passes (sky, meshes, trails and particles).</summary>
    public int SceneDrawCalls { get; internal set; }

    public int DrawCalls => ShadowDrawCalls + SceneDrawCalls;

    /// <summary>Renderers that neither the view nor the light's volume reached, left out of both passes.</summary>
    public int Culled { get; internal set; }

    internal void Reset()
    {
        ShadowDrawCalls = 0;
        SceneDrawCalls = 0;
        Culled = 0;
    }
}

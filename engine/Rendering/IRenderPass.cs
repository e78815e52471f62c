namespace Engine.Rendering;

/// <summary>
/// One stage of drawing a frame in the window host (the 3D scene, the UI canvas, overlays). The host finds
/// every concrete implementation in the engine with a parameterless constructor, creates one of each after
/// the window opens, and runs them in ascending <see cref="Order"/> between begin and end of drawing.
/// </summary>
public interface IRenderPass : IDisposable
{
    /// <summary>Lower runs first: 0 the 3D scene, 100 the UI canvas, 200 overlays.</summary>
    int Order { get; }

    void Render(World world);
}

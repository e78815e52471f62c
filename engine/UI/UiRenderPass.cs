using Engine.Rendering;

namespace Engine.UI;

/// <summary>Draws every enabled canvas over the 3D scene: lowest sort order first, each in sibling order.</summary>
public sealed class UiRenderPass : IRenderPass
{
    private readonly RaylibUiPainter m_Painter = new();
    private readonly HashSet<Graphic> m_Reported = new(ReferenceEqualityComparer.Instance);

    public UiRenderPass()
    {
        // the host makes passes once the window is open
        UiPlatform.WindowOpen = true;
    }

    public int Order => 100;

    public void Render(World world) => Draw(world, m_Painter, m_Reported);

    /// <summary>Draws the world's canvases with any painter; a graphic that fails is logged once and skipped.</summary>
    internal static void Draw(World world, IUiPainter painter, HashSet<Graphic> reported)
    {
        foreach (var canvas in Canvas.ActiveCanvases())
        {
            if (canvas.Entity.World != world) continue;
            canvas.Prepare();
            foreach (var graphic in UiTree.GraphicsInDrawOrder(canvas))
            {
                try
                {
                    graphic.Draw(painter);
                }
                catch (Exception ex)
                {
                    if (reported.Add(graphic)) Log.Exception(ex, $"Drawing '{graphic.Entity.Name}' failed");
                }
            }
        }
    }

    public void Dispose()
    {
        m_Painter.Dispose();
        UiPlatform.WindowOpen = false;
    }
}

using Engine.Rendering;

namespace Engine.UI;

/// <summary>Draws every enabled canvas over the 3D scene: lowest sort order first, each in sibling order.</summary>
public sealed class UiRenderPass : IRenderPass
{
    private readonly RaylibUiPainter m_Painter = new();
    private readonly HashSet<Graphic> m_Reported = new(ReferenceEqualityComparer.Instance);
    private readonly List<Canvas> m_Canvases = new();
    private readonly List<Graphic> m_Graphics = new();

    public UiRenderPass()
    {
        // the host makes passes once the window is open
        UiPlatform.WindowOpen = true;
    }

    public int Order => 100;

    public void Render(World world) => Draw(world, m_Painter, m_Reported, m_Canvases, m_Graphics);

    /// <summary>Draws the world's canvases with any painter; a graphic that fails is logged once and skipped.</summary>
    internal static void Draw(World world, IUiPainter painter, HashSet<Graphic> reported)
        => Draw(world, painter, reported, new List<Canvas>(), new List<Graphic>());

    /// <summary>As above, with lists kept by the caller so a frame's drawing allocates nothing.</summary>
    internal static void Draw(World world, IUiPainter painter, HashSet<Graphic> reported, List<Canvas> canvases, List<Graphic> graphics)
    {
        Canvas.ActiveCanvases(canvases);
        foreach (var canvas in canvases)
        {
            if (canvas.Entity.World != world) continue;
            canvas.Prepare();
            UiRect? current = null;
            UiTree.CollectGraphics(canvas, graphics);
            foreach (var graphic in graphics)
            {
                if (Mask.HidesOwnGraphic(graphic)) continue;
                var clip = Mask.ClipOf(graphic.Entity);
                if (clip is { Width: <= 0f } or { Height: <= 0f }) continue;
                if (clip != current)
                {
                    painter.SetClip(clip);
                    current = clip;
                }
                try
                {
                    graphic.Draw(painter);
                }
                catch (Exception ex)
                {
                    if (reported.Add(graphic)) Log.Exception(ex, $"Drawing '{graphic.Entity.Name}' failed");
                }
            }
            if (current != null) painter.SetClip(null);
        }
        canvases.Clear();
        graphics.Clear();
    }

    public void Dispose()
    {
        m_Painter.Dispose();
        UiPlatform.WindowOpen = false;
    }
}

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
            UiRect? current = null;
            foreach (var graphic in UiTree.GraphicsInDrawOrder(canvas))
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
    }

    public void Dispose()
    {
        m_Painter.Dispose();
        UiPlatform.WindowOpen = false;
    }
}

/*
 * Each render runs one debug GUI frame through DebugGui.RunFrame and draws the returned widgets at
 * once, so input and picture belong to the same frame. Widgets are painted in call order, which
 * puts a scroll view's background behind its content. Each one is confined to its own clip
 * rectangle by a scissor pair.
 */
using System.Numerics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.UI;

/// <summary>Runs and draws the immediate-mode debug GUI over the UI canvas.</summary>
public sealed class DebugGuiPass : IRenderPass
{
    private static readonly Vector4 ms_LabelColor = new(1f, 1f, 1f, 1f);
    private static readonly Vector4 ms_ShadowColor = new(0f, 0f, 0f, 0.85f);
    private static readonly Vector4 ms_ButtonColor = new(0.2f, 0.24f, 0.32f, 0.92f);
    private static readonly Vector4 ms_PressedColor = new(0.35f, 0.5f, 0.85f, 0.95f);
    private static readonly Vector4 ms_ViewColor = new(0f, 0f, 0f, 0.35f);

    private readonly RaylibUiPainter m_Painter = new();

    public DebugGuiPass()
    {
        // EventSystem falls back to the raylib keyboard only while this flag is set.
        UiPlatform.WindowOpen = true;
    }

    public int Order => 150;

    public void Render(World world)
    {
        var items = DebugGui.RunFrame(world);
        var font = UiFont.Default;
        float size = DebugGui.FontSize;
        foreach (var item in items)
        {
            // Nested scroll views that don't overlap intersect to a zero-sized clip, so nothing of
            // the widget could show.
            if (item.Clip.Width <= 0f || item.Clip.Height <= 0f) continue;
            var clip = RaylibUiPainter.ToRaylib(item.Clip);
            Raylib.BeginScissorMode((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            switch (item.Kind)
            {
                case DebugGuiItemKind.ScrollView:
                    m_Painter.FillRoundedRect(item.Rect, 6f * DebugGui.Scale, ms_ViewColor);
                    break;
                case DebugGuiItemKind.Button:
                    m_Painter.FillRoundedRect(item.Rect, 8f * DebugGui.Scale, item.Pressed ? ms_PressedColor : ms_ButtonColor);
                    m_Painter.DrawText(font, item.Text, size, item.Rect, TextAnchor.MiddleCenter, ms_LabelColor, 0f, default);
                    break;
                default:
                    // Labels lose 4 pixels on each side: a row at X 8 and 100 wide puts its text
                    // in 12 to 104.
                    var inset = new UiRect(item.Rect.X + 4f, item.Rect.Y, item.Rect.Width - 8f, item.Rect.Height);
                    m_Painter.DrawText(font, item.Text, size, inset, TextAnchor.MiddleLeft, ms_LabelColor, MathF.Max(1f, DebugGui.Scale), ms_ShadowColor);
                    break;
            }
            Raylib.EndScissorMode();
        }
    }

    public void Dispose() => m_Painter.Dispose();
}

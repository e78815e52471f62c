/*
 * Exercises the immediate-mode debug GUI by running frames by hand and inspecting what they
 * recorded. A frame calls the panel's OnDebugGui, which issues its widgets and stores clicks,
 * while DebugGui.LastFrame keeps the resulting items with their rectangles. Tests therefore run
 * one frame to lay widgets out, read a rectangle, move the manual pointer and run another frame to
 * have it noticed. Screen and DebugGui.PointerSource are static, so the constructor sets them
 * before any frame and Dispose detaches the pointer.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class DebugGuiTests : IDisposable
{
    private readonly HeadlessHost m_Host;
    private readonly ManualPointerSource m_Pointer = new();
    private readonly Panel m_Panel;

    public DebugGuiTests()
    {
        Screen.Width = 540;
        Screen.Height = 960;
        m_Host = new HeadlessHost();
        DebugGui.PointerSource = m_Pointer;
        m_Panel = new Entity("Panel").AddComponent<Panel>();
    }

    public void Dispose()
    {
        DebugGui.PointerSource = null;
        m_Host.Dispose();
    }

    /// <summary>A label, a button, then a scroll view holding numbered buttons.</summary>
    private sealed class Panel : Behaviour, IDebugGui
    {
        public int Rows = 3;
        public float ViewHeight = 150f;
        /// <summary>
        /// Carried from frame to frame: it goes into BeginScrollView and the returned value
        /// replaces it, so a drag or a clamp shows up here.
        /// </summary>
        public Vector2 Scroll;
        public readonly List<string> Clicked = new();

        public void OnDebugGui()
        {
            DebugGui.Label("fps 60");
            if (DebugGui.Button("create")) Clicked.Add("create");
            Scroll = DebugGui.BeginScrollView(Scroll, ViewHeight);
            for (int i = 0; i < Rows; i++)
            {
                if (DebugGui.Button("test " + i + " cut")) Clicked.Add("test " + i);
            }
            DebugGui.EndScrollView();
        }
    }

    /// <summary>
    /// Reads the latest frame only, so a rectangle is out of date once scrolling moves it. Throws
    /// when no item has the text.
    /// </summary>
    private DebugGuiItem Item(string text) => DebugGui.LastFrame.First(i => i.Text == text);

    private void Frame() => DebugGui.RunFrame(m_Host.World);

    [Fact]
    public void Widgets_stack_from_the_top_left_in_call_order()
    {
        Frame();

        var kinds = DebugGui.LastFrame.Select(i => i.Kind).ToArray();
        Assert.Equal([DebugGuiItemKind.Label, DebugGuiItemKind.Button, DebugGuiItemKind.ScrollView,
            DebugGuiItemKind.Button, DebugGuiItemKind.Button, DebugGuiItemKind.Button], kinds);
        var label = Item("fps 60");
        Assert.Equal(960f - DebugGui.Margin, label.Rect.Y + label.Rect.Height);
        Assert.True(Item("create").Rect.Y < label.Rect.Y);
    }

    /// <summary>
    /// The extra frame after the release would add a second "create" if the click repeated. The
    /// later press is released at (500, 10), off the button, and must add nothing.
    /// </summary>
    [Fact]
    public void A_button_fires_once_on_release_over_it_and_not_when_released_outside()
    {
        Frame();
        var create = Item("create").Rect.Center;
        m_Pointer.Press(create);
        Frame();
        Assert.True(Item("create").Pressed);
        m_Pointer.Release(create);
        Frame();
        Frame();

        Click(create, releaseAt: new Vector2(500, 10));

        Assert.Equal(["create"], m_Panel.Clicked);
    }

    /// <summary>
    /// Y grows upwards, so dragging up by 200 raises Scroll.Y by 200 and brings later rows into
    /// view. Rows outside the view are still recorded, with the view as their clip.
    /// </summary>
    [Fact]
    public void A_scroll_view_clips_its_rows_and_a_drag_scrolls_without_clicking()
    {
        m_Panel.Rows = 10;
        Frame();
        Frame();
        var view = DebugGui.LastFrame.First(i => i.Kind == DebugGuiItemKind.ScrollView).Rect;
        var hidden = Item("test 9 cut");
        Assert.True(hidden.Rect.Y + hidden.Rect.Height < view.Y, "the last row starts below the view");
        Assert.Equal(view, hidden.Clip);

        // press on a row, drag up by 200 pixels, release
        var row0 = Item("test 0 cut").Rect.Center;
        m_Pointer.Press(row0);
        Frame();
        m_Pointer.Position = row0 + new Vector2(0, 200);
        Frame();
        m_Pointer.Release(row0 + new Vector2(0, 200));
        Frame();

        Assert.Equal(200f, m_Panel.Scroll.Y, 3);
        Assert.Empty(m_Panel.Clicked);

        // a row scrolled under the pointer is clicked normally
        var row5 = Item("test 5 cut");
        Assert.True(view.Contains(row5.Rect.Center));
        Click(row5.Rect.Center);
        Assert.Equal(["test 5"], m_Panel.Clicked);
    }

    [Fact]
    public void Scrolling_stops_at_the_end_of_the_content_and_calls_outside_a_frame_do_nothing()
    {
        m_Panel.Rows = 4;
        Frame();
        m_Panel.Scroll = new Vector2(0, 10000);
        Frame();

        // A row takes its height plus a rounded gap, the last one included. Four rows in a
        // 150-pixel view leave 4 * row - 150 to scroll, which is where 10000 gets cut.
        float row = DebugGui.RowHeight + MathF.Round(4f * DebugGui.Scale);
        Assert.Equal(4 * row - 150f, m_Panel.Scroll.Y, 3);
        Assert.False(DebugGui.Button("outside"));
        DebugGui.Label("outside");
        Assert.DoesNotContain(DebugGui.LastFrame, i => i.Text == "outside");
    }

    private void Click(Vector2 at, Vector2? releaseAt = null)
    {
        m_Pointer.Press(at);
        Frame();
        m_Pointer.Release(releaseAt ?? at);
        Frame();
    }
}

using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Immediate-mode debug widgets for developer panels. Code in <see cref="IDebugGui.OnDebugGui"/> calls
/// <see cref="Label"/>, <see cref="Button"/> and the scroll view pair each frame; widgets stack from the
/// top-left in a column. A button reports true in the frame the pointer is released over it after being
/// pressed on it. A drag inside a scroll view scrolls it (and cancels the press). The overlay pass runs a
/// frame and draws it; headless code can run <see cref="RunFrame"/> itself and read <see cref="LastFrame"/>.
/// Outside a frame the calls do nothing.
/// </summary>
public static class DebugGui
{
    private const float DRAG_THRESHOLD = 8f;

    private static readonly List<DebugGuiItem> ms_Items = new();
    private static readonly List<IDebugGui> ms_Guis = new();
    private static readonly Stack<ScrollState> ms_Scrolls = new();
    private static readonly Dictionary<int, float> ms_ContentHeights = new();
    private static bool ms_InFrame;
    private static int ms_NextId;
    private static int ms_ActiveId = -1;
    private static bool ms_WasPressed;
    private static bool ms_Pressed;
    private static bool ms_Down;
    private static bool ms_Up;
    private static Vector2 ms_Pointer;
    private static Vector2 ms_PressedAt;
    private static int ms_DragScrollId = -1;
    private static float ms_DragStartScroll;
    private static bool ms_Dragged;
    private static float ms_Wheel;
    private static float ms_CursorY;
    private static UiRect ms_Clip;

    /// <summary>The pointer the widgets follow; by default the current event system's, else the input module's.</summary>
    public static IPointerSource? PointerSource { get; set; }

    /// <summary>Size multiplier: 1 at 540x960, growing with bigger windows.</summary>
    public static float Scale => MathF.Max(1f, MathF.Min(Screen.Width / 540f, Screen.Height / 960f));

    public static float RowHeight => MathF.Round(44f * Scale);
    public static float FontSize => MathF.Round(22f * Scale);
    public static float Margin => MathF.Round(8f * Scale);

    private static float Width => MathF.Min(Screen.Width - 2f * Margin, 440f * Scale);

    /// <summary>The widgets of the last frame run, in call order.</summary>
    public static IReadOnlyList<DebugGuiItem> LastFrame => ms_Items;

    public static void Label(string text)
    {
        if (!ms_InFrame) return;
        var rect = NextRow();
        Add(DebugGuiItemKind.Label, text, rect, false);
    }

    public static bool Button(string text)
    {
        if (!ms_InFrame) return false;
        int id = ms_NextId++;
        var rect = NextRow();
        bool over = rect.Contains(ms_Pointer) && ms_Clip.Contains(ms_Pointer);
        if (ms_Down && over) ms_ActiveId = id;
        bool clicked = ms_Up && ms_ActiveId == id && over && !ms_Dragged;
        bool held = ms_Pressed && ms_ActiveId == id && over && !ms_Dragged;
        Add(DebugGuiItemKind.Button, text, rect, held);
        return clicked;
    }

    /// <summary>
    /// Starts a scrolled region <paramref name="height"/> pixels tall (0: down to the bottom of the screen) and
    /// returns the scroll position to keep for the next frame.
    /// </summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, float height = 0f)
    {
        if (!ms_InFrame) return scrollPosition;
        int id = ms_NextId++;
        float top = ms_CursorY;
        float bottom = height > 0f ? MathF.Max(Margin, top - height) : Margin;
        var view = new UiRect(Margin, bottom, Width, MathF.Max(0f, top - bottom));
        float content = ms_ContentHeights.GetValueOrDefault(id);
        float maxScroll = MathF.Max(0f, content - view.Height);

        float scroll = scrollPosition.Y;
        bool over = view.Contains(ms_Pointer) && ms_Clip.Contains(ms_Pointer);
        if (ms_Down && over)
        {
            ms_DragScrollId = id;
            ms_DragStartScroll = scroll;
        }
        if (ms_Pressed && ms_DragScrollId == id)
        {
            // content follows the finger: dragging up (y grows) reveals what lies below
            float moved = ms_Pointer.Y - ms_PressedAt.Y;
            if (MathF.Abs(moved) > DRAG_THRESHOLD) ms_Dragged = true;
            if (ms_Dragged) scroll = ms_DragStartScroll + moved;
        }
        if (over) scroll -= ms_Wheel * RowHeight;
        scroll = Math.Clamp(scroll, 0f, maxScroll);

        Add(DebugGuiItemKind.ScrollView, "", view, false);
        ms_Scrolls.Push(new ScrollState(id, view, ms_Clip, top, scroll));
        ms_Clip = Intersect(ms_Clip, view);
        ms_CursorY = top + scroll;
        return new Vector2(scrollPosition.X, scroll);
    }

    public static void EndScrollView()
    {
        if (!ms_InFrame || ms_Scrolls.Count == 0) return;
        var state = ms_Scrolls.Pop();
        ms_ContentHeights[state.Id] = state.Top + state.Scroll - ms_CursorY;
        ms_Clip = state.OuterClip;
        ms_CursorY = state.View.Y - Margin;
    }

    /// <summary>
    /// Runs one GUI frame: reads the pointer (and its wheel, unless <paramref name="wheel"/> is given), then calls
    /// every active <see cref="IDebugGui"/> of the world.
    /// </summary>
    public static IReadOnlyList<DebugGuiItem> RunFrame(World world, float? wheel = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        var pointer = PointerSource ?? EventSystem.Current?.PointerSource ?? InputPointerSource.Instance;
        ms_Pressed = pointer.IsPressed;
        ms_Pointer = pointer.Position;
        ms_Down = ms_Pressed && !ms_WasPressed;
        ms_Up = !ms_Pressed && ms_WasPressed;
        ms_WasPressed = ms_Pressed;
        if (ms_Down)
        {
            ms_PressedAt = ms_Pointer;
            ms_ActiveId = -1;
            ms_DragScrollId = -1;
            ms_Dragged = false;
        }
        ms_Wheel = wheel ?? pointer.ScrollDelta.Y;

        ms_Items.Clear();
        ms_Scrolls.Clear();
        ms_NextId = 0;
        ms_CursorY = Screen.Height - Margin;
        ms_Clip = new UiRect(0, 0, Screen.Width, Screen.Height);
        ms_InFrame = true;
        try
        {
            world.FindComponents(ms_Guis);
            foreach (var gui in ms_Guis)
            {
                if (gui is Behaviour { IsActiveAndEnabled: false }) continue;
                try { gui.OnDebugGui(); }
                catch (Exception ex) { Log.Exception(ex, $"Debug GUI of {gui.GetType().Name} failed"); }
                while (ms_Scrolls.Count > 0) EndScrollView();
            }
        }
        finally
        {
            ms_InFrame = false;
            ms_Guis.Clear();
        }
        if (ms_Up)
        {
            ms_ActiveId = -1;
            ms_DragScrollId = -1;
        }
        return ms_Items;
    }

    private static UiRect NextRow()
    {
        float h = RowHeight;
        var rect = new UiRect(Margin, ms_CursorY - h, Width, h);
        ms_CursorY -= h + MathF.Round(4f * Scale);
        return rect;
    }

    private static void Add(DebugGuiItemKind kind, string text, UiRect rect, bool pressed)
        => ms_Items.Add(new DebugGuiItem(kind, text ?? "", rect, ms_Clip, pressed));

    private static UiRect Intersect(UiRect a, UiRect b)
    {
        var min = Vector2.Max(a.Min, b.Min);
        var max = Vector2.Max(min, Vector2.Min(a.Max, b.Max));
        return UiRect.FromMinMax(min, max);
    }

    private readonly record struct ScrollState(int Id, UiRect View, UiRect OuterClip, float Top, float Scroll);
}

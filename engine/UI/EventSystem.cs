using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Finds what lies under a screen point and turns one pointer into presses and clicks on controls.
/// A ray cast sees every graphic that is a raycast target, active, enabled, inside its rectangle and not under
/// a canvas group that is fully transparent or does not block raycasts; the top-most comes first (higher
/// canvas sort order, then later in drawing order). A press goes to the control that owns the top-most hit,
/// so a plain graphic above a button shields it. Graphics outside the masks above them are not hit. Moving a
/// held pointer drags the nearest drag handler at or above the pressed point; once it has moved further than
/// <see cref="DRAG_THRESHOLD"/> pixels the press no longer clicks. The wheel scrolls the nearest scroll
/// handler under the pointer. The pointer is read once per frame, in the update hooks.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static readonly List<EventSystem> ms_Enabled = new();
    private static readonly RaylibKeyboardSource ms_RaylibKeyboard = new();

    /// <summary>Screen pixels a held pointer moves before its press counts as a drag.</summary>
    public const float DRAG_THRESHOLD = 8f;

    private bool m_WasPressed;
    private Selectable? m_Pressed;
    private IDragHandler? m_DragTarget;
    private Vector2 m_PressPosition;
    private Vector2 m_LastPosition;
    private bool m_Dragging;
    private InputField? m_Focused;

    /// <summary>The most recently enabled event system of the current world, or null.</summary>
    public static EventSystem? Current
    {
        get
        {
            var world = World.Current;
            for (int i = ms_Enabled.Count - 1; i >= 0; i--)
            {
                var es = ms_Enabled[i];
                if (IsAlive(es) && es.Entity.World == world) return es;
            }
            return null;
        }
    }

    /// <summary>The pointer to follow; without one, the input module's (<see cref="InputPointerSource"/>).</summary>
    public IPointerSource? PointerSource { get; set; }

    /// <summary>Typing for input fields; without one, the keyboard when a window is open.</summary>
    public IKeyboardSource? KeyboardSource { get; set; }

    /// <summary>The control held down since the pointer went down on it.</summary>
    public Selectable? PressedControl => m_Pressed;

    public InputField? FocusedInputField => IsAlive(m_Focused) && m_Focused!.IsFocused ? m_Focused : null;

    public List<UiRaycastResult> RaycastAll(Vector2 screenPoint)
    {
        var results = new List<UiRaycastResult>();
        RaycastAll(screenPoint, results);
        return results;
    }

    /// <summary>Clears <paramref name="results"/> and fills it with the graphics under the point, top-most first.</summary>
    public void RaycastAll(Vector2 screenPoint, List<UiRaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var canvases = Canvas.ActiveCanvases();
        var perCanvas = new List<Graphic>();
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            canvas.Prepare();
            perCanvas.Clear();
            foreach (var graphic in UiTree.GraphicsInDrawOrder(canvas))
            {
                if (!graphic.RaycastTarget) continue;
                var group = CanvasGroup.Resolve(graphic.Entity);
                if (!group.BlocksRaycasts || group.Alpha <= 0f) continue;
                if (Mask.ClipOf(graphic.Entity) is { } clip && !clip.Contains(screenPoint)) continue;
                if (graphic.ContainsScreenPoint(screenPoint)) perCanvas.Add(graphic);
            }
            for (int i = perCanvas.Count - 1; i >= 0; i--)
            {
                results.Add(new UiRaycastResult(perCanvas[i], canvas, results.Count, screenPoint));
            }
        }
    }

    /// <summary>Reads the pointer and keyboard once and dispatches presses, clicks and typing.</summary>
    public void Process()
    {
        var pointer = PointerSource ?? InputPointerSource.Instance;
        ProcessPointer(pointer.IsPressed, pointer.Position);
        if (pointer.ScrollDelta != Vector2.Zero) Scroll(pointer.Position, pointer.ScrollDelta);
        var keyboard = KeyboardSource ?? (UiPlatform.WindowOpen ? ms_RaylibKeyboard : null);
        if (keyboard != null) ProcessKeyboard(keyboard);
    }

    protected internal override void OnUpdate() => Process();

    protected internal override void OnEnable() => ms_Enabled.Add(this);

    protected internal override void OnDisable()
    {
        ms_Enabled.Remove(this);
        ReleasePressed();
        m_DragTarget = null;
        m_WasPressed = false;
    }

    private void ProcessPointer(bool pressed, Vector2 position)
    {
        if (pressed && !m_WasPressed) PointerDown(position);
        else if (pressed) PointerHeld(position);
        else if (m_WasPressed) PointerUp(position);
        m_WasPressed = pressed;
    }

    private void PointerDown(Vector2 position)
    {
        var target = ControlAt(position);
        var focused = FocusedInputField;
        if (focused != null && target != focused) focused.DeactivateInputField();
        m_Pressed = target;
        m_PressPosition = position;
        m_LastPosition = position;
        m_Dragging = false;
        m_DragTarget = HandlerAt<IDragHandler>(position);
        if (target == null) return;
        target.SetPressed(true);
        target.OnPointerDown();
    }

    private void PointerHeld(Vector2 position)
    {
        Drag(position);
        if (!IsAlive(m_Pressed)) { m_Pressed = null; return; }
        m_Pressed!.SetPressed(ControlAt(position) == m_Pressed);
    }

    private void Drag(Vector2 position)
    {
        if (m_DragTarget is not Component { } handler || !IsAlive(handler) || !handler.Entity.ActiveInHierarchy) return;
        if (!m_Dragging && Vector2.Distance(position, m_PressPosition) <= DRAG_THRESHOLD) return;
        if (!m_Dragging)
        {
            // the press became a drag: it starts from where the pointer went down and no longer clicks
            m_Dragging = true;
            ReleasePressed();
        }
        var delta = position - m_LastPosition;
        m_LastPosition = position;
        if (delta == Vector2.Zero) return;
        m_DragTarget.OnDrag(new PointerEventData { Position = position, Delta = delta, PressPosition = m_PressPosition });
    }

    private void Scroll(Vector2 position, Vector2 wheel)
    {
        HandlerAt<IScrollHandler>(position)?.OnScroll(new PointerEventData { Position = position, ScrollDelta = wheel });
    }

    private void PointerUp(Vector2 position)
    {
        Drag(position);
        m_DragTarget = null;
        var pressed = m_Pressed;
        ReleasePressed();
        if (!IsAlive(pressed) || ControlAt(position) != pressed || !pressed!.IsInteractable()) return;
        pressed.OnPointerClick();
    }

    /// <summary>One input field has the keyboard at a time: focusing one ends the edit of the other.</summary>
    internal void SetFocused(InputField field)
    {
        var previous = FocusedInputField;
        m_Focused = field;
        if (previous != null && previous != field) previous.DeactivateInputField();
    }

    private void ProcessKeyboard(IKeyboardSource keyboard)
    {
        var field = FocusedInputField;
        string typed = keyboard.ReadTyped();
        if (field == null) return;
        field.AppendTyped(typed);
        if (keyboard.BackspacePressed) field.Backspace();
        if (keyboard.SubmitPressed) field.DeactivateInputField();
    }

    private void ReleasePressed()
    {
        if (IsAlive(m_Pressed)) m_Pressed!.SetPressed(false);
        m_Pressed = null;
    }

    /// <summary>The nearest enabled handler at or above the top-most hit.</summary>
    private T? HandlerAt<T>(Vector2 position) where T : class
    {
        var hits = RaycastAll(position);
        if (hits.Count == 0) return null;
        for (var t = hits[0].Graphic.Transform; t != null; t = t.Parent)
        {
            foreach (var component in t.Entity.Components)
            {
                if (component is T handler and Behaviour { Enabled: true }) return handler;
            }
        }
        return null;
    }

    /// <summary>The control that owns the top-most hit, if it can be used; anything else on top blocks.</summary>
    private Selectable? ControlAt(Vector2 position)
    {
        var hits = RaycastAll(position);
        if (hits.Count == 0) return null;
        for (var t = hits[0].Graphic.Transform; t != null; t = t.Parent)
        {
            foreach (var selectable in t.Entity.GetComponents<Selectable>())
            {
                if (selectable.Enabled) return selectable.IsInteractable() ? selectable : null;
            }
        }
        return null;
    }
}

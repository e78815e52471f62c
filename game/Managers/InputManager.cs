using System.Numerics;
using Engine;
using VelmoLibrary;

namespace Game;

/// <summary>
/// Turns the framework's touches into the single touch the game plays with: start, current and end
/// positions, a hold time, and touch start, one-shot start, update and end events. Touches of the UI and
/// the game region both count; a UI touch is followed in preference. A touch that begins on the open developer
/// panel is the panel's alone: the game sees none of it.
/// </summary>
public class InputManager : Singleton<InputManager>
{
    public enum TOUCH_POSITION_TYPE
    {
        START = 0,
        CURRENT = 1,
        END = 2,
        PRE_FRAME = 3,
    }

    private bool m_IsInput;
    private Vector2 m_StartTouchPosition;
    private Vector2 m_CurrentTouchPosition;
    private Vector2 m_EndTouchPosition;
    private Vector2 m_PreFrameTouchPosition;
    private float m_InputTimer;
    private Action<Vector2>? m_OnTouchStart;
    private Action<Vector2>? m_OnTouchStartAtOnce;
    private Action<Vector2>? m_OnTouchUpdate;
    private Action<Vector2>? m_OnTouchEnd;

    // Records seen so far, and those of them that began on the developer panel.
    private readonly List<InputTouchInfo> m_SeenTouches = new();
    private readonly List<InputTouchInfo> m_PanelTouches = new();

    public virtual void ManagerInitialize()
    {
        // The input system is added after the game manager, so its own update would run after the game has
        // read it and every touch would reach the game a frame late: it is refreshed here, before the read.
        Entity.AddComponent<InputSystem>().m_IsCallUpdate = true;
        m_IsInput = false;
        m_StartTouchPosition = m_CurrentTouchPosition = m_EndTouchPosition = m_PreFrameTouchPosition = Vector2.Zero;
    }

    public virtual void ManagerUpdate()
    {
        var system = InputSystem.GetInstance();
        if (system == null) return;
        system.CallUpdate();
        SortOutPanelTouches(system);
        var firstUi = FirstGameTouch(system, ui: true);
        var firstGame = FirstGameTouch(system, ui: false);
        bool held = firstUi != null || firstGame != null;
        var followed = firstUi ?? firstGame;
        var position = followed?.m_Touch.m_Position ?? m_CurrentTouchPosition;

        if (held && !m_IsInput)
        {
            m_StartTouchPosition = position;
            m_OnTouchStart?.Invoke(position);
            var once = m_OnTouchStartAtOnce;
            m_OnTouchStartAtOnce = null;
            once?.Invoke(position);
            m_InputTimer = 0f;
        }
        if (!held && m_IsInput)
        {
            m_EndTouchPosition = m_CurrentTouchPosition;
            m_OnTouchEnd?.Invoke(m_EndTouchPosition);
            m_InputTimer = 0f;
        }
        if (held)
        {
            m_PreFrameTouchPosition = m_CurrentTouchPosition;
            m_CurrentTouchPosition = position;
            m_OnTouchUpdate?.Invoke(position);
            m_InputTimer += Time.UnscaledDeltaTime;
        }
        m_IsInput = held;
    }

    /// <summary>Notes, as each touch is first seen, whether it began on the open developer panel; forgets touches that are gone.</summary>
    private void SortOutPanelTouches(InputSystem system)
    {
        var header = UiSystem.GetInstance()?.GetUiObject<UiHeader>();
        int ui = system.GetTouchUiCount(), game = system.GetTouchGameCount();
        for (int i = 0; i < ui + game; i++)
        {
            var touch = i < ui ? system.GetTouchUi(i) : system.GetTouchGame(i - ui);
            if (touch == null || m_SeenTouches.Contains(touch)) continue;
            m_SeenTouches.Add(touch);
            if (header != null && header.IsOnDebugMenu(touch.m_Touch.m_Position)) m_PanelTouches.Add(touch);
        }
        for (int i = m_SeenTouches.Count - 1; i >= 0; i--)
        {
            var touch = m_SeenTouches[i];
            if (IsListed(system, touch)) continue;
            m_SeenTouches.RemoveAt(i);
            m_PanelTouches.Remove(touch);
        }
    }

    private static bool IsListed(InputSystem system, InputTouchInfo touch)
    {
        for (int i = 0; i < system.GetTouchUiCount(); i++) if (system.GetTouchUi(i) == touch) return true;
        for (int i = 0; i < system.GetTouchGameCount(); i++) if (system.GetTouchGame(i) == touch) return true;
        return false;
    }

    private InputTouchInfo? FirstGameTouch(InputSystem system, bool ui)
    {
        int count = ui ? system.GetTouchUiCount() : system.GetTouchGameCount();
        for (int i = 0; i < count; i++)
        {
            var touch = ui ? system.GetTouchUi(i) : system.GetTouchGame(i);
            if (touch != null && !m_PanelTouches.Contains(touch)) return touch;
        }
        return null;
    }

    public void AddTouchStartCallback(Action<Vector2> callback) => m_OnTouchStart += callback;
    public void RemoveTouchStartCallback(Action<Vector2> callback) => m_OnTouchStart -= callback;
    public void AddTouchStartAtOnceCallback(Action<Vector2> callback) => m_OnTouchStartAtOnce += callback;
    public void RemoveTouchStartAtOnceCallback(Action<Vector2> callback) => m_OnTouchStartAtOnce -= callback;
    public void AddTouchUpdateCallback(Action<Vector2> callback) => m_OnTouchUpdate += callback;
    public void RemoveTouchUpdateCallback(Action<Vector2> callback) => m_OnTouchUpdate -= callback;
    public void AddTouchEndCallback(Action<Vector2> callback) => m_OnTouchEnd += callback;
    public void RemoveTouchEndCallback(Action<Vector2> callback) => m_OnTouchEnd -= callback;

    public void ClearTouchCallback()
    {
        m_OnTouchStart = null;
        m_OnTouchStartAtOnce = null;
        m_OnTouchUpdate = null;
        m_OnTouchEnd = null;
    }

    public Vector2 GetTouchPosition(TOUCH_POSITION_TYPE type) => type switch
    {
        TOUCH_POSITION_TYPE.CURRENT => m_CurrentTouchPosition,
        TOUCH_POSITION_TYPE.END => m_EndTouchPosition,
        TOUCH_POSITION_TYPE.PRE_FRAME => m_PreFrameTouchPosition,
        _ => m_StartTouchPosition,
    };

    public bool GetIsInput() => m_IsInput;
    public float GetInputTime() => m_InputTimer;
}

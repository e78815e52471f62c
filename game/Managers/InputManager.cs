using System.Numerics;
using Engine;
using VelmoLibrary;

namespace Game;

/// <summary>
/// Turns the framework's touches into the single touch the game plays with: start, current and end
/// positions, a hold time, and touch start, one-shot start, update and end events. Touches of the UI and
/// the game region both count; a UI touch is followed in preference.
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
        int uiCount = system.GetTouchUiCount();
        int gameCount = system.GetTouchGameCount();
        bool held = uiCount > 0 || gameCount > 0;
        var followed = uiCount > 0 ? system.GetTouchUi(0) : system.GetTouchGame(0);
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

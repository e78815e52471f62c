using Engine.UI;

namespace VelmoLibrary;

/// <summary>The record of one finger while it touches; its region is decided once, when it is created.</summary>
public class InputTouchInfo
{
    public InputTouch m_Touch;
    internal E_TOUCH_REGION m_Region;
    internal bool m_IsUpdated;

    public InputTouchInfo(InputTouch touch)
    {
        m_Touch = touch;
        m_Region = E_TOUCH_REGION.GAME;
        // A touch that starts over any UI element belongs to the UI for its whole life.
        var eventSystem = EventSystem.Current;
        if (eventSystem != null && eventSystem.RaycastAll(touch.m_Position).Count > 0) m_Region = E_TOUCH_REGION.UI;
        m_IsUpdated = true;
    }

    public E_TOUCH_REGION Region => m_Region;

    public void UpdateTouch(InputTouch touch)
    {
        m_Touch = touch;
        m_IsUpdated = true;
    }
}

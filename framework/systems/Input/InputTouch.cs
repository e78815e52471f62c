using System.Numerics;
using Engine;

namespace VelmoLibrary;

/// <summary>One sample of a touch, copied by value.</summary>
public struct InputTouch
{
    public Vector2 m_DeltaPosition;
    public Vector2 m_DeltaPositionInTime;
    public float m_DeltaTime;
    public int m_FingerId;
    public int m_Phase;
    public Vector2 m_Position;
    public Vector2 m_RawPosition;
    public int m_TapCount;

    /// <summary>The first sample of a touch: its movement is the engine's own delta.</summary>
    public InputTouch(Touch touch)
    {
        m_DeltaPosition = touch.DeltaPosition;
        m_DeltaPositionInTime = touch.DeltaPosition;
        m_DeltaTime = touch.DeltaTime;
        m_FingerId = touch.FingerId;
        m_Phase = (int)touch.Phase;
        m_Position = touch.Position;
        m_RawPosition = touch.RawPosition;
        m_TapCount = touch.TapCount;
    }

    /// <summary>A later sample: its movement is measured from the record's previous sample.</summary>
    public InputTouch(Touch touch, InputTouchInfo preTouch) : this(touch)
    {
        m_DeltaPosition = touch.Position - preTouch.m_Touch.m_Position;
    }
}

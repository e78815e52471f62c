using System.Numerics;

namespace Engine;

/// <summary>The pointer as a source reports it for one frame (bottom-left origin, buttons as bits: 0 left, 1 right, 2 middle).</summary>
public struct MouseState
{
    public Vector2 Position;
    public int ButtonsHeld;
    public float ScrollDelta;

    public readonly bool IsHeld(int button) => button is >= 0 and < 31 && (ButtonsHeld & (1 << button)) != 0;
}

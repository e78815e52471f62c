using System.Numerics;

namespace Engine.UI;

/// <summary>One pointer as the event system sees it: whether it is down, and where (screen pixels, bottom-left origin).</summary>
public interface IPointerSource
{
    bool IsPressed { get; }
    Vector2 Position { get; }

    /// <summary>Wheel movement this frame, in wheel steps (up and right positive).</summary>
    Vector2 ScrollDelta => Vector2.Zero;
}

using System.Numerics;

namespace Engine.UI;

/// <summary>A pointer moved by code: tests, headless runs, or a bridge from the touch layer.</summary>
public sealed class ManualPointerSource : IPointerSource
{
    public bool IsPressed { get; set; }
    public Vector2 Position { get; set; }
    public Vector2 ScrollDelta { get; set; }

    public void Press(Vector2 position)
    {
        Position = position;
        IsPressed = true;
    }

    public void Release(Vector2 position)
    {
        Position = position;
        IsPressed = false;
    }
}

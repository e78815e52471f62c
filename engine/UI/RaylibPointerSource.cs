using System.Numerics;
using Raylib_cs;

namespace Engine.UI;

/// <summary>The first touch point, else the left mouse button, with Raylib's top-left origin flipped.</summary>
internal sealed class RaylibPointerSource : IPointerSource
{
    public bool IsPressed => Raylib.GetTouchPointCount() > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);

    public Vector2 ScrollDelta => Raylib.GetMouseWheelMoveV();

    public Vector2 Position
    {
        get
        {
            var p = Raylib.GetTouchPointCount() > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
            return new Vector2(p.X, Screen.Height - p.Y);
        }
    }
}

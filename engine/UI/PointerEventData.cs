using System.Numerics;

namespace Engine.UI;

/// <summary>What a drag or scroll handler learns of the pointer (screen pixels, bottom-left origin).</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; init; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; init; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; init; }

    /// <summary>Wheel movement of a scroll event, in wheel steps.</summary>
    public Vector2 ScrollDelta { get; init; }
}

namespace Engine.UI;

/// <summary>How a <see cref="Canvas"/> scales its reference layout to the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>Blends between matching the reference width and height by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight,

    /// <summary>
    /// The largest scale at which the whole reference rectangle fits in the window: the side that is shorter in
    /// proportion sets it, and the canvas grows along the other, so nothing laid out for the reference is ever cut off.
    /// </summary>
    Expand,
}

namespace Engine.UI;

/// <summary>How far a scroll view's content may move.</summary>
public enum ScrollMovementType
{
    /// <summary>Anywhere.</summary>
    Unrestricted,

    /// <summary>No further than keeps the viewport covered (or the content inside it, when smaller).</summary>
    Clamped,
}

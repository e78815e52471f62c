namespace Engine;

/// <summary>Where a finger is in its contact with the screen; the numbers are stable (saved in touch records).</summary>
public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

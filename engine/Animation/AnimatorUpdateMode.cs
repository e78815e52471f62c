namespace Engine.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Stepped by the frame loop with scaled time.</summary>
    Normal,

    /// <summary>Stepped by the frame loop with unscaled time, so it runs while the game is paused by time scale.</summary>
    UnscaledTime,

    /// <summary>Stepped only by <see cref="Animator.Evaluate"/>.</summary>
    Manual,
}

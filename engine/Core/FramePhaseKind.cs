namespace Engine;

/// <summary>The parts of a frame that <see cref="FrameTimings"/> times, in frame order.</summary>
public enum FramePhaseKind
{
    /// <summary>All fixed steps of the frame: fixed-update hooks, physics and its callbacks.</summary>
    FixedSteps,
    /// <summary>The physics steps with their callbacks (a part of <see cref="FixedSteps"/>).</summary>
    Physics,
    /// <summary>Early modules (input) and pause and focus notifications.</summary>
    Input,
    /// <summary>Start hooks of new behaviours, update hooks and routines.</summary>
    Updates,
    /// <summary>Pre-late modules (animators, particles), late-update hooks and post-late modules.</summary>
    LateUpdates,
    /// <summary>The host's drawing, when it draws (the window host), including the buffer swap.</summary>
    Render,
    /// <summary>The 3D pass (a part of <see cref="Render"/>).</summary>
    Scene3D,
    /// <summary>End-of-frame modules and deferred destroys.</summary>
    EndOfFrame,
}

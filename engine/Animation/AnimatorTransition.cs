namespace Engine.Animation;

/// <summary>
/// A move to the state named <see cref="To"/> once all conditions hold and, with <see cref="HasExitTime"/>,
/// the source state has reached <see cref="ExitTime"/> (normalized; below 1 on a looping state it is met
/// in every loop). <see cref="Duration"/> seconds of crossfade; the new state starts at
/// <see cref="Offset"/> (normalized).
/// </summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string To = "";
    public List<AnimatorCondition> Conditions = new();
    public bool HasExitTime;
    public float ExitTime = 1f;
    public float Duration;
    public float Offset;

    /// <summary>For any-state transitions: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf;

    public AnimatorTransition()
    {
    }

    public AnimatorTransition(string to, params AnimatorCondition[] conditions)
    {
        To = to;
        Conditions.AddRange(conditions);
    }
}

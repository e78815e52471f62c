namespace Engine.Animation;

/// <summary>
/// A state machine whose pose overrides the layers below it by <see cref="Weight"/> (the first layer always
/// counts fully), on the properties its clips animate. <see cref="DefaultState"/> empty means the first state.
/// </summary>
[Serializable]
public sealed class AnimatorLayer
{
    public string Name = "";
    public float Weight = 1f;
    public string DefaultState = "";
    public List<AnimatorState> States = new();
    public List<AnimatorTransition> AnyStateTransitions = new();

    public AnimatorLayer()
    {
    }

    public AnimatorLayer(string name) => Name = name;

    public AnimatorState? FindState(string name)
    {
        foreach (var s in States)
        {
            if (s.Name == name) return s;
        }
        return null;
    }

    public AnimatorState? StartState => DefaultState.Length == 0 ? (States.Count > 0 ? States[0] : null) : FindState(DefaultState);

    public AnimatorState AddState(string name, AnimationClip? clip)
    {
        var state = new AnimatorState(name, clip);
        States.Add(state);
        return state;
    }
}

namespace Engine.Animation;

/// <summary>A state of a layer: a clip played at a speed (times the float parameter <see cref="SpeedParameter"/> when named).</summary>
[Serializable]
public sealed class AnimatorState
{
    public string Name = "";
    public AnimationClip? Clip;
    public float Speed = 1f;
    public string SpeedParameter = "";
    public List<AnimatorTransition> Transitions = new();

    public AnimatorState()
    {
    }

    public AnimatorState(string name, AnimationClip? clip)
    {
        Name = name;
        Clip = clip;
    }

    public float Length => Clip?.Duration ?? 0f;
    public bool Loop => Clip?.Loop ?? false;
}

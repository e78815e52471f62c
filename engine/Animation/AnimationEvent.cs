namespace Engine.Animation;

/// <summary>
/// A call at a clip time: <see cref="FunctionName"/> is invoked on every behaviour of the animator's entity
/// that has an instance method of that name taking nothing, a string, a float, an int or the event itself.
/// </summary>
[Serializable]
public sealed class AnimationEvent
{
    public float Time;
    public string FunctionName = "";
    public string StringParameter = "";
    public float FloatParameter;
    public int IntParameter;

    public AnimationEvent()
    {
    }

    public AnimationEvent(float time, string functionName)
    {
        Time = time;
        FunctionName = functionName;
    }
}

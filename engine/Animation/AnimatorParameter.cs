namespace Engine.Animation;

/// <summary>A named input of a controller; <see cref="Default"/> is its starting value (bools and triggers: above 0 is set).</summary>
[Serializable]
public sealed class AnimatorParameter
{
    public string Name = "";
    public AnimatorParameterType Type;
    public float Default;

    public AnimatorParameter()
    {
    }

    public AnimatorParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        Name = name;
        Type = type;
        Default = defaultValue;
    }
}

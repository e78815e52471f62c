namespace Engine.Animation;

/// <summary>
/// One animated property of a clip. <see cref="Path"/> is the slash-separated path of child names from the
/// animator's entity ("" for the entity itself). <see cref="Property"/> is one of
/// "position.x|y|z", "rotation.x|y|z|w" (local quaternion), "euler.x|y|z" (local Euler degrees),
/// "scale.x|y|z", "active" (above 0.5 is active), or "TypeName.Member" / "TypeName.Member.Part" for a
/// float, int, bool or a field of a struct (a colour channel, a vector component) on a component of that entity.
/// </summary>
[Serializable]
public sealed class ClipCurve
{
    public string Path = "";
    public string Property = "";
    public AnimationCurve Curve = new();

    public ClipCurve()
    {
    }

    public ClipCurve(string path, string property, AnimationCurve curve)
    {
        Path = path;
        Property = property;
        Curve = curve;
    }
}

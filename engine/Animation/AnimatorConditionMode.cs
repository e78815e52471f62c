namespace Engine.Animation;

public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set (and is then consumed).</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

namespace Engine;

/// <summary>Supplies the frame's touches (and, when it has one, the pointer) to the input module.</summary>
public interface ITouchSource
{
    /// <summary>Appends this frame's touches; <paramref name="now"/> is unscaled seconds since start.</summary>
    void Poll(float now, List<Touch> touches, ref MouseState mouse);
}

namespace Engine.UI;

/// <summary>Typing for a focused input field, read once per frame.</summary>
public interface IKeyboardSource
{
    /// <summary>Characters typed since the last call.</summary>
    string ReadTyped();

    bool BackspacePressed { get; }
    bool SubmitPressed { get; }
}

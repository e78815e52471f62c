namespace Game;

/// <summary>A touch script that cannot be played; the message names the source and the line.</summary>
public sealed class TouchScriptException(string message) : Exception(message);

namespace Engine;

/// <summary>The window could not be opened: no display to open it on, or no OpenGL context from it. The message says which.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);

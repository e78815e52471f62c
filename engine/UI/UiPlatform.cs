namespace Engine.UI;

/// <summary>Whether a window with a GL context exists; set by the UI render pass, so headless runs never touch Raylib.</summary>
internal static class UiPlatform
{
    public static bool WindowOpen { get; set; }
}

namespace Engine;

/// <summary>Size of the drawing surface in pixels; the window host keeps it current, headless runs set it.</summary>
public static class Screen
{
    public const int DEFAULT_WIDTH = 540;
    public const int DEFAULT_HEIGHT = 960;

    public static int Width { get; set; } = DEFAULT_WIDTH;
    public static int Height { get; set; } = DEFAULT_HEIGHT;

    /// <summary>Dots per inch of the display; 96 when unknown.</summary>
    public static float Dpi { get; set; } = 96f;
}

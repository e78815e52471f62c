namespace VelmoLibrary;

public class EditorStatus
{
    /// <summary>Always true in the running application.</summary>
    public static bool IsPlayMode { get; private set; } = true;
}

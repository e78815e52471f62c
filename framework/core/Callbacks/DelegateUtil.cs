namespace VelmoLibrary;

public static class DelegateUtil
{
    /// <summary>The number of callbacks combined in <paramref name="callback"/>; 0 for none.</summary>
    public static int GetLength(this Delegate? callback) => callback?.GetInvocationList().Length ?? 0;
}

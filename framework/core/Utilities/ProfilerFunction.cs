namespace VelmoLibrary;

/// <summary>Marks profiled sections; no profiler is attached in this build.</summary>
public static class ProfilerFunction
{
    public static void BeginSample(string name)
    {
    }

    public static void BeginSample(string name, object target)
    {
    }

    public static void EndSample()
    {
    }
}

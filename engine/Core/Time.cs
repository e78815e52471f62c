/*
 * Forwards each read and write to the clock of whichever world is current at that moment, so
 * nothing is cached when worlds are switched.
 */
namespace Engine;

/// <summary>Read access to the current world's clock; zeros when no world runs.</summary>
public static class Time
{
    private static FrameClock? Clock => World.Current?.Clock;

    public static float DeltaTime => Clock?.DeltaTime ?? 0f;
    public static float UnscaledDeltaTime => Clock?.UnscaledDeltaTime ?? 0f;
    /// <summary>
    /// Without a world this reads 0.02, and a write is dropped.
    /// </summary>
    public static float FixedDeltaTime
    {
        get => Clock?.FixedDeltaTime ?? 0.02f;
        set { if (Clock != null) Clock.FixedDeltaTime = value; }
    }
    /// <summary>
    /// Reads 1 without a world, so code multiplying by it is not frozen.
    /// </summary>
    public static float TimeScale
    {
        get => Clock?.TimeScale ?? 1f;
        set { if (Clock != null) Clock.TimeScale = value; }
    }
    public static float TimeSinceStart => Clock?.TimeSinceStart ?? 0f;
    public static float UnscaledTimeSinceStart => Clock?.UnscaledTimeSinceStart ?? 0f;
    public static float FixedTimeSinceStart => Clock?.FixedTimeSinceStart ?? 0f;
    public static int FrameCount => Clock?.FrameCount ?? 0;
    public static bool InFixedStep => Clock?.InFixedStep ?? false;
    public static float RealtimeSinceStartup => Clock?.RealtimeSinceStartup ?? 0f;
}

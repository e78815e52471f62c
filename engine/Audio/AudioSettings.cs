namespace Engine;

/// <summary>The audio clock of the current world, in seconds; scheduled plays are timed on it.</summary>
public static class AudioSettings
{
    public static double DspTime
    {
        get
        {
            var world = World.Current;
            return world == null ? 0d : AudioModule.Of(world).DspTime;
        }
    }
}

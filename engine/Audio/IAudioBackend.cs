namespace Engine;

/// <summary>
/// Where sound goes: a device, or nowhere. The audio module keeps the state of every play (playing,
/// paused, position, scheduled start) and tells the backend what to sound.
/// </summary>
public interface IAudioBackend : IDisposable
{
    string Name { get; }

    /// <summary>The audio clock in seconds.</summary>
    double DspTime { get; }

    /// <summary>Called once per frame with the frame's unscaled delta.</summary>
    void Advance(double unscaledDeltaSeconds);

    /// <summary>A channel for the clip, or null when the clip cannot be sounded (the reason is logged).</summary>
    IAudioChannel? CreateChannel(AudioClip clip);
}

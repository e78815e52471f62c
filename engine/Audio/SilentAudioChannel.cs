namespace Engine;

/// <summary>A channel that makes no sound and remembers what it was told, for tests and headless runs.</summary>
public sealed class SilentAudioChannel : IAudioChannel
{
    private readonly SilentAudioBackend m_Backend;

    internal SilentAudioChannel(SilentAudioBackend backend, AudioClip clip)
    {
        m_Backend = backend;
        Clip = clip;
    }

    public AudioClip Clip { get; }
    public SilentChannelState State { get; private set; } = SilentChannelState.Created;
    public float Volume { get; private set; } = 1f;
    public float Pitch { get; private set; } = 1f;

    /// <summary>How many times it was started, and the audio clock at the last start.</summary>
    public int Starts { get; private set; }
    public double LastStartDspTime { get; private set; } = double.NaN;

    public void Start()
    {
        Starts++;
        LastStartDspTime = m_Backend.DspTime;
        State = SilentChannelState.Playing;
    }

    public void Stop() => State = SilentChannelState.Stopped;

    public void Pause()
    {
        if (State == SilentChannelState.Playing) State = SilentChannelState.Paused;
    }

    public void Resume()
    {
        if (State == SilentChannelState.Paused) State = SilentChannelState.Playing;
    }

    public void Apply(float volume, float pitch)
    {
        Volume = volume;
        Pitch = pitch;
    }

    public void Release()
    {
        State = SilentChannelState.Released;
        m_Backend.Forget(this);
    }
}

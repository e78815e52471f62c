namespace Engine;

/// <summary>
/// Runs every play of every audio source on the backend: advances the audio clock and the plays at the
/// start of each frame (so "is playing" is current for update hooks), and sends volumes and pitches
/// after the late updates. Without a device (and headless) the backend is silent.
/// </summary>
public sealed class AudioModule : IWorldModule
{
    private readonly List<AudioPlayback> m_Playbacks = new();
    private bool m_Shutdown;

    public AudioModule() : this(new SilentAudioBackend()) { }

    public AudioModule(IAudioBackend backend) => Backend = backend ?? throw new ArgumentNullException(nameof(backend));

    public IAudioBackend Backend { get; }

    /// <summary>The backend as a silent one (tests); fails clearly when another is installed.</summary>
    public SilentAudioBackend Silent => Backend as SilentAudioBackend
        ?? throw new InvalidOperationException($"The audio backend is '{Backend.Name}', not the silent one.");

    public double DspTime => Backend.DspTime;

    /// <summary>Plays in progress (scheduled, sounding or paused).</summary>
    public int PlaybackCount => m_Playbacks.Count;

    /// <summary>The world's audio module, added with the silent backend when it has none.</summary>
    public static AudioModule Of(World world) => world.GetOrAddModule<AudioModule>();

    /// <summary>A module on the audio device, or on the silent backend when none opens.</summary>
    public static AudioModule ForDevice() => new(RaylibAudioBackend.TryOpen() ?? (IAudioBackend)new SilentAudioBackend());

    public void EarlyUpdate(World world)
    {
        double delta = world.Clock.UnscaledDeltaTime;
        Backend.Advance(delta);
        double now = Backend.DspTime;
        foreach (var playback in m_Playbacks.ToArray()) playback.Tick(now, delta);
        m_Playbacks.RemoveAll(p => p.IsDone);
    }

    public void PostLateUpdate(World world)
    {
        foreach (var playback in m_Playbacks) playback.Push();
    }

    public void Shutdown(World world)
    {
        foreach (var playback in m_Playbacks) playback.Stop();
        m_Playbacks.Clear();
        m_Shutdown = true;
        Backend.Dispose();
    }

    internal AudioPlayback? Begin(AudioSource source, AudioClip clip, float volumeScale, bool oneShot)
    {
        if (m_Shutdown) return null;
        IAudioChannel? channel = null;
        try
        {
            channel = Backend.CreateChannel(clip);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Audio backend could not open a channel for '{clip.Name}'");
        }
        var playback = new AudioPlayback(source, clip, volumeScale, oneShot, channel);
        m_Playbacks.Add(playback);
        return playback;
    }
}

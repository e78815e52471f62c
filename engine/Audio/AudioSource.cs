namespace Engine;

/// <summary>
/// Plays clips: one main play (<see cref="Play"/>, <see cref="PlayScheduled"/>) and any number of
/// overlapping one-shots. Nothing here throws into game code; misuse is logged and ignored. A play that
/// is scheduled counts as playing until it has started and finished.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [Serialized] private AudioClip? m_Clip;
    [Serialized] private float m_Volume = 1f;
    [Serialized] private float m_Pitch = 1f;
    [Serialized] private bool m_Loop;
    [Serialized] private bool m_Mute;
    [Serialized] private bool m_PlayOnAwake = true;
    [Serialized] private AudioMixerGroup? m_OutputMixerGroup;

    private AudioPlayback? m_Main;
    private readonly List<AudioPlayback> m_OneShots = new();

    /// <summary>The clip of the main play; changing it stops that play.</summary>
    public AudioClip? Clip
    {
        get => m_Clip;
        set
        {
            if (m_Clip == value) return;
            StopMain();
            m_Clip = value;
        }
    }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => m_Volume;
        set => m_Volume = float.IsNaN(value) ? m_Volume : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback rate ratio (2 is an octave up); not below 0.</summary>
    public float Pitch
    {
        get => m_Pitch;
        set => m_Pitch = float.IsNaN(value) ? m_Pitch : MathF.Max(0f, value);
    }

    public bool Loop { get => m_Loop; set => m_Loop = value; }
    public bool Mute { get => m_Mute; set => m_Mute = value; }

    /// <summary>Starts the clip when the source is enabled.</summary>
    public bool PlayOnAwake { get => m_PlayOnAwake; set => m_PlayOnAwake = value; }

    public AudioMixerGroup? OutputMixerGroup { get => m_OutputMixerGroup; set => m_OutputMixerGroup = value; }

    /// <summary>Playing or scheduled to play, and not paused (one-shots included).</summary>
    public bool IsPlaying => (m_Main?.IsActive ?? false) || m_OneShots.Exists(p => p.IsActive);

    /// <summary>Position of the main play in seconds of the clip; 0 when it has not started.</summary>
    public float Time => m_Main is { IsDone: false } main ? (float)main.Time : 0f;

    /// <summary>The audio-clock time at which the main play is due, while it waits; NaN otherwise.</summary>
    public double ScheduledStartTime => m_Main is { IsDone: false, IsScheduled: true } main ? main.StartDspTime : double.NaN;

    /// <summary>Volume sent to the device: volume, mute and the mixer group chain.</summary>
    public float EffectiveVolume => m_Mute ? 0f : m_Volume * (m_OutputMixerGroup?.Gain ?? 1f);

    /// <summary>Plays the clip from its start, restarting the main play.</summary>
    public void Play()
    {
        var main = BeginMain("Play");
        main?.StartNow();
    }

    /// <summary>Plays the clip when the audio clock reaches <paramref name="dspTime"/> (at once if it has).</summary>
    public void PlayScheduled(double dspTime)
    {
        if (double.IsNaN(dspTime))
        {
            Log.Warning($"AudioSource '{SafeName}': scheduled time is not a number.");
            return;
        }
        var main = BeginMain("PlayScheduled");
        if (main == null) return;
        if (dspTime <= AudioModule.Of(World()!).DspTime) main.StartNow();
        else main.Schedule(dspTime);
    }

    /// <summary>Moves the start of a play that is still waiting; ignored once it has started.</summary>
    public void SetScheduledStartTime(double dspTime)
    {
        if (m_Main is { IsDone: false, IsScheduled: true } main && !double.IsNaN(dspTime)) main.StartDspTime = dspTime;
    }

    /// <summary>Plays <paramref name="clip"/> over whatever is already playing.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (!CanPlay("PlayOneShot", clip)) return;
        var playback = AudioModule.Of(World()!).Begin(this, clip!, float.IsNaN(volumeScale) ? 1f : MathF.Max(0f, volumeScale), oneShot: true);
        if (playback == null) return;
        m_OneShots.RemoveAll(p => p.IsDone);
        m_OneShots.Add(playback);
        playback.StartNow();
    }

    /// <summary>Stops the main play and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var p in m_OneShots) p.Stop();
        m_OneShots.Clear();
    }

    public void Pause()
    {
        m_Main?.Pause();
        foreach (var p in m_OneShots) p.Pause();
    }

    public void UnPause()
    {
        m_Main?.Resume();
        foreach (var p in m_OneShots) p.Resume();
    }

    protected internal override void OnEnable()
    {
        if (m_PlayOnAwake && m_Clip != null) Play();
    }

    // A disabled or destroyed source falls silent; enabling it again does not resume.
    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    private AudioPlayback? BeginMain(string call)
    {
        if (!CanPlay(call, m_Clip)) return null;
        StopMain();
        m_Main = AudioModule.Of(World()!).Begin(this, m_Clip!, 1f, oneShot: false);
        return m_Main;
    }

    private void StopMain()
    {
        m_Main?.Stop();
        m_Main = null;
    }

    private bool CanPlay(string call, AudioClip? clip)
    {
        if (!EngineObject.IsAlive(clip))
        {
            Log.Warning($"AudioSource '{SafeName}': {call} without a clip.");
            return false;
        }
        if (!IsActiveAndEnabled || World() == null)
        {
            Log.Warning($"AudioSource '{SafeName}': {call} on a disabled source is ignored.");
            return false;
        }
        return true;
    }

    private World? World() => IsDestroyed ? null : Entity.World;

    private string SafeName => IsDestroyed ? "(destroyed)" : Entity.Name;
}

namespace Engine;

/// <summary>
/// One play of a clip by a source: scheduled or sounding, paused or not, and how far it has got. The
/// module keeps the position on the audio clock, so the state is the same with or without a device.
/// </summary>
internal sealed class AudioPlayback
{
    private IAudioChannel? m_Channel;
    private float m_AppliedVolume = float.NaN;
    private float m_AppliedPitch = float.NaN;

    public AudioPlayback(AudioSource source, AudioClip clip, float volumeScale, bool oneShot, IAudioChannel? channel)
    {
        Source = source;
        Clip = clip;
        VolumeScale = volumeScale;
        IsOneShot = oneShot;
        m_Channel = channel;
    }

    public AudioSource Source { get; }
    public AudioClip Clip { get; }
    public float VolumeScale { get; }
    public bool IsOneShot { get; }

    public bool IsScheduled { get; private set; }
    public double StartDspTime { get; set; }
    public bool IsPaused { get; private set; }
    public double Time { get; private set; }
    public bool IsDone { get; private set; }

    /// <summary>Playing or waiting for its scheduled start, and not paused.</summary>
    public bool IsActive => !IsDone && !IsPaused;

    private bool Loops => !IsOneShot && Source.Loop;

    public void StartNow()
    {
        IsScheduled = false;
        Time = 0;
        Push();
        Call(c => c.Start());
    }

    public void Schedule(double dspTime)
    {
        IsScheduled = true;
        StartDspTime = dspTime;
        Push();
    }

    public void Pause()
    {
        if (IsDone || IsPaused) return;
        IsPaused = true;
        if (!IsScheduled) Call(c => c.Pause());
    }

    public void Resume()
    {
        if (IsDone || !IsPaused) return;
        IsPaused = false;
        if (!IsScheduled) Call(c => c.Resume());
    }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Call(c => c.Release());
        m_Channel = null;
    }

    /// <summary>One frame on the audio clock: due starts begin, sounding plays advance, finished ones stop.</summary>
    public void Tick(double dspTime, double deltaSeconds)
    {
        if (IsDone || IsPaused) return;
        if (!EngineObject.IsAlive(Clip))
        {
            Stop();
            return;
        }
        if (IsScheduled)
        {
            if (dspTime >= StartDspTime) StartNow();
            return;
        }
        Time += deltaSeconds * Source.Pitch;
        double length = Clip.Length;
        if (Time < length) return;
        if (Loops && length > 0)
        {
            Time %= length;
            Call(c => c.Start());
        }
        else
        {
            Stop();
        }
    }

    /// <summary>Sends the current volume and pitch to the channel when they changed.</summary>
    public void Push()
    {
        if (m_Channel == null) return;
        float volume = Source.EffectiveVolume * VolumeScale;
        float pitch = Source.Pitch;
        if (volume == m_AppliedVolume && pitch == m_AppliedPitch) return;
        m_AppliedVolume = volume;
        m_AppliedPitch = pitch;
        Call(c => c.Apply(volume, pitch));
    }

    private void Call(Action<IAudioChannel> action)
    {
        if (m_Channel == null) return;
        try
        {
            action(m_Channel);
        }
        catch (Exception ex)
        {
            // The play goes on by the clock; only the sound is lost.
            Log.Exception(ex, $"Audio backend failed on '{Clip.Name}'");
            m_Channel = null;
        }
    }
}

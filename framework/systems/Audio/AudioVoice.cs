/*
 * Drives the volume and lifetime of one entity's audio sources. Initialize must collect the
 * sources before Play starts or schedules them. From then on OnUpdate runs Step, which writes one
 * common volume to the sources and destroys the entity when nothing plays any more or a fade-out
 * has ended. m_Timer is shared: it holds the seconds left of the fade-in until Stop reuses it for
 * the fade-out.
 */
using Engine;

namespace VelmoLibrary;

/// <summary>One play of a bank: its sources, started together or in sequence, fading in and out every frame.</summary>
public class AudioVoice : Behaviour
{
    public bool m_IsInitialized;
    public List<AudioSource> m_AudioSources = new();
    public bool m_IsSequence;
    public bool m_IsStopping;
    public bool m_IsPausing;
    public float m_FadeInTime;
    public float m_FadeOutTime;
    public float m_FadeOutVolume;
    public float m_Volume;
    public float m_VolumeRate;
    public float m_Timer;
    public bool m_IgnoreStop;

    public void Initialize(bool isSequence)
    {
        m_IsSequence = isSequence;
        m_AudioSources = GetComponents<AudioSource>().ToList();
        m_IsInitialized = true;
    }

    public void Play(float fadeInTime, float volume, List<float>? delay, bool ignoreStop, float volumeRate)
    {
        fadeInTime = FadeSeconds(fadeInTime);
        m_FadeInTime = fadeInTime;
        m_IgnoreStop = ignoreStop;
        m_Volume = volume;
        m_VolumeRate = volumeRate;
        m_Timer = fadeInTime;

        // a delay list that does not match the sources delays none of them
        bool delayed = delay != null && delay.Count == m_AudioSources.Count;
        double offset = 0;
        double now = AudioSettings.DspTime;
        for (int i = 0; i < m_AudioSources.Count; i++)
        {
            var source = m_AudioSources[i];
            // With a fade-in the source starts silent, so nothing is heard at full volume before
            // the first step.
            source.Volume = fadeInTime != 0f ? 0f : m_Volume * m_VolumeRate;
            float wait = delayed ? delay![i] : 0f;
            if (offset == 0 && wait == 0f) source.Play();
            else source.PlayScheduled(now + offset + wait);
            // Only sequences move the offset on. Clips of 2 s and 3 s with delays 0 and 0.5 start
            // at once and at now + 2.5 s.
            if (m_IsSequence && source.Clip != null) offset += source.Clip.Length;
        }
    }

    public void Stop() => Stop(m_FadeOutTime, false);

    public void Stop(float fade_out, bool force)
    {
        // A repeated stop is ignored even when forced, so a running fade-out is not restarted.
        if ((m_IgnoreStop && !force) || m_IsStopping) return;
        fade_out = FadeSeconds(fade_out);
        m_IsStopping = true;
        // Fading starts from the current volume, so a stop during the fade-in causes no jump; the
        // first source can speak for the rest because they share one volume.
        m_FadeOutVolume = m_AudioSources.Count > 0 ? m_AudioSources[0].Volume : 0f;
        m_FadeOutTime = m_Timer = fade_out;
        if (fade_out == 0f)
        {
            foreach (var source in m_AudioSources) source.Volume = 0f;
        }
    }

    public void Pause()
    {
        m_IsPausing = true;
        foreach (var source in m_AudioSources) source.Pause();
    }

    public void UnPause()
    {
        m_IsPausing = false;
        foreach (var source in m_AudioSources) source.UnPause();
    }

    // A negative (or not a number) fade is no fade; the step could otherwise never count it down.
    private static float FadeSeconds(float seconds) => seconds > 0f && float.IsFinite(seconds) ? seconds : 0f;

    protected override void OnUpdate()
    {
        if (!m_IsInitialized) return;
        try
        {
            Step();
        }
        catch (Exception ex)
        {
            // Sound must never break the frame: a voice whose step fails is logged once and ends.
            Log.Exception(ex, $"Audio voice '{Entity.Name}' failed and was stopped");
            // Cleared so that a further update before the entity is gone does not step again.
            m_IsInitialized = false;
            Destroy(Entity);
        }
    }

    private void Step()
    {
        // Unscaled time keeps fades running at their normal pace when the game is slowed or
        // halted.
        float dt = Time.UnscaledDeltaTime;
        float volume = m_VolumeRate * m_Volume;
        bool destroy = false;

        if (m_IsStopping)
        {
            if (m_Timer != 0f)
            {
                m_Timer = Math.Clamp(m_Timer - dt, 0f, m_FadeOutTime);
                // With a 2 s fade from 0.4, after 0.5 s the timer is 1.5 and the volume 0.3.
                // Destruction comes one step after the timer reaches 0.
                volume = Lerp(m_FadeOutVolume, 0f, (m_FadeOutTime - m_Timer) / m_FadeOutTime);
            }
            else
            {
                volume = 0f;
                destroy = true;
            }
        }
        else if (!m_IsPausing)
        {
            if (m_FadeInTime != 0f && m_Timer != 0f)
            {
                m_Timer = Math.Clamp(m_Timer - dt, 0f, m_FadeInTime);
                volume *= (m_FadeInTime - m_Timer) / m_FadeInTime;
            }
            destroy = !m_AudioSources.Exists(s => s.IsPlaying);
        }

        foreach (var source in m_AudioSources) source.Volume = volume;
        if (destroy) Destroy(Entity);
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}

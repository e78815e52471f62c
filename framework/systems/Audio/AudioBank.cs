/*
 * Starts, limits and tracks the voices of one group of clips. Play checks the time since the last
 * play and the voice limit, then has CreateVoice build an entity with one source per clip and
 * starts it. Running voices sit in m_Voices, and Stop moves them to m_EndingVoices. Voices destroy
 * their own entity when done, so the methods that use these lists call _UpdateAudioObjects first
 * to drop the dead ones.
 */
using Engine;

namespace VelmoLibrary;

/// <summary>
/// A designer asset naming a group of clips and how a play turns them into sound: in sequence, together,
/// one at random, or in sequence with the last looping; with fades, a voice limit, a minimum time between
/// plays, a volume and a random pitch range. Each play creates an <see cref="AudioVoice"/>.
/// </summary>
public class AudioBank : Asset
{

    public int m_Category;
    public AudioMixerGroup? m_MixerTrack;
    public E_AUDIO_BANK_TYPE m_BankType = E_AUDIO_BANK_TYPE.SEQUENCE;
    public List<AudioClip> m_AudioClips = new();
    public float m_FadeInTime;
    public float m_FadeOutTime;
    /// <summary>
    /// Zero or less means no limit.
    /// </summary>
    public int m_MaxVoice;
    public E_AUDIO_BANK_MAX_VOICE_LIMIT_TYPE m_MaxVoicePrior = E_AUDIO_BANK_MAX_VOICE_LIMIT_TYPE.STOP_OLD;
    public float m_CallSpanMin;
    public float m_Volume = 1f;
    public float m_PitchMin;
    public float m_PitchMax;
    /// <summary>
    /// Seconds of delay per source, used only when the count equals the number of sources; a RANDOM
    /// play has one source, so only a one-entry list applies there.
    /// </summary>
    public List<float>? m_Delay;
    public bool m_IgnoreStop;
    [NotSerialized] public float m_LastCallTime;
    public bool m_CanSame;
    /// <summary>
    /// Starts at -1, which matches no index, so the first random pick accepts any clip.
    /// </summary>
    [NotSerialized] public int m_LastCallIndex = -1;
    [NotSerialized] public List<AudioVoice> m_Voices = new();
    [NotSerialized] public List<AudioVoice> m_EndingVoices = new();

    public AudioBank()
    {
        Name = "AudioBank";
    }

    public void Play(Transform parent) => Play(parent, 1f, m_FadeInTime);

    public void Play(Transform parent, float volumeRate) => Play(parent, volumeRate, m_FadeInTime);

    public void Play(Transform parent, float volumeRate, float fadeIn)
    {
        try
        {
            float now = Time.TimeSinceStart;
            // Because of the <=, a second play at the same clock reading is refused even with a
            // span of 0.
            if (now <= m_LastCallTime + m_CallSpanMin) return;
            _UpdateAudioObjects();

            int count = m_Voices.Count;
            // Only LIMIT_CALL lets voices in the ending list take up room; the other two count
            // running voices alone.
            if (m_MaxVoicePrior == E_AUDIO_BANK_MAX_VOICE_LIMIT_TYPE.LIMIT_CALL) count += m_EndingVoices.Count;
            if (m_MaxVoice > 0 && count >= m_MaxVoice)
            {
                if (m_MaxVoicePrior != E_AUDIO_BANK_MAX_VOICE_LIMIT_TYPE.STOP_OLD) return;
                // New voices are appended, so index 0 is the oldest. The forced stop gets past
                // m_IgnoreStop; with a limit of 2 and two voices running, the first fades out and
                // the new one takes its place.
                var oldest = m_Voices[0];
                oldest.Stop(m_FadeOutTime, true);
                m_Voices.RemoveAt(0);
            }

            var voice = CreateVoice(parent);
            if (voice == null) return;
            m_Voices.Add(voice);
            voice.Play(fadeIn, m_Volume * 0.5f, m_Delay, m_IgnoreStop, volumeRate);
            // Set only after a voice has started, so a refused play does not restart the waiting
            // time.
            m_LastCallTime = now;
        }
        catch (Exception ex)
        {
            // Sound must never break what triggered it.
            Log.Exception(ex, $"Audio bank '{Name}' could not play");
        }
    }

    public void Stop() => Stop(m_FadeOutTime);

    public void Stop(float fadeOut)
    {
        _UpdateAudioObjects();
        foreach (var voice in m_Voices)
        {
            voice.Stop(fadeOut, false);
            m_EndingVoices.Add(voice);
        }
        m_Voices.Clear();
    }

    /// <summary>
    /// Covers running voices only; those already in the ending list carry on.
    /// </summary>
    public void Pause()
    {
        _UpdateAudioObjects();
        foreach (var voice in m_Voices) voice.Pause();
    }

    public void UnPause()
    {
        _UpdateAudioObjects();
        foreach (var voice in m_Voices) voice.UnPause();
    }

    public bool IsPlaying()
    {
        _UpdateAudioObjects();
        // Voices in the ending list count as playing until their entity is gone.
        return m_Voices.Count > 0 || m_EndingVoices.Count > 0;
    }

    public AudioVoice? CreateVoice(Transform parent) => m_BankType switch
    {
        E_AUDIO_BANK_TYPE.SEQUENCE => CreateVoiceSequence(parent),
        E_AUDIO_BANK_TYPE.MIX => CreateVoiceMix(parent),
        E_AUDIO_BANK_TYPE.RANDOM => CreateVoiceRandom(parent),
        E_AUDIO_BANK_TYPE.SEQUENCE_LOOP => CreateVoiceSequenceLoop(parent),
        _ => null,
    };

    protected void _UpdateAudioObjects()
    {
        // Walks backwards so that RemoveAt does not shift entries still to be checked.
        for (int i = m_Voices.Count - 1; i >= 0; i--)
        {
            if (!IsAlive(m_Voices[i])) m_Voices.RemoveAt(i);
        }
        for (int i = m_EndingVoices.Count - 1; i >= 0; i--)
        {
            if (!IsAlive(m_EndingVoices[i])) m_EndingVoices.RemoveAt(i);
        }
    }

    /// <summary>
    /// Uses a short fixed fade in place of the bank's own fade-out time.
    /// </summary>
    protected override void OnRelease() => Stop(0.1f);

    private AudioVoice CreateVoiceSequence(Transform parent) => Build(parent, m_AudioClips, true, loopLast: false);

    private AudioVoice CreateVoiceMix(Transform parent) => Build(parent, m_AudioClips, false, loopLast: false);

    private AudioVoice CreateVoiceSequenceLoop(Transform parent) => Build(parent, m_AudioClips, true, loopLast: true);

    private AudioVoice? CreateVoiceRandom(Transform parent)
    {
        if (m_AudioClips.Count == 0)
        {
            Log.Warning($"Audio bank '{Name}' picks a random clip but has none; nothing plays.");
            return null;
        }
        int index;
        // A single clip needs its own case: the redraw below would otherwise spin forever once
        // index 0 had been played. With three clips and last index 1, it draws until it gets 0 or
        // 2.
        if (m_AudioClips.Count == 1) index = 0;
        else if (m_CanSame) index = Randomness.Current.Next(m_AudioClips.Count);
        else
        {
            do index = Randomness.Current.Next(m_AudioClips.Count);
            while (index == m_LastCallIndex);
        }
        m_LastCallIndex = index;
        return Build(parent, new[] { m_AudioClips[index] }, false, loopLast: false);
    }

    private AudioVoice Build(Transform parent, IReadOnlyList<AudioClip> clips, bool isSequence, bool loopLast)
    {
        var entity = new Entity("Audio ( " + Name + " )");
        var voice = entity.AddComponent<AudioVoice>();
        for (int i = 0; i < clips.Count; i++)
        {
            var source = entity.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.OutputMixerGroup = m_MixerTrack;
            // Drawn once per source, so clips played together can differ in pitch.
            float semitones = m_PitchMin == m_PitchMax ? m_PitchMin : m_PitchMin + (float)Randomness.Current.NextDouble() * (m_PitchMax - m_PitchMin);
            // Turns semitones into a frequency ratio: 12 gives 2, 0 gives 1 and -12 gives 0.5.
            source.Pitch = MathF.Pow(2f, semitones / 12f);
            source.Loop = loopLast && i == clips.Count - 1;
            source.Clip = clips[i];
        }
        entity.Transform.SetParent(parent, true);
        // Must follow the loop, since Initialize collects the sources already on the entity. With
        // no clips the voice has no sources and destroys itself on its first step.
        voice.Initialize(isSequence);
        return voice;
    }
}

/*
 * Drives AudioBank and the AudioVoice objects it starts, using a headless host whose steps move
 * time forward. Tests build a bank with Bank, play it under m_Parent and count the voices found
 * among that entity's children. The bank keeps running voices in m_Voices and those fading after a
 * bank stop in m_EndingVoices, and several tests compare these lists with what exists in the
 * scene. A second play in the same frame starts nothing, so tests that need another voice step the
 * host in between.
 */
using Engine;
using VelmoLibrary;

namespace VelmoLibrary.Systems.Tests.Audio;

public sealed class AudioBankTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly Entity m_Parent;

    public AudioBankTests()
    {
        m_Parent = new Entity("Audio");
        m_Host.Step(); // game time must pass 0 before the first play
    }

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// Each length makes one clip, named clip0, clip1 and so on; passing no lengths gives a bank
    /// without clips.
    /// </summary>
    private static AudioBank Bank(E_AUDIO_BANK_TYPE type, params float[] clipSeconds) => new()
    {
        Name = "bank",
        m_BankType = type,
        m_AudioClips = clipSeconds.Select((s, i) => Clips.Make($"clip{i}", s)).ToList(),
    };

    private AudioVoice[] Voices() => m_Parent.GetComponentsInChildren<AudioVoice>();

    [Fact]
    public void Two_plays_in_one_frame_start_one_voice_named_after_the_bank()
    {
        var bank = Bank(E_AUDIO_BANK_TYPE.MIX, 1f, 1f);
        bank.Play(m_Parent.Transform);
        bank.Play(m_Parent.Transform);
        var voice = Assert.Single(Voices());
        Assert.Equal("Audio ( bank )", voice.Entity.Name);
        // A MIX bank puts its clips into one voice, one source for each.
        Assert.Equal(2, voice.m_AudioSources.Count);
        // The new frame lifts the one-play-per-frame rule, so the next play adds a second voice.
        m_Host.Step();
        bank.Play(m_Parent.Transform);
        Assert.Equal(2, Voices().Length);
    }

    [Fact]
    public void At_the_limit_stop_old_fades_the_oldest_out_unseen_by_the_bank()
    {
        var bank = Bank(E_AUDIO_BANK_TYPE.SEQUENCE, 5f);
        bank.m_MaxVoice = 2;
        bank.m_FadeOutTime = 0.5f;
        // The third play meets the limit of 2: it starts anyway, and the oldest voice begins its
        // 0.5 second fade. That voice leaves m_Voices without entering m_EndingVoices, so the
        // scene holds three while the bank knows two.
        for (int i = 0; i < 3; i++)
        {
            bank.Play(m_Parent.Transform);
            m_Host.Step();
        }
        var voices = Voices();
        Assert.Equal(3, voices.Length);
        Assert.True(voices[0].m_IsStopping);
        Assert.Equal(2, bank.m_Voices.Count);
        Assert.Empty(bank.m_EndingVoices);
        m_Host.Run(40);
        Assert.Equal(2, Voices().Length); // the stopped one faded and destroyed itself
    }

    [Theory]
    [InlineData(E_AUDIO_BANK_MAX_VOICE_LIMIT_TYPE.LIMIT_CALL, 1)]
    [InlineData(E_AUDIO_BANK_MAX_VOICE_LIMIT_TYPE.LIMIT_CALL_EXCEPT_STOPPED, 2)]
    public void Voices_fading_after_a_bank_stop_count_only_for_limit_call(E_AUDIO_BANK_MAX_VOICE_LIMIT_TYPE policy, int expectedVoices)
    {
        var bank = Bank(E_AUDIO_BANK_TYPE.SEQUENCE, 5f);
        bank.m_MaxVoice = 1;
        bank.m_MaxVoicePrior = policy;
        bank.Play(m_Parent.Transform);
        // The stopped voice is still fading when the next play comes. LIMIT_CALL counts it, so the
        // limit of 1 blocks the play and one voice remains; LIMIT_CALL_EXCEPT_STOPPED leaves it
        // out, so a second one starts.
        bank.Stop(2f);
        // Without this step the second play would be dropped for sharing a frame, whatever the
        // policy.
        m_Host.Step();
        bank.Play(m_Parent.Transform);
        Assert.Equal(expectedVoices, Voices().Length);
    }

    [Fact]
    public void A_random_bank_alternates_between_two_clips_and_one_without_clips_plays_nothing()
    {
        var bank = Bank(E_AUDIO_BANK_TYPE.RANDOM, 1f, 2f);
        var picks = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            bank.Play(m_Parent.Transform);
            picks.Add(bank.m_LastCallIndex);
            m_Host.Step();
        }
        // A pick does not repeat the one before it, which with two clips forces strict alternation
        // whichever comes first.
        for (int i = 1; i < picks.Count; i++) Assert.NotEqual(picks[i - 1], picks[i]);

        using var log = Log.Capture();
        var empty = Bank(E_AUDIO_BANK_TYPE.RANDOM);
        empty.Name = "empty";
        empty.Play(m_Parent.Transform);
        Assert.Empty(empty.m_Voices);
        Assert.Contains("empty", Assert.Single(log.Messages(LogLevel.Warning)));
    }

    /// <summary>
    /// The rate is 2 to the power of semitones / 12, so 12 gives 2 and -12 gives 0.5. Equal minimum
    /// and maximum leave no random spread. The volume is 1 / 2 * 0.8 = 0.4.
    /// </summary>
    [Theory]
    [InlineData(12f, 12f, 2f)]
    [InlineData(-12f, -12f, 0.5f)]
    [InlineData(0f, 0f, 1f)]
    public void Pitch_in_semitones_becomes_a_rate_and_volume_is_half_the_bank_times_the_rate(float min, float max, float expectedPitch)
    {
        var bank = Bank(E_AUDIO_BANK_TYPE.MIX, 1f);
        bank.m_PitchMin = min;
        bank.m_PitchMax = max;
        bank.m_Volume = 1f;
        bank.Play(m_Parent.Transform, 0.8f);
        var source = Assert.Single(Assert.Single(Voices()).m_AudioSources);
        Assert.Equal(expectedPitch, source.Pitch, 4);
        Assert.Equal(0.4f, source.Volume, 4);
    }

    [Fact]
    public void Fades_run_in_unscaled_seconds_and_a_faded_voice_destroys_itself()
    {
        var bank = Bank(E_AUDIO_BANK_TYPE.SEQUENCE_LOOP, 1f);
        bank.m_Volume = 2f; // voice volume 1
        bank.Play(m_Parent.Transform, 1f, 1f);
        var voice = Assert.Single(Voices());
        var source = voice.m_AudioSources[0];
        Assert.True(source.Loop);
        m_Host.World.Clock.TimeScale = 0f; // fades ignore the game's time scale
        // Five steps of 0.1 cover half of the 1 second fade-in, hence 0.5; the ten after that run
        // past its end and the volume stays at 1.
        for (int i = 0; i < 5; i++) m_Host.Step(0.1f);
        Assert.Equal(0.5f, source.Volume, 3);
        m_Host.Run(10, 0.1f);
        Assert.Equal(1f, source.Volume, 3);

        bank.Stop(0.4f);
        m_Host.Step(0.2f);
        Assert.Equal(0.5f, source.Volume, 3);
        m_Host.Step(0.2f);
        Assert.Equal(0f, source.Volume, 3);
        // The voice outlives the step in which it reaches silence and is gone after the next one.
        Assert.True(EngineObject.IsAlive(voice));
        m_Host.Step(0.1f);
        Assert.False(EngineObject.IsAlive(voice));
        Assert.False(bank.IsPlaying());
    }

    [Fact]
    public void A_sequence_schedules_each_clip_after_the_previous_and_its_delay()
    {
        var bank = Bank(E_AUDIO_BANK_TYPE.SEQUENCE, 0.5f, 0.25f, 1f);
        bank.m_Delay = new List<float> { 0f, 0.1f, 0.2f };
        // Read before Play, as the scheduled times are measured from this moment.
        double now = AudioSettings.DspTime;
        bank.Play(m_Parent.Transform);
        var sources = Assert.Single(Voices()).m_AudioSources;
        // The first clip may have been started directly, leaving no scheduled time, or scheduled
        // for no later than now.
        Assert.True(double.IsNaN(sources[0].ScheduledStartTime) || sources[0].ScheduledStartTime <= now);
        Assert.Equal(now + 0.5 + 0.1, sources[1].ScheduledStartTime, 4);
        // 0.5 + 0.25 are the lengths of the clips before it and 0.2 is its own delay; the second
        // clip's 0.1 is not carried over.
        Assert.Equal(now + 0.75 + 0.2, sources[2].ScheduledStartTime, 4);
        Assert.All(sources, s => Assert.True(s.IsPlaying));
    }

    [Fact]
    public void Pausing_a_bank_freezes_its_voices_but_not_those_fading_out_and_ignore_stop_keeps_them_playing()
    {
        var bank = Bank(E_AUDIO_BANK_TYPE.SEQUENCE_LOOP, 1f);
        bank.Play(m_Parent.Transform);
        m_Host.Step();
        bank.Play(m_Parent.Transform);
        var voices = Voices();
        // Moved by hand into the fading list, to show that Pause reaches only the voices in
        // m_Voices.
        bank.m_Voices.Remove(voices[1]);
        bank.m_EndingVoices.Add(voices[1]);
        bank.Pause();
        Assert.True(voices[0].m_IsPausing);
        Assert.False(voices[1].m_IsPausing);

        var stubborn = Bank(E_AUDIO_BANK_TYPE.SEQUENCE_LOOP, 1f);
        stubborn.m_IgnoreStop = true;
        stubborn.Play(m_Parent.Transform);
        // The stop still moves the voice to m_EndingVoices, yet it goes on playing and the bank
        // still reports itself as playing.
        stubborn.Stop(0f);
        m_Host.Run(5);
        Assert.True(stubborn.IsPlaying());
        Assert.Single(stubborn.m_EndingVoices);
    }

    [Fact]
    public void A_negative_fade_counts_as_none_so_the_voice_ends_and_a_limited_bank_plays_again()
    {
        var bank = Bank(E_AUDIO_BANK_TYPE.SEQUENCE_LOOP, 1f);
        bank.m_Volume = 2f; // voice volume 1
        bank.m_MaxVoice = 1;
        // This policy also counts fading voices, so a voice that never finished its negative fade
        // would block the last play.
        bank.m_MaxVoicePrior = E_AUDIO_BANK_MAX_VOICE_LIMIT_TYPE.LIMIT_CALL;
        using var log = Log.Capture();

        bank.Play(m_Parent.Transform, 1f, -0.5f);
        var voice = Assert.Single(Voices());
        Assert.Equal(1f, voice.m_AudioSources[0].Volume, 3); // no fade-in: full volume at once
        m_Host.Step();
        Assert.Equal(1f, voice.m_AudioSources[0].Volume, 3);

        bank.Stop(-1f);
        Assert.Equal(0f, voice.m_AudioSources[0].Volume, 3); // silent at once, like a stop without fade
        m_Host.Run(2);
        Assert.False(EngineObject.IsAlive(voice));
        Assert.False(bank.IsPlaying());

        bank.Play(m_Parent.Transform);
        Assert.Single(Voices());
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_voice_whose_step_fails_logs_once_and_ends_instead_of_throwing_every_frame()
    {
        var bank = Bank(E_AUDIO_BANK_TYPE.SEQUENCE_LOOP, 1f);
        bank.m_MaxVoice = 1;
        bank.Play(m_Parent.Transform);
        var voice = Assert.Single(Voices());
        voice.m_AudioSources.Add(null!); // a source lost from under the voice
        using var log = Log.Capture();

        // Three frames run but one error is expected: the voice ends at its first failure, and the
        // log names its entity.
        m_Host.Run(3);

        Assert.False(EngineObject.IsAlive(voice));
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains("Audio ( bank )", error);
        // The failed voice must not keep the bank from starting a new one.
        bank.Play(m_Parent.Transform);
        Assert.Single(Voices());
    }
}

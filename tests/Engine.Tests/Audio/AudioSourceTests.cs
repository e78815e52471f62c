/*
 * Checks AudioSource, AudioMixer and the audio clock against a silent backend, whose channels
 * record state, volume, pitch and number of starts. Each test makes a source in the host's world,
 * starts it and advances time in steps of 0.1 s, then compares the source's own view with its
 * channel. Several changes reach the channel only during a step, so tests step between changing a
 * value and reading it there. The log is captured throughout, because misuse is reported there.
 */
namespace Engine.Tests.Audio;

public class AudioSourceTests : IDisposable
{
    private const float DT = 0.1f;

    /// <summary>
    /// Created by a field initializer, so the world exists before the constructor body asks for its
    /// audio module.
    /// </summary>
    private readonly HeadlessHost m_Host = new();
    private readonly AudioModule m_Audio;
    private readonly SilentAudioBackend m_Backend;
    private readonly LogCapture m_Log = Log.Capture();

    public AudioSourceTests()
    {
        m_Audio = AudioModule.Of(m_Host.World);
        m_Backend = m_Audio.Silent;
        m_Host.World.Clock.FixedDeltaTime = 0f;
    }

    public void Dispose()
    {
        m_Log.Dispose();
        m_Host.Dispose();
    }

    /// <summary>
    /// Sources land in the current world. The entity is already active when the component is added,
    /// so the clip arrives after the source has been enabled.
    /// </summary>
    private static AudioSource Source(AudioClip? clip, bool playOnAwake = false)
    {
        var entity = new Entity("speaker");
        var source = entity.AddComponent<AudioSource>();
        source.PlayOnAwake = playOnAwake;
        source.Clip = clip;
        return source;
    }

    private void Step(int frames = 1) => m_Host.Run(frames, DT);

    [Fact]
    public void A_play_runs_for_the_clip_length_on_the_audio_clock_then_frees_its_channel()
    {
        var source = Source(TestClips.Clip("swish", 0.35f));
        source.Volume = 0.8f;
        source.Play();
        var channel = Assert.Single(m_Backend.LiveChannels);
        Assert.Equal((SilentChannelState.Playing, 0.8f), (channel.State, channel.Volume));
        Assert.True(source.IsPlaying);

        // After three steps the play stands at 0.3 of 0.35 s. The fourth would take it to 0.4,
        // past the end, so it finishes there and its channel is released.
        Step(3);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.3f, source.Time, 4);
        Step();
        Assert.False(source.IsPlaying);
        Assert.Equal(SilentChannelState.Released, channel.State);
        Assert.Empty(m_Backend.LiveChannels);
    }

    [Fact]
    public void One_shots_of_one_clip_overlap_and_stop_stops_them_all()
    {
        var clip = TestClips.Clip("se_katana_2", 1f);
        // The source has no clip of its own, as a one-shot brings the clip along. Each one gets a
        // separate channel with its own volume.
        var source = Source(null);
        source.PlayOneShot(clip);
        Step();
        source.PlayOneShot(clip, 0.5f);
        source.PlayOneShot(clip);
        Assert.Equal(3, m_Backend.LiveChannels.Count);
        Assert.Equal([1f, 0.5f, 1f], m_Backend.LiveChannels.Select(c => c.Volume));
        Assert.True(source.IsPlaying);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Empty(m_Backend.LiveChannels);
    }

    [Fact]
    public void A_scheduled_play_counts_as_playing_and_starts_when_the_clock_reaches_it()
    {
        var source = Source(TestClips.Clip("late", 0.2f));
        double now = AudioSettings.DspTime;
        source.PlayScheduled(now + 0.25);
        var channel = Assert.Single(m_Backend.LiveChannels);
        Assert.True(source.IsPlaying);
        Assert.Equal(now + 0.25, source.ScheduledStartTime);

        // Moves the start from 0.25 to 0.35. Three steps reach 0.3, which would have started the
        // first schedule, so zero starts prove that the new time counts. The fourth step reaches
        // 0.4 and starts the channel.
        source.SetScheduledStartTime(now + 0.35);
        Step(3);
        Assert.Equal(0, channel.Starts);
        Assert.True(source.IsPlaying);
        Step();
        Assert.Equal((1, SilentChannelState.Playing), (channel.Starts, channel.State));
        Assert.True(channel.LastStartDspTime >= now + 0.35);
        // NaN means that no start is pending any more.
        Assert.True(double.IsNaN(source.ScheduledStartTime));

        // A start time already passed starts at once.
        source.PlayScheduled(AudioSettings.DspTime - 1);
        // The play started above still had time left, so a single live channel also shows that a
        // new scheduled play replaces the old one, unlike one-shots.
        Assert.Equal(1, m_Backend.LiveChannels.Single().Starts);
    }

    [Fact]
    public void The_audio_clock_runs_on_unscaled_time()
    {
        // A time scale of zero stops scaled time, yet the audio clock must still gain 5 * 0.1 s.
        Time.TimeScale = 0f;
        double before = AudioSettings.DspTime;
        Step(5);
        Assert.Equal(before + 5 * DT, AudioSettings.DspTime, 5);
    }

    [Fact]
    public void Pause_freezes_the_play_and_unpause_resumes_it()
    {
        var source = Source(TestClips.Clip("loop", 1f));
        source.Play();
        Step(2);
        source.Pause();
        var channel = m_Backend.LiveChannels.Single();
        Assert.Equal(SilentChannelState.Paused, channel.State);
        Assert.False(source.IsPlaying);
        // Half a second passes while paused and the position stays at 0.2. After resuming, one
        // step takes it to 0.3 on the same channel.
        Step(5);
        Assert.Equal(0.2f, source.Time, 4);

        source.UnPause();
        Assert.Equal(SilentChannelState.Playing, channel.State);
        Step();
        Assert.Equal(0.3f, source.Time, 4);
    }

    [Fact]
    public void Pitch_speeds_the_play_and_loops_restart_the_channel()
    {
        var source = Source(TestClips.Clip("hum", 0.5f));
        source.Pitch = 2f;
        source.Loop = true;
        source.Play();
        // At pitch 2 each step covers 0.2 s of the clip, so two steps reach 0.4. The third would
        // reach 0.6 and wraps round the 0.5 s length to 0.1, starting the same channel a second
        // time.
        Step(2);
        Assert.Equal(0.4f, source.Time, 4);
        Step();
        var channel = m_Backend.LiveChannels.Single();
        Assert.True(source.IsPlaying);
        Assert.Equal(0.1f, source.Time, 4);
        Assert.Equal((2, 2f), (channel.Starts, channel.Pitch));
    }

    [Fact]
    public void Volume_goes_through_mute_and_the_mixer_group_chain()
    {
        var mixer = new AudioMixer("Main");
        var se = mixer.CreateGroup("SE");
        mixer.ExposeVolume("SEVolume", se);
        mixer.ExposeVolume("MasterVolume", mixer.Master);
        var source = Source(TestClips.Clip("cut", 2f));
        source.OutputMixerGroup = se;
        source.Play();
        var channel = m_Backend.LiveChannels.Single();

        // -20 dB is a gain of 0.1 and the master's value works out to 0.5. Gains multiply along
        // the group chain, so the channel ends up at 0.05.
        Assert.True(mixer.SetFloat("SEVolume", -20f));
        Assert.True(mixer.SetFloat("MasterVolume", 20f * MathF.Log10(0.5f)));
        Step();
        Assert.Equal(0.05f, channel.Volume, 4);

        // By formula -80 dB would still be 0.0001, but the exact zero below shows that this level
        // counts as silence.
        Assert.True(mixer.SetFloat("SEVolume", -80f));
        Step();
        Assert.Equal(0f, channel.Volume);

        // Clearing returns the group to its default level, leaving the master's 0.5. A source
        // volume of 5 is limited to 1, otherwise the result would be 2.5.
        Assert.True(mixer.ClearFloat("SEVolume"));
        source.Volume = 5f;
        Step();
        Assert.Equal(0.5f, channel.Volume, 4);
        source.Mute = true;
        Step();
        Assert.Equal(0f, channel.Volume);
    }

    [Fact]
    public void Mixer_parameters_are_read_back_and_unknown_names_refused()
    {
        var mixer = new AudioMixer();
        mixer.ExposeVolume("BGMVolume", mixer.CreateGroup("BGM"), -6f);
        Assert.True(mixer.GetFloat("BGMVolume", out float start));
        Assert.Equal(-6f, start);
        mixer.SetFloat("BGMVolume", -166.1f);
        Assert.True(mixer.GetFloat("BGMVolume", out float low));
        // The parameter keeps the number it was given, even far below the silent level. Just the
        // resulting gain bottoms out at 0.
        Assert.Equal(-166.1f, low);
        Assert.Equal(0f, mixer.FindGroup("BGM")!.Gain);

        Assert.False(mixer.SetFloat("Nope", 1f));
        Assert.False(mixer.GetFloat("Nope", out float none));
        Assert.Equal(0f, none);
        Assert.False(mixer.ClearFloat("Nope"));
        // NaN is refused even for a known parameter, as it would spread through the gain product.
        Assert.False(mixer.SetFloat("BGMVolume", float.NaN));
        Assert.True(m_Log.Contains("has no exposed parameter 'Nope'", LogLevel.Warning));
    }

    [Fact]
    public void Misuse_is_logged_never_thrown()
    {
        var noClip = Source(null);
        noClip.Play();
        noClip.PlayScheduled(1);
        noClip.PlayOneShot(null);
        Assert.True(m_Log.Contains("Play without a clip", LogLevel.Warning));

        var disabled = Source(TestClips.Clip("x", 1f));
        disabled.Enabled = false;
        disabled.Play();
        Assert.True(m_Log.Contains("Play on a disabled source is ignored", LogLevel.Warning));
        Assert.False(disabled.IsPlaying);
        // None of these calls has a play to act on, and they must pass without an exception or a
        // new channel.
        noClip.Stop();
        noClip.Pause();
        noClip.UnPause();
        noClip.SetScheduledStartTime(3);
        Assert.Empty(m_Backend.LiveChannels);
    }

    [Fact]
    public void Disabling_the_source_or_destroying_its_clip_stops_the_play()
    {
        var clip = TestClips.Clip("x", 1f);
        var a = Source(clip);
        var b = Source(clip);
        a.Play();
        b.Play();
        // Disabling takes effect at once, without a step. The other source shares the clip and
        // must keep playing.
        a.Enabled = false;
        Assert.False(a.IsPlaying);
        Assert.Single(m_Backend.LiveChannels);

        EngineObject.DestroyImmediate(clip);
        // The destroyed clip is checked for after a step, unlike the disabled source above.
        Step();
        Assert.False(b.IsPlaying);
        Assert.Empty(m_Backend.LiveChannels);
    }

    [Fact]
    public void A_failing_backend_loses_the_sound_but_not_the_play()
    {
        // The new host's world becomes the current one, so the source created below belongs to it
        // and uses the broken backend.
        using var host = new HeadlessHost();
        host.World.AddModule(new AudioModule(new BrokenBackend()));
        var source = Source(TestClips.Clip("x", 0.15f));
        source.Play();
        Assert.True(source.IsPlaying);
        // Two steps pass the 0.15 s of the clip. The play ends on time although no channel was
        // ever opened.
        host.Run(2, DT);
        Assert.False(source.IsPlaying);
        Assert.True(m_Log.Contains("could not open a channel for 'x'", LogLevel.Error));
        // Makes the fixture's world current again before the inner host is disposed at the end of
        // the method.
        m_Host.World.MakeCurrent();
    }

    [Fact]
    public void Play_on_awake_starts_a_source_enabled_with_a_clip()
    {
        var entity = new Entity("bgm");
        // The entity is inactive while clip and loop are set, so the source is enabled with its
        // clip in place. The test never sets PlayOnAwake, so it also relies on that being on by
        // default.
        entity.SetActive(false);
        var source = entity.AddComponent<AudioSource>();
        source.Clip = TestClips.Clip("bgm", 4f);
        source.Loop = true;
        entity.SetActive(true);
        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// Fails whenever a channel is requested. Its clock stays at 0 and Advance does nothing, so a
    /// play that still ends cannot have been timed by the backend.
    /// </summary>
    private sealed class BrokenBackend : IAudioBackend
    {
        public string Name => "broken";
        public double DspTime => 0;
        public void Advance(double unscaledDeltaSeconds) { }
        public IAudioChannel? CreateChannel(AudioClip clip) => throw new InvalidOperationException("device gone");
        public void Dispose() { }
    }
}

/*
 * Tests AudioSystem as the place where banks and mixer controls are found by name and then played,
 * stopped or set. Create builds a running system, and the tests read the outcome from the banks
 * themselves or from the mixer's exposed parameter. The mixer tests pin the curve between a rate
 * and a decibel level in both directions.
 */
using Engine;
using VelmoLibrary;

namespace VelmoLibrary.Systems.Tests.Audio;

public sealed class AudioSystemTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();

    public void Dispose() => m_Host.Dispose();

    /// <summary>
    /// The clip loops, so a voice does not run out by itself and IsPlaying turns false only through
    /// a stop.
    /// </summary>
    private static AudioBank Bank(string name, int category = 0) => new()
    {
        Name = name,
        m_Category = category,
        m_BankType = E_AUDIO_BANK_TYPE.SEQUENCE_LOOP,
        m_AudioClips = { Clips.Make(name, 1f) },
    };

    /// <summary>
    /// The entity starts detached so that the start-up list is filled before the system enters the
    /// scene; the step then lets it start and register those banks.
    /// </summary>
    private AudioSystem Create(params AudioBank[] banks)
    {
        var entity = Entity.CreateDetached("AudioSystem");
        var system = entity.AddComponent<AudioSystem>();
        system.m_StartupBanks.AddRange(banks);
        m_Host.World.AddToScene(entity);
        m_Host.Step();
        return system;
    }

    [Fact]
    public void Start_up_banks_register_by_name_the_first_wins_and_the_cut_sound_plays()
    {
        var first = Bank("se_katana_2");
        var second = Bank("se_katana_2");
        var system = Create(first, second);
        Assert.Same(system, AudioSystem.GetInstance());
        Assert.NotNull(system.Entity.Transform.Find("AudioListener")?.Entity.GetComponent<AudioListener>());

        system.Play("se_katana_2");
        Assert.True(first.IsPlaying());
        Assert.False(second.IsPlaying());
        // Voices hang below the system's own transform when it does the playing.
        Assert.Same(system.Transform, Assert.Single(first.m_Voices).Transform.Parent);

        system.Play("no_such_bank"); // ignored
        // Unregistering removes only the name: the voice already playing goes on, and the later
        // Stop finds no bank to act on.
        system.UnregisterBank("se_katana_2");
        system.Stop("se_katana_2"); // no longer reachable by name
        Assert.True(first.IsPlaying());
    }

    [Fact]
    public void Category_stops_reach_only_that_category_and_destroyed_banks_are_ignored()
    {
        var music = Bank("bgm", 1);
        var effect = Bank("hit", 2);
        var system = Create(music, effect);
        system.Play("bgm");
        system.Play("hit");
        system.StopCategory(2, 0f);
        // Even a stop with no fade needs frames to pass before the voice is gone.
        m_Host.Run(2);
        Assert.True(music.IsPlaying());
        Assert.False(effect.IsPlaying());
        Assert.True(system.IsPlayingAny());

        system.UnregisterBankAll(); // destroys the banks, which stop their voices
        m_Host.Run(10);
        Assert.False(music.IsPlaying());
        // The name no longer leads to a bank, so this starts nothing.
        system.Play("bgm");
        Assert.False(system.IsPlayingAny());
    }

    /// <summary>
    /// A DB control writes maximum + 10 * log2(rate): 0.5 gives -10, 0.25 gives -20 and 0.00001
    /// gives about -166.1, below the minimum. Only rate 0 takes the minimum itself. A LINEAR
    /// control interpolates, 0 + 20 * 0.25 = 5, and holds a rate of 2 at its maximum.
    /// </summary>
    [Theory]
    [InlineData(E_AUDIO_MIXER_CONTROL_TYPE.DB, -80f, 0f, 1f, 0f)]
    [InlineData(E_AUDIO_MIXER_CONTROL_TYPE.DB, -80f, 0f, 0.5f, -10f)]
    [InlineData(E_AUDIO_MIXER_CONTROL_TYPE.DB, -80f, 0f, 0.25f, -20f)]
    [InlineData(E_AUDIO_MIXER_CONTROL_TYPE.DB, -80f, 0f, 0f, -80f)]
    [InlineData(E_AUDIO_MIXER_CONTROL_TYPE.DB, -80f, 0f, 0.00001f, -166.0964f)]
    [InlineData(E_AUDIO_MIXER_CONTROL_TYPE.LINEAR, 0f, 20f, 0.25f, 5f)]
    [InlineData(E_AUDIO_MIXER_CONTROL_TYPE.LINEAR, 0f, 20f, 2f, 20f)]
    public void Mixer_controls_map_rates_to_parameter_values(E_AUDIO_MIXER_CONTROL_TYPE type, float min, float max, float rate, float expected)
    {
        var mixer = new AudioMixer("Main");
        var group = mixer.CreateGroup("SE");
        mixer.ExposeVolume("SeVolume", group);
        var control = new AudioMixerControl
        {
            Name = "se",
            m_TargetMixer = mixer,
            m_ExposedParameter = "SeVolume",
            m_ValueType = type,
            m_MinValue = min,
            m_MaxValue = max,
            m_DefaultValue = -6f,
        };
        var system = Create();
        system.RegisterMixerControl(control);
        system.SetControlValue("se", rate);
        Assert.True(mixer.GetFloat("SeVolume", out var value));
        Assert.Equal(expected, value, 3);
        // Asking for a control that is not registered gives 0 and does not throw.
        Assert.Equal(0f, system.GetControlValue("unknown"));
    }

    [Fact]
    public void A_decibel_control_reads_back_the_rate_and_resets_to_its_default()
    {
        var mixer = new AudioMixer("Main");
        mixer.ExposeVolume("Master", mixer.Master);
        var control = new AudioMixerControl { Name = "master", m_TargetMixer = mixer, m_ExposedParameter = "Master", m_ValueType = E_AUDIO_MIXER_CONTROL_TYPE.DB, m_MinValue = -80f, m_MaxValue = 0f, m_DefaultValue = -3f };
        var system = Create();
        system.m_StartupMixerControls.Add(control);
        system.RegisterMixerControl(control);
        // Written straight to the mixer, so the control has to work the rate out from the current
        // level: 2 to the power of -10 / 10 is 0.5.
        mixer.SetFloat("Master", -10f);
        Assert.Equal(0.5f, system.GetControlValue("master"), 4);
        system.SetControlDefaultValueAll();
        Assert.True(mixer.GetFloat("Master", out var value));
        Assert.Equal(-3f, value);
    }

    /// <summary>
    /// The maximum shifts the whole curve. At -20 the smallest rate above zero, 0.05, gives about
    /// -63.2 dB, still above the -80 written for rate 0, so the values keep rising.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-6f)]
    [InlineData(-20f)]
    public void A_decibel_control_rises_with_the_rate_never_passes_its_maximum_and_reads_back_what_was_set(float max)
    {
        var mixer = new AudioMixer("Main");
        mixer.ExposeVolume("Master", mixer.Master);
        var control = new AudioMixerControl { Name = "master", m_TargetMixer = mixer, m_ExposedParameter = "Master", m_ValueType = E_AUDIO_MIXER_CONTROL_TYPE.DB, m_MinValue = -80f, m_MaxValue = max };
        var system = Create();
        system.RegisterMixerControl(control);

        // Rates whose level lies above the floor (the curve itself goes on below it, as at maximum 0 dB).
        float[] rates = [0f, 0.05f, 0.1f, 0.25f, 0.5f, 0.9f, 0.99f, 0.999f, 1f];
        // Starts below any level so that the first rate, which writes the minimum, passes the
        // rising check.
        float previous = float.NegativeInfinity;
        foreach (var rate in rates)
        {
            system.SetControlValue("master", rate);
            Assert.True(mixer.GetFloat("Master", out var value));
            Assert.True(value > previous, $"rate {rate} wrote {value} dB, not above {previous} dB");
            Assert.True(value <= max, $"rate {rate} wrote {value} dB, above the maximum {max} dB");
            Assert.Equal(rate, system.GetControlValue("master"), 3);
            previous = value;
        }
        // Each halving of the rate is 10 dB below the maximum.
        system.SetControlValue("master", 0.5f);
        Assert.True(mixer.GetFloat("Master", out var half));
        Assert.Equal(max - 10f, half, 3);
    }
}

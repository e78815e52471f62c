namespace Engine;

/// <summary>A bus of a mixer: sources routed to it are scaled by its volume and those of its parents.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public AudioMixerGroup? Parent { get; }

    /// <summary>Attenuation in decibels; an exposed parameter sets it.</summary>
    public float VolumeDb { get; internal set; }

    /// <summary>Linear gain of this group and its parents; 1 once the mixer is destroyed.</summary>
    public float Gain
    {
        get
        {
            if (!EngineObject.IsAlive(Mixer)) return 1f;
            float gain = 1f;
            for (var g = this; g != null; g = g.Parent) gain *= DecibelsToGain(g.VolumeDb);
            return gain;
        }
    }

    /// <summary>10^(dB/20); -80 dB and below is silence, and boosts stop at +20 dB.</summary>
    public static float DecibelsToGain(float db)
    {
        if (float.IsNaN(db) || db <= AudioMixer.SILENCE_DB) return 0f;
        return MathF.Pow(10f, MathF.Min(db, AudioMixer.MAX_DB) / 20f);
    }

    public override string ToString() => $"{Mixer.Name}/{Name}";
}

namespace Engine;

/// <summary>
/// A tree of groups under "Master" and the float parameters exposed by name. Each exposed parameter is
/// the volume, in decibels, of one group; sources take the product of their group chain's gains.
/// </summary>
public sealed class AudioMixer : Asset
{
    public const float SILENCE_DB = -80f;
    public const float MAX_DB = 20f;

    private readonly List<AudioMixerGroup> m_Groups = new();
    private readonly Dictionary<string, (AudioMixerGroup Group, float Default)> m_Exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name = "AudioMixer")
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null);
        m_Groups.Add(Master);
    }

    public AudioMixerGroup Master { get; }
    public IReadOnlyList<AudioMixerGroup> Groups => m_Groups;
    public IEnumerable<string> ExposedParameters => m_Exposed.Keys;

    /// <summary>Adds a group under <paramref name="parent"/> (the master when null).</summary>
    public AudioMixerGroup CreateGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindGroup(name) != null) throw new ArgumentException($"Mixer '{Name}' already has a group '{name}'.", nameof(name));
        parent ??= Master;
        if (parent.Mixer != this) throw new ArgumentException($"Group '{parent}' belongs to another mixer.", nameof(parent));
        var group = new AudioMixerGroup(this, name, parent);
        m_Groups.Add(group);
        return group;
    }

    public AudioMixerGroup? FindGroup(string name) => m_Groups.Find(g => g.Name == name);

    /// <summary>Exposes the group's volume under <paramref name="parameter"/>, starting at <paramref name="defaultDb"/>.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group, float defaultDb = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ArgumentNullException.ThrowIfNull(group);
        if (group.Mixer != this) throw new ArgumentException($"Group '{group}' belongs to another mixer.", nameof(group));
        if (!m_Exposed.TryAdd(parameter, (group, defaultDb))) throw new ArgumentException($"Mixer '{Name}' already exposes '{parameter}'.", nameof(parameter));
        group.VolumeDb = defaultDb;
    }

    /// <summary>Sets an exposed parameter; false (and a warning) for an unknown name or a value that is not a number.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!m_Exposed.TryGetValue(name ?? "", out var entry))
        {
            Log.Warning($"Mixer '{Name}' has no exposed parameter '{name}'.");
            return false;
        }
        if (float.IsNaN(value))
        {
            Log.Warning($"Mixer '{Name}': '{name}' cannot be set to NaN.");
            return false;
        }
        entry.Group.VolumeDb = value;
        return true;
    }

    /// <summary>The exposed parameter's value; false when the mixer has no such parameter.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (m_Exposed.TryGetValue(name ?? "", out var entry))
        {
            value = entry.Group.VolumeDb;
            return true;
        }
        value = 0f;
        return false;
    }

    /// <summary>Returns the parameter to its default; false for an unknown name.</summary>
    public bool ClearFloat(string name)
    {
        if (!m_Exposed.TryGetValue(name ?? "", out var entry)) return false;
        entry.Group.VolumeDb = entry.Default;
        return true;
    }
}

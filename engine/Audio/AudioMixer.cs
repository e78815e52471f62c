namespace Engine;

/// <summary>
/// A tree of groups under "Master" and the float parameters exposed by name. Each exposed parameter is
/// the volume, in decibels, of one group; sources take the product of their group chain's gains.
/// Content documents describe the layout in <see cref="GroupLayout"/> and <see cref="ExposedVolumes"/>;
/// it is built on first use, and a bad entry is logged and skipped.
/// </summary>
public sealed class AudioMixer : Asset
{
    public const float SILENCE_DB = -80f;
    public const float MAX_DB = 20f;

    /// <summary>Groups below the master, parents before children.</summary>
    public List<AudioMixerGroupSetting> GroupLayout = new();

    public List<AudioMixerExposedVolume> ExposedVolumes = new();

    private readonly List<AudioMixerGroup> m_Groups = new();
    private readonly Dictionary<string, (AudioMixerGroup Group, float Default)> m_Exposed = new(StringComparer.Ordinal);
    private readonly AudioMixerGroup m_Master;
    private bool m_Built;

    public AudioMixer()
    {
        m_Master = new AudioMixerGroup(this, "Master", null);
        m_Groups.Add(m_Master);
    }

    public AudioMixer(string name) : this() => Name = name;

    public AudioMixerGroup Master => Built().m_Master;
    public IReadOnlyList<AudioMixerGroup> Groups => Built().m_Groups;
    public IEnumerable<string> ExposedParameters => Built().m_Exposed.Keys;

    /// <summary>Adds a group under <paramref name="parent"/> (the master when null).</summary>
    public AudioMixerGroup CreateGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Built();
        if (FindGroup(name) != null) throw new ArgumentException($"Mixer '{Name}' already has a group '{name}'.", nameof(name));
        parent ??= Master;
        if (parent.Mixer != this) throw new ArgumentException($"Group '{parent}' belongs to another mixer.", nameof(parent));
        var group = new AudioMixerGroup(this, name, parent);
        m_Groups.Add(group);
        return group;
    }

    public AudioMixerGroup? FindGroup(string name) => Built().m_Groups.Find(g => g.Name == name);

    /// <summary>Exposes the group's volume under <paramref name="parameter"/>, starting at <paramref name="defaultDb"/>.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group, float defaultDb = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ArgumentNullException.ThrowIfNull(group);
        Built();
        if (group.Mixer != this) throw new ArgumentException($"Group '{group}' belongs to another mixer.", nameof(group));
        if (!m_Exposed.TryAdd(parameter, (group, defaultDb))) throw new ArgumentException($"Mixer '{Name}' already exposes '{parameter}'.", nameof(parameter));
        group.VolumeDb = defaultDb;
    }

    /// <summary>Sets an exposed parameter; false (and a warning) for an unknown name or a value that is not a number.</summary>
    public bool SetFloat(string name, float value)
    {
        Built();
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
        Built();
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
        Built();
        if (!m_Exposed.TryGetValue(name ?? "", out var entry)) return false;
        entry.Group.VolumeDb = entry.Default;
        return true;
    }

    private AudioMixer Built()
    {
        if (m_Built) return this;
        m_Built = true;
        foreach (var setting in GroupLayout)
        {
            var parent = string.IsNullOrEmpty(setting.Parent) ? m_Master : FindGroup(setting.Parent);
            if (parent == null) Log.Error($"Mixer '{Name}': group '{setting.Name}' names an unknown parent '{setting.Parent}'; skipped.");
            else TryLayout(() => CreateGroup(setting.Name, parent));
        }
        foreach (var exposed in ExposedVolumes)
        {
            var group = FindGroup(exposed.Group);
            if (group == null) Log.Error($"Mixer '{Name}': '{exposed.Parameter}' names an unknown group '{exposed.Group}'; skipped.");
            else TryLayout(() => ExposeVolume(exposed.Parameter, group, exposed.DefaultDb));
        }
        return this;
    }

    private void TryLayout(Action add)
    {
        try
        {
            add();
        }
        catch (ArgumentException ex)
        {
            Log.Error($"Mixer '{Name}': {ex.Message} Skipped.");
        }
    }
}

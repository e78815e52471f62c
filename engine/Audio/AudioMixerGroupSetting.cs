namespace Engine;

/// <summary>Designer layout of one mixer group: its name and its parent's (empty for the master).</summary>
public sealed class AudioMixerGroupSetting
{
    public string Name = "";
    public string Parent = "";
}

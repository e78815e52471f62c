namespace Engine;

/// <summary>Designer entry exposing a group's volume (decibels) under a parameter name.</summary>
public sealed class AudioMixerExposedVolume
{
    public string Parameter = "";
    public string Group = "";
    public float DefaultDb;
}

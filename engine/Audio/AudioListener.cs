namespace Engine;

/// <summary>Where the scene is heard from. Every sound here is non-positional, so it only marks the ear.</summary>
public sealed class AudioListener : Behaviour
{
}

namespace VelmoLibrary;

/// <summary>Audio banks, voices and mixer controls.</summary>
public class AudioSystem : Singleton<AudioSystem>
{
}

namespace Engine;

/// <summary>The encodings an audio clip can be read from.</summary>
public enum AudioFileKind
{
    Wav,
    Ogg,
}

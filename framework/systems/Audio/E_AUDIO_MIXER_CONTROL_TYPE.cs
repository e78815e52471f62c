namespace VelmoLibrary;

/// <summary>How a mixer control maps its 0-to-1 rate onto the mixer parameter.</summary>
public enum E_AUDIO_MIXER_CONTROL_TYPE
{
    LINEAR = 0,
    DB = 1,
}

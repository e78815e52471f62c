namespace VelmoLibrary;

/// <summary>How one play of a bank turns its clips into sound.</summary>
public enum E_AUDIO_BANK_TYPE
{
    SEQUENCE = 0,
    MIX = 1,
    RANDOM = 2,
    SEQUENCE_LOOP = 3,
}

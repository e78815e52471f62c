namespace Engine;

/// <summary>What a clip's header says: its encoding, channel count, sample rate and length in sample frames.</summary>
public readonly record struct AudioClipInfo(AudioFileKind Kind, int Channels, int Frequency, long SampleFrames);

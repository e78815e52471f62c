namespace Engine;

/// <summary>
/// A sound read from a WAV or Ogg Vorbis file. The header is read here, so its length is known with or
/// without an audio device; the backends decode the kept bytes when the clip is first played.
/// </summary>
public sealed class AudioClip : Asset
{
    private AudioClip(string name, AudioClipInfo info, byte[] data, string? path)
    {
        Name = name;
        Info = info;
        EncodedData = data;
        SourcePath = path;
    }

    public AudioClipInfo Info { get; }
    public AudioFileKind Kind => Info.Kind;
    public int Channels => Info.Channels;
    public int Frequency => Info.Frequency;

    /// <summary>Length in sample frames.</summary>
    public long Samples => Info.SampleFrames;

    /// <summary>Nominal length in seconds, whatever the pitch it is played at.</summary>
    public float Length => (float)((double)Info.SampleFrames / Info.Frequency);

    /// <summary>The file the clip was read from, when it came from one.</summary>
    public string? SourcePath { get; }

    internal byte[] EncodedData { get; }

    /// <summary>Raised once when the clip is destroyed, so backends free what they decoded.</summary>
    internal event Action<AudioClip>? Released;

    /// <summary>Reads a clip from a file; the clip is named after the file without its extension.</summary>
    /// <exception cref="FileNotFoundException">No such file.</exception>
    /// <exception cref="InvalidDataException">The file is not a WAV or Ogg Vorbis file we can play; the message names it.</exception>
    public static AudioClip Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!File.Exists(path)) throw new FileNotFoundException($"Audio clip file '{path}' does not exist.", path);
        return Parse(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), path);
    }

    /// <summary>Reads a clip from the bytes of a WAV or Ogg Vorbis file (a bundle entry, a download).</summary>
    /// <exception cref="InvalidDataException">The bytes are not a clip we can play; the message names the clip.</exception>
    public static AudioClip FromBytes(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Parse(name, bytes.ToArray(), null);
    }

    /// <summary>Like <see cref="Load"/>, but logs the error and returns null.</summary>
    public static AudioClip? TryLoad(string path)
    {
        try
        {
            return Load(path);
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error(ex.Message);
            return null;
        }
    }

    private static AudioClip Parse(string name, byte[] bytes, string? path)
    {
        string what = path != null ? $"Audio clip file '{path}'" : $"Audio clip '{name}'";
        try
        {
            var info = bytes.AsSpan().StartsWith("OggS"u8) ? OggVorbisHeader.Read(bytes) : WavHeader.Read(bytes);
            return new AudioClip(name, info, bytes, path);
        }
        catch (InvalidDataException ex)
        {
            throw new InvalidDataException($"{what} is not playable: {ex.Message}.", ex);
        }
    }

    protected override void OnRelease()
    {
        var released = Released;
        Released = null;
        released?.Invoke(this);
    }
}

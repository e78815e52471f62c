using Raylib_cs;

namespace Engine;

/// <summary>
/// Sound through Raylib's audio device: each clip is decoded once into a sound, and each play gets its
/// own alias of it. The clock follows the frames' unscaled time, as the silent backend's does, so scheduled plays
/// and fades fall in the same frames on every run of a replay.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    private double m_Clock;
    private readonly Dictionary<AudioClip, Sound> m_Sounds = new();
    private readonly HashSet<AudioClip> m_Failed = new();
    private readonly List<RaylibAudioChannel> m_Channels = new();
    private bool m_Disposed;

    private RaylibAudioBackend() { }

    public string Name => "raylib";
    public double DspTime => m_Clock;

    /// <summary>Opens the default audio device; null (and an info line) when there is none.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioBackend();
            Log.Info("No audio device; sound is off.");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"Audio library unavailable; sound is off: {ex.Message}");
        }
        return null;
    }

    public void Advance(double unscaledDeltaSeconds)
    {
        if (unscaledDeltaSeconds > 0) m_Clock += unscaledDeltaSeconds;
    }

    public IAudioChannel? CreateChannel(AudioClip clip)
    {
        if (m_Disposed || !EngineObject.IsAlive(clip)) return null;
        if (!m_Sounds.TryGetValue(clip, out var sound))
        {
            if (m_Failed.Contains(clip)) return null;
            if (!TryDecode(clip, out sound))
            {
                m_Failed.Add(clip);
                return null;
            }
            m_Sounds[clip] = sound;
            clip.Released += OnClipReleased;
        }
        var alias = Raylib.LoadSoundAlias(sound);
        var channel = new RaylibAudioChannel(this, clip, alias);
        m_Channels.Add(channel);
        return channel;
    }

    internal void Forget(RaylibAudioChannel channel) => m_Channels.Remove(channel);

    private static bool TryDecode(AudioClip clip, out Sound sound)
    {
        sound = default;
        string extension = clip.Kind == AudioFileKind.Ogg ? ".ogg" : ".wav";
        var wave = Raylib.LoadWaveFromMemory(extension, clip.EncodedData);
        try
        {
            if (!Raylib.IsWaveValid(wave))
            {
                Log.Error($"Audio clip '{clip.Name}' could not be decoded; it will be silent.");
                return false;
            }
            sound = Raylib.LoadSoundFromWave(wave);
            if (Raylib.IsSoundValid(sound)) return true;
            Log.Error($"Audio clip '{clip.Name}' could not be loaded into the device; it will be silent.");
            return false;
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    private void OnClipReleased(AudioClip clip)
    {
        // Aliases go before the sound they share.
        foreach (var channel in m_Channels.Where(c => c.Clip == clip).ToArray()) channel.Release();
        if (m_Sounds.Remove(clip, out var sound)) Raylib.UnloadSound(sound);
        m_Failed.Remove(clip);
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        foreach (var channel in m_Channels.ToArray()) channel.Release();
        foreach (var (clip, sound) in m_Sounds)
        {
            clip.Released -= OnClipReleased;
            Raylib.UnloadSound(sound);
        }
        m_Sounds.Clear();
        m_Disposed = true;
        Raylib.CloseAudioDevice();
    }
}

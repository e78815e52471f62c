/*
 * Plays one Raylib sound alias and reports its end to the backend that owns it. The playback
 * methods hand their Raylib calls to Call, which drops them once the channel is released and logs
 * an exception instead of passing it on. Release stops and unloads the alias, then has the backend
 * forget the channel.
 */
using Raylib_cs;

namespace Engine;

/// <summary>A Raylib sound alias of a clip's decoded sound, so one clip can overlap itself.</summary>
internal sealed class RaylibAudioChannel : IAudioChannel
{
    private readonly RaylibAudioBackend m_Backend;
    private Sound m_Alias;
    private bool m_Released;

    internal RaylibAudioChannel(RaylibAudioBackend backend, AudioClip clip, Sound alias)
    {
        m_Backend = backend;
        Clip = clip;
        m_Alias = alias;
    }

    public AudioClip Clip { get; }

    public void Start() => Call(() => Raylib.PlaySound(m_Alias));
    public void Stop() => Call(() => Raylib.StopSound(m_Alias));
    public void Pause() => Call(() => Raylib.PauseSound(m_Alias));
    public void Resume() => Call(() => Raylib.ResumeSound(m_Alias));

    public void Apply(float volume, float pitch) => Call(() =>
    {
        Raylib.SetSoundVolume(m_Alias, volume);
        // Raylib resamples by the pitch ratio; zero would stall its mixer.
        Raylib.SetSoundPitch(m_Alias, MathF.Max(pitch, 0.01f));
    });

    public void Release()
    {
        // A repeated Release ends here, so the alias is not unloaded twice.
        if (m_Released) return;
        Call(() =>
        {
            Raylib.StopSound(m_Alias);
            Raylib.UnloadSoundAlias(m_Alias);
        });
        // Set only after the unload, because Call skips its action once this flag is true and the
        // alias would stay loaded.
        m_Released = true;
        m_Alias = default;
        m_Backend.Forget(this);
    }

    private void Call(Action action)
    {
        if (m_Released) return;
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Audio channel of '{Clip.Name}' failed");
        }
    }
}

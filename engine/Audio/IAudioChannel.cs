namespace Engine;

/// <summary>One backend voice of a clip; several channels of one clip may sound at once.</summary>
public interface IAudioChannel
{
    /// <summary>Starts from the beginning (again, when already sounding).</summary>
    void Start();
    void Stop();
    void Pause();
    void Resume();
    void Apply(float volume, float pitch);

    /// <summary>Stops and frees the channel; it is not used again.</summary>
    void Release();
}

namespace Engine;

/// <summary>
/// The backend when there is no audio device (and in headless runs): every call is accepted and nothing
/// is heard. Its clock advances with unscaled frame time; its channels record what they were told.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    private readonly List<SilentAudioChannel> m_Live = new();

    public string Name => "silent";
    public double DspTime { get; private set; }

    /// <summary>Channels created and not yet released.</summary>
    public IReadOnlyList<SilentAudioChannel> LiveChannels => m_Live;

    /// <summary>How many channels were ever created.</summary>
    public int ChannelsCreated { get; private set; }

    public void Advance(double unscaledDeltaSeconds)
    {
        if (unscaledDeltaSeconds > 0) DspTime += unscaledDeltaSeconds;
    }

    public IAudioChannel? CreateChannel(AudioClip clip)
    {
        var channel = new SilentAudioChannel(this, clip);
        m_Live.Add(channel);
        ChannelsCreated++;
        return channel;
    }

    internal void Forget(SilentAudioChannel channel) => m_Live.Remove(channel);

    public void Dispose() => m_Live.Clear();
}

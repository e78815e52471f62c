/*
 * Initialisation completes inside the call, and activations are counted atomically, so concurrent
 * reports each log their own number.
 */
namespace Engine.Services;

/// <summary>Logs and counts app-activation reports; nothing leaves the machine.</summary>
public sealed class LocalSocialActivation : ISocialActivation
{
    private int m_ActivationCount;

    public bool IsInitialized { get; private set; }

    public int ActivationCount => Volatile.Read(ref m_ActivationCount);

    public void Initialize(Action onInitialized)
    {
        // Set before the callback, so code running in it already sees IsInitialized as true.
        IsInitialized = true;
        onInitialized();
    }

    public void ActivateApp()
    {
        int count = Interlocked.Increment(ref m_ActivationCount);
        Log.Info($"App activation reported (local stand-in, #{count}).");
    }
}

namespace Engine.Services;

/// <summary>A desktop has no vibrator: each request is recorded and logged at debug level.</summary>
public sealed class LocalVibrator : IVibrator
{
    /// <summary>Length recorded for the default short vibration.</summary>
    public const long DefaultMilliseconds = 400;

    private const int KeptRecords = 256;

    private readonly Queue<long> m_Recent = new();

    /// <summary>Every request so far.</summary>
    public int Count { get; private set; }

    /// <summary>The latest requests, oldest first (bounded, so a long run does not grow it).</summary>
    public IReadOnlyList<long> Recent
    {
        get { lock (m_Recent) return m_Recent.ToArray(); }
    }

    public void Vibrate(long milliseconds)
    {
        lock (m_Recent)
        {
            Count++;
            if (m_Recent.Count == KeptRecords) m_Recent.Dequeue();
            m_Recent.Enqueue(milliseconds);
        }
        Log.Debug($"Vibrate {milliseconds} ms (no vibrator on this device).");
    }

    public void Vibrate() => Vibrate(DefaultMilliseconds);
}

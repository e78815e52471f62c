namespace VelmoLibrary;

/// <summary>One timed rate: a controller channel, or a stacked slow. The timer counts sixtieths of a second; -1 marks an idle channel.</summary>
public class DeltaTimeWork
{
    private float m_DeltaTimeRate = 1f;
    private float m_DeltaTimeTimer = -1f;
    private bool m_IgnoreMasterDeltaTime;

    public DeltaTimeWork()
    {
    }

    public DeltaTimeWork(float rate, float timer, bool ignoreMaster)
    {
        m_DeltaTimeRate = rate;
        m_DeltaTimeTimer = timer;
        m_IgnoreMasterDeltaTime = ignoreMaster;
    }

    public void SetDeltaTimeTimer(float time) => m_DeltaTimeTimer = time;

    public void SetDeltaTimeRate(float rate) => m_DeltaTimeRate = rate;

    public float GetDeltaTimeRate() => m_DeltaTimeRate;

    public void SetIgnoreMasterDeltaTime(bool ignore) => m_IgnoreMasterDeltaTime = ignore;

    public bool IgnoreMasterDeltaTime() => m_IgnoreMasterDeltaTime;

    /// <summary>Counts the timer down; returns what remains.</summary>
    public float DecrementTimer(float time)
    {
        m_DeltaTimeTimer -= time;
        return m_DeltaTimeTimer;
    }
}

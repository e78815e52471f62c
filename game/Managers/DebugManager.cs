/*
 * Holds plain on/off flags as public fields; ManagerInitialize switches the gauge, retry button
 * and enemy death effect on and the two debug flags off, overwriting whatever was set before.
 */
using VelmoLibrary;

namespace Game;

/// <summary>Developer flags; the developer panel changes them.</summary>
public class DebugManager : Singleton<DebugManager>
{
    public bool m_IsDebugEnable;
    public bool m_IsGaugeVisible;
    public bool m_IsRetryButtonVisible;
    public bool m_IsEnemyDeathEffectVisible;
    public bool m_IsUsingDebugStage;

    public virtual void ManagerInitialize()
    {
        m_IsDebugEnable = false;
        m_IsGaugeVisible = true;
        m_IsRetryButtonVisible = true;
        m_IsEnemyDeathEffectVisible = true;
        m_IsUsingDebugStage = false;
    }

    public bool GetIsDebugEnable() => m_IsDebugEnable;
}

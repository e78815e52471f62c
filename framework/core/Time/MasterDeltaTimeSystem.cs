using Engine;

namespace VelmoLibrary;

/// <summary>
/// The global clock: sets the frame-rate policy, takes each frame's delta time (the engine's frame delta, or
/// a fixed step) and keeps stacked timed global slows whose product is the master rate. The owner calls
/// <see cref="SystemInitialize"/> once and <see cref="SystemUpdate"/> at the start of every frame, before any
/// controller is updated.
/// </summary>
public class MasterDeltaTimeSystem : Singleton<MasterDeltaTimeSystem>
{
    /// <summary>Nominal frames per second that turn seconds into sixtieths.</summary>
    public const float FPS = 60.0f;

    public enum E_FIXED_FPS_MODE
    {
        INVALID = -1,
        V_SYNC = 0,
        TARGET_FRAME_RATE = 1,
        DEFAULT = 2,
    }

    public enum E_FPS_MODE
    {
        INVALID = -1,
        VARIABLE60_NO_LIMIT = 0,
        VARIABLE60 = 1,
        VARIABLE30 = 2,
        FIXED60 = 3,
        FIXED30 = 4,
        MANUAL = 5,
        DEFAULT = 6,
    }

    private int m_TargetRate;
    private int m_FixedRate;
    private float m_DeltaTimeSecond;
    private float m_DeltaTime60;
    private float m_MasterDeltaTimeRate;
    private readonly List<DeltaTimeWork> m_SlowList = new();

    public void SystemInitialize()
    {
        m_MasterDeltaTimeRate = 1f;
        Application.VSyncCount = 0;
        Application.TargetFrameRate = 60;
        m_TargetRate = 60;
        m_FixedRate = 0;
    }

    /// <summary>Sets the target rate and switches the fixed step off.</summary>
    public void SetFrameRate(int targetRate, E_FIXED_FPS_MODE mode)
    {
        ApplyPolicy(targetRate, mode);
        m_TargetRate = targetRate;
        m_FixedRate = 0;
    }

    /// <summary>Sets the target rate and a fixed step of <paramref name="fixedRate"/> per second; non-positive rates are ignored.</summary>
    public void SetFixedFrameRate(int targetRate, int fixedRate, E_FIXED_FPS_MODE mode)
    {
        if (targetRate <= 0 || fixedRate <= 0) return;
        ApplyPolicy(targetRate, mode);
        m_TargetRate = targetRate;
        m_FixedRate = fixedRate;
    }

    private static void ApplyPolicy(int targetRate, E_FIXED_FPS_MODE mode)
    {
        if (targetRate > 0 && mode == E_FIXED_FPS_MODE.V_SYNC)
        {
            int refresh = Application.ScreenRefreshRate > 0 ? Application.ScreenRefreshRate : 60;
            // A screen slower than the target still syncs every refresh rather than running uncapped.
            Application.VSyncCount = Math.Max(1, refresh / targetRate);
            Application.TargetFrameRate = -1;
        }
        else
        {
            Application.VSyncCount = 0;
            Application.TargetFrameRate = targetRate > 0 ? targetRate : -1;
        }
    }

    /// <summary>Takes this frame's delta time and advances the global slows.</summary>
    public void SystemUpdate()
    {
        float dt = m_FixedRate >= 1 ? 1f / m_FixedRate : Engine.Time.DeltaTime;
        m_DeltaTimeSecond = dt;
        m_DeltaTime60 = dt * FPS;
        UpdateDeltaTimeRate();
    }

    /// <summary>Counts the slows down and multiplies their rates; a slow still counts in the update in which it ends.</summary>
    public void UpdateDeltaTimeRate()
    {
        float product = 1f;
        for (int i = m_SlowList.Count - 1; i >= 0; i--)
        {
            var slow = m_SlowList[i];
            if (slow.DecrementTimer(m_DeltaTime60) <= 0f) m_SlowList.RemoveAt(i);
            product *= slow.GetDeltaTimeRate();
        }
        m_MasterDeltaTimeRate = product;
    }

    public void SystemFinalize() => m_SlowList.Clear();

    /// <summary>Stacks a global slow for <paramref name="duration"/> sixtieths; non-positive durations are ignored.</summary>
    public void SetSlow(float slowRate, float duration)
    {
        if (!(duration > 0f)) return;
        m_SlowList.Add(new DeltaTimeWork(slowRate, duration, false));
    }

    /// <summary>Ends every global slow at the next update, which still applies them once.</summary>
    public void ClearSlow()
    {
        foreach (var slow in m_SlowList) slow.SetDeltaTimeTimer(0f);
    }

    public int GetTargetFrameRate() => m_TargetRate;

    public int GetFixedFrameRate() => m_FixedRate;

    public float GetDeltaTimeSecond() => m_DeltaTimeSecond;

    public float GetDeltaTime60() => m_DeltaTime60;

    public float GetMasterDeltaTimeRate() => m_MasterDeltaTimeRate;

    /// <summary>The registered master when it is alive.</summary>
    internal static MasterDeltaTimeSystem? Live()
    {
        var master = GetInstance();
        return IsAlive(master) ? master : null;
    }
}

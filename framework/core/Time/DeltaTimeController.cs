using Engine;

namespace VelmoLibrary;

/// <summary>
/// Time scale of one object or group: ten channels (each one timed rate), stacked timed slows, an optional
/// parent and a layer id. Once a frame, after the master's update, it turns these into a rate and scaled
/// delta times in seconds and sixtieths.
/// </summary>
public class DeltaTimeController
{
    public static readonly int NUMBER_OF_CHANNEL = 10;

    private readonly List<DeltaTimeWork> m_WorkList = new();
    private readonly List<DeltaTimeWork> m_SlowList = new();
    private DeltaTimeController? m_ParentDeltaTimeController;
    private float m_DeltaTimeRate;
    private float m_DeltaTimeSecond;
    private float m_DeltaTime60;
    private int m_LayerTypeId;
    private readonly List<int> m_IgnoreLayerTypeIdList = new();
    private bool m_IsActive;
    private bool m_IsFinalized;
    private bool m_WarnedNoMaster;

    /// <summary>Active with ten idle channels. Stacked slows stay; the parent and the ignore list are dropped.</summary>
    public void InitializeDeltaTimeController(int layerTypeId)
    {
        m_WorkList.Clear();
        m_LayerTypeId = layerTypeId;
        m_IgnoreLayerTypeIdList.Clear();
        m_ParentDeltaTimeController = null;
        m_IsActive = true;
        m_IsFinalized = false;
        for (int i = 0; i < NUMBER_OF_CHANNEL; i++) m_WorkList.Add(new DeltaTimeWork());
    }

    /// <summary>The per-frame step: the rate is taken before the timers advance, so a work ending now still counts.</summary>
    public virtual void UpdateDeltaTimeController()
    {
        if (!m_IsActive)
        {
            m_DeltaTimeRate = 0f;
            m_DeltaTimeSecond = 0f;
            m_DeltaTime60 = 0f;
            return;
        }
        float rate = CalcurateDeltaTimeRate(m_IgnoreLayerTypeIdList);
        m_DeltaTimeRate = rate;
        var master = MasterDeltaTimeSystem.Live();
        if (master == null && !m_WarnedNoMaster)
        {
            m_WarnedNoMaster = true;
            Log.Warning("DeltaTimeController updated without a MasterDeltaTimeSystem; its delta times read 0.");
        }
        UpdateWorks();
        m_DeltaTimeSecond = rate * (master?.GetDeltaTimeSecond() ?? 0f);
        m_DeltaTime60 = rate * (master?.GetDeltaTime60() ?? 0f);
    }

    public void FinalizeDeltaTimeController()
    {
        m_IsFinalized = true;
        m_SlowList.Clear();
        m_WorkList.Clear();
    }

    /// <summary>Stacks a slow for <paramref name="duration"/> sixtieths; rates of stacked slows multiply.</summary>
    public void SetSlow(float rate, float duration, bool ignoreMasterDeltaTimeForCount)
    {
        if (!(duration > 0f)) return;
        m_SlowList.Add(new DeltaTimeWork(rate, duration, ignoreMasterDeltaTimeForCount));
    }

    /// <summary>Replaces what the channel (0 to 9) holds with a rate for <paramref name="duration"/> sixtieths.</summary>
    public void SetSlow(int channel, float rate, float duration, bool ignoreMasterDeltaTimeForCount)
    {
        if (!(duration > 0f)) return;
        var work = m_WorkList[channel];
        work.SetDeltaTimeRate(rate);
        work.SetDeltaTimeTimer(duration);
        work.SetIgnoreMasterDeltaTime(ignoreMasterDeltaTimeForCount);
    }

    public void SetParent(DeltaTimeController? parentDeltaTimeController) => m_ParentDeltaTimeController = parentDeltaTimeController;

    public void SetLayerTypeId(int id) => m_LayerTypeId = id;

    public void AddIgnoreLayerTypeId(int id) => m_IgnoreLayerTypeIdList.Add(id);

    public void RemoveIgnoreLayerTypeId(int id) => m_IgnoreLayerTypeIdList.Remove(id);

    public void Stop() => m_IsActive = false;

    public void Resume() => m_IsActive = true;

    public virtual float GetDeltaTimeRate()
    {
        if (!m_IsFinalized) return m_DeltaTimeRate;
        if (m_ParentDeltaTimeController != null) return m_ParentDeltaTimeController.GetDeltaTimeRate();
        return MasterDeltaTimeSystem.Live()?.GetMasterDeltaTimeRate() ?? 0f;
    }

    public virtual float GetDeltaTimeSecond()
    {
        if (!m_IsFinalized) return m_DeltaTimeSecond;
        if (m_ParentDeltaTimeController != null) return m_ParentDeltaTimeController.GetDeltaTimeSecond();
        return MasterDeltaTimeSystem.Live()?.GetDeltaTimeSecond() ?? 0f;
    }

    public virtual float GetDeltaTime60()
    {
        if (!m_IsFinalized) return m_DeltaTime60;
        if (m_ParentDeltaTimeController != null) return m_ParentDeltaTimeController.GetDeltaTime60();
        return MasterDeltaTimeSystem.Live()?.GetDeltaTime60() ?? 0f;
    }

    /// <summary>This controller's factor times its parent chain's, ending with the master rate; ignored layers count as 1.</summary>
    private float CalcurateDeltaTimeRate(List<int> ignoreList)
    {
        float own = ignoreList.Contains(m_LayerTypeId) ? 1f : CalculateDeltaTimeRateFromWork();
        if (m_ParentDeltaTimeController != null) return own * m_ParentDeltaTimeController.CalcurateDeltaTimeRate(ignoreList);
        var master = MasterDeltaTimeSystem.Live();
        return master != null ? own * master.GetMasterDeltaTimeRate() : own;
    }

    private float CalculateDeltaTimeRateFromWork()
    {
        if (!m_IsActive) return 0f;
        float rate = 1f;
        foreach (var work in m_WorkList) rate *= work.GetDeltaTimeRate();
        foreach (var slow in m_SlowList) rate *= slow.GetDeltaTimeRate();
        return rate;
    }

    /// <summary>
    /// Counts the timers down: in unscaled master time for works that ignore the master and at the root, else
    /// at the parent chain's rate. Ended channels go idle; ended slows are removed.
    /// </summary>
    private void UpdateWorks()
    {
        float k = m_ParentDeltaTimeController?.CalcurateDeltaTimeRate(m_IgnoreLayerTypeIdList) ?? 1f;
        float dt60 = MasterDeltaTimeSystem.Live()?.GetDeltaTime60() ?? 0f;
        foreach (var work in m_WorkList)
        {
            if (work.DecrementTimer((work.IgnoreMasterDeltaTime() ? 1f : k) * dt60) <= 0f)
            {
                work.SetDeltaTimeRate(1f);
                work.SetDeltaTimeTimer(-1f);
            }
        }
        for (int i = m_SlowList.Count - 1; i >= 0; i--)
        {
            var slow = m_SlowList[i];
            if (slow.DecrementTimer((slow.IgnoreMasterDeltaTime() ? 1f : k) * dt60) <= 0f) m_SlowList.RemoveAt(i);
        }
    }
}

/*
 * Checks the master's slow rates, the source of its frame delta, and how requested frame rates
 * become Application settings. Each test calls SystemUpdate itself, once per simulated frame. With
 * a fixed rate set, the delta comes from that rate and the host need not step; otherwise the
 * host's last step supplies it.
 */
using Engine;
using VelmoLibrary;
using Mode = VelmoLibrary.MasterDeltaTimeSystem.E_FIXED_FPS_MODE;

namespace VelmoLibrary.Core.Tests.Time;

public class MasterDeltaTimeSystemTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly MasterDeltaTimeSystem m_Master;

    public MasterDeltaTimeSystemTests()
    {
        m_Master = new Entity("Time").AddComponent<MasterDeltaTimeSystem>();
        m_Master.SystemInitialize();
    }

    public void Dispose()
    {
        m_Host.Dispose();
        // These settings are static and outlive the host, so the values changed by the policy rows
        // are put back for the next test.
        Application.ScreenRefreshRate = 60;
        Application.VSyncCount = 0;
    }

    [Fact]
    public void StackedSlowsMultiplyAndEachCountsInItsLastUpdate()
    {
        m_Master.SetFixedFrameRate(60, 60, Mode.TARGET_FRAME_RATE);
        m_Master.SetSlow(0.5f, 30);
        m_Master.SetSlow(0.2f, 60);
        // Lengths of zero and NaN add no slow; either would otherwise pull the first rates below
        // 0.1.
        m_Master.SetSlow(0.1f, 0);
        m_Master.SetSlow(0.1f, float.NaN);

        var rates = new List<float>();
        for (int i = 0; i < 61; i++)
        {
            m_Master.SystemUpdate();
            rates.Add(m_Master.GetMasterDeltaTimeRate());
        }
        // Updates 1 to 30 run both slows, 0.5 * 0.2 = 0.1; updates 31 to 60 keep 0.2; the 61st is
        // back at 1.
        Assert.All(rates.Take(30), r => Assert.Equal(0.1f, r, 1e-6f));
        Assert.All(rates.Skip(30).Take(30), r => Assert.Equal(0.2f, r, 1e-6f));
        Assert.Equal(1f, rates[60]);
        Assert.Equal((1f / 60, 1f), (m_Master.GetDeltaTimeSecond(), m_Master.GetDeltaTime60()));
    }

    [Fact]
    public void ClearSlowStillAppliesOnceThenEnds()
    {
        m_Master.SetSlow(0.5f, 100);
        // Clearing does not cut the slow off at once: the next update still reads 0.5, the one
        // after it 1.
        m_Master.ClearSlow();
        m_Host.Step(1 / 60f);
        m_Master.SystemUpdate();
        Assert.Equal(0.5f, m_Master.GetMasterDeltaTimeRate());
        m_Master.SystemUpdate();
        Assert.Equal(1f, m_Master.GetMasterDeltaTimeRate());
    }

    [Fact]
    public void WithoutAFixedRateTheEnginesFrameDeltaIsUsed()
    {
        m_Host.Step(1 / 30f);
        m_Master.SystemUpdate();
        Assert.Equal(1 / 30f, m_Master.GetDeltaTimeSecond(), 1e-6f);
        Assert.Equal(2f, m_Master.GetDeltaTime60(), 1e-5f);
    }

    /// <summary>
    /// Under V_SYNC the count is the refresh rate divided by the target, 120 / 30 = 4, and at least
    /// 1, with the target frame rate at -1. A zero passed to the fixed call switches both sync and
    /// the fixed step off and caps at 60.
    /// </summary>
    public static TheoryData<string, int, int, Mode, int, (int VSync, int Target, int TargetRate, int FixedRate)> Policies => new()
    {
        { "frame", 0, 0, Mode.V_SYNC, 60, (0, -1, 0, 0) },
        { "frame", 30, 0, Mode.TARGET_FRAME_RATE, 60, (0, 30, 30, 0) },
        { "frame", 60, 0, Mode.V_SYNC, 120, (2, -1, 60, 0) },
        { "frame", 60, 0, Mode.V_SYNC, 60, (1, -1, 60, 0) },
        // A 50 Hz screen still syncs instead of running uncapped.
        { "frame", 60, 0, Mode.V_SYNC, 50, (1, -1, 60, 0) },
        { "fixed", 60, 30, Mode.DEFAULT, 60, (0, 60, 60, 30) },
        { "fixed", 30, 60, Mode.V_SYNC, 120, (4, -1, 30, 60) },
        { "fixed", 60, 0, Mode.V_SYNC, 120, (0, 60, 60, 0) },
        { "fixed", 0, 60, Mode.V_SYNC, 120, (0, 60, 60, 0) },
    };

    [Theory]
    [MemberData(nameof(Policies))]
    public void FrameRatePolicy(string op, int target, int fixedRate, Mode mode, int refresh, (int VSync, int Target, int TargetRate, int FixedRate) expected)
    {
        // Set before the call, which derives the sync count from it.
        Application.ScreenRefreshRate = refresh;
        if (op == "frame") m_Master.SetFrameRate(target, mode);
        else m_Master.SetFixedFrameRate(target, fixedRate, mode);
        Assert.Equal(expected, (Application.VSyncCount, Application.TargetFrameRate, m_Master.GetTargetFrameRate(), m_Master.GetFixedFrameRate()));
    }

    [Fact]
    public void SetFrameRateSwitchesTheFixedStepOff()
    {
        m_Master.SetFixedFrameRate(60, 30, Mode.TARGET_FRAME_RATE);
        m_Master.SetFrameRate(60, Mode.TARGET_FRAME_RATE);
        Assert.Equal(0, m_Master.GetFixedFrameRate());
    }
}

/*
 * Checks how a DeltaTimeController multiplies its own slows with the rates of its parent and the
 * master, and how fast a slow's remaining time runs out. Slow lengths are given in sixtieths of a
 * second. Frame steps the host, then updates the master and the controllers in the order passed,
 * so tests list a parent before its child. SlowedFrames repeats Frame to measure how long a slow
 * lasts.
 */
using Engine;
using VelmoLibrary;
using Mode = VelmoLibrary.MasterDeltaTimeSystem.E_FIXED_FPS_MODE;

namespace VelmoLibrary.Core.Tests.Time;

public class DeltaTimeControllerTests : IDisposable
{
    private readonly HeadlessHost m_Host = new();
    private readonly MasterDeltaTimeSystem m_Master;

    public DeltaTimeControllerTests()
    {
        m_Master = new Entity("Time").AddComponent<MasterDeltaTimeSystem>();
        m_Master.SystemInitialize();
    }

    public void Dispose() => m_Host.Dispose();

    private static DeltaTimeController Controller(int layer = 0, DeltaTimeController? parent = null)
    {
        var c = new DeltaTimeController();
        c.InitializeDeltaTimeController(layer);
        // Set after initialising, because InitializeDeltaTimeController drops the parent.
        c.SetParent(parent);
        return c;
    }

    /// <summary>One frame of <paramref name="dt"/> seconds: the master first, then the controllers in order.</summary>
    private void Frame(float dt, params DeltaTimeController[] controllers)
    {
        // The host goes first so that the master picks up this frame's delta, which the
        // controllers then build on.
        m_Host.Step(dt);
        m_Master.SystemUpdate();
        foreach (var c in controllers) c.UpdateDeltaTimeController();
    }

    /// <summary>Steps frames until the rate is back to the master's; returns how many of them were still slowed.</summary>
    private int SlowedFrames(DeltaTimeController probe, float dt, params DeltaTimeController[] controllers)
    {
        for (int frame = 1; frame < 1000; frame++)
        {
            Frame(dt, controllers);
            // The frame in which the rate returns is not counted, nor are frames run before the
            // call. A slow that outlasts 999 frames gives -1.
            if (probe.GetDeltaTimeRate() == m_Master.GetMasterDeltaTimeRate()) return frame - 1;
        }
        return -1;
    }

    [Fact]
    public void SlowsCountInSixtiethsWhateverTheFrameLength()
    {
        // Frames of 1/30 s are two sixtieths each: a 30-sixtieth slow covers 15 frames.
        var c = Controller();
        c.SetSlow(0.5f, 30, false);
        Frame(1 / 30f, c);
        Assert.Equal(0.5f, c.GetDeltaTimeRate());
        // Half of 1/30 s is 1/60 s, hence the single sixtieth below. One of the 15 slowed frames
        // has already run, which leaves 14.
        Assert.Equal(0.5f / 30, c.GetDeltaTimeSecond(), 1e-6f);
        Assert.Equal(1f, c.GetDeltaTime60(), 1e-5f);
        Assert.Equal(14, SlowedFrames(c, 1 / 30f, c));
    }

    [Fact]
    public void RootRatesIncludeTheMasterButRootTimersCountUnscaled()
    {
        m_Master.SetFixedFrameRate(60, 60, Mode.TARGET_FRAME_RATE);
        m_Master.SetSlow(0.5f, 1000);
        var root = Controller();
        root.SetSlow(0.5f, 30, false);
        Frame(1 / 60f, root);
        // 0.5 from the master times 0.5 of its own. The timer ignores the master's slow: 30
        // sixtieths last 30 frames, one already spent, not 60.
        Assert.Equal(0.25f, root.GetDeltaTimeRate());
        Assert.Equal(0.25f / 60, root.GetDeltaTimeSecond(), 1e-7f);
        Assert.Equal(29, SlowedFrames(root, 1 / 60f, root));
    }

    [Theory]
    [InlineData(false, false, 60)]
    [InlineData(false, true, 60)]
    [InlineData(true, false, 120)]
    [InlineData(true, true, 60)]
    public void ChildTimersCountAtTheParentChainsRateUnlessTheyIgnoreIt(bool withParent, bool ignoreMaster, int frames)
    {
        m_Master.SetFixedFrameRate(60, 60, Mode.TARGET_FRAME_RATE);
        m_Master.SetSlow(0.5f, 10_000);
        var parent = Controller();
        var c = Controller(parent: withParent ? parent : null);
        // With a parent at the master's 0.5, each frame takes half a sixtieth off the 60, which
        // makes 120 frames. Without a parent, or when the master is ignored, a frame takes a full
        // one.
        c.SetSlow(0.5f, 60, ignoreMaster);
        Assert.Equal(frames, SlowedFrames(c, 1 / 60f, parent, c));
    }

    [Fact]
    public void IgnoredLayersAndStoppedParents()
    {
        var parent = Controller(layer: 1);
        var child = Controller(layer: 2, parent);
        parent.SetSlow(0.5f, 100, false);
        child.SetSlow(0.25f, 100, false);
        Frame(1 / 60f, parent, child);
        Assert.Equal(0.125f, child.GetDeltaTimeRate());

        // Ignoring the child's own layer removes its 0.25 and leaves the parent's 0.5. Ignoring
        // layer 1 later removes the parent's share too, its stop included, so the rate returns to
        // 1.
        child.AddIgnoreLayerTypeId(2);
        Frame(1 / 60f, parent, child);
        Assert.Equal(0.5f, child.GetDeltaTimeRate());

        parent.Stop();
        Frame(1 / 60f, parent, child);
        Assert.Equal(0f, child.GetDeltaTimeRate());
        child.AddIgnoreLayerTypeId(1);
        Frame(1 / 60f, parent, child);
        Assert.Equal(1f, child.GetDeltaTimeRate());
    }

    [Fact]
    public void AStoppedControllerReadsZeroAndKeepsItsRemainingTime()
    {
        var c = Controller();
        c.SetSlow(3, 0.5f, 10, false);
        Frame(1 / 60f, c);
        c.Stop();
        // Stopped frames must not use up the slow: of 10 sixtieths one was spent before the stop,
        // so 9 remain after Resume.
        for (int i = 0; i < 50; i++) Frame(1 / 60f, c);
        Assert.Equal((0f, 0f, 0f), (c.GetDeltaTimeRate(), c.GetDeltaTimeSecond(), c.GetDeltaTime60()));
        c.Resume();
        Assert.Equal(9, SlowedFrames(c, 1 / 60f, c));
    }

    [Fact]
    public void AChannelIsReplacedNotStackedAndMustExist()
    {
        var c = Controller();
        c.SetSlow(3, 0.5f, 10, false);
        // The first argument picks the channel. Stacking would give 0.125 here; replacing gives
        // 0.25 and restarts the count at 5.
        c.SetSlow(3, 0.25f, 5, false);
        Frame(1 / 60f, c);
        Assert.Equal(0.25f, c.GetDeltaTimeRate());
        Assert.Equal(4, SlowedFrames(c, 1 / 60f, c));

        Assert.Throws<ArgumentOutOfRangeException>(() => c.SetSlow(10, 0.5f, 5, false));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.SetSlow(-1, 0.5f, 5, false));
        // A zero length is accepted even for channel 10, which throws when the length is positive.
        c.SetSlow(10, 0.5f, 0, false);
    }

    [Fact]
    public void ReinitialisingKeepsSlowsAndDropsParentAndIgnores()
    {
        var parent = Controller();
        parent.SetSlow(0.5f, 100, false);
        var c = Controller(layer: 4, parent);
        c.SetSlow(0.5f, 100, false);
        c.AddIgnoreLayerTypeId(4);
        c.InitializeDeltaTimeController(4);
        Frame(1 / 60f, parent, c);
        // This is the controller's own slow. Keeping just the parent would give 0.25, and keeping
        // just the ignored layer would give 1.
        Assert.Equal(0.5f, c.GetDeltaTimeRate());
    }

    [Fact]
    public void FinalizedControllersReadTheMastersUnscaledTimes()
    {
        m_Master.SetFixedFrameRate(60, 60, Mode.TARGET_FRAME_RATE);
        m_Master.SetSlow(0.5f, 100);
        var c = Controller();
        Frame(1 / 60f, c);
        c.FinalizeDeltaTimeController();
        Assert.Equal((0.5f, 1f / 60, 1f), (c.GetDeltaTimeRate(), c.GetDeltaTimeSecond(), c.GetDeltaTime60()));

        // With the host gone there is no master to read, so the getters fall back to zero. The
        // fixture disposes the host again afterwards, so a second call must be accepted.
        m_Host.Dispose();
        Assert.Equal((0f, 0f, 0f), (c.GetDeltaTimeRate(), c.GetDeltaTimeSecond(), c.GetDeltaTime60()));
    }
}

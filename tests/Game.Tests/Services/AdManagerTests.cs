/*
 * Drives the ad manager against a fake ad service whose callbacks the tests raise by hand. Start
 * registers the fakes, runs AdInitialize and hands back the scene with the service, so each test
 * begins after the first load request. The tests then cover the start-up order, the analytics
 * event for a shown or failed advert, reloading after a close, the growing pause between retries,
 * and forwarding of pause and resume. Time passes only when a test steps the scene's host, which
 * makes the pauses measurable.
 */
using Engine;
using Engine.Services;
using Engine.Services.Testing;

namespace Game.Tests.Services;

public class AdManagerTests
{
    /// <summary>
    /// The fakes go into the registry before AdInitialize, which already calls them. The caller
    /// owns the returned scene and must dispose it.
    /// </summary>
    private static (ServiceScene Scene, FakeAdService Ads) Start(IInstallSource? installSource = null)
    {
        var scene = new ServiceScene();
        var ads = new FakeAdService();
        ServiceRegistry.Ads = ads;
        ServiceRegistry.InstallSource = installSource ?? new FakeInstallSource(null);
        scene.Ads.AdInitialize();
        return (scene, ads);
    }

    /// <summary>
    /// Columns are the installer, whether the lookup throws, and the expected label. A recognised
    /// installer is reported with its dots removed; an unknown or null one gets the package
    /// installer's label. In the last row the name would be recognised, but the lookup throws, so
    /// the fallback applies.
    /// </summary>
    public static TheoryData<string?, bool, string> Installers => new()
    {
        { "com.android.vending", false, "comandroidvending" },
        { "com.other.store", false, "comgoogleandroidpackageinstaller" },
        { null, false, "comgoogleandroidpackageinstaller" },
        { "com.android.vending", true, "comgoogleandroidpackageinstaller" },
    };

    [Theory]
    [MemberData(nameof(Installers))]
    public void Start_up_labels_the_user_by_installer_then_initialises_and_loads(string? installer, bool lookupFails, string expected)
    {
        using var log = Log.Capture();
        var source = new FakeInstallSource(installer, lookupFails ? new InvalidOperationException("no package manager") : null);
        var (scene, ads) = Start(source);
        using var _ = scene;

        Assert.Equal([new("installerName", expected), new KeyValuePair<string, string>("installMode", "Store")], ads.Segment);
        // The order is part of the contract: the segment is set before the service is initialised,
        // and loading comes last.
        Assert.Equal(["segment", "init", "validate", "load"], ads.Calls);
        Assert.Equal([AdUnit.RewardedVideo, AdUnit.Interstitial, AdUnit.Offerwall, AdUnit.Banner], ads.Units);
        Assert.Equal(scene.Settings.AdAppKey, ads.AppKey);
        Assert.Equal(8, ads.HandlerCount);
        Assert.Equal(Application.Identifier, source.LastPackageName);
        Assert.True(log.Contains("Iron Source is Initialized.", LogLevel.Info));
        if (lookupFails) Assert.True(log.Contains("no package manager", LogLevel.Warning));
        else Assert.True(log.Contains("Android Install Source Name : " + (installer ?? ""), LogLevel.Info));
    }

    [Theory]
    [InlineData(true, 1, "")]
    [InlineData(false, 0, "No interstitial is loaded.")]
    public async Task A_shown_or_failed_interstitial_is_reported_as_ad_display(bool shown, long isShow, string error)
    {
        var (scene, ads) = Start();
        using var _ = scene;
        var analytics = new FakeAnalyticsService();
        ServiceRegistry.Analytics = analytics;
        ServiceRegistry.RemoteConfig = new FakeRemoteConfigService { HoldDefaults = true };
        scene.Analytics.AnalyticsInitialize();
        await analytics.ReleaseCheck(DependencyStatus.Available);
        await analytics.ReleaseId("user-7");
        // The user id arrives asynchronously after its release. Without this wait the event could
        // be held back or carry no id when the assertions below run.
        Assert.True(SpinWait.SpinUntil(() => scene.Analytics.GetFirebaseUserId() != null, 5000));
        scene.Battle.m_CurStageNum = 4;
        // The expected stage_name is Stage04, so the clone suffix must be cut off before the event
        // is sent.
        scene.Stage.m_Name = "Stage04(Clone)";
        using var log = Log.Capture();

        if (shown) ads.RaiseShowSucceeded();
        else ads.RaiseShowFailed(error);

        var (name, parameters) = Assert.Single(analytics.Events);
        Assert.Equal("ad_display", name);
        Assert.Equal(
        [
            new AnalyticsParameter("game_id", Definition.FIREBASE_GAME_ID),
            new AnalyticsParameter("user_id", "user-7"),
            new AnalyticsParameter("stage_id", 4),
            new AnalyticsParameter("stage_name", "Stage04"),
            new AnalyticsParameter("ad_type", "interstitial"),
            new AnalyticsParameter("is_show", isShow),
            new AnalyticsParameter("error_message", error),
        ], parameters);
        Assert.True(log.Contains(shown ? "Iron Source Interstitial ad :Show Succeeded." : "Iron Source Interstitial ad :ShowFailed. : " + error));
    }

    [Fact]
    public void A_closed_interstitial_asks_for_the_next_one_at_once()
    {
        var (scene, ads) = Start();
        using var _ = scene;

        ads.RaiseOpened();
        ads.RaiseClicked();
        ads.RaiseClosed();

        // One load comes from start-up and one from the close. Opening and clicking add none.
        Assert.Equal(2, ads.LoadCount);
    }

    [Fact]
    public void Failed_loads_are_retried_after_a_doubling_pause_that_resets_on_success()
    {
        var (scene, ads) = Start();
        using var _ = scene;
        using var log = Log.Capture();

        // Seconds until the retry's load, for three failures in a row, then again after a success.
        var waits = new List<float>();
        // Steps the host until a new load is requested and returns the simulated seconds. A
        // quarter second is exact in binary, so the sums can be compared with whole numbers; the
        // 200 second limit ends the loop if no retry comes.
        float Measure()
        {
            int loads = ads.LoadCount;
            float waited = 0f;
            while (ads.LoadCount == loads && waited < 200f)
            {
                scene.Host.Step(0.25f);
                waited += 0.25f;
            }
            return waited;
        }

        ads.RaiseLoadFailed("no fill");
        // A second failure while a retry is already pending must neither lengthen the pause nor
        // schedule another load: the first wait is still 1 second and the next is 2.
        ads.RaiseLoadFailed("no fill");
        waits.Add(Measure());
        ads.RaiseLoadFailed("no fill");
        waits.Add(Measure());
        ads.RaiseLoadFailed("no fill");
        waits.Add(Measure());
        ads.RaiseReady();
        ads.RaiseLoadFailed("no fill");
        waits.Add(Measure());

        Assert.Equal([1f, 2f, 4f, 1f], waits);
        Assert.True(log.Contains("Iron Source Interstitial ad :Load Failed. : no fill"));
        // One start-up load plus the four measured retries. A fifth retry from the repeated
        // failure would make this 6.
        Assert.Equal(5, ads.LoadCount);
    }

    [Fact]
    public void The_retry_pause_stops_growing_at_a_minute()
    {
        var (scene, ads) = Start();
        using var _ = scene;
        // Doubling from 1 second gives 1, 2, 4, 8, 16 and 32; the next would be 64 and is held at
        // 60, so eight rounds pass the limit. Each round may run 400 * 0.25 = 100 seconds, enough
        // for the longest pause.
        for (int i = 0; i < 8; i++)
        {
            ads.RaiseLoadFailed("offline");
            int loads = ads.LoadCount;
            Assert.True(scene.Host.RunUntil(() => ads.LoadCount > loads, maxFrames: 400, deltaTime: 0.25f));
        }
        using var log = Log.Capture();

        ads.RaiseLoadFailed("offline");

        Assert.True(log.Contains("Interstitial load retried in 60 s."));
    }

    [Fact]
    public void Pause_and_resume_are_forwarded_to_the_service()
    {
        var (scene, ads) = Start();
        using var _ = scene;

        scene.Host.World.NotifyPause(true);
        scene.Host.Step();
        scene.Host.World.NotifyPause(false);
        scene.Host.Step();

        // Skips the four start-up calls: segment, init, validate and load.
        Assert.Equal(["pause", "resume"], ads.Calls.Skip(4));
    }
}

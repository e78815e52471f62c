using Engine.Services;

namespace Engine.Tests.Services;

public class LocalAdServiceTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly LocalAdService Ads;
        public readonly List<string> Events = new();
        public readonly PauseProbe Probe;

        public Fixture(ServiceSettings? settings = null)
        {
            Ads = new LocalAdService(settings ?? new ServiceSettings { AdOverlaySeconds = 0.5f });
            Probe = new Entity("probe").AddComponent<PauseProbe>();
            // The frame number is part of the text for loads and failures, so a test can tell the
            // exact frame in which the event arrived.
            Ads.InterstitialReady += () => Events.Add($"ready@{Time.FrameCount}");
            Ads.InterstitialLoadFailed += e => Events.Add($"load failed: {e.Description}@{Time.FrameCount}");
            Ads.InterstitialOpened += () => Events.Add("opened");
            Ads.InterstitialShowSucceeded += () => Events.Add("show succeeded");
            Ads.InterstitialShowFailed += e => Events.Add($"show failed: {e.Description}@{Time.FrameCount}");
            Ads.InterstitialClicked += () => Events.Add("clicked");
            Ads.InterstitialClosed += () => Events.Add("closed");
            Host.Step();
            // Init comes after the handlers are attached and the host has made a step, so tests
            // start with the service ready for requests.
            Ads.Init("0a1b2c3d", [AdUnit.Interstitial]);
        }

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_load_is_ready_in_a_later_frame()
    {
        using var f = new Fixture();
        int frame = Time.FrameCount;

        f.Ads.LoadInterstitial();
        // A second request while the first is pending must not give a second ready event; the
        // three frames run below leave time for one to appear.
        f.Ads.LoadInterstitial();
        Assert.Empty(f.Events);
        f.Host.Run(3);

        Assert.Equal([$"ready@{frame + 1}"], f.Events);
        Assert.True(f.Ads.IsInterstitialReady);
    }

    [Fact]
    public void A_configured_load_error_fails_every_load_with_its_text()
    {
        using var f = new Fixture(new ServiceSettings { AdLoadError = "no fill" });

        f.Ads.LoadInterstitial();
        f.Host.Step();

        Assert.Equal([$"load failed: no fill@{Time.FrameCount}"], f.Events);
        Assert.False(f.Ads.IsInterstitialReady);
    }

    [Fact]
    public void A_show_without_a_loaded_advert_fails_in_a_later_frame()
    {
        using var f = new Fixture();
        int frame = Time.FrameCount;

        f.Ads.ShowInterstitial();
        Assert.Empty(f.Events);
        f.Host.Step();

        Assert.Equal([$"show failed: No interstitial is loaded.@{frame + 1}"], f.Events);
        Assert.False(f.Ads.IsOverlayVisible);
        // A failed show must not touch the pause state, or the game would stop with no advert to
        // close.
        Assert.Empty(f.Probe.Pauses);
    }

    [Fact]
    public void The_placeholder_pauses_the_world_and_closes_by_itself()
    {
        using var f = new Fixture();
        f.Ads.LoadInterstitial();
        f.Host.Step();
        // Drops the ready event so that the comparisons below hold only what the show causes.
        f.Events.Clear();

        f.Ads.ShowInterstitial();
        Assert.False(f.Ads.IsOverlayVisible);
        f.Host.Step();

        Assert.Equal(["opened", "show succeeded"], f.Events);
        Assert.True(f.Ads.IsOverlayVisible);
        Assert.True(LocalAdService.IsOverlayShowing);
        Assert.Equal([true], f.Probe.Pauses);
        // Showing uses up the loaded advert; the next show needs a new load.
        Assert.False(f.Ads.IsInterstitialReady);

        // The overlay lasts 0.5 seconds here, and the frame limit makes the test fail instead of
        // hanging if it does not close.
        Assert.True(f.Host.RunUntil(() => f.Events.Contains("closed"), maxFrames: 120));
        Assert.False(LocalAdService.IsOverlayShowing);
        Assert.Equal([true, false], f.Probe.Pauses);
        Assert.Equal(["opened", "show succeeded", "closed"], f.Events);
    }

    [Theory]
    [InlineData(true, new[] { "clicked", "closed" })]
    [InlineData(false, new[] { "closed" })]
    public void A_click_closes_the_placeholder(bool onAdvert, string[] expected)
    {
        // Sixty seconds is far longer than the few frames run here, so only the click can close
        // the overlay.
        using var f = new Fixture(new ServiceSettings { AdOverlaySeconds = 60f });
        f.Ads.LoadInterstitial();
        f.Host.Run(2);
        f.Ads.ShowInterstitial();
        f.Host.Step();
        f.Events.Clear();

        f.Ads.Click(onAdvert);
        // The overlay disappears within the call, while the events for it still wait for the next
        // frame.
        Assert.False(f.Ads.IsOverlayVisible);
        Assert.Empty(f.Events);
        f.Host.Step();

        Assert.Equal(expected, f.Events);
        Assert.Equal([true, false], f.Probe.Pauses);
    }

    [Fact]
    public void A_world_paused_before_the_advert_stays_paused_after_it()
    {
        using var f = new Fixture();
        f.Ads.LoadInterstitial();
        f.Host.Step();
        // The probe hears this pause. The advert must then neither repeat it nor end it, which
        // leaves a single true in the list.
        f.Host.World.NotifyPause(true);
        f.Ads.ShowInterstitial();
        f.Host.Step();

        f.Ads.Click(false);
        f.Host.Run(2);

        Assert.True(f.Host.World.IsPaused);
        Assert.Equal([true], f.Probe.Pauses);
    }

    [Fact]
    public void The_click_area_is_the_middle_of_the_window()
    {
        var panel = AdOverlayPass.PanelOf(540, 960);
        Assert.True(panel.Contains(270, 480));
        Assert.False(panel.Contains(10, 10));
        // This point is centred across the window but only 10 pixels from its end, so the height
        // must be checked as well as the width.
        Assert.False(panel.Contains(270, 950));
    }
}

/*
 * Runs the analytics, ad and haptics managers together over the local services, which work with
 * files in the scene's data folder. A test prepares settings or files first, calls
 * InitialiseServices, and pumps the scene until the asynchronous answers have arrived. It then
 * plays the events of a battle and reads the results back from analytics.jsonl through ReadEvents.
 * This covers the paths between managers, such as an advert's result becoming an analytics event.
 */
using System.Text.Json;
using Engine;
using Engine.Services;

namespace Game.Tests.Services;

/// <summary>The managers over the local stand-ins, as a desktop run uses them.</summary>
public class LocalServicesRunTests
{
    /// <summary>
    /// Each line of the file is a JSON document of its own. A missing file gives an empty list, so
    /// tests can poll before the first event is written. Clone detaches the element from its parsed
    /// document, so it can be kept in the list.
    /// </summary>
    private static List<JsonElement> ReadEvents(ServiceScene scene)
    {
        var path = Path.Combine(scene.DataPath, "analytics.jsonl");
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    private static string Name(JsonElement e) => e.GetProperty("name").GetString()!;

    private static void InitialiseServices(ServiceScene scene)
    {
        scene.Analytics.AnalyticsInitialize();
        scene.Ads.AdInitialize();
        scene.Haptics.ManagerInitialize();
    }

    [Fact]
    public void A_remote_first_stage_of_1_brings_the_advert_after_stage_1_and_every_event_lands_in_the_file()
    {
        using var scene = new ServiceScene(new ServiceSettings { AdOverlaySeconds = 0.5f });
        // Written before the services start, so the fetch finds it. The value 1 replaces the
        // default of 3, which would keep stage 1 below the threshold.
        File.WriteAllText(Path.Combine(scene.DataPath, "remote_config.json"), """{ "interstitial_ad_show_first_stage": 1 }""");
        var social = (LocalSocialActivation)ServiceRegistry.Social;
        using var log = Log.Capture();
        InitialiseServices(scene);

        // The first battle starts before the services have answered.
        scene.Battle.m_CurStageNum = 1;
        scene.Stage.m_Name = "Stage01(Clone)";
        scene.Analytics.LogEventForFirebase("level_start", new AnalyticsParameter("stage_id", 1), new AnalyticsParameter("skill_trigger_type", "AUTO"));
        // Three separate answers must arrive before the battle can end: the remote value, the user
        // id and a loaded advert.
        Assert.True(scene.Pump(() => scene.Analytics.GetRemoteConfigInt("interstitial_ad_show_first_stage") == 1
            && scene.Analytics.GetFirebaseUserId() != null && ServiceRegistry.Ads.IsInterstitialReady));

        scene.Analytics.LogEventForFirebase("level_succeed", new AnalyticsParameter("stage_id", 1), new AnalyticsParameter("skill_trigger_type", "AUTO"));
        scene.Analytics.LogEventForFirebase("stage_clear",
            new AnalyticsParameter("game_id", Definition.FIREBASE_GAME_ID), new AnalyticsParameter("user_id", scene.Analytics.m_FirebaseUserId),
            new AnalyticsParameter("stage_id", 1), new AnalyticsParameter("stage_name", "Stage01"), new AnalyticsParameter("stage_mode", "normal"),
            new AnalyticsParameter("result", 1), new AnalyticsParameter("skill_trigger_type", "AUTO"));
        // The battle's end: the gate passes at stage 1, and the home state has already moved on to stage 2.
        Assert.True(scene.Battle.m_CurStageNum >= scene.Analytics.GetRemoteConfigInt("interstitial_ad_show_first_stage"));
        scene.Ads.ShowInterstitial();
        // The stage changes after the show is requested but before the scene is pumped, so
        // ad_display reports stage 2: its stage values are read when the result comes in, not at
        // the request.
        scene.Battle.m_CurStageNum = 2;
        scene.Stage.m_Name = "Stage02(Clone)";

        Assert.True(scene.Pump(() => LocalAdService.IsOverlayShowing));
        // The world is paused while the overlay is up, yet pumping must still bring it to its
        // close.
        Assert.True(scene.Host.World.IsPaused);
        Assert.True(scene.Pump(() => log.Contains("Iron Source Interstitial ad :Closed.")));
        // Closing the advert triggers a new load, so the service becomes ready again.
        Assert.True(scene.Pump(() => ServiceRegistry.Ads.IsInterstitialReady));

        var events = ReadEvents(scene);
        Assert.Equal(["level_start", "level_succeed", "stage_clear", "ad_display"], events.Select(Name));
        var display = events[3].GetProperty("params");
        Assert.Equal(1, display.GetProperty("is_show").GetInt64());
        Assert.Equal(2, display.GetProperty("stage_id").GetInt64());
        Assert.Equal("Stage02", display.GetProperty("stage_name").GetString());
        var id = File.ReadAllText(Path.Combine(scene.DataPath, "analytics_instance_id"));
        // The id saved in the data folder must be the one sent with the event.
        Assert.Equal(id, display.GetProperty("user_id").GetString());
        Assert.False(scene.Host.World.IsPaused);
        // One activation from initialisation and one from the resume when the overlay closed.
        Assert.Equal(2, social.ActivationCount);
    }

    [Fact]
    public void With_loads_failing_the_end_of_a_battle_reports_a_failed_show_and_the_game_goes_on()
    {
        using var scene = new ServiceScene(new ServiceSettings { AdLoadError = "no fill" });
        using var log = Log.Capture();
        InitialiseServices(scene);
        // Waits for the failed load and also for the user id, so the event from the failed show is
        // not left waiting for readiness.
        Assert.True(scene.Pump(() => log.Contains("Iron Source Interstitial ad :Load Failed. : no fill")
            && scene.Analytics.GetFirebaseUserId() != null));

        scene.Ads.ShowInterstitial();
        // With nothing loaded no overlay opens, but the attempt is still reported, with is_show 0
        // and an error text.
        Assert.False(LocalAdService.IsOverlayShowing);

        Assert.True(scene.Pump(() => ReadEvents(scene).Any(e => Name(e) == "ad_display")));
        // Single also proves that the failed load wrote no event of its own; only the failed show
        // did.
        var display = ReadEvents(scene).Single().GetProperty("params");
        Assert.Equal(0, display.GetProperty("is_show").GetInt64());
        Assert.Equal("No interstitial is loaded.", display.GetProperty("error_message").GetString());
        Assert.True(log.Contains("Interstitial load retried in 1 s."));
        Assert.False(scene.Host.World.IsPaused);
    }

    [Fact]
    public void A_development_build_writes_prefixed_names()
    {
        using var scene = new ServiceScene();
        Application.IsDevelopmentBuild = true;
        using var log = Log.Capture();
        InitialiseServices(scene);
        Assert.True(scene.Pump(() => log.Contains("Remote data loaded and ready")));

        scene.Analytics.LogEventForFirebase("level_fail", new AnalyticsParameter("stage_id", 3));

        // The event reaches the file some time after the call, so the file is read repeatedly
        // until one line is there.
        Assert.True(scene.Pump(() => ReadEvents(scene).Count == 1));
        Assert.Equal("debug_level_fail", Name(ReadEvents(scene)[0]));
    }
}

/*
 * Tests the analytics manager's event sending, remote settings and social activation against fake
 * services. An event logged before the service is ready is queued; readiness needs a passed
 * dependency check and then a user id, which BecomeReady releases in that order. Sending happens
 * partly off the test's thread, so results are polled with a time limit. The remote settings tests
 * pump the scene until the expected log lines appear, then compare the values in use with the
 * defaults.
 */
using Engine;
using Engine.Services;
using Engine.Services.Testing;

namespace Game.Tests.Services;

public class AnalyticsManagerTests
{
    /// <summary>
    /// An upper limit for polling and blocking, so a lost signal ends in a failed assertion and not
    /// a hung run.
    /// </summary>
    private static readonly TimeSpan ms_Wait = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Registers the fakes before AnalyticsInitialize, then returns with the dependency check still
    /// unanswered, so events logged now are held back. The caller disposes the scene.
    /// </summary>
    private static (ServiceScene Scene, FakeAnalyticsService Service) Start()
    {
        var scene = new ServiceScene();
        var service = new FakeAnalyticsService();
        ServiceRegistry.Analytics = service;
        ServiceRegistry.RemoteConfig = new FakeRemoteConfigService { HoldDefaults = true };
        scene.Analytics.AnalyticsInitialize();
        return (scene, service);
    }

    /// <summary>
    /// Answers the dependency check first and the id request second. Returning does not mean the
    /// queue has been sent, so callers still poll.
    /// </summary>
    private static async Task BecomeReady(FakeAnalyticsService service, string id = "abc123")
    {
        await service.ReleaseCheck(DependencyStatus.Available);
        await service.ReleaseId(id);
    }

    [Fact]
    public async Task Held_back_events_follow_readiness_in_creation_order_with_their_creation_values()
    {
        var (scene, service) = Start();
        using var _ = scene;
        using var log = Log.Capture();
        var parameters = new[] { new AnalyticsParameter("stage_id", 1), new AnalyticsParameter("skill_trigger_type", "AUTO") };
        scene.Analytics.LogEventForFirebase("level_start", parameters);
        // Changes the caller's array after the call. The queued event must still carry stage 1, so
        // the manager cannot keep a reference to this array.
        parameters[0] = new AnalyticsParameter("stage_id", 99);
        // The user id is read now, before it is known, so this event goes out with an empty
        // user_id even though the id is abc123 by the time it is sent.
        scene.Analytics.LogEventForFirebase("stage_clear", new AnalyticsParameter("user_id", scene.Analytics.m_FirebaseUserId), new AnalyticsParameter("stage_id", 1));
        Assert.Empty(service.Events);

        using var flushing = new ManualResetEventSlim();
        using var gate = new ManualResetEventSlim();
        // Holds the flush inside its first send: it signals that sending has begun, then blocks
        // until the gate opens or the time limit passes.
        service.OnLogEvent = name =>
        {
            if (name != "level_start") return;
            flushing.Set();
            gate.Wait(ms_Wait);
        };
        await BecomeReady(service);
        Assert.True(flushing.Wait(ms_Wait));
        // Made while the queue is being sent: it waits for the lock and goes out after the queued ones.
        var during = Task.Run(() => scene.Analytics.LogEventForFirebase("level_succeed", new AnalyticsParameter("stage_id", 1)));
        // Gives the other task time to reach the call while the flush is held. The expected order
        // is the same if it starts late, so the sleep affects only how well the overlap is
        // exercised.
        Thread.Sleep(50);
        // The gate must open before the await below, because the waiting task cannot finish until
        // the flush lets go of the lock.
        gate.Set();
        await during;

        Assert.True(SpinWait.SpinUntil(() => service.Events.Count == 3, ms_Wait));
        Assert.Equal(["level_start", "stage_clear", "level_succeed"], service.EventNames);
        Assert.Equal([new AnalyticsParameter("stage_id", 1), new AnalyticsParameter("skill_trigger_type", "AUTO")], service.Events[0].Parameters);
        Assert.Equal(new AnalyticsParameter("user_id", ""), service.Events[1].Parameters[0]);
        Assert.Equal("abc123", scene.Analytics.GetFirebaseUserId());
        Assert.True(SpinWait.SpinUntil(() => log.Contains("Firebase userId is abc123", LogLevel.Info), ms_Wait));
        Assert.True(log.Contains("Firebase Initialized.", LogLevel.Info));
    }

    [Fact]
    public async Task A_failing_held_back_send_does_not_drop_the_ones_behind_it()
    {
        var (scene, service) = Start();
        using var _ = scene;
        using var log = Log.Capture();
        service.OnLogEvent = name =>
        {
            // Throws for the middle event, so the one behind it shows whether the flush carries
            // on. The failed event is not among the recorded ones, which leaves two.
            if (name == "b") throw new IOException("disk full");
        };
        foreach (var name in new[] { "a", "b", "c" }) scene.Analytics.LogEventForFirebase(name);

        await BecomeReady(service);

        Assert.True(SpinWait.SpinUntil(() => service.Events.Count == 2, ms_Wait));
        Assert.Equal(["a", "c"], service.EventNames);
        Assert.True(SpinWait.SpinUntil(() => log.Contains("disk full", LogLevel.Error), ms_Wait));
    }

    [Fact]
    public async Task A_failed_dependency_check_means_nothing_is_ever_sent()
    {
        var (scene, service) = Start();
        using var _ = scene;
        using var log = Log.Capture();
        scene.Analytics.LogEventForFirebase("level_start", new AnalyticsParameter("stage_id", 1));

        await service.ReleaseCheck(DependencyStatus.UnavailableOther);
        Assert.True(SpinWait.SpinUntil(() => log.Contains("Could not resolve all Firebase dependencies", LogLevel.Error), ms_Wait));
        // Releasing an id after the failed check must not make the manager ready.
        await service.ReleaseId("late");
        scene.Analytics.LogEventForFirebase("level_fail", new AnalyticsParameter("stage_id", 1));
        scene.Host.Run(5);
        // Nothing can be polled for when the expected result is silence, so a few frames and a
        // short sleep give a wrong send the chance to appear.
        Thread.Sleep(50);

        Assert.Empty(service.Events);
        Assert.Null(scene.Analytics.GetFirebaseUserId());
        // Compares the whole list of errors, so the later id and event must not add another.
        Assert.Equal(["Could not resolve all Firebase dependencies: UnavailableOther"], log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(false, "stage_clear")]
    [InlineData(true, "debug_stage_clear")]
    public async Task Development_builds_prefix_event_names(bool development, string sent)
    {
        var (scene, service) = Start();
        using var _ = scene;
        Application.IsDevelopmentBuild = development;
        await BecomeReady(service);
        // Waits until the id is known, so the event is sent directly and can be asserted without
        // polling.
        Assert.True(SpinWait.SpinUntil(() => scene.Analytics.GetFirebaseUserId() != null, ms_Wait));
        using var log = Log.Capture();

        scene.Analytics.LogEventForFirebase("stage_clear", new AnalyticsParameter("result", 1));

        Assert.Equal([sent], service.EventNames);
        Assert.True(log.Contains("FirebaseAnalytics.LogEvent: eventId: stage_clear", LogLevel.Info));
        // The prefix belongs only to the name handed to the service; the log line keeps the name
        // the caller gave.
        Assert.False(log.Contains("eventId: debug_"));
    }

    [Fact]
    public void Remote_integers_are_defaults_until_activated_then_the_remote_values_narrowed_to_32_bits()
    {
        using var scene = new ServiceScene();
        ServiceRegistry.Analytics = new FakeAnalyticsService();
        var remote = new FakeRemoteConfigService();
        // This is 2^32 + 3, so keeping the low 32 bits gives 3.
        remote.Remote["interstitial_ad_show_first_stage"] = 4294967299;
        remote.Remote["skill_trigger_type"] = -1;
        ServiceRegistry.RemoteConfig = remote;
        using var log = Log.Capture();

        scene.Analytics.AnalyticsInitialize();
        // Read straight after initialisation, before the scene is pumped, so these are the
        // defaults: 1 for the interval and 3 for the first stage.
        Assert.Equal(1, scene.Analytics.GetRemoteConfigInt("interstitial_ad_interval"));
        Assert.Equal(3, scene.Analytics.GetRemoteConfigInt("interstitial_ad_show_first_stage"));
        Assert.True(scene.Pump(() => log.Contains("Remote data loaded and ready (last fetch time")));

        Assert.Equal(1, scene.Analytics.GetRemoteConfigInt("interstitial_ad_interval"));
        Assert.Equal(3, scene.Analytics.GetRemoteConfigInt("interstitial_ad_show_first_stage"));
        Assert.Equal(-1, scene.Analytics.GetRemoteConfigInt("skill_trigger_type"));
        // A key with neither a default nor a remote value reads as 0.
        Assert.Equal(0, scene.Analytics.GetRemoteConfigInt("unknown_key"));
        Assert.Equal(1, remote.FetchCount);
        Assert.Equal(TimeSpan.Zero, remote.LastMaxCacheAge);
        var infos = log.Messages(LogLevel.Info).ToList();
        Assert.True(infos.IndexOf("RemoteConfig Setting Deafult.") < infos.IndexOf("RemoteConfig configured and ready!"));
        Assert.True(infos.IndexOf("RemoteConfig configured and ready!") < infos.IndexOf("Fetching data..."));
    }

    /// <summary>
    /// Columns are how the fetch task ends, the reported fetch status, the failure reason, the log
    /// texts to expect, and the number of activations. The last row shows that a completed task is
    /// not enough: with the status still pending, nothing is activated.
    /// </summary>
    public static TheoryData<TaskStatus, LastFetchStatus, FetchFailureReason, string[], int> FetchOutcomes => new()
    {
        { TaskStatus.RanToCompletion, LastFetchStatus.Success, FetchFailureReason.Invalid, ["Fetch completed successfully!", "Remote data loaded and ready (last fetch time "], 1 },
        { TaskStatus.Canceled, LastFetchStatus.Failure, FetchFailureReason.Error, ["Fetch canceled.", "Fetch failed for unknown reason"], 0 },
        { TaskStatus.Faulted, LastFetchStatus.Failure, FetchFailureReason.Throttled, ["Fetch encountered an error.", "Fetch throttled until "], 0 },
        { TaskStatus.RanToCompletion, LastFetchStatus.Pending, FetchFailureReason.Invalid, ["Fetch completed successfully!", "Latest Fetch call still pending."], 0 },
    };

    [Theory]
    [MemberData(nameof(FetchOutcomes))]
    public void Fetch_outcomes_are_logged_and_only_a_successful_fetch_is_activated(
        TaskStatus outcome, LastFetchStatus status, FetchFailureReason reason, string[] messages, int activations)
    {
        using var scene = new ServiceScene();
        ServiceRegistry.Analytics = new FakeAnalyticsService();
        var remote = new FakeRemoteConfigService
        {
            FetchOutcome = outcome,
            InfoAfterFetch = new RemoteFetchInfo(status, reason, DateTime.UtcNow, DateTime.UtcNow),
        };
        // Differs from the default of 3, so the value read at the end tells whether the fetched
        // settings were activated.
        remote.Remote["interstitial_ad_show_first_stage"] = 1;
        ServiceRegistry.RemoteConfig = remote;
        using var log = Log.Capture();

        scene.Analytics.AnalyticsInitialize();

        Assert.True(scene.Pump(() => messages.All(m => log.Contains(m))));
        // Runs on after the messages appear, so an unwanted activation would still be counted.
        scene.Host.Run(3);
        Assert.Equal(activations, remote.ActivateCount);
        Assert.Equal(activations == 1 ? 1 : 3, scene.Analytics.GetRemoteConfigInt("interstitial_ad_show_first_stage"));
    }

    [Fact]
    public void Resuming_repeats_the_activation_report_and_pausing_does_not()
    {
        using var scene = new ServiceScene();
        ServiceRegistry.Analytics = new FakeAnalyticsService();
        ServiceRegistry.RemoteConfig = new FakeRemoteConfigService { HoldDefaults = true };
        var social = new LocalSocialActivation();
        ServiceRegistry.Social = social;

        scene.Analytics.AnalyticsInitialize();
        Assert.Equal(1, social.ActivationCount);
        scene.Host.World.NotifyPause(true);
        scene.Host.Step();
        Assert.Equal(1, social.ActivationCount);
        scene.Host.World.NotifyPause(false);
        scene.Host.Step();
        // One activation comes from initialisation and one from the resume; the count was still 1
        // after the pause.
        Assert.Equal(2, social.ActivationCount);
    }
}

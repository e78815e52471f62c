/*
 * Runs two independent start-up chains and reports app activation to the social SDK. The analytics
 * chain checks dependencies, reads the app instance identifier and then, in OnFirebaseReady, opens
 * the gate that CheckAndExecuteFirebaseActin tests; until then actions collect in one delegate.
 * The remote-configuration chain registers defaults, fetches and activates, passing each answer
 * through MainthreadCaller to the main thread. The analytics chain makes no such hop, so its ready
 * step and the held-back actions run on whichever thread completes the identifier read.
 */
using Engine;
using Engine.Services;
using VelmoLibrary;

namespace Game;

/// <summary>
/// Analytics, remote configuration and the social SDK's activation report. Events are held back until the
/// analytics service is ready and then sent in the order they were created.
/// </summary>
public class AnalyticsManager : Singleton<AnalyticsManager>
{
    /// <summary>
    /// Null until the analytics service is ready; written under the lock, together with the ready
    /// flag.
    /// </summary>
    public string? m_FirebaseUserId;
    /// <summary>
    /// Set once the identifier is known and not cleared again; from then on actions run at once.
    /// </summary>
    private bool m_IsFirebaseValid;
    /// <summary>
    /// The held-back actions as one combined delegate, which keeps the order they were added in;
    /// null when nothing waits.
    /// </summary>
    private Action? m_OnFirebaseInitialized;

    // Guards the ready flag, the identifier and the held-back actions; the readiness answer may come on a worker thread.
    private readonly object m_Lock = new();

    // Continuations run where the service completes its task: a platform service on its own threads, the local
    // stand-in on the main thread in a set frame, so a replay logs and sends the same things in the same frames.
    private const TaskContinuationOptions ON_COMPLETING_THREAD = TaskContinuationOptions.ExecuteSynchronously;

    public virtual void AnalyticsInitialize()
    {
        FirebaseInitialize();
        SocialActivateApp();
    }

    /// <summary>Sends the event now when the service is ready, else holds it back. The parameters are those of this moment.</summary>
    public void LogEventForFirebase(string eventName, params AnalyticsParameter[] parameters)
    {
        // Copied because the caller may pass its own array and change it before a held-back event
        // is sent.
        var snapshot = parameters.ToArray();
        CheckAndExecuteFirebaseActin(() => SendEvent(eventName, snapshot));
    }

    /// <summary>
    /// When ready, the action runs on the caller's thread before this returns; otherwise it runs
    /// later on the thread that reports readiness, so it must not rely on the main thread. An
    /// exception is logged and does not reach the caller.
    /// </summary>
    public void CheckAndExecuteFirebaseActin(Action action)
    {
        // Test and hold-back share one lock, or readiness could arrive between them and leave the
        // action in a list already emptied. The lock can be re-entered by its own thread, so an
        // action may itself log an event.
        lock (m_Lock)
        {
            if (m_IsFirebaseValid) RunGuarded(action);
            else m_OnFirebaseInitialized += action;
        }
    }

    /// <summary>The remote value of the key, narrowed to its low 32 bits.</summary>
    public int GetRemoteConfigInt(string key) => unchecked((int)ServiceRegistry.RemoteConfig.GetValue(key).LongValue);

    public string? GetFirebaseUserId()
    {
        lock (m_Lock) return m_FirebaseUserId;
    }

    protected override void OnPause(bool paused)
    {
        // Returning to the foreground counts as another activation, besides the one at start-up.
        if (!paused) SocialActivateApp();
    }

    private void FirebaseInitialize()
    {
        FirebaseRemoteConfigInitialize();
        var analytics = ServiceRegistry.Analytics;
        analytics.CheckAndFixDependenciesAsync().ContinueWith(check =>
        {
            // Result is read after success only, since it would throw for a failed or cancelled
            // check; those count as unavailable. Any status but Available ends the chain, and
            // events stay held back.
            var status = check.IsCompletedSuccessfully ? check.Result : DependencyStatus.UnavailableOther;
            if (status != DependencyStatus.Available)
            {
                Log.Error(string.Format("Could not resolve all Firebase dependencies: {0}", status));
                return;
            }
            analytics.GetAppInstanceIdAsync().ContinueWith(id =>
            {
                if (!id.IsCompletedSuccessfully)
                {
                    Log.Error($"Firebase userId could not be read: {id.Exception?.GetBaseException().Message ?? "canceled"}");
                    return;
                }
                OnFirebaseReady(id.Result);
            }, CancellationToken.None, ON_COMPLETING_THREAD, TaskScheduler.Default);
        }, CancellationToken.None, ON_COMPLETING_THREAD, TaskScheduler.Default);
    }

    private void OnFirebaseReady(string userId)
    {
        // Held through the whole sending loop, so an event logged meanwhile on another thread
        // waits and cannot overtake the older ones.
        lock (m_Lock)
        {
            m_FirebaseUserId = userId;
            m_IsFirebaseValid = true;
            var held = m_OnFirebaseInitialized;
            // Emptied before the loop; with the flag already set, an action that logs another
            // event sends it directly and adds nothing here.
            m_OnFirebaseInitialized = null;
            // One by one, so a failing send does not drop the ones behind it.
            if (held != null)
            {
                foreach (var action in held.GetInvocationList().Cast<Action>()) RunGuarded(action);
            }
        }
        Log.Info("Firebase Initialized.");
        Log.Info("Firebase userId is " + userId);
    }

    private static void SendEvent(string eventName, AnalyticsParameter[] parameters)
    {
        // Development builds send under a separate name, "debug_ad_display" for "ad_display",
        // which keeps test events apart; the log line shows the name without the prefix.
        var sentName = Application.IsDevelopmentBuild ? "debug_" + eventName : eventName;
        ServiceRegistry.Analytics.LogEvent(sentName, parameters);
        Log.Info("FirebaseAnalytics.LogEvent: eventId: " + eventName);
    }

    private static void RunGuarded(Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Analytics action failed");
        }
    }

    private void FirebaseRemoteConfigInitialize()
    {
        // Values for the keys until fetched ones are activated; registered before the fetch is
        // started.
        var defaults = new KeyValuePair<string, long>[]
        {
            new(RemoteConfigDefinition.INTERSTITIAL_AD_INTERVAL_KEY, (int)RemoteConfigDefinition.INTERSTITIAL_AD_INTERVAL_DEFAULT),
            new(RemoteConfigDefinition.INTERSTITIAL_AD_SHOW_FIRST_STAGE_KEY, (int)RemoteConfigDefinition.INTERSTITIAL_AD_SHOW_FIRST_STAGE_DEFAULT),
            new(RemoteConfigDefinition.SKILL_TRIGGER_TYPE_KEY, (int)RemoteConfigDefinition.SKILL_TRIGGER_TYPE_DEFAULT),
        };
        Log.Info("RemoteConfig Setting Deafult.");
        ServiceRegistry.RemoteConfig.SetDefaultsAsync(defaults).ContinueWith(registered =>
        {
            // Reading the exception marks it as observed, so a failed task does not surface later
            // as an unobserved one. The fetch goes ahead either way.
            _ = registered.Exception;
            PostToMainThread(() =>
            {
                Log.Info("RemoteConfig configured and ready!");
                FirebaseRemoteConfigFetchAndActivate();
            });
        }, CancellationToken.None, ON_COMPLETING_THREAD, TaskScheduler.Default);
    }

    private void FirebaseRemoteConfigFetchAndActivate()
    {
        var remote = ServiceRegistry.RemoteConfig;
        remote.FetchAsync(TimeSpan.Zero).ContinueWith(fetch => PostToMainThread(() => FetchComplete(remote, fetch)),
            CancellationToken.None, ON_COMPLETING_THREAD, TaskScheduler.Default);
    }

    /// <summary>
    /// The task's own state is just logged; what happens next depends on the status the service
    /// reports in Info. Success activates the fetched values, while a failure or a pending fetch
    /// leaves the active values as they are.
    /// </summary>
    private static void FetchComplete(IRemoteConfigService remote, System.Threading.Tasks.Task fetch)
    {
        Log.Info("Fetching data...");
        if (fetch.IsCanceled) Log.Warning("Fetch canceled.");
        else if (fetch.IsFaulted) Log.Warning("Fetch encountered an error.");
        else Log.Info("Fetch completed successfully!");
        _ = fetch.Exception;

        var info = remote.Info;
        switch (info.LastFetchStatus)
        {
            case LastFetchStatus.Success:
                remote.ActivateAsync().ContinueWith(activate =>
                {
                    _ = activate.Exception;
                    PostToMainThread(() => Log.Info(string.Format("Remote data loaded and ready (last fetch time {0}).", info.FetchTime)));
                }, CancellationToken.None, ON_COMPLETING_THREAD, TaskScheduler.Default);
                break;
            case LastFetchStatus.Failure:
                switch (info.LastFetchFailureReason)
                {
                    case FetchFailureReason.Throttled:
                        Log.Warning("Fetch throttled until " + info.ThrottledEndTime);
                        break;
                    case FetchFailureReason.Error:
                        Log.Warning("Fetch failed for unknown reason");
                        break;
                }
                break;
            case LastFetchStatus.Pending:
                Log.Info("Latest Fetch call still pending.");
                break;
        }
    }

    /// <summary>
    /// An SDK that is not initialised gets the activation as its callback, so the report follows
    /// initialisation instead of coming before it.
    /// </summary>
    private static void SocialActivateApp()
    {
        var social = ServiceRegistry.Social;
        if (social.IsInitialized) social.ActivateApp();
        else social.Initialize(social.ActivateApp);
    }

    /// <summary>
    /// Without a caller object the action is lost, and with it the rest of the chain: if the answer
    /// to the defaults is dropped, no fetch starts.
    /// </summary>
    private static void PostToMainThread(Action action)
    {
        var caller = MainthreadCaller.GetInstance();
        if (caller == null)
        {
            Log.Error("No MainthreadCaller in the scene: a remote-configuration answer is dropped.");
            return;
        }
        caller.Post(action);
    }
}

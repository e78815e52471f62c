/*
 * Keeps an interstitial advert loaded through the registered ad service and reports how each show
 * turned out. AdInitialize attaches the handlers, starts the service and asks for the first
 * advert; from then on the service's events drive the class. A ready advert resets the retry
 * pause, a failed load schedules another try, and a closed advert loads the next. ShowInterstitial
 * gives back no outcome: it arrives later in the succeeded or failed handler and goes to
 * AnalyticsManager as an "ad_display" event.
 */
using System.Collections;
using Engine;
using Engine.Services;
using VelmoLibrary;

namespace Game;

/// <summary>Interstitial adverts between battles, each shown or failed one reported to analytics.</summary>
public class AdManager : Singleton<AdManager>
{
    /// <summary>
    /// The member name itself is sent to analytics as text, so renaming a member changes the
    /// reported value.
    /// </summary>
    public enum AD_TYPE
    {
        interstitial = 0,
        reward = 1,
    }

    /// <summary>
    /// Package name of the Play Store app, compared with the installing package to choose the ad
    /// segment.
    /// </summary>
    public const string GOOGLE_PLAY_STORE = "com.android.vending";

    private const float FIRST_LOAD_RETRY_SECONDS = 1f;
    private const float MAX_LOAD_RETRY_SECONDS = 60f;

    // Failed loads are retried after a growing pause rather than at once, so an offline device is not flooded.
    private float m_LoadRetrySeconds = FIRST_LOAD_RETRY_SECONDS;
    /// <summary>
    /// The retry now waiting, or null when none is; it keeps several failures from starting several
    /// retries.
    /// </summary>
    private Routine? m_LoadRetry;
    /// <summary>
    /// The service the handlers are attached to; null before initialisation and after Unsubscribe,
    /// which needs this same instance to detach from.
    /// </summary>
    private IAdService? m_Ads;

    /// <summary>The game's application key at the mediation service (a setting).</summary>
    public static string IRON_SOURCE_APP_KEY => ServiceRegistry.Settings.AdAppKey;

    public virtual void AdInitialize() => IronSouceInitialize();

    /// <summary>Shows the loaded interstitial; without one the service answers with a failed show.</summary>
    public void ShowInterstitial() => Ads.ShowInterstitial();

    /// <summary>
    /// Gives an empty string when the installer is unknown or the lookup throws, so a failed lookup
    /// cannot stop the ad set-up that calls it.
    /// </summary>
    public string GetInstallSourcePackageName()
    {
        string result = "";
        try
        {
            result = ServiceRegistry.InstallSource.GetInstallingPackageName(Application.Identifier) ?? "";
            Log.Info("Android Install Source Name : " + result);
        }
        catch (Exception ex)
        {
            Log.Warning(ex.Message);
            result = "";
        }
        return result;
    }

    /// <summary>
    /// Without a battle manager the stage number is 0, and without a stage manager or a name the
    /// stage name is empty; the event is still sent. Instance names lose their suffix, so
    /// "Stage3(Clone)" is reported as "Stage3".
    /// </summary>
    public void LogingShowAd(AD_TYPE adType, bool isShow, string errorMessage)
    {
        var analytics = AnalyticsManager.GetInstance();
        if (analytics == null)
        {
            Log.Error("No AnalyticsManager in the scene: \"ad_display\" is not sent.");
            return;
        }
        // Read when the service answers, i.e. after the battle has already moved on to the next stage.
        int stageNum = BattleManager.GetInstance()?.m_CurStageNum ?? 0;
        string stageName = StageManager.GetInstance()?.GetStageName(stageNum) ?? "";
        analytics.LogEventForFirebase("ad_display",
            new AnalyticsParameter("game_id", Definition.FIREBASE_GAME_ID),
            new AnalyticsParameter("user_id", analytics.m_FirebaseUserId),
            new AnalyticsParameter("stage_id", stageNum),
            new AnalyticsParameter("stage_name", stageName.Replace("(Clone)", "")),
            new AnalyticsParameter("ad_type", AD_TYPE.interstitial.ToString()),
            new AnalyticsParameter("is_show", isShow ? 1 : 0),
            new AnalyticsParameter("error_message", errorMessage));
    }

    /// <summary>
    /// Before initialisation there is no service to tell, so the pause is not forwarded.
    /// </summary>
    protected override void OnPause(bool paused) => m_Ads?.OnApplicationPause(paused);

    protected override void OnDestroy()
    {
        // The service can outlive this object, and its events would otherwise keep calling a
        // destroyed manager.
        Unsubscribe();
        base.OnDestroy();
    }

    private IAdService Ads => m_Ads ?? ServiceRegistry.Ads;

    private void IronSouceInitialize()
    {
        Log.Info("Iron Source is Initialized.");
        // Detaching first lets initialisation run again without each event being handled twice.
        Unsubscribe();
        var ads = ServiceRegistry.Ads;
        m_Ads = ads;

        // Any installer but the Play Store, the empty unknown one included, falls into the second
        // segment.
        var installer = GetInstallSourcePackageName() == GOOGLE_PLAY_STORE ? "comandroidvending" : "comgoogleandroidpackageinstaller";
        ads.SetSegment(
        [
            new KeyValuePair<string, string>("installerName", installer),
            new KeyValuePair<string, string>("installMode", "Store"),
        ]);

        // Handlers are attached before Init and the first load, so an answer given during those
        // calls is not missed.
        ads.SegmentReceived += SegmentReceivedEvent;
        ads.InterstitialReady += InterstitialAdReadyEvent;
        ads.InterstitialLoadFailed += InterstitialAdLoadFailedEvent;
        ads.InterstitialShowSucceeded += InterstitialAdShowSucceededEvent;
        ads.InterstitialShowFailed += InterstitialAdShowFailedEvent;
        ads.InterstitialClicked += InterstitialAdClickedEvent;
        ads.InterstitialOpened += InterstitialAdOpenedEvent;
        ads.InterstitialClosed += InterstitialAdClosedEvent;

        ads.Init(IRON_SOURCE_APP_KEY, [AdUnit.RewardedVideo, AdUnit.Interstitial, AdUnit.Offerwall, AdUnit.Banner]);
        ads.ValidateIntegration();
        ads.LoadInterstitial();
    }

    private void Unsubscribe()
    {
        var ads = m_Ads;
        if (ads == null) return;
        ads.SegmentReceived -= SegmentReceivedEvent;
        ads.InterstitialReady -= InterstitialAdReadyEvent;
        ads.InterstitialLoadFailed -= InterstitialAdLoadFailedEvent;
        ads.InterstitialShowSucceeded -= InterstitialAdShowSucceededEvent;
        ads.InterstitialShowFailed -= InterstitialAdShowFailedEvent;
        ads.InterstitialClicked -= InterstitialAdClickedEvent;
        ads.InterstitialOpened -= InterstitialAdOpenedEvent;
        ads.InterstitialClosed -= InterstitialAdClosedEvent;
        m_Ads = null;
    }

    private void SegmentReceivedEvent(string segment) => Log.Info("Iron Source :ReciveSegment: " + segment);

    private void InterstitialAdReadyEvent()
    {
        Log.Info("Iron Source Interstitial ad :Ready.");
        m_LoadRetrySeconds = FIRST_LOAD_RETRY_SECONDS;
    }

    private void InterstitialAdLoadFailedEvent(AdError error)
    {
        Log.Info("Iron Source Interstitial ad :Load Failed. : " + error.Description);
        // A failure during a pending wait neither starts a second retry nor lengthens the pause.
        if (m_LoadRetry is { IsDone: false }) return;
        float delay = m_LoadRetrySeconds;
        // The pause doubles for the next failure up to the cap: 1, 2, 4, 8, 16, 32, then 60
        // seconds, since 64 is cut to 60. InterstitialAdReadyEvent sets it back to 1.
        m_LoadRetrySeconds = MathF.Min(m_LoadRetrySeconds * 2f, MAX_LOAD_RETRY_SECONDS);
        Log.Info($"Interstitial load retried in {delay:0} s.");
        m_LoadRetry = StartRoutine(LoadInterstitialLater(delay));
    }

    private IEnumerator LoadInterstitialLater(float seconds)
    {
        yield return new WaitSecondsRealtime(seconds);
        // Cleared before loading, because this routine is still running: a load that fails at once
        // would otherwise find a retry pending and schedule no other.
        m_LoadRetry = null;
        Ads.LoadInterstitial();
    }

    private void InterstitialAdShowSucceededEvent()
    {
        Log.Info("Iron Source Interstitial ad :Show Succeeded.");
        LogingShowAd(AD_TYPE.interstitial, true, "");
    }

    private void InterstitialAdShowFailedEvent(AdError error)
    {
        Log.Info("Iron Source Interstitial ad :ShowFailed. : " + error.Description);
        LogingShowAd(AD_TYPE.interstitial, false, error.Description);
    }

    private void InterstitialAdClickedEvent() => Log.Info("Iron Source Interstitial ad :Clicked.");

    private void InterstitialAdOpenedEvent() => Log.Info("Iron Source Interstitial ad :Opened.");

    private void InterstitialAdClosedEvent()
    {
        Log.Info("Iron Source Interstitial ad :Closed.");
        // The advert just closed is used up, so the next one is requested now to be ready for a
        // later show.
        Ads.LoadInterstitial();
    }
}

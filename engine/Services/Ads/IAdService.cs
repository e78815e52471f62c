namespace Engine.Services;

/// <summary>
/// An advert mediation service with interstitials. Its events are raised on the main thread, in a later
/// frame than the call that caused them.
/// </summary>
public interface IAdService
{
    event Action<string>? SegmentReceived;
    event Action? InterstitialReady;
    event Action<AdError>? InterstitialLoadFailed;
    event Action? InterstitialShowSucceeded;
    event Action<AdError>? InterstitialShowFailed;
    event Action? InterstitialClicked;
    event Action? InterstitialOpened;
    event Action? InterstitialClosed;

    bool IsInterstitialReady { get; }

    /// <summary>Labels the user with custom key/value pairs; set before <see cref="Init"/>.</summary>
    void SetSegment(IReadOnlyList<KeyValuePair<string, string>> customValues);

    void Init(string appKey, IReadOnlyList<AdUnit> units);

    /// <summary>The service's self-check; it only logs.</summary>
    void ValidateIntegration();

    void LoadInterstitial();

    /// <summary>Shows the loaded interstitial; without one the show fails.</summary>
    void ShowInterstitial();

    void OnApplicationPause(bool paused);
}

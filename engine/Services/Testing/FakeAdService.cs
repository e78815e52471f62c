/*
 * Each service method appends a word to Calls, so a test can check both which calls were made and
 * their order. The methods raise no events and leave IsInterstitialReady alone. The test plays the
 * advert's side itself: after a load it may set IsInterstitialReady and call RaiseReady, or call
 * RaiseLoadFailed instead.
 */
namespace Engine.Services.Testing;

/// <summary>An advert service that records calls; the test raises its events by hand.</summary>
public sealed class FakeAdService : IAdService
{
    /// <summary>
    /// An event added to this group must also be added to the array in HandlerCount, or its
    /// handlers go uncounted.
    /// </summary>
    public event Action<string>? SegmentReceived;
    public event Action? InterstitialReady;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action? InterstitialShowSucceeded;
    public event Action<AdError>? InterstitialShowFailed;
    public event Action? InterstitialClicked;
    public event Action? InterstitialOpened;
    public event Action? InterstitialClosed;

    public List<string> Calls { get; } = new();
    public IReadOnlyList<KeyValuePair<string, string>> Segment { get; private set; } = [];
    public string? AppKey { get; private set; }
    public IReadOnlyList<AdUnit> Units { get; private set; } = [];
    /// <summary>
    /// Independent of the events: RaiseReady does not set it and RaiseClosed does not clear it.
    /// </summary>
    public bool IsInterstitialReady { get; set; }
    /// <summary>
    /// Counted from Calls, so clearing that list resets this too.
    /// </summary>
    public int LoadCount => Calls.Count(c => c == "load");

    public void SetSegment(IReadOnlyList<KeyValuePair<string, string>> customValues)
    {
        Calls.Add("segment");
        // Copied, so the record keeps the values as they were at the call.
        Segment = customValues.ToArray();
    }

    public void Init(string appKey, IReadOnlyList<AdUnit> units)
    {
        Calls.Add("init");
        AppKey = appKey;
        Units = units.ToArray();
    }

    public void ValidateIntegration() => Calls.Add("validate");
    public void LoadInterstitial() => Calls.Add("load");
    public void ShowInterstitial() => Calls.Add("show");
    /// <summary>
    /// One method leaves two different words, so a test can tell pausing from resuming.
    /// </summary>
    public void OnApplicationPause(bool paused) => Calls.Add(paused ? "pause" : "resume");

    /// <summary>How many of the eight events have a handler.</summary>
    public int HandlerCount =>
        new Delegate?[] { SegmentReceived, InterstitialReady, InterstitialLoadFailed, InterstitialShowSucceeded,
            InterstitialShowFailed, InterstitialClicked, InterstitialOpened, InterstitialClosed }.Count(d => d != null);

    /// <summary>
    /// Handlers run on the test's thread before this returns, and with none attached nothing
    /// happens.
    /// </summary>
    public void RaiseSegmentReceived(string name) => SegmentReceived?.Invoke(name);
    public void RaiseReady() => InterstitialReady?.Invoke();
    /// <summary>
    /// Passes 1 where RaiseShowFailed passes 2; the test chooses only the text.
    /// </summary>
    public void RaiseLoadFailed(string text) => InterstitialLoadFailed?.Invoke(new AdError(1, text));
    public void RaiseShowSucceeded() => InterstitialShowSucceeded?.Invoke();
    public void RaiseShowFailed(string text) => InterstitialShowFailed?.Invoke(new AdError(2, text));
    public void RaiseClicked() => InterstitialClicked?.Invoke();
    public void RaiseOpened() => InterstitialOpened?.Invoke();
    public void RaiseClosed() => InterstitialClosed?.Invoke();
}

namespace Engine.Services;

/// <summary>
/// Interstitials without a network: a load is ready a frame later (or fails with the configured text), and a
/// show puts up our own full-window placeholder (<see cref="AdOverlayPass"/>) until it is touched or its time
/// runs out. While it is up it holds the world, as a phone stops the game under an advert: no game time
/// passes, it takes every touch and click, and the application is told it is paused.
/// </summary>
public sealed class LocalAdService(ServiceSettings settings) : IAdService, IWorldHold
{
    public const int NotInitializedCode = 508;
    public const int NoFillCode = 509;
    public const int NoAdToShowCode = 520;

    private bool m_Initialized;
    private bool m_Loading;
    private bool m_Loaded;
    private bool m_ShowPending;
    private bool m_PausedWorld;
    private float m_Remaining;
    private World? m_OverlayWorld;

    public event Action<string>? SegmentReceived;
    public event Action? InterstitialReady;
    public event Action<AdError>? InterstitialLoadFailed;
    public event Action? InterstitialShowSucceeded;
    public event Action<AdError>? InterstitialShowFailed;
    public event Action? InterstitialClicked;
    public event Action? InterstitialOpened;
    public event Action? InterstitialClosed;

    /// <summary>The service whose placeholder is on screen, if any; the overlay pass draws it.</summary>
    public static LocalAdService? Showing { get; private set; }

    /// <summary>True while a placeholder advert covers the window; input meant for the game is not.</summary>
    public static bool IsOverlayShowing => Showing is { } ad && ad.m_OverlayWorld is { IsShutDown: false };

    public bool IsInterstitialReady => m_Loaded;
    public bool IsOverlayVisible => m_OverlayWorld != null;

    public bool IsShowingIn(World world) => m_OverlayWorld == world && !world.IsShutDown;
    public IReadOnlyList<KeyValuePair<string, string>> Segment { get; private set; } = [];
    public int LoadRequestCount { get; private set; }
    public List<bool> PauseNotifications { get; } = new();

    /// <summary>Real seconds until the placeholder closes by itself.</summary>
    public float RemainingSeconds => m_OverlayWorld == null ? 0f : MathF.Max(0f, m_Remaining);

    public void SetSegment(IReadOnlyList<KeyValuePair<string, string>> customValues)
    {
        Segment = customValues.ToArray();
        Log.Debug($"Advert segment: {string.Join(", ", Segment.Select(kv => $"{kv.Key}={kv.Value}"))}");
    }

    public void Init(string appKey, IReadOnlyList<AdUnit> units)
    {
        m_Initialized = true;
        Log.Info($"Advert stand-in initialised for app key {appKey} with {string.Join(", ", units)} (placeholder adverts, no network).");
        // The segment carries no name of its own here.
        if (Segment.Count > 0) LaterFrameQueue.OfCurrent("Advert segment")?.Post(() => SegmentReceived?.Invoke(""));
    }

    public void ValidateIntegration() => Log.Info("Advert stand-in integration: local placeholder, nothing to validate.");

    public void LoadInterstitial()
    {
        LoadRequestCount++;
        if (m_Loading || m_Loaded) return;
        var queue = LaterFrameQueue.OfCurrent("Advert load");
        if (queue == null) return;
        m_Loading = true;
        queue.Post(() =>
        {
            m_Loading = false;
            if (!m_Initialized) InterstitialLoadFailed?.Invoke(new AdError(NotInitializedCode, "The advert service is not initialised."));
            else if (settings.AdLoadError != null) InterstitialLoadFailed?.Invoke(new AdError(NoFillCode, settings.AdLoadError));
            else
            {
                m_Loaded = true;
                InterstitialReady?.Invoke();
            }
        });
    }

    public void ShowInterstitial()
    {
        var queue = LaterFrameQueue.OfCurrent("Advert show");
        if (queue == null) return;
        if (!m_Loaded || m_ShowPending || IsOverlayVisible)
        {
            queue.Post(() => InterstitialShowFailed?.Invoke(new AdError(NoAdToShowCode, "No interstitial is loaded.")));
            return;
        }
        m_Loaded = false;
        m_ShowPending = true;
        queue.Post(Open);
    }

    public void OnApplicationPause(bool paused)
    {
        PauseNotifications.Add(paused);
        Log.Debug($"Advert stand-in: application {(paused ? "paused" : "resumed")}.");
    }

    /// <summary>A click on the placeholder: on the advert itself it also counts as an advert click. Either closes it.</summary>
    public void Click(bool onAdvert)
    {
        if (m_OverlayWorld == null) return;
        var queue = LaterFrameQueue.Of(m_OverlayWorld);
        if (onAdvert) queue.Post(() => InterstitialClicked?.Invoke());
        Close(queue);
    }

    /// <summary>A frame under the placeholder: a touch that begins closes it (on its panel, as a click), as does the end of its time.</summary>
    void IWorldHold.HeldFrame(World world, float realDeltaSeconds, IReadOnlyList<Touch> touches)
    {
        if (m_OverlayWorld != world) return;
        foreach (var touch in touches)
        {
            if (touch.Phase != TouchPhase.Began) continue;
            // touches count from the bottom-left corner, the panel from the top-left, as the window draws it
            var panel = AdOverlayPass.PanelOf(Screen.Width, Screen.Height);
            Click(panel.Contains(touch.Position.X, Screen.Height - touch.Position.Y));
            return;
        }
        m_Remaining -= realDeltaSeconds;
        if (m_Remaining <= 0f) Close(LaterFrameQueue.Of(world));
    }

    private void Open()
    {
        m_ShowPending = false;
        var world = World.Current!;
        m_OverlayWorld = world;
        m_Remaining = settings.AdOverlaySeconds;
        Showing = this;
        world.BeginHold(this);
        m_PausedWorld = !world.IsPaused;
        if (m_PausedWorld) world.NotifyPause(true);
        Log.Info("Advert placeholder shown.");
        InterstitialOpened?.Invoke();
        InterstitialShowSucceeded?.Invoke();
    }

    private void Close(LaterFrameQueue queue)
    {
        var world = m_OverlayWorld;
        if (world == null) return;
        m_OverlayWorld = null;
        if (Showing == this) Showing = null;
        world.EndHold(this);
        if (m_PausedWorld && !world.IsShutDown) world.NotifyPause(false);
        m_PausedWorld = false;
        Log.Info("Advert placeholder closed.");
        queue.Post(() => InterstitialClosed?.Invoke());
    }
}

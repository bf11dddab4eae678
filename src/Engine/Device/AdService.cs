namespace Engine;

/// <summary>
/// The desktop stand-in of the phone's ad service: it starts, loads full-screen ads for ad units
/// after <see cref="LoadDelay"/> seconds (or fails them on request), shows one at a time through
/// <see cref="View"/> for <see cref="ShowSeconds"/> seconds before it can be closed, grants the
/// reward of a rewarded ad watched to the end and reports the close. Every completion and event
/// arrives on the main thread in the frame step of the service, on the unscaled clock.
/// The delays and failure requests go back to their defaults when the host boots; the view stays.
/// </summary>
public static class AdService
{
    public const float DefaultStartDelay = 0.5f;
    public const float DefaultLoadDelay = 1f;
    public const float DefaultShowSeconds = 5f;

    private static int serial;

    /// <summary>Seconds from <see cref="Start"/> to its completion.</summary>
    public static float StartDelay { get; set; } = DefaultStartDelay;

    /// <summary>Seconds from a load request to its completion.</summary>
    public static float LoadDelay { get; set; } = DefaultLoadDelay;

    /// <summary>Seconds an ad plays before its close button appears (and a rewarded ad grants its reward).</summary>
    public static float ShowSeconds { get; set; } = DefaultShowSeconds;

    /// <summary>The next this many load requests fail with "no fill".</summary>
    public static int FailNextLoads { get; set; }

    /// <summary>Every load request fails with "no fill" while set.</summary>
    public static bool FailAllLoads { get; set; }

    /// <summary>The next this many show requests fail to open.</summary>
    public static int FailNextPresents { get; set; }

    /// <summary>The reward every rewarded ad grants.</summary>
    public static AdReward Reward { get; set; } = new("reward", 1);

    /// <summary>Draws the ad on screen; none on headless hosts.</summary>
    public static IAdView? View { get; set; }

    /// <summary>True once a <see cref="Start"/> completed.</summary>
    public static bool IsStarted { get; private set; }

    /// <summary>The ad on screen, if any.</summary>
    public static AdScreen? Showing { get; private set; }

    /// <summary>Load requests made since the host booted.</summary>
    public static int LoadRequests { get; private set; }

    /// <summary>Loads requested and not yet completed.</summary>
    public static int PendingLoads { get; private set; }

    /// <summary>Starts the service; <paramref name="onReady"/> runs when it completes (each call completes once).</summary>
    public static void Start(Action? onReady)
    {
        DeviceServices.Ensure();
        DeviceServices.After(StartDelay, () =>
        {
            if (!IsStarted) Log.Info("ad service started");
            IsStarted = true;
            onReady?.Invoke();
        });
    }

    /// <summary>
    /// Loads an ad of <paramref name="kind"/> for <paramref name="unitId"/>; <paramref name="done"/>
    /// gets the ad, or null and the error.
    /// </summary>
    public static void Load(AdKind kind, string unitId, AdLoadOptions options, Action<LoadedAd?, AdError?> done)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(done);
        DeviceServices.Ensure();
        // A failure request applies to the loads asked for after it.
        bool fail = FailAllLoads || FailNextLoads > 0;
        if (FailNextLoads > 0) FailNextLoads--;
        LoadRequests++;
        PendingLoads++;
        DeviceServices.After(LoadDelay, () =>
        {
            PendingLoads--;
            if (!IsStarted) done(null, new AdError(AdError.InternalError, "the ad service has not been started"));
            else if (string.IsNullOrWhiteSpace(unitId)) done(null, new AdError(AdError.InvalidRequest, "no ad unit id"));
            else if (fail) done(null, new AdError(AdError.NoFill, "no ad to show (failure requested)"));
            else done(new LoadedAd(kind, unitId, ++serial, Time.UnscaledTimeAsDouble), null);
        });
    }

    internal static void Present(LoadedAd ad, Action<AdReward>? onReward)
    {
        DeviceServices.Ensure();
        AdError? error = null;
        if (ad.IsReleased || ad.WasPresented || !IsStarted) error = new AdError(AdError.NotReady, "the ad is not ready (released or already shown)");
        else if (Showing != null) error = new AdError(AdError.AlreadyShowing, "another ad is on screen");
        else if (FailNextPresents > 0)
        {
            FailNextPresents--;
            error = new AdError(AdError.InternalError, "the ad could not open (failure requested)");
        }
        if (error != null)
        {
            ad.WasPresented = true;
            DeviceServices.After(0f, () => ad.RaisePresentFailed(error));
            return;
        }
        ad.WasPresented = true;
        var screen = new AdScreen(ad, ShowSeconds, onReward);
        Showing = screen;
        Log.Info($"ad '{ad.UnitId}' on screen");
        if (View != null) DeviceServices.Run(() => View.Show(screen), "ad view");
    }

    /// <summary>Plays the ad on screen; closes it when the player asked, or by itself without a view.</summary>
    internal static void Step(float unscaledDelta)
    {
        var screen = Showing;
        if (screen == null) return;
        screen.Advance(unscaledDelta, Reward);
        if (!screen.CloseRequested && !(View == null && screen.CanClose)) return;
        Showing = null;
        HideView(screen);
        Log.Info($"ad '{screen.UnitId}' closed");
        screen.Ad.RaiseDismissed();
    }

    // Its own method: a lambda in Step would allocate its captures on every frame.
    private static void HideView(AdScreen screen)
    {
        if (View != null) DeviceServices.Run(() => View.Hide(screen), "ad view");
    }

    internal static void Reset()
    {
        var screen = Showing;
        Showing = null;
        if (screen != null && View != null) DeviceServices.Run(() => View.Hide(screen), "ad view");
        IsStarted = false;
        serial = 0;
        LoadRequests = 0;
        PendingLoads = 0;
        StartDelay = DefaultStartDelay;
        LoadDelay = DefaultLoadDelay;
        ShowSeconds = DefaultShowSeconds;
        FailNextLoads = 0;
        FailAllLoads = false;
        FailNextPresents = 0;
        Reward = new AdReward("reward", 1);
    }
}

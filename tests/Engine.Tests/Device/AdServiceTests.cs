/*
 * Drives the ad service through its life without real ads: start, load, present, reward, close,
 * and the failures on the way. Time moves only with host.Step, and callbacks arrive inside a step,
 * so each test sets a delay, makes a call, steps and then looks at what was collected. Started and
 * LoadedNow bring the service to the state most tests begin from. The service is static; the
 * constructor gives it a recording view and Dispose takes it away again.
 */
namespace Engine.Tests.Device;

[Collection("World")]
public sealed class AdServiceTests : IDisposable
{
    private readonly EngineHost host;
    private readonly RecordingAdView view = new();

    public AdServiceTests()
    {
        Log.ConsoleEcho = false;
        // Each step is a quarter of a second, so a delay of 1 s takes four steps; the step counts
        // below rest on this.
        host = HeadlessHost.Start(new HostOptions { FixedDelta = 0.25f });
        AdService.View = view;
    }

    public void Dispose()
    {
        // The view is held by a static property and would otherwise go on receiving calls after
        // this test.
        AdService.View = null;
        World.Reset();
        host.Dispose();
    }

    /// <summary>
    /// Even with a delay of 0 the start completes in the next step, not inside the call.
    /// </summary>
    private void Started()
    {
        AdService.StartDelay = 0f;
        bool ready = false;
        AdService.Start(() => ready = true);
        host.Step(1);
        Assert.True(ready && AdService.IsStarted);
    }

    /// <summary>
    /// Returns the lists at once, still empty; the callback fills them in a later step. Each
    /// completion adds one entry to both, so index 0 in one belongs to index 0 in the other, with
    /// null for the ad or for the error.
    /// </summary>
    private (List<LoadedAd?> Ads, List<AdError?> Errors) LoadInto(string unit = "unit-a", AdKind kind = AdKind.Rewarded)
    {
        var ads = new List<LoadedAd?>();
        var errors = new List<AdError?>();
        AdService.Load(kind, unit, new AdLoadOptions(), (ad, error) => { ads.Add(ad); errors.Add(error); });
        return (ads, errors);
    }

    /// <summary>
    /// Needs a started service, or the load fails and the ad is null. It leaves LoadDelay at 0 for
    /// the rest of the test.
    /// </summary>
    private LoadedAd LoadedNow(string unit = "unit-a")
    {
        AdService.LoadDelay = 0f;
        var (ads, _) = LoadInto(unit);
        host.Step(1);
        return Assert.Single(ads)!;
    }

    [Fact]
    public void StartCompletesAfterItsDelayOnTheMainThread()
    {
        AdService.StartDelay = 1f;
        // No thread has the id -1, so it marks a callback that has not run.
        int thread = -1;
        AdService.Start(() => thread = Environment.CurrentManagedThreadId);
        // Three steps make 0.75 s, still short of the delay; the fourth reaches 1 s.
        host.Step(3);
        Assert.Equal((-1, false), (thread, AdService.IsStarted));
        host.Step(1);
        Assert.Equal((Environment.CurrentManagedThreadId, true), (thread, AdService.IsStarted));
    }

    [Fact]
    public void ALoadCompletesAfterTheLoadDelayWithAReadyAd()
    {
        Started();
        AdService.LoadDelay = 1f;
        var (ads, errors) = LoadInto();
        // The load counts as pending from the call until its callback has run.
        Assert.Equal(1, AdService.PendingLoads);
        host.Step(3);
        Assert.Empty(ads);
        host.Step(1);
        var ad = Assert.Single(ads);
        Assert.NotNull(ad);
        Assert.Null(Assert.Single(errors));
        Assert.Equal(("unit-a", AdKind.Rewarded, true, 0), (ad.UnitId, ad.Kind, ad.IsReady, AdService.PendingLoads));
        Assert.Contains("unit-a", ad.ResponseSummary);
    }

    /// <summary>
    /// The faults are given as actions because xUnit reads this data before the test runs; setting
    /// them here would be too early.
    /// </summary>
    public static TheoryData<string, Action, string, int> Failures => new()
    {
        { "unit-a", () => AdService.FailNextLoads = 1, "failure requested", AdError.NoFill },
        { "unit-a", () => AdService.FailAllLoads = true, "failure requested", AdError.NoFill },
        { "", () => { }, "no ad unit id", AdError.InvalidRequest },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void LoadsFailOnRequestOrWithoutAUnit(string unit, Action request, string text, int code)
    {
        Started();
        AdService.LoadDelay = 0f;
        // Comes after Started and before the load, so that the fault meets this load and a working
        // service.
        request();
        var (ads, errors) = LoadInto(unit);
        host.Step(1);
        Assert.Null(Assert.Single(ads));
        var error = Assert.Single(errors);
        Assert.NotNull(error);
        Assert.Contains(text, error.Message);
        Assert.Equal(code, error.Code);
    }

    [Fact]
    public void FailNextLoadsFailsThatManyThenLoadsSucceed()
    {
        Started();
        AdService.LoadDelay = 0f;
        AdService.FailNextLoads = 2;
        var results = new List<bool>();
        // All four are queued before the step; the two failures go to the earliest calls, and
        // results come in call order.
        for (int i = 0; i < 4; i++) AdService.Load(AdKind.Rewarded, "u", new AdLoadOptions(), (ad, _) => results.Add(ad != null));
        host.Step(1);
        Assert.Equal([false, false, true, true], results);
    }

    [Fact]
    public void ALoadBeforeTheServiceStartedFails()
    {
        // Started is left out on purpose. The failure still comes through the callback in a step,
        // not as an exception from Load.
        AdService.LoadDelay = 0f;
        var (ads, errors) = LoadInto();
        host.Step(1);
        Assert.Null(Assert.Single(ads));
        Assert.Contains("not been started", errors[0]!.Message);
    }

    [Fact]
    public void AShownRewardedAdRewardsAtTheEndThenClosesWhenThePlayerCloses()
    {
        Started();
        var ad = LoadedNow();
        // Four steps until the reward is due.
        AdService.ShowSeconds = 1f;
        var events = new List<string>();
        ad.Dismissed += () => events.Add("closed");
        ad.PresentFailed += e => events.Add("failed");
        ad.Present(r => events.Add($"reward {r.Amount} {r.Type}"));

        Assert.False(ad.IsReady);
        var screen = Assert.IsType<AdScreen>(AdService.Showing);
        Assert.Equal(["show unit-a"], view.Calls);
        screen.Close(); // not closable yet: ignored
        host.Step(3);
        Assert.Empty(events);
        // After 0.75 s of 1 s, 0.25 s remain and the ad cannot be closed yet.
        Assert.Equal((false, 0.25f), (screen.CanClose, screen.SecondsLeft));
        host.Step(1);
        Assert.Equal(["reward 1 reward"], events);
        Assert.True(screen.CanClose);
        host.Step(10);
        Assert.Same(screen, AdService.Showing); // waits for the player
        // This time the screen can close, but Dismissed is raised in the next step.
        screen.Close();
        host.Step(1);
        Assert.Equal(["reward 1 reward", "closed"], events);
        Assert.Null(AdService.Showing);
        Assert.Equal(["show unit-a", "hide unit-a"], view.Calls);
    }

    [Fact]
    public void AnInterstitialAdClosesWithoutAReward()
    {
        Started();
        AdService.LoadDelay = 0f;
        var (ads, _) = LoadInto(kind: AdKind.Interstitial);
        host.Step(1);
        var ad = ads[0]!;
        AdService.ShowSeconds = 0.5f;
        var events = new List<string>();
        ad.Dismissed += () => events.Add("closed");
        ad.Present(_ => events.Add("reward"));
        // Two steps are the 0.5 s after which the screen accepts Close.
        host.Step(2);
        AdService.Showing!.Close();
        host.Step(1);
        Assert.Equal(["closed"], events);
    }

    [Fact]
    public void WithoutAViewTheAdClosesByItselfOnceItCan()
    {
        // With no view there is no player to call Close, so the ad must end without help or it
        // would block later ones.
        AdService.View = null;
        Started();
        var ad = LoadedNow();
        AdService.ShowSeconds = 0.5f;
        var events = new List<string>();
        ad.Dismissed += () => events.Add("closed");
        ad.Present(_ => events.Add("reward"));
        host.Step(1);
        Assert.Empty(events);
        host.Step(1);
        // One step brings both, and the reward comes before the closing.
        Assert.Equal(["reward", "closed"], events);
    }

    public static TheoryData<string, string> PresentFailures => new()
    {
        { "requested", "failure requested" },
        { "shown twice", "not ready" },
        { "released", "not ready" },
        { "another on screen", "another ad is on screen" },
    };

    [Theory]
    [MemberData(nameof(PresentFailures))]
    public void APresentThatCannotOpenReportsTheFailureInTheNextStep(string situation, string text)
    {
        Started();
        var ad = LoadedNow();
        var failures = new List<string>();
        switch (situation)
        {
            case "requested": AdService.FailNextPresents = 1; break;
            // The first present uses up the ad, so the second finds it no longer ready.
            case "shown twice": ad.Present(); break;
            case "released": ad.Release(); break;
            // Here the ad itself is fine; unit-b already holds the screen.
            case "another on screen": LoadedNow("unit-b").Present(); break;
        }
        ad.PresentFailed += e => failures.Add(e.Message);
        int rewards = 0;
        ad.Present(_ => rewards++);
        // Nothing is reported inside the call, so a caller may still subscribe after Present.
        Assert.Empty(failures);
        host.Step(1);
        if (situation == "released")
        {
            Assert.Empty(failures); // a released ad sends nothing
        }
        else
        {
            Assert.Contains(text, Assert.Single(failures));
        }
        Assert.Equal(0, rewards);
        // A refused present uses the ad up as well, even where it was loaded and had not been
        // shown.
        Assert.False(ad.IsReady);
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndTheOthersStillRun()
    {
        using var log = new LogCapture();
        Started();
        AdService.LoadDelay = 0f;
        int later = 0;
        // Queued first and due in the same step as the next one, so an exception that escaped
        // would keep the second callback from running.
        AdService.Load(AdKind.Rewarded, "u", new AdLoadOptions(), (_, _) => throw new InvalidOperationException("boom"));
        AdService.Load(AdKind.Rewarded, "u", new AdLoadOptions(), (_, _) => later++);
        host.Step(1);
        Assert.Equal(1, later);
        Assert.Contains(log.Messages(LogLevel.Exception), m => m.Contains("boom"));
    }

    [Fact]
    public void ABootForgetsPendingLoadsTheAdOnScreenAndTheFailureRequests()
    {
        Started();
        var ad = LoadedNow();
        ad.Present();
        // Set after LoadedNow, which puts the delay at 0; this load has to be still pending at the
        // boot.
        AdService.LoadDelay = 5f;
        AdService.FailAllLoads = true;
        int completions = 0;
        AdService.Load(AdKind.Rewarded, "u", new AdLoadOptions(), (_, _) => completions++);

        host.Boot();
        // 30 steps are 7.5 s, well past the 5 s delay, so a load that survived the boot would have
        // completed.
        host.Step(30);
        Assert.Equal(0, completions);
        // The boot hides the ad through the view, though nobody closed it.
        Assert.Equal(["show unit-a", "hide unit-a"], view.Calls);
        Assert.Equal((false, (AdScreen?)null, false, AdService.DefaultLoadDelay, 0), (AdService.IsStarted, AdService.Showing, AdService.FailAllLoads, AdService.LoadDelay, AdService.PendingLoads));
    }
}

/*
 * Drives the GoogleAds component through its life: starting the ad service, loading fourteen
 * rewarded slots, showing them and reloading them by timers. The constructor starts a headless
 * host, sets the static delays of AdService and attaches a view that records the screen on
 * display. Each test then calls Init or ShowAd, advances time with host.Step, and reads the slot
 * timers and AdService.LoadRequests to see what happened. Because the ad service and the world are
 * static state, Dispose detaches the view and resets the world, and the class shares the World
 * collection so that it does not run in parallel with its other tests.
 */
using Engine;

namespace Game.Tests.Services;

/// <summary>The rewarded slots on frames of one second, so one frame is one slot tick.</summary>
[Collection("World")]
public sealed class GoogleAdsTests : IDisposable
{
    private readonly EngineHost host;
    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the value from before
    /// the cap is set to one second.
    /// </summary>
    private readonly float oldMaxDelta = Engine.Time.MaximumDeltaTime;
    private readonly View view = new();

    private sealed class View : IAdView
    {
        /// <summary>
        /// Null means that nothing is on screen. Hide clears it whichever screen it is given.
        /// </summary>
        public AdScreen? Current;
        public void Show(AdScreen screen) => Current = screen;
        public void Hide(AdScreen screen) => Current = null;
    }

    public GoogleAdsTests()
    {
        Log.ConsoleEcho = false;
        Engine.Time.MaximumDeltaTime = 1f;
        host = HeadlessHost.Start(new HostOptions { FixedDelta = 1f });
        Engine.Time.FixedDeltaTime = 1f;
        AdService.View = view;
        // Without delays the tests need only a frame or two for the start and the loads, and a
        // shown ad gives its reward on the third one-second frame.
        AdService.StartDelay = 0f;
        AdService.LoadDelay = 0f;
        AdService.ShowSeconds = 3f;
    }

    public void Dispose()
    {
        AdService.View = null;
        World.Reset();
        Engine.Time.MaximumDeltaTime = oldMaxDelta;
        host.Dispose();
    }

    /// <summary>Starts the ads and runs until every slot finished its first load.</summary>
    private GoogleAds Initialized()
    {
        var ads = new GameObject("GoogleAds").AddComponent<GoogleAds>();
        ads.Init();
        // Both conditions are needed: no load is pending before the slots exist either, so a zero
        // count alone could end the loop too early. Five frames bound the wait, and the asserts
        // below report a start that did not finish.
        for (int i = 0; i < 5 && !(ads.isInit && AdService.PendingLoads == 0); i++) host.Step(1);
        Assert.True(ads.isInit);
        Assert.Equal(0, AdService.PendingLoads);
        return ads;
    }

    /// <summary>
    /// Init only begins the start. The first frame completes it and requests one load per slot, and
    /// the ads are checked after the second.
    /// </summary>
    [Fact]
    public void InitStartsTheServiceThenMakesFourteenLoadedSlotsAndTheInterstitialSlot()
    {
        var ads = new GameObject("GoogleAds").AddComponent<GoogleAds>();
        Assert.Same(ads, GoogleAds.Instance);
        ads.Init();
        Assert.False(ads.isInit);
        Assert.False(ads.CanShowAds(1));
        host.Step(1);
        Assert.True(ads.isInit);
        Assert.Equal(14, AdService.LoadRequests);
        host.Step(1);
        Assert.Equal(14, ads.rewardAdArr.Length);
        // CanShowAds numbers the slots from 1 while the arrays count from 0, so index 0 is ad 1
        // and index 13 is ad 14.
        for (int i = 0; i < 14; i++)
        {
            Assert.Equal(ads.rewardAndroidUnitIdArr[i], ads.rewardAdArr[i]._adUnitId);
            Assert.True(ads.CanShowAds(i + 1));
        }
        Assert.NotNull(ads.interstitialAd);
        // The interstitial slot exists but holds no ad, which fits the count of 14 requests above:
        // all of them belong to rewarded slots.
        Assert.Null(ads.interstitialAd._interstitialAd);
    }

    /// <summary>
    /// A second set of slots would raise the request count from 14 to 28.
    /// </summary>
    [Fact]
    public void InitTwiceBeforeTheServiceCompletesMakesTheSlotsOnce()
    {
        var ads = new GameObject("GoogleAds").AddComponent<GoogleAds>();
        ads.Init();
        ads.Init();
        host.Step(3);
        Assert.Equal(14, AdService.LoadRequests);
        Assert.All(ads.rewardAdArr, slot => Assert.True(slot.IsShowable));
    }

    /// <summary>
    /// The first reload takes 5 seconds and the second, begun one second later, takes 1. The second
    /// therefore finishes at second 2, and the steps of 1 + 1 + 3 reach second 5, when the older
    /// loads arrive too. The slot must still hold the newer ad then.
    /// </summary>
    [Fact]
    public void InitAfterInitializationReloadsEverySlotAndAnOvertakenLoadIsDropped()
    {
        var ads = Initialized();
        var first = ads.rewardAdArr[0]._rewardedAd!;
        AdService.LoadDelay = 5f;
        ads.Init();
        Assert.Equal(28, AdService.LoadRequests);
        Assert.True(first.IsReleased);
        Assert.Null(ads.rewardAdArr[0]._rewardedAd);
        host.Step(1);
        // A second reload that completes before the first one.
        AdService.LoadDelay = 1f;
        ads.Init();
        host.Step(1);
        var newest = ads.rewardAdArr[0]._rewardedAd;
        Assert.NotNull(newest);
        host.Step(3);
        Assert.Equal(0, AdService.PendingLoads);
        Assert.Same(newest, ads.rewardAdArr[0]._rewardedAd);
        Assert.True(ads.CanShowAds(1));
    }

    /// <summary>
    /// A failed load sets retryTime to 60. After 59 ticks it is 1, and the next tick requests the
    /// load again. With no load delay that retry also ends within the same frame, so a second
    /// failure shows up as a fresh 60 and a success as 0.
    /// </summary>
    [Fact]
    public void AFailedLoadRetriesSixtySecondsLaterAndAgainAfterAnotherFailure()
    {
        AdService.FailNextLoads = 1; // the first slot's first load
        var ads = Initialized();
        var slot = ads.rewardAdArr[0];
        Assert.Equal((60f, false), (slot.retryTime, slot.IsShowable));
        Assert.True(ads.CanShowAds(2));
        // Later counts are compared with this baseline, so only the retries of the one failed slot
        // are measured.
        int loads = AdService.LoadRequests;

        host.Step(59);
        Assert.Equal((loads, 1f), (AdService.LoadRequests, slot.retryTime));
        AdService.FailNextLoads = 1;
        host.Step(1);
        Assert.Equal(loads + 1, AdService.LoadRequests);
        Assert.Equal((60f, false), (slot.retryTime, slot.IsShowable));

        host.Step(59);
        Assert.Equal(loads + 1, AdService.LoadRequests);
        host.Step(1);
        Assert.Equal(loads + 2, AdService.LoadRequests);
        Assert.Equal((0f, true), (slot.retryTime, slot.IsShowable));
        Assert.True(ads.CanShowAds(1));
    }

    /// <summary>
    /// The retry is planted by hand on a slot that already has an ad. The first tick clears it, and
    /// the 41 seconds in total run past the planted 30 to show that no load follows.
    /// </summary>
    [Fact]
    public void APendingRetryIsDroppedWhenTheSlotHasAShowableAd()
    {
        var ads = Initialized();
        var slot = ads.rewardAdArr[3];
        slot.retryTime = 30f;
        int loads = AdService.LoadRequests;
        host.Step(1);
        Assert.Equal(0f, slot.retryTime);
        host.Step(40);
        Assert.Equal(loads, AdService.LoadRequests);
    }

    /// <summary>
    /// The slots count forceRetryTime down together from 300. After 299 ticks it is 1, and the next
    /// tick makes 14 more requests and starts again at 300, giving 14, 28 and then 42 requests.
    /// </summary>
    [Fact]
    public void ASlotWithoutAnAdAndWithoutARetryReloadsEveryThreeHundredSeconds()
    {
        AdService.LoadDelay = 100_000f; // the loads never complete
        var ads = new GameObject("GoogleAds").AddComponent<GoogleAds>();
        ads.Init();
        host.Step(1);
        Assert.Equal(14, AdService.LoadRequests);
        var slot = ads.rewardAdArr[5];
        host.Step(299);
        Assert.Equal((14, 1f), (AdService.LoadRequests, slot.forceRetryTime));
        host.Step(1);
        Assert.Equal((28, 300f), (AdService.LoadRequests, slot.forceRetryTime));
        host.Step(300);
        Assert.Equal(42, AdService.LoadRequests);
        Assert.Null(slot._rewardedAd);
    }

    /// <summary>
    /// forceCleanTime falls from 1800 to 1 in 1799 ticks, while forceRetryTime stays at 300 because
    /// the slot has an ad. The next tick releases the ad and, with no load delay, the replacement
    /// is there in the same frame. The count rises by 14 since the other slots were loaded at the
    /// same time.
    /// </summary>
    [Fact]
    public void ALoadedUnshownAdIsReplacedAfterEighteenHundredSeconds()
    {
        var ads = Initialized();
        var slot = ads.rewardAdArr[13];
        var ad = slot._rewardedAd!;
        int loads = AdService.LoadRequests;
        host.Step(1799);
        Assert.Equal((loads, 1f, 300f), (AdService.LoadRequests, slot.forceCleanTime, slot.forceRetryTime));
        Assert.Same(ad, slot._rewardedAd);
        host.Step(1);
        Assert.Equal(loads + 14, AdService.LoadRequests);
        Assert.True(ad.IsReleased);
        Assert.NotNull(slot._rewardedAd);
        Assert.NotSame(ad, slot._rewardedAd);
        Assert.True(ads.CanShowAds(14));
        Assert.Equal(1800f, slot.forceCleanTime);
    }

    /// <summary>
    /// The reward comes on the third frame, as ShowSeconds is 3, and before the screen is closed.
    /// The refused second call would add 100, so a final count of 1 proves both that it was ignored
    /// and that closing gives no second reward.
    /// </summary>
    [Fact]
    public void AShownAdRewardsTheScriptThenIsReplacedAtOnceWhenClosed()
    {
        var ads = Initialized();
        var slot = ads.rewardAdArr[6];
        var ad = slot._rewardedAd!;
        int rewards = 0;
        ads.ShowAd(7, () => rewards++);
        var screen = Assert.IsType<AdScreen>(view.Current);
        Assert.Equal(slot._adUnitId, screen.UnitId);
        Assert.False(ads.CanShowAds(7));
        ads.ShowAd(7, () => rewards += 100); // not showable while on screen: nothing
        host.Step(2);
        Assert.Equal(0, rewards);
        host.Step(1);
        Assert.Equal(1, rewards);

        int loads = AdService.LoadRequests;
        screen.Close();
        host.Step(1);
        Assert.Null(view.Current);
        Assert.Equal(loads + 1, AdService.LoadRequests);
        Assert.True(ad.IsReleased);
        host.Step(1);
        Assert.True(ads.CanShowAds(7));
        Assert.NotSame(ad, slot._rewardedAd);
        Assert.Equal(1, rewards);
    }

    /// <summary>
    /// The five further frames outlast ShowSeconds, so a late reward from the failed ad would be
    /// noticed.
    /// </summary>
    [Fact]
    public void AnAdThatFailsToOpenReloadsAtOnceWithoutReward()
    {
        var ads = Initialized();
        var ad = ads.rewardAdArr[0]._rewardedAd!;
        AdService.FailNextPresents = 1;
        int rewards = 0, loads = AdService.LoadRequests;
        ads.ShowAd(1, () => rewards++);
        host.Step(1);
        Assert.Equal(loads + 1, AdService.LoadRequests);
        Assert.True(ad.IsReleased);
        host.Step(5);
        Assert.Equal(0, rewards);
        Assert.True(ads.CanShowAds(1));
    }

    /// <summary>
    /// Valid numbers are 1 to 14, so 0 and 15 are the nearest values outside the range.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(15)]
    public void NumbersOutsideTheRewardedSlotsCannotShowAndShowNothing(int id)
    {
        var ads = Initialized();
        Assert.False(ads.CanShowAds(id));
        ads.ShowAd(id, () => Assert.Fail("no reward"));
        host.Step(5);
        Assert.Null(view.Current);
    }

    /// <summary>
    /// Number 1 would be valid after Init. Without it neither call may throw, show a screen or
    /// request a load.
    /// </summary>
    [Fact]
    public void ShowAdBeforeInitializationDoesNothing()
    {
        var ads = new GameObject("GoogleAds").AddComponent<GoogleAds>();
        ads.ShowAd(1, () => Assert.Fail("no reward"));
        ads.ShowAd(0, () => Assert.Fail("no reward"));
        host.Step(5);
        Assert.Null(view.Current);
        Assert.Equal(0, AdService.LoadRequests);
    }

    [Fact]
    public void TheTickIsOnceASecondOfFrameTimeWhateverTheFrameLength()
    {
        var ads = Initialized();
        var slot = ads.rewardAdArr[0];
        float before = slot.forceCleanTime;
        // Each frame now adds 0.25 seconds. Three frames give 0.75 and no tick; the fourth reaches
        // 1, takes one second off the slot timer and leaves logicTime at 0. Quarters are exact in
        // binary, so the floats can be compared exactly.
        Engine.Time.TimeScale = 0.25f;
        host.Step(3);
        Assert.Equal(before, slot.forceCleanTime);
        host.Step(1);
        Assert.Equal(before - 1f, slot.forceCleanTime);
        Assert.Equal(0f, ads.logicTime);
    }
}

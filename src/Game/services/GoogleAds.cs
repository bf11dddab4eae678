using Engine;

namespace Game;

/// <summary>
/// The rewarded ads the scripts show: 14 slots kept loaded through the ad service (slot i serves
/// unit number i + 1), ticked once a second, and one interstitial slot that is never loaded.
/// The scripts call <see cref="Init"/>, <see cref="CanShowAds"/> and <see cref="ShowAd"/>. Main thread only.
/// </summary>
public sealed class GoogleAds : Component
{
    public const int SlotCount = 14;

    public static GoogleAds? instance;

    public static GoogleAds? Instance => instance;

    /// <summary>Set once the ad service has started and the slots exist.</summary>
    public bool isInit;

    /// <summary>Frame time gathered toward the next one-second tick.</summary>
    public float logicTime;

    public GoogleInterstitialAd? interstitialAd;
    public string interstitialAndroidUnitId = "";
    public string interstitialIosUnitId = "";

    public GoogleRewardAd[] rewardAdArr = new GoogleRewardAd[SlotCount];

    /// <summary>The rewarded unit ids of the slots, in slot order (values of the ad account).</summary>
    public string[] rewardAndroidUnitIdArr =
    [
        "rewarded-unit-01", "rewarded-unit-02", "rewarded-unit-03", "rewarded-unit-04", "rewarded-unit-05",
        "rewarded-unit-06", "rewarded-unit-07", "rewarded-unit-08", "rewarded-unit-09", "rewarded-unit-10",
        "rewarded-unit-11", "rewarded-unit-12", "rewarded-unit-13", "rewarded-unit-14",
    ];

    public string[] rewardIosUnitIdArr = [];

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        for (int i = 0; i < rewardAdArr.Length; i++) rewardAdArr[i]?.DestroyAd();
        interstitialAd?.DestroyAd();
    }

    /// <summary>First call (and any call before the service completed): start the ad service. Later calls reload every rewarded slot.</summary>
    public void Init()
    {
        if (!isInit)
        {
            AdService.Start(OnInitComplete);
            return;
        }
        for (int i = 0; i < rewardAdArr.Length; i++) rewardAdArr[i]?.LoadRewardedAd();
    }

    // A second start completion (Init called twice before the first one completed) keeps the slots made by the first.
    private void OnInitComplete()
    {
        if (isInit || !EngineObject.IsAlive(this)) return;
        interstitialAd = new GoogleInterstitialAd(interstitialAndroidUnitId);
        rewardAdArr = new GoogleRewardAd[SlotCount];
        for (int i = 0; i < SlotCount; i++)
        {
            var unitId = i < rewardAndroidUnitIdArr.Length ? rewardAndroidUnitIdArr[i] : "";
            var slot = new GoogleRewardAd(unitId ?? "");
            slot.LoadRewardedAd();
            rewardAdArr[i] = slot;
        }
        isInit = true;
    }

    protected override void Update()
    {
        if (!isInit) return;
        logicTime += Engine.Time.DeltaTime;
        if (logicTime < 1f) return;
        logicTime = 0f;
        for (int i = 0; i < rewardAdArr.Length; i++) rewardAdArr[i].OnTick();
    }

    /// <summary>True when the slot of unit number <paramref name="id"/> (1 to 14) has an ad that can be shown now.</summary>
    public bool CanShowAds(int id)
    {
        if (!isInit || id <= 0 || id > rewardAdArr.Length) return false;
        return rewardAdArr[id - 1].IsShowable;
    }

    /// <summary>
    /// Shows the ad of unit number <paramref name="id"/>: 0 the interstitial slot, 1 to 14 a
    /// rewarded slot, whose <paramref name="callback"/> runs when the player earns the reward.
    /// Nothing happens before initialization, for other numbers or without a showable ad.
    /// </summary>
    public void ShowAd(int id, Action? callback)
    {
        if (!isInit) return;
        if (id == 0)
        {
            interstitialAd?.ShowInterstitialAd();
            return;
        }
        if (id < 0 || id > rewardAdArr.Length) return;
        rewardAdArr[id - 1].ShowRewardedAd(callback);
    }
}

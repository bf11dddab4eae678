using Engine;

namespace Game;

/// <summary>
/// One rewarded-ad slot: loads an ad for its unit, retries a failed load after 60 seconds,
/// reloads while it has no ad every 300 seconds and refreshes a loaded ad after 1800 seconds;
/// every shown ad is replaced by a fresh one. <see cref="OnTick"/> runs once a second. Main thread only.
/// </summary>
public sealed class GoogleRewardAd
{
    public const string DefaultTestUnitId = "test-rewarded-unit";
    public const float RetrySeconds = 60f;
    public const float ForceRetrySeconds = 300f;
    public const float ForceCleanSeconds = 1800f;

    public string _adUnitId;
    public LoadedAd? _rewardedAd;
    public float retryTime;
    public float forceRetryTime = ForceRetrySeconds;
    public float forceCleanTime = ForceCleanSeconds;

    // Numbers the loads so that a load overtaken by a newer one is dropped when it completes.
    private int loadNumber;

    public GoogleRewardAd(string adUnitId)
    {
        _adUnitId = string.IsNullOrEmpty(adUnitId) ? DefaultTestUnitId : adUnitId;
    }

    /// <summary>Has an ad that the ad service can show now.</summary>
    public bool IsShowable => _rewardedAd != null && _rewardedAd.IsReady;

    public void LoadRewardedAd()
    {
        retryTime = 0f;
        forceRetryTime = ForceRetrySeconds;
        forceCleanTime = ForceCleanSeconds;
        DestroyAd();

        Logger.Log("Loading the rewarded ad.");
        int number = ++loadNumber;
        AdService.Load(AdKind.Rewarded, _adUnitId, new AdLoadOptions(), (ad, error) => OnLoaded(number, ad, error));
    }

    private void OnLoaded(int number, LoadedAd? ad, AdError? error)
    {
        if (number != loadNumber)
        {
            ad?.Release();
            return;
        }
        if (ad == null || error != null)
        {
            ad?.Release();
            Logger.LogWarning("Rewarded ad failed to load an ad with error : " + (error?.Message ?? "no ad"));
            retryTime = RetrySeconds;
            return;
        }
        Logger.Log("Rewarded ad loaded with response : " + ad.ResponseSummary);
        _rewardedAd = ad;
        RegisterEventHandlers(ad);
        forceCleanTime = ForceCleanSeconds;
    }

    private void RegisterEventHandlers(LoadedAd ad)
    {
        ad.Dismissed += () =>
        {
            Logger.Log("Rewarded Ad full screen content closed.");
            LoadRewardedAd();
        };
        ad.PresentFailed += error =>
        {
            Logger.LogWarning("Rewarded ad failed to open full screen content with error : " + error.Message);
            LoadRewardedAd();
        };
    }

    /// <summary>The once-a-second countdowns: a pending retry, the refresh of a loaded ad, the reload of an empty slot.</summary>
    public void OnTick()
    {
        if (retryTime > 0f)
        {
            if (IsShowable)
            {
                retryTime = 0f;
                return;
            }
            retryTime -= 1f;
            if (retryTime <= 0f) LoadRewardedAd();
        }
        else if (IsShowable)
        {
            forceRetryTime = ForceRetrySeconds;
            forceCleanTime -= 1f;
            if (forceCleanTime <= 0f)
            {
                forceCleanTime = ForceCleanSeconds;
                LoadRewardedAd();
            }
        }
        else
        {
            forceRetryTime -= 1f;
            if (forceRetryTime <= 0f)
            {
                forceRetryTime = ForceRetrySeconds;
                LoadRewardedAd();
            }
        }
    }

    /// <summary>Shows the ad when it is showable; <paramref name="callback"/> runs when the player earns the reward. Otherwise nothing happens.</summary>
    public void ShowRewardedAd(Action? callback)
    {
        if (!IsShowable) return;
        _rewardedAd!.Present(_ => callback?.Invoke());
    }

    public void DestroyAd()
    {
        _rewardedAd?.Release();
        _rewardedAd = null;
    }
}

using Engine;

namespace Game;

/// <summary>
/// The interstitial slot. The game creates it and never loads it, so showing it does nothing;
/// its countdowns mirror the rewarded slot's.
/// </summary>
public sealed class GoogleInterstitialAd
{
    public const string DefaultTestUnitId = "test-interstitial-unit";

    public string _adUnitId;
    public LoadedAd? _interstitialAd;
    public float retryTime;
    public float forceRetryTime = GoogleRewardAd.ForceRetrySeconds;
    public float forceCleanTime = GoogleRewardAd.ForceCleanSeconds;

    public GoogleInterstitialAd(string adUnitId)
    {
        _adUnitId = string.IsNullOrEmpty(adUnitId) ? DefaultTestUnitId : adUnitId;
    }

    public bool IsShowable => _interstitialAd != null && _interstitialAd.IsReady;

    public void ShowInterstitialAd()
    {
        if (IsShowable) _interstitialAd!.Present();
    }

    public void DestroyAd()
    {
        _interstitialAd?.Release();
        _interstitialAd = null;
    }
}

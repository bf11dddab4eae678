using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// Drives the platform services from the command line: shows the rewarded ad of one unit number
/// once it is loaded, and schedules one notification.
/// </summary>
public sealed class DemoPlatformServices : Component
{
    /// <summary>Unit number of the rewarded ad to show (0: none).</summary>
    public int showAd;

    /// <summary>Seconds until the test notification (negative: none).</summary>
    public int notifyInSeconds = -1;

    private bool adShown;

    protected override void Start()
    {
        if (showAd > 0)
        {
            var ads = GoogleAds.Instance ?? GameObject.AddComponent<GoogleAds>();
            ads.Init();
        }
        if (notifyInSeconds >= 0)
        {
            if (MobileNotification.Instance == null && GameObject.GetComponent<MobileNotification>() == null) GameObject.AddComponent<MobileNotification>();
            StartRoutine(Notify());
        }
    }

    // The notifications object registers its channel when it starts, a frame after it was added.
    private IEnumerator Notify()
    {
        while (MobileNotification.Instance == null) yield return null;
        MobileNotification.Instance.SendNotification("Test notification", "Your energy is full again.", notifyInSeconds, false);
    }

    protected override void Update()
    {
        if (adShown || showAd <= 0) return;
        var ads = GoogleAds.Instance;
        if (ads == null || !ads.CanShowAds(showAd)) return;
        adShown = true;
        ads.ShowAd(showAd, () => Logger.Log($"demo: reward of ad unit {showAd} earned"));
    }
}

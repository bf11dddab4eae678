namespace Engine;

/// <summary>
/// A full-screen ad the ad service loaded for one ad unit. It can be shown once; the service then
/// reports that the player closed it (<see cref="Dismissed"/>) or that it could not be shown
/// (<see cref="PresentFailed"/>), on the main thread.
/// </summary>
public sealed class LoadedAd
{
    internal LoadedAd(AdKind kind, string unitId, int serial, double loadedAt)
    {
        Kind = kind;
        UnitId = unitId;
        Serial = serial;
        LoadedAt = loadedAt;
    }

    public AdKind Kind { get; }
    public string UnitId { get; }

    /// <summary>Running number of the ads the service loaded since the host booted.</summary>
    public int Serial { get; }

    /// <summary>Unscaled engine time of the load.</summary>
    public double LoadedAt { get; }

    public bool IsReleased { get; private set; }

    /// <summary>True once shown (or tried to show); an ad is shown only once.</summary>
    public bool WasPresented { get; internal set; }

    /// <summary>The player closed the ad.</summary>
    public event Action? Dismissed;

    /// <summary>The ad could not be shown.</summary>
    public event Action<AdError>? PresentFailed;

    /// <summary>Whether <see cref="Present"/> would show it now.</summary>
    public bool IsReady => !IsReleased && !WasPresented && AdService.IsStarted;

    /// <summary>What the service says about the load, for the log.</summary>
    public string ResponseSummary => $"{{ad #{Serial}, kind {Kind}, unit '{UnitId}', source stand-in}}";

    /// <summary>Shows the ad full screen; <paramref name="onReward"/> runs when a rewarded ad has been watched to the end.</summary>
    public void Present(Action<AdReward>? onReward = null) => AdService.Present(this, onReward);

    /// <summary>Lets the ad go; it is never shown and sends no more events.</summary>
    public void Release()
    {
        IsReleased = true;
        Dismissed = null;
        PresentFailed = null;
    }

    internal void RaiseDismissed()
    {
        var handler = Dismissed;
        if (!IsReleased && handler != null) DeviceServices.Run(handler, "ad closed callback");
    }

    internal void RaisePresentFailed(AdError error)
    {
        var handler = PresentFailed;
        if (!IsReleased && handler != null) DeviceServices.Run(() => handler(error), "ad show failure callback");
    }
}

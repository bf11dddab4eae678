namespace Engine;

/// <summary>
/// The ad on screen: it plays for <see cref="Duration"/> seconds of unscaled time, then offers a
/// close button. A view draws it from these figures and calls <see cref="Close"/> on a click.
/// </summary>
public sealed class AdScreen
{
    private readonly Action<AdReward>? onReward;

    internal AdScreen(LoadedAd ad, float duration, Action<AdReward>? onReward)
    {
        Ad = ad;
        Duration = Math.Max(0f, duration);
        this.onReward = onReward;
    }

    public LoadedAd Ad { get; }
    public AdKind Kind => Ad.Kind;
    public string UnitId => Ad.UnitId;

    /// <summary>Seconds the ad plays before it can be closed.</summary>
    public float Duration { get; }

    public float Elapsed { get; private set; }

    public float SecondsLeft => Math.Max(0f, Duration - Elapsed);

    public bool CanClose => Elapsed >= Duration;

    /// <summary>A rewarded ad granted its reward.</summary>
    public bool Rewarded { get; private set; }

    public bool CloseRequested { get; private set; }

    /// <summary>The player pressed the close button; ignored while the ad still plays.</summary>
    public void Close()
    {
        if (CanClose) CloseRequested = true;
    }

    internal void Advance(float dt, AdReward reward)
    {
        if (dt > 0f && !float.IsNaN(dt)) Elapsed += dt;
        if (!CanClose || Rewarded || Kind != AdKind.Rewarded) return;
        Rewarded = true;
        Log.Info($"ad '{UnitId}' watched to the end: reward {reward.Amount} {reward.Type}");
        if (onReward != null) DeviceServices.Run(() => onReward(reward), "ad reward callback");
    }
}

using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The game's local notifications: when its object starts it clears what an earlier run left,
/// registers the game's channel and asks for the permission to notify; the scripts schedule
/// notifications with <see cref="SendNotification"/> and clear them with <see cref="CancelAllNotification"/>.
/// Main thread only.
/// </summary>
public sealed class MobileNotification : Component
{
    public const string ChannelId = "QELT_Android_Notification";
    public const string ChannelName = "QELT_Android";
    public const string ChannelDescription = "Generic notifications";

    public static MobileNotification? instance;

    public static MobileNotification? Instance => instance;

    /// <summary>The permission request of the start; its answer is not used further.</summary>
    public NotificationPermission? permissionRequest;

    /// <summary>The game's channel: high importance, through do-not-disturb, no badge, lights and vibration, public on the lock screen.</summary>
    public static NotificationChannel Channel() => new()
    {
        Id = ChannelId,
        Name = ChannelName,
        Description = ChannelDescription,
        Importance = 4,
        CanBypassDnd = true,
        CanShowBadge = false,
        EnableLights = true,
        EnableVibration = true,
        VibrationPattern = null,
        LockScreenVisibility = 1,
    };

    protected override void Start()
    {
        instance = this;
        CancelAllNotification();
        LocalNotifications.RegisterChannel(Channel());
        StartRoutine(RequestAuthorization());
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private IEnumerator RequestAuthorization()
    {
        var request = LocalNotifications.RequestPermission();
        permissionRequest = request;
        while (request.Status == NotificationPermissionStatus.RequestPending) yield return null;
    }

    /// <summary>
    /// Schedules a notification <paramref name="intervalSeconds"/> seconds from now (local time);
    /// when <paramref name="repeated"/>, it fires again every <paramref name="intervalSeconds"/> seconds.
    /// </summary>
    public void SendNotification(string Title, string Text, int intervalSeconds, bool repeated)
    {
        var notification = new LocalNotification
        {
            Title = Title ?? "",
            Text = Text ?? "",
            FireTime = LocalNotifications.Now.AddSeconds(intervalSeconds),
            RepeatInterval = repeated ? TimeSpan.FromSeconds(intervalSeconds) : null,
        };
        LocalNotifications.Send(notification, ChannelId);
    }

    /// <summary>Cancels every scheduled and every displayed notification of the program.</summary>
    public void CancelAllNotification() => LocalNotifications.CancelAll();
}

using System.Globalization;

namespace Engine;

/// <summary>
/// The desktop stand-in of the phone's local notifications: channels, the permission request,
/// notifications scheduled for a local time, once or repeating, fired while the program runs (a
/// log line and a toast through <see cref="View"/>) and kept on display until cancelled. Its clock
/// is the local time at boot plus the engine's unscaled time, so headless runs fire on fed frame
/// time. Main thread only.
/// </summary>
public static class LocalNotifications
{
    private static readonly Dictionary<string, NotificationChannel> channels = new(StringComparer.Ordinal);
    private static readonly List<ScheduledNotification> scheduled = [];
    private static readonly List<ShownNotification> shown = [];
    private static readonly List<ScheduledNotification> firing = [];
    private static DateTime? origin;
    private static int nextId;

    /// <summary>Shows fired notifications; none on headless hosts.</summary>
    public static INotificationView? View { get; set; }

    /// <summary>Every fired notification, after its log line and toast.</summary>
    public static event Action<ShownNotification>? Shown;

    /// <summary>Local time as the service sees it.</summary>
    public static DateTime Now
    {
        get
        {
            DeviceServices.Ensure();
            origin ??= DateTime.Now - TimeSpan.FromSeconds(Time.UnscaledTimeAsDouble);
            return origin.Value + TimeSpan.FromSeconds(Time.UnscaledTimeAsDouble);
        }
    }

    public static IReadOnlyCollection<NotificationChannel> Channels => channels.Values;
    public static IReadOnlyList<ScheduledNotification> Scheduled => scheduled;
    public static IReadOnlyList<ShownNotification> Displayed => shown;

    /// <summary>Adds a channel, or replaces the one with its id.</summary>
    public static void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        DeviceServices.Ensure();
        channels[channel.Id] = channel;
    }

    public static NotificationChannel? GetChannel(string id) => channels.GetValueOrDefault(id);

    /// <summary>Asks the player for the permission to notify.</summary>
    public static NotificationPermission RequestPermission()
    {
        var request = new NotificationPermission();
        DeviceServices.Ensure();
        DeviceServices.After(0f, () => request.Status = NotificationPermissionStatus.Allowed);
        return request;
    }

    /// <summary>
    /// Schedules <paramref name="notification"/> on the channel <paramref name="channelId"/>; gives
    /// its id, or -1 when no such channel is registered (the notification is dropped).
    /// </summary>
    public static int Send(LocalNotification notification, string channelId)
    {
        ArgumentNullException.ThrowIfNull(notification);
        DeviceServices.Ensure();
        if (!channels.ContainsKey(channelId))
        {
            Log.Warning($"notification \"{notification.Title}\" dropped: channel '{channelId}' is not registered");
            return -1;
        }
        var repeat = notification.RepeatInterval;
        if (repeat is { } r && r <= TimeSpan.Zero)
        {
            Log.Warning($"notification \"{notification.Title}\": repeat interval {r.TotalSeconds} s is not positive; it fires once");
            repeat = null;
        }
        var entry = new ScheduledNotification(++nextId, channelId, notification, repeat);
        scheduled.Add(entry);
        Log.Info($"notification {entry.Id} scheduled on '{channelId}' for {Stamp(entry.NextFireTime)}"
            + (repeat is { } every ? $", every {every.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s" : ""));
        return entry.Id;
    }

    public static void CancelAllScheduled() => scheduled.Clear();

    public static void CancelAllDisplayed() => shown.Clear();

    /// <summary>Cancels every scheduled and every displayed notification.</summary>
    public static void CancelAll()
    {
        CancelAllScheduled();
        CancelAllDisplayed();
    }

    /// <summary>Fires what is due. A repeating notification that missed several times fires once and moves past now.</summary>
    internal static void Step()
    {
        if (scheduled.Count == 0) return;
        var now = Now;
        firing.Clear();
        for (int i = 0; i < scheduled.Count; i++)
            if (scheduled[i].NextFireTime <= now) firing.Add(scheduled[i]);
        for (int i = 0; i < firing.Count; i++)
        {
            var n = firing[i];
            // A callback of an earlier one may have cancelled it.
            if (!scheduled.Contains(n)) continue;
            n.TimesFired++;
            if (n.RepeatInterval is { } every)
            {
                long missed = (now - n.NextFireTime).Ticks / every.Ticks + 1;
                n.NextFireTime += TimeSpan.FromTicks(every.Ticks * missed);
            }
            else
            {
                scheduled.Remove(n);
            }
            Fire(new ShownNotification(n.Id, n.ChannelId, n.Title, n.Text, now));
        }
        firing.Clear();
    }

    private static void Fire(ShownNotification n)
    {
        shown.RemoveAll(s => s.Id == n.Id);
        shown.Add(n);
        Log.Info($"notification {n.Id} on '{n.ChannelId}': {n.Title} - {n.Text}");
        if (View != null) DeviceServices.Run(() => View.Toast(n), "notification view");
        var handler = Shown;
        if (handler != null) DeviceServices.Run(() => handler(n), "notification callback");
    }

    private static string Stamp(DateTime t) => t.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    internal static void Reset()
    {
        channels.Clear();
        scheduled.Clear();
        shown.Clear();
        firing.Clear();
        origin = null;
        nextId = 0;
    }
}

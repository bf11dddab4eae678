/*
 * Checks that MobileNotification registers its channel, clears old notifications when it starts,
 * and schedules, repeats and cancels new ones. Frames last one minute, so an interval in seconds
 * divided by 60 is the number of frames to step. Tests call Started to get a running component,
 * and Record to collect what LocalNotifications shows from then on.
 */
using Engine;

namespace Game.Tests.Services;

[Collection("World")]
public sealed class MobileNotificationTests : IDisposable
{
    private readonly EngineHost host;

    public MobileNotificationTests()
    {
        Log.ConsoleEcho = false;
        // Frames of one minute.
        host = HeadlessHost.Start(new HostOptions { FixedDelta = 60f });
    }

    public void Dispose()
    {
        World.Reset();
        host.Dispose();
    }

    /// <summary>
    /// Instance is still null after AddComponent and is set during the first frame, so a test must
    /// step once before it relies on the component. That frame also moves the clock on by a minute.
    /// </summary>
    private MobileNotification Started()
    {
        var n = new GameObject("MobileNotification").AddComponent<MobileNotification>();
        Assert.Null(MobileNotification.Instance);
        host.Step(1);
        Assert.Same(n, MobileNotification.Instance);
        return n;
    }

    private static List<ShownNotification> Record()
    {
        var shown = new List<ShownNotification>();
        LocalNotifications.Shown += shown.Add;
        return shown;
    }

    [Fact]
    public void StartingRegistersTheGameChannel()
    {
        Started();
        var c = LocalNotifications.GetChannel("QELT_Android_Notification");
        Assert.NotNull(c);
        Assert.Equal(
            ("QELT_Android", "Generic notifications", 4, true, false, true, true, (long[]?)null, 1),
            (c.Name, c.Description, c.Importance, c.CanBypassDnd, c.CanShowBadge, c.EnableLights, c.EnableVibration, c.VibrationPattern, c.LockScreenVisibility));
    }

    /// <summary>
    /// The old notification is due in an hour, far beyond the one-minute starting frame, so an
    /// empty schedule means it was cancelled and not that it fired. The last assert shows that no
    /// routine is left running once the permission is answered.
    /// </summary>
    [Fact]
    public void StartingCancelsWhatWasLeftAndAsksForThePermission()
    {
        LocalNotifications.RegisterChannel(MobileNotification.Channel());
        LocalNotifications.Send(new LocalNotification { Title = "old", FireTime = LocalNotifications.Now.AddHours(1) }, MobileNotification.ChannelId);
        var n = Started();
        Assert.Empty(LocalNotifications.Scheduled);
        Assert.NotNull(n.permissionRequest);
        host.Step(1);
        Assert.Equal(NotificationPermissionStatus.Allowed, n.permissionRequest.Status);
        Assert.Equal(0, Scheduler.RunningRoutines);
    }

    /// <summary>
    /// 600 seconds are ten frames: nothing shows after nine, and the tenth shows it. Thirty more
    /// frames prove that it does not repeat.
    /// </summary>
    [Fact]
    public void AOneTimeNotificationFiresOnTheGameChannelAfterItsInterval()
    {
        var n = Started();
        var shown = Record();
        n.SendNotification("体力已满", "Come back and fight", 600, false);
        var entry = Assert.Single(LocalNotifications.Scheduled);
        Assert.Equal(("QELT_Android_Notification", (TimeSpan?)null), (entry.ChannelId, entry.RepeatInterval));
        Assert.Equal(TimeSpan.FromSeconds(600), entry.NextFireTime - LocalNotifications.Now);
        host.Step(9);
        Assert.Empty(shown);
        host.Step(1);
        var s = Assert.Single(shown);
        Assert.Equal(("QELT_Android_Notification", "体力已满", "Come back and fight"), (s.ChannelId, s.Title, s.Text));
        host.Step(30);
        Assert.Single(shown);
    }

    /// <summary>
    /// An hour is 60 frames, stepped as 59 + 1 to catch a notification that comes a frame early.
    /// Times are measured from the moment of sending.
    /// </summary>
    [Fact]
    public void ARepeatedHourlyNotificationFiresAnHourFromNowAndEveryHourAfter()
    {
        var n = Started();
        var shown = Record();
        var sent = LocalNotifications.Now;
        n.SendNotification("Gift", "Your hourly gift", 3600, true);
        host.Step(59);
        Assert.Empty(shown);
        for (int hour = 1; hour <= 3; hour++)
        {
            host.Step(1);
            Assert.Equal(hour, shown.Count);
            Assert.Equal(TimeSpan.FromHours(hour), shown[^1].ShownAt - sent);
            if (hour < 3) host.Step(59);
        }
        Assert.Equal(TimeSpan.FromSeconds(3600), LocalNotifications.Scheduled[0].RepeatInterval);
    }

    /// <summary>
    /// After one frame the 60-second notification is on display and the hourly one still waits, so
    /// the cancel has one of each to remove. The 180 frames that follow are three hours, in which
    /// the hourly one would have fired three times.
    /// </summary>
    [Fact]
    public void CancelAllNotificationCancelsScheduledAndDisplayed()
    {
        var n = Started();
        var shown = Record();
        n.SendNotification("Soon", "a", 60, false);
        n.SendNotification("Hourly", "b", 3600, true);
        host.Step(1);
        Assert.Single(shown);
        Assert.Equal((1, 1), (LocalNotifications.Scheduled.Count, LocalNotifications.Displayed.Count));
        n.CancelAllNotification();
        Assert.Equal((0, 0), (LocalNotifications.Scheduled.Count, LocalNotifications.Displayed.Count));
        host.Step(180);
        Assert.Single(shown);
    }
}

/*
 * Drives the static LocalNotifications service through a headless host whose frames each last one
 * minute, so a test moves the clock just by counting steps. The constructor starts the host, then
 * plugs in a recording view and registers one channel; Send schedules relative to the service's
 * own clock, host.Step fires what has come due, and the toasts list shows what reached the view.
 * The service's state is static and outlives a test object, so Dispose detaches the view and
 * resets the world. Sharing the World collection keeps these tests from running in parallel with
 * others on the same state.
 */
namespace Engine.Tests.Device;

[Collection("World")]
public sealed class LocalNotificationsTests : IDisposable
{
    private const string Channel = "test_channel";
    private readonly EngineHost host;
    private readonly List<ShownNotification> toasts = [];
    private readonly ToastView view;

    private sealed class ToastView(List<ShownNotification> into) : INotificationView
    {
        public void Toast(ShownNotification notification) => into.Add(notification);
    }

    public LocalNotificationsTests()
    {
        Log.ConsoleEcho = false;
        // Frames of one minute of real time.
        host = HeadlessHost.Start(new HostOptions { FixedDelta = 60f });
        view = new ToastView(toasts);
        LocalNotifications.View = view;
        LocalNotifications.RegisterChannel(new NotificationChannel { Id = Channel, Name = "Test" });
    }

    public void Dispose()
    {
        // The static view would otherwise keep writing into this test's list.
        LocalNotifications.View = null;
        World.Reset();
        host.Dispose();
    }

    /// <summary>
    /// The fire time is taken from the service's clock, so 600 seconds is exactly ten steps away. A
    /// null everySeconds leaves the interval null, while 0 or a negative number is passed on as a
    /// real interval. Returns the notification's id, or -1 when the channel is not registered.
    /// </summary>
    private static int Send(string title, double inSeconds, double? everySeconds = null, string channel = Channel) =>
        LocalNotifications.Send(new LocalNotification
        {
            Title = title,
            Text = title + " text",
            FireTime = LocalNotifications.Now.AddSeconds(inSeconds),
            RepeatInterval = everySeconds is { } s ? TimeSpan.FromSeconds(s) : null,
        }, channel);

    [Fact]
    public void TheClockFollowsFedFrameTime()
    {
        var before = LocalNotifications.Now;
        host.Step(5);
        Assert.Equal(TimeSpan.FromMinutes(5), LocalNotifications.Now - before);
    }

    [Fact]
    public void AOneTimeNotificationFiresAtItsTimeWithALogLineAndAToastThenStaysDisplayed()
    {
        using var log = new LogCapture();
        int id = Send("Energy full", 600);
        Assert.True(id > 0);
        Assert.Single(LocalNotifications.Scheduled);
        // Nine of the ten minutes pass without a toast; the tenth step lands exactly on the fire
        // time, which already counts as due.
        host.Step(9);
        Assert.Empty(toasts);
        host.Step(1);
        var shown = Assert.Single(toasts);
        Assert.Equal((id, Channel, "Energy full", "Energy full text"), (shown.Id, shown.ChannelId, shown.Title, shown.Text));
        Assert.Contains($"notification {id} on '{Channel}': Energy full - Energy full text", log.Messages(LogLevel.Info));
        Assert.Empty(LocalNotifications.Scheduled);
        Assert.Equal([shown], LocalNotifications.Displayed);
        host.Step(100);
        Assert.Single(toasts);
    }

    [Fact]
    public void ARepeatingNotificationFiresEveryIntervalUntilCancelled()
    {
        int id = Send("Hourly", 3600, 3600);
        host.Step(59);
        Assert.Empty(toasts);
        host.Step(1);
        Assert.Single(toasts);
        // The second firing is due at 7200 s, which is step 120, so step 119 must still show one
        // toast.
        host.Step(59);
        Assert.Single(toasts);
        host.Step(1);
        Assert.Equal(2, toasts.Count);
        var entry = Assert.Single(LocalNotifications.Scheduled);
        Assert.Equal((id, 2), (entry.Id, entry.TimesFired));
        // Displayed once however often it fired.
        Assert.Single(LocalNotifications.Displayed);

        LocalNotifications.CancelAll();
        // Three more intervals pass, enough for three firings had the entry survived.
        host.Step(180);
        Assert.Equal(2, toasts.Count);
        Assert.Empty(LocalNotifications.Displayed);
    }

    [Fact]
    public void MissedRepeatsWithinOneFrameFireOnceAndTheNextTimeMovesPastNow()
    {
        Send("Often", 10, 10);
        host.Step(1); // one minute: six repeats due
        Assert.Single(toasts);
        var entry = LocalNotifications.Scheduled[0];
        // The repeats at 10, 20 and so on up to 60 s collapse into one toast. The lower bound
        // rules out a next time equal to now, the upper one a skip of more than one interval.
        Assert.InRange((entry.NextFireTime - LocalNotifications.Now).TotalSeconds, 0.001, 10);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void ANonPositiveRepeatIntervalFiresOnce(int every)
    {
        // Adding 0 or -5 seconds could never carry the next time past now, so the entry has to
        // leave the schedule after one firing.
        Send("Bad repeat", 60, every);
        host.Step(10);
        Assert.Single(toasts);
        Assert.Empty(LocalNotifications.Scheduled);
    }

    [Fact]
    public void ANotificationToAnUnregisteredChannelIsDroppedWithAWarning()
    {
        using var log = new LogCapture();
        Assert.Equal(-1, Send("Lost", 60, channel: "other"));
        host.Step(5);
        Assert.Empty(toasts);
        Assert.Contains(log.Messages(LogLevel.Warning), m => m.Contains("channel 'other' is not registered"));
    }

    [Fact]
    public void CancellingScheduledKeepsDisplayedAndCancellingDisplayedKeepsScheduled()
    {
        Send("First", 60);
        Send("Later", 600);
        // One minute fires First and leaves Later, which is due at minute ten.
        host.Step(1);
        Assert.Equal((1, 1), (LocalNotifications.Scheduled.Count, LocalNotifications.Displayed.Count));
        LocalNotifications.CancelAllDisplayed();
        Assert.Equal((1, 0), (LocalNotifications.Scheduled.Count, LocalNotifications.Displayed.Count));
        LocalNotifications.CancelAllScheduled();
        // This runs well past Later's time, so the single toast is still the one from First.
        host.Step(20);
        Assert.Single(toasts);
    }

    [Fact]
    public void APermissionRequestIsPendingUntilTheNextFrameStep()
    {
        var request = LocalNotifications.RequestPermission();
        Assert.Equal(NotificationPermissionStatus.RequestPending, request.Status);
        host.Step(1);
        Assert.Equal(NotificationPermissionStatus.Allowed, request.Status);
    }

    [Fact]
    public void ABootClearsChannelsAndNotifications()
    {
        Send("Gone", 60);
        // The constructor's channel is dropped as well, so it must be registered again before
        // anything can be sent.
        host.Boot();
        Assert.Empty(LocalNotifications.Channels);
        Assert.Empty(LocalNotifications.Scheduled);
        host.Step(5);
        Assert.Empty(toasts);
    }
}

/*
 * Runs the ad window and the notification toast against a headless backend and checks them through
 * the UI quads, their own panel objects and scripted mouse clicks. The constructor sets
 * half-second frames, builds each frame into RenderWorld and feeds the mouse from the click field;
 * a test then sets click and steps the host to press and release. The ad timings and both views
 * are static, so Dispose detaches the views before the world is reset.
 */
using System.Numerics;

namespace Engine.Tests.Device;

/// <summary>The stand-in ad window and notification toast, drawn into the render model headless.</summary>
[Collection("World")]
public sealed class StandInViewTests : IDisposable
{
    private readonly EngineHost host;
    private readonly HeadlessBackend backend;
    /// <summary>
    /// A test sets this to ask for one press. The input script uses it up, so a full click takes
    /// two steps: pressed, then released at the same place.
    /// </summary>
    private Vector2? click;
    private Vector2 pointer;

    public StandInViewTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start(new HostOptions { FixedDelta = 0.5f });
        backend = (HeadlessBackend)host.Backend;
        backend.DrawHook = RenderWorld.BuildFrame;
        backend.InputScript = () =>
        {
            // A click: pressed for one frame, released where it was pressed.
            if (click is { } at) pointer = at;
            Input.SetMouse(pointer, click != null, false, false, 0);
            click = null;
        };
        AdService.StartDelay = 0f;
        AdService.LoadDelay = 0f;
        // Two seconds are four frames, the time an ad plays before it pays out and can be closed.
        AdService.ShowSeconds = 2f;
    }

    public void Dispose()
    {
        AdService.View = null;
        LocalNotifications.View = null;
        World.Reset();
        host.Dispose();
    }

    /// <summary>
    /// The load is requested from inside the start callback, so it cannot run before the service is
    /// up. With both delays at zero two steps are enough; a load that failed leaves null, which the
    /// type assertion rejects.
    /// </summary>
    private LoadedAd Loaded()
    {
        LoadedAd? loaded = null;
        AdService.Start(() => AdService.Load(AdKind.Rewarded, "unit-7", new AdLoadOptions(), (ad, _) => loaded = ad));
        host.Step(2);
        return Assert.IsType<LoadedAd>(loaded);
    }

    private static bool Near(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.5f;

    private static Vector2 CentreOf(RectTransform rt) => rt.LocalToScreen(rt.Rect.Center);

    [Fact]
    public void TheAdWindowCoversTheScreenAndItsCloseButtonClosesTheAdOnceItCan()
    {
        var window = new AdWindow();
        AdService.View = window;
        var ad = Loaded();
        int rewards = 0, closes = 0;
        ad.Dismissed += () => closes++;
        ad.Present(_ => rewards++);
        host.Step(1);
        var panel = Assert.IsType<AdWindowPanel>(window.Panel);
        Assert.False(panel.CloseButton!.GameObject.ActiveSelf);
        var full = new Vector2(Screen.Width, Screen.Height);
        // P0 and P2 are opposite corners, so one quad has to span the whole screen.
        Assert.Contains(RenderWorld.UI.Quads.ToArray(), q => Near(q.P0, Vector2.Zero) && Near(q.P2, full));
        var corner = new Vector2(Screen.Width - 40, Screen.Height - 30);

        click = corner; // still playing: no button there yet
        host.Step(2);
        Assert.Equal((0, 0), (rewards, closes));

        // One step, then two, came to 1.5 s of the 2 s; these two make 2.5 s, so the reward is
        // paid and the button appears.
        host.Step(2);
        Assert.Equal(1, rewards);
        Assert.True(panel.CloseButton.GameObject.ActiveSelf);
        host.Step(1);
        click = new Vector2(5, 5); // beside the button
        host.Step(2);
        Assert.Equal(0, closes);
        var centre = CentreOf(panel.CloseButton);
        Assert.True(centre.X > Screen.Width * 0.7f && centre.Y > Screen.Height * 0.85f, centre.ToString());
        click = centre;
        host.Step(2);
        Assert.Equal(1, closes);
        host.Step(1);
        Assert.Null(window.Panel);
        Assert.Null(AdService.Showing);
    }

    [Fact]
    public void ToastsShowOneAfterAnotherForAFewSecondsEach()
    {
        var toast = new NotificationToast();
        LocalNotifications.View = toast;
        LocalNotifications.RegisterChannel(new NotificationChannel { Id = "c", Name = "c" });
        // Both are due at the same moment, so the second has to queue behind the first.
        foreach (var title in new[] { "one", "two" })
            LocalNotifications.Send(new LocalNotification { Title = title, Text = title + "!", FireTime = LocalNotifications.Now.AddSeconds(1) }, "c");
        host.Step(2);
        Assert.Equal("one", toast.Bar?.Notification?.Title);
        Assert.True(RenderWorld.UI.QuadCount > 0);
        // Turns the toast's duration into half-second frames: 4 s would be 8 steps. The last wait
        // adds one step so the bar is surely gone.
        host.Step((int)(NotificationToast.Seconds / 0.5f));
        Assert.Equal("two", toast.Bar?.Notification?.Title);
        host.Step((int)(NotificationToast.Seconds / 0.5f) + 1);
        Assert.Null(toast.Bar);
    }
}

using System.Numerics;

namespace Engine.Tests.Device;

/// <summary>The stand-in ad window and notification toast, drawn into the render model headless.</summary>
[Collection("World")]
public sealed class StandInViewTests : IDisposable
{
    private readonly EngineHost host;
    private readonly HeadlessBackend backend;
    private Vector2? click;

    public StandInViewTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start(new HostOptions { FixedDelta = 0.5f });
        backend = (HeadlessBackend)host.Backend;
        backend.DrawHook = RenderWorld.BuildFrame;
        backend.InputScript = () =>
        {
            Input.SetMouse(click ?? Vector2.Zero, click != null, false, false, 0);
            click = null;
        };
        AdService.StartDelay = 0f;
        AdService.LoadDelay = 0f;
        AdService.ShowSeconds = 2f;
    }

    public void Dispose()
    {
        AdService.View = null;
        LocalNotifications.View = null;
        World.Reset();
        host.Dispose();
    }

    private LoadedAd Loaded()
    {
        LoadedAd? loaded = null;
        AdService.Start(() => AdService.Load(AdKind.Rewarded, "unit-7", new AdLoadOptions(), (ad, _) => loaded = ad));
        host.Step(2);
        return Assert.IsType<LoadedAd>(loaded);
    }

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
        Assert.True(RenderWorld.UI.QuadCount > 0);
        var quads = RenderWorld.UI.Quads;
        Assert.Contains(quads.ToArray(), q => q.P0 == Vector2.Zero && q.P2 == new Vector2(Screen.Width, Screen.Height));
        var button = panel.CloseRect();
        var centre = new Vector2(button.X + button.Width / 2, button.Y + button.Height / 2);

        click = centre; // still playing: the button is not there
        host.Step(1);
        Assert.Equal((0, 0), (rewards, closes));
        Assert.NotNull(window.Panel);

        host.Step(2);
        Assert.Equal(1, rewards);
        click = new Vector2(5, 5); // a click beside the button
        host.Step(2);
        Assert.Equal(0, closes);
        click = centre;
        host.Step(2);
        Assert.Equal(1, closes);
        Assert.Null(window.Panel);
        Assert.Null(AdService.Showing);
    }

    [Fact]
    public void ToastsShowOneAfterAnotherForAFewSecondsEach()
    {
        var toast = new NotificationToast();
        LocalNotifications.View = toast;
        LocalNotifications.RegisterChannel(new NotificationChannel { Id = "c", Name = "c" });
        foreach (var title in new[] { "one", "two" })
            LocalNotifications.Send(new LocalNotification { Title = title, Text = title + "!", FireTime = LocalNotifications.Now.AddSeconds(1) }, "c");
        host.Step(2);
        Assert.Equal("one", toast.Bar?.Notification?.Title);
        Assert.True(RenderWorld.UI.QuadCount > 0);
        host.Step((int)(NotificationToast.Seconds / 0.5f));
        Assert.Equal("two", toast.Bar?.Notification?.Title);
        host.Step((int)(NotificationToast.Seconds / 0.5f) + 1);
        Assert.Null(toast.Bar);
    }
}

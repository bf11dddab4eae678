/*
 * Checks the tweens that drive rendering and audio values: renderer colour, material properties,
 * camera size and volume. Each test starts tweens on a fresh object, steps a headless host at
 * 0.125 s a frame, and reads the property back, mostly after four steps, halfway through a 1 s
 * tween.
 */
namespace Engine.Tests.Tween;

[Collection("World")]
public sealed class RenderTweenTests : IDisposable
{
    private readonly EngineHost host;

    public RenderTweenTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start(new HostOptions { FixedDelta = 0.125f });
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void RendererAlphaAndColourTweensKeepTheOtherChannels()
    {
        var r = new GameObject("s").AddComponent<SpriteRenderer>();
        r.Color = new Color(0.2f, 0.4f, 0.6f, 0f);
        Tweens.Alpha(r, 1f, 1f).Start();
        host.Step(4);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.5f), r.Color);

        // The alpha tween still has half a second to run, so both write to the renderer. They end
        // in the same step and agree on alpha 1.
        Tweens.Color(r, new Color(1, 1, 1, 1), 0.5f).Start();
        host.Step(8);
        Assert.Equal(new Color(1, 1, 1, 1), r.Color);
    }

    [Fact]
    public void MaterialPropertiesAreTweenedByName()
    {
        var m = new Material();
        m.SetFloat("_Fade", 2f);
        Tweens.Float(m, "_Fade", 4f, 1f).Start();
        Tweens.Alpha(m, "_Tint", 0f, 1f).Start();

        host.Step(4);

        Assert.Equal(3f, m.GetFloat("_Fade"), 4);
        // The tint is never set here, so 0.5 halfway to 0 shows that its start was read as alpha
        // 1.
        Assert.Equal(0.5f, m.GetColor("_Tint").A, 4);
        Assert.Equal(1f, m.GetColor("_Tint").R);
    }

    [Fact]
    public void CameraAndAudioTweensMoveTheirValues()
    {
        var go = new GameObject("cam");
        var cam = go.AddComponent<Camera>();
        var src = go.AddComponent<AudioSource>();
        cam.OrthographicSize = 5f;
        src.Volume = 1f;
        Tweens.OrthographicSize(cam, 7f, 1f).Start();
        Tweens.Volume(src, 0f, 1f).Start();

        host.Step(4);

        Assert.Equal(6f, cam.OrthographicSize, 4);
        Assert.Equal(0.5f, src.Volume, 4);
    }
}

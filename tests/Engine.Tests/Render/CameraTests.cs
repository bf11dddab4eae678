/*
 * Checks how an orthographic camera maps between world, screen and viewport, which camera counts
 * as the main one, and the order in which cameras are drawn. Each conversion test sets the screen
 * size first, since pixel results depend on it, then builds a camera with MakeCamera and compares
 * it with values worked out by hand. The screen size is static, so Dispose puts back 540 x 960 for
 * the tests that follow.
 */
using System.Numerics;

namespace Engine.Tests.Render;

[Collection("World")]
public sealed class CameraTests : IDisposable
{
    private readonly EngineHost host;

    public CameraTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
    }

    public void Dispose()
    {
        Screen.SetSize(540, 960);
        host.Dispose();
    }

    /// <summary>
    /// The size is half the view's height in world units. The camera stands at z -10, so points on
    /// the z = 0 plane lie 10 in front of it.
    /// </summary>
    private static Camera MakeCamera(float x, float y, float size, string tag = "MainCamera")
    {
        var go = new GameObject("cam") { Tag = tag };
        go.Transform.Position = new Vector3(x, y, -10);
        var cam = go.AddComponent<Camera>();
        cam.OrthographicSize = size;
        return cam;
    }

    /// <summary>
    /// Pixels per unit are h / (2 * size). In the second row that is 960 / 9.6 = 100, so (1, 2)
    /// lands at 270 + 100 and 480 + 200, with y growing upwards.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float, float, float, float> Points => new()
    {
        // screen w, h; camera x, y, size; world x, y; expected screen x, y
        { 540, 960, 0, 0, 4.8f, 0, 0, 270, 480 },
        { 540, 960, 0, 0, 4.8f, 1, 2, 370, 680 },
        { 540, 960, 0, 0, 4.8f, -2.7f, -4.8f, 0, 0 },
        { 540, 960, 0, 0, 4.8f, 2.7f, 4.8f, 540, 960 },
        { 1000, 500, 10, -5, 2.5f, 10, -5, 500, 250 },
        { 1000, 500, 10, -5, 2.5f, 12, -4, 700, 350 },
        { 540, 960, 3, 1, 2.4f, 3, 3.4f, 270, 960 },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void WorldAndScreenConvertBothWays(int w, int h, float cx, float cy, float size, float wx, float wy, float sx, float sy)
    {
        Screen.SetSize(w, h);
        var cam = MakeCamera(cx, cy, size);
        var screen = cam.WorldToScreenPoint(new Vector3(wx, wy, 0));
        Assert.Equal(sx, screen.X, 3);
        Assert.Equal(sy, screen.Y, 3);
        Assert.Equal(10f, screen.Z, 4);  // distance in front of the camera

        var back = cam.ScreenToWorldPoint(screen);
        Assert.Equal(wx, back.X, 4);
        Assert.Equal(wy, back.Y, 4);
        Assert.Equal(0f, back.Z, 4);

        // The 2D matrix the back end uses agrees with the point conversions.
        var viaMatrix = Vector2.Transform(new Vector2(wx, wy), cam.WorldToScreenMatrix2D);
        Assert.Equal(sx, viaMatrix.X, 3);
        Assert.Equal(sy, viaMatrix.Y, 3);
    }

    [Fact]
    public void ViewportCoordinatesSpanTheViewAndTheViewportRectangle()
    {
        Screen.SetSize(800, 600);
        var cam = MakeCamera(0, 0, 3);
        // The camera takes the right half of the screen, pixels 400 to 800, so its centre is at x
        // 600.
        cam.Rect = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(new Rect(400, 0, 400, 600), cam.PixelRect);
        Assert.Equal(400f / 600f, cam.Aspect, 5);

        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(600f, centre.X, 3);
        Assert.Equal(300f, centre.Y, 3);

        // The z of 10 is the distance from the camera, which brings the point back to world z 0.
        var topRight = cam.ViewportToWorldPoint(new Vector3(1, 1, 10));
        Assert.Equal(2f, topRight.X, 4);   // half width = 3 * 400/600
        Assert.Equal(3f, topRight.Y, 4);
        Assert.Equal(0f, topRight.Z, 4);
        var vp = cam.WorldToViewportPoint(new Vector3(-2, -3, 0));
        Assert.Equal(0f, vp.X, 4);
        Assert.Equal(0f, vp.Y, 4);
        Assert.Equal(new Rect(-2, -3, 4, 6), cam.ViewBounds);
    }

    [Fact]
    public void RotatedCameraTurnsTheViewAndItsBounds()
    {
        Screen.SetSize(600, 600);
        var cam = MakeCamera(5, 5, 2);
        cam.Transform.LocalAngle = 90;
        // Turned a quarter counter-clockwise: a point to the camera's world right appears below the centre.
        var vp = cam.WorldToViewportPoint(new Vector3(6, 5, 0));
        // World right is now the camera's down: 1 unit in a view 4 units high is a quarter, so y
        // falls from 0.5 to 0.25.
        Assert.Equal(0.5f, vp.X, 4);
        Assert.Equal(0.25f, vp.Y, 4);
        var world = cam.ViewportToWorldPoint(vp);
        Assert.Equal(6f, world.X, 4);
        Assert.Equal(5f, world.Y, 4);
        var b = cam.ViewBounds;
        // The view is a square 4 units wide, so a quarter turn leaves its left edge at 5 - 2 = 3.
        Assert.Equal(3f, b.X, 4);
        Assert.Equal(4f, b.Width, 4);
    }

    [Fact]
    public void MainCameraIsTheFirstEnabledTaggedCamera()
    {
        var other = MakeCamera(0, 0, 1, "Untagged");
        Assert.Null(Camera.Main);
        var main = MakeCamera(0, 0, 1);
        Assert.Same(main, Camera.Main);
        // Disabling the camera and deactivating its object each take it out at once, with no step
        // in between.
        main.Enabled = false;
        Assert.Null(Camera.Main);
        main.Enabled = true;
        main.GameObject.SetActive(false);
        Assert.Null(Camera.Main);
        main.GameObject.SetActive(true);
        Assert.Same(main, Camera.Main);
        Assert.NotSame(other, Camera.Main);
    }

    [Fact]
    public void CamerasDrawInDepthOrder()
    {
        var a = MakeCamera(0, 0, 1);
        var b = MakeCamera(0, 0, 1, "Untagged");
        a.Depth = 5;
        b.Depth = -1;
        // The camera with the higher depth was created first, so creation order would fail here;
        // the lower depth comes first.
        RenderWorld.BuildFrame();
        Assert.Same(b, RenderWorld.GetCamera(0));
        Assert.Same(a, RenderWorld.GetCamera(1));
    }
}

/*
 * Checks where anchors, pivots, offsets, canvas scaling and the safe area put elements on screen.
 * Tests create elements with Element, whose vectors are anchor minimum, anchor maximum, pivot,
 * anchored position and size relative to the anchors, then compare pixel rectangles from OnScreen
 * using Near. The fixture's screen begins at 540x960, where one canvas unit is one pixel; Resize
 * changes the static screen and runs a layout pass. Expected values are written as sums so that
 * each margin and size stays visible.
 */
using System.Numerics;

namespace Engine.Tests.UI;

[Collection("World")]
public sealed class RectLayoutTests : IDisposable
{
    private UIFixture ui = new();

    public void Dispose() => ui.Dispose();

    private void Resize(int w, int h)
    {
        Screen.SetSize(w, h);
        // Makes the safe area the whole screen again, so a test that wants an inset must set it
        // after calling Resize.
        Screen.SafeArea = new Rect(0, 0, w, h);
        Canvas.ForceUpdateCanvases();
    }

    /// <summary>Screen rectangle (pixels, bottom-left origin) of an element.</summary>
    private static Rect OnScreen(RectTransform rt)
    {
        // Corner 0 is the lower left and corner 2 the upper right. Their world positions equal
        // pixels on an overlay canvas; the camera test has to project them itself.
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        return Rect.MinMax(c[0].X, c[0].Y, c[2].X, c[2].Y);
    }

    private static void Near(Rect expected, Rect actual)
    {
        // Scaling and anchoring accumulate float error, so each edge and size may differ by up to
        // a hundredth of a pixel.
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }

    // Screen sizes with the scale the 540x960 reference gives when matching the width.
    public static TheoryData<int, int, float> Screens => new()
    {
        { 540, 960, 1f },
        { 1080, 1920, 2f },
        { 1080, 2400, 2f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void AnchorsAndPivotsPlaceCornerCentreAndStretchedElements(int w, int h, float scale)
    {
        var canvas = ui.Canvas.Transform;
        var topLeft = UIFixture.Element("topLeft", canvas, new(0, 1), new(0, 1), new(0, 1), new(10, -20), new(100, 50));
        var bottomRight = UIFixture.Element("bottomRight", canvas, new(1, 0), new(1, 0), new(1, 0), new(-5, 5), new(40, 30));
        var centre = UIFixture.Element("centre", canvas, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 100), new(200, 80));
        // A bar across the top with 10 units of margin on each side.
        var bar = UIFixture.Element("bar", canvas, new(0, 1), new(1, 1), new(0.5f, 1), new(0, 0), new(-20, 60));
        Resize(w, h);

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 3);
        // The pivot is the upper-left corner, 20 units down, and the box is 50 high, so its lower
        // edge is 70 units below the top.
        Near(new Rect(10 * scale, h - 70 * scale, 100 * scale, 50 * scale), OnScreen(topLeft));
        Near(new Rect(w - 45 * scale, 5 * scale, 40 * scale, 30 * scale), OnScreen(bottomRight));
        Near(new Rect(w / 2f - 100 * scale, h / 2f + 60 * scale, 200 * scale, 80 * scale), OnScreen(centre));
        Near(new Rect(10 * scale, h - 60 * scale, w - 20 * scale, 60 * scale), OnScreen(bar));
        // The anchored positions are what was set, whatever the screen.
        Assert.Equal(new Vector2(10, -20), topLeft.AnchoredPosition);
        Assert.Equal(new Vector2(-5, 5), bottomRight.AnchoredPosition);
    }

    [Fact]
    public void ResizingTheScreenKeepsAnchoredPositionsAndStretchesChildrenOfStretchedParents()
    {
        var canvas = ui.Canvas.Transform;
        var panel = UIFixture.Element("panel", canvas, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-40, -40));
        var corner = UIFixture.Element("corner", panel.Transform, new(1, 1), new(1, 1), new(1, 1), new(-10, -10), new(50, 50));
        // The panel is inset by 20 on each side, half of its size of -40; the corner box adds its
        // own margin of 10 and its size of 50.
        Near(new Rect(540 - 20 - 10 - 50, 960 - 20 - 10 - 50, 50, 50), OnScreen(corner));

        // Constant pixel size keeps the scale at 1, so the panel becomes 800 - 40 by 600 - 40.
        ui.Scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        Resize(800, 600);
        Near(new Rect(800 - 80, 600 - 80, 50, 50), OnScreen(corner));
        Assert.Equal(new Vector2(760, 560), panel.Size);
        Assert.Equal(new Vector2(-10, -10), corner.AnchoredPosition);
    }

    [Fact]
    public void SafeAreaPanelFollowsAnInsetAndItsChildrenStayInside()
    {
        Resize(1080, 1920);
        // A notch of 120 pixels at the top and a bar of 60 at the bottom.
        Screen.SafeArea = new Rect(0, 60, 1080, 1740);
        var safe = UIFixture.Element("safe", ui.Canvas.Transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        safe.GameObject.AddComponent<SafeAreaPanel>();
        var title = UIFixture.Element("title", safe.Transform, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), Vector2.Zero, new(300, 80));
        var footer = UIFixture.Element("footer", safe.Transform, new(0, 0), new(1, 0), new(0.5f, 0), Vector2.Zero, new(0, 40));
        Canvas.ForceUpdateCanvases();

        Near(new Rect(0, 60, 1080, 1740), OnScreen(safe));
        // At scale 2 the 300x80 title is 600x160 pixels, and it hangs from the safe area's top at
        // 60 + 1740 = 1800.
        Near(new Rect(540 - 300, 1800 - 160, 600, 160), OnScreen(title));
        Near(new Rect(0, 60, 1080, 80), OnScreen(footer));

        Screen.SafeArea = new Rect(0, 0, 1080, 1920);
        // No layout is forced here: the panel must pick up the new safe area during a normal
        // frame.
        ui.Step();
        Near(new Rect(540 - 300, 1920 - 160, 600, 160), OnScreen(title));
    }

    [Fact]
    public void ReparentingKeepsTheAnchoredPositionOrTheWorldPlacementAsAsked()
    {
        var canvas = ui.Canvas.Transform;
        var a = UIFixture.Element("a", canvas, new(0, 0), new(0, 0), new(0, 0), new(100, 100), new(200, 200));
        var b = UIFixture.Element("b", canvas, new(1, 1), new(1, 1), new(1, 1), new(-50, -50), new(200, 200));
        var child = UIFixture.Element("child", a.Transform, new(0, 0), new(0, 0), new(0, 0), new(10, 10), new(20, 20));

        child.Transform.SetParent(b.Transform, worldPositionStays: false);
        Assert.Equal(new Vector2(10, 10), child.AnchoredPosition);
        // B's upper-right corner is 50 in from the screen's and b is 200 wide and high, so its
        // lower-left corner is (290, 710) and the child lands at (300, 720).
        Near(new Rect(540 - 250 + 10, 960 - 250 + 10, 20, 20), OnScreen(child));

        var world = OnScreen(child);
        child.Transform.SetParent(a.Transform, worldPositionStays: true);
        Near(world, OnScreen(child));
        // Keeping the world placement rewrites the anchored position: (300, 720) less a's corner
        // at (100, 100) gives (200, 620).
        Assert.Equal(new Vector2(540 - 250 + 10 - 100, 960 - 250 + 10 - 100), child.AnchoredPosition);
    }

    [Fact]
    public void MovingTheTransformMovesTheAnchoredPositionAndOffsetsEditTheEdges()
    {
        var rt = UIFixture.Element("e", ui.Canvas.Transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        rt.OffsetMin = new Vector2(20, 30);
        rt.OffsetMax = new Vector2(-40, -50);
        // OffsetMin moves the lower-left edges and OffsetMax the upper-right ones, leaving 540 -
        // 20 - 40 by 960 - 30 - 50.
        Near(new Rect(20, 30, 540 - 60, 960 - 80), OnScreen(rt));
        Assert.Equal(new Vector2(20, 30), rt.OffsetMin);
        Assert.Equal(new Vector2(-40, -50), rt.OffsetMax);

        rt.Transform.Position += new Vector3(5, 7, 0);
        // The offsets had already moved the centre pivot by (20 - 40) / 2 = -10 and (30 - 50) / 2
        // = -10; the world move adds to that.
        Assert.Equal(new Vector2(-10 + 5, -10 + 7), rt.AnchoredPosition);
    }

    [Fact]
    public void CameraCanvasMapsItsUnitsThroughTheCamera()
    {
        var camGo = new GameObject("ui camera");
        // Away from the origin, so a canvas that did not follow its camera would miss the expected
        // rectangle.
        camGo.Transform.Position = new Vector3(3, 4, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.OrthographicSize = 4.8f;
        ui.Canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        ui.Canvas.WorldCamera = cam;
        var box = UIFixture.Element("box", ui.Canvas.Transform, new(0, 1), new(0, 1), new(0, 1), new(10, -20), new(100, 50));
        Canvas.ForceUpdateCanvases();

        // Through the camera the box lands where it would on an overlay canvas.
        Span<Vector3> c = stackalloc Vector3[4];
        box.GetWorldCorners(c);
        var ll = cam.WorldToScreenPoint(c[0]);
        var ur = cam.WorldToScreenPoint(c[2]);
        Near(new Rect(10, 960 - 70, 100, 50), Rect.MinMax(ll.X, ll.Y, ur.X, ur.Y));
        Assert.True(box.ContainsScreenPoint(new Vector2(60, 960 - 45)));
        // The box starts at x = 10, so x = 5 is just outside, at the same height as the point that
        // hits.
        Assert.False(box.ContainsScreenPoint(new Vector2(5, 960 - 45)));
    }

    /// <summary>
    /// The width ratio is 1080 / 540 = 2 and the height ratio 960 / 960 = 1. Halfway in log space
    /// gives the square root of 2, where a plain average would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 540, 960, 1080, 960, 2f)]
    [InlineData(1f, 540, 960, 1080, 960, 1f)]
    [InlineData(0.5f, 540, 960, 1080, 960, 1.41421f)]
    public void ScalerBlendsWidthAndHeightInLogSpace(float match, float refW, float refH, float w, float h, float expected)
    {
        var s = new GameObject("s").AddComponent<CanvasScaler>();
        s.ReferenceResolution = new Vector2(refW, refH);
        s.MatchWidthOrHeight = match;
        Assert.Equal(expected, s.ComputeScale(new Vector2(w, h)), 3);
    }
}

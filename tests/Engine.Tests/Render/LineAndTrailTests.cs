/*
 * Checks how lines and trails become quads, first through LineGeometry.Build alone and then
 * through the LineRenderer and TrailRenderer components. The component tests run on a headless
 * host with one orthographic camera: they move objects, call host.Step() where time must pass,
 * then RenderWorld.BuildFrame(), and read the result from cam.DrawList. BuildFrame has to be
 * called again after each change before the list shows it. A quad's P0 and P3 lie at the start of
 * its segment, P1 and P2 at its end.
 */
using System.Numerics;

namespace Engine.Tests.Render;

[Collection("World")]
public sealed class LineAndTrailTests : IDisposable
{
    private readonly EngineHost host;
    private readonly Camera cam;

    public LineAndTrailTests()
    {
        Log.ConsoleEcho = false;
        // The fixed step of 0.1 s is what the trail ages below are counted in: a lifetime of 0.5 s
        // is five steps.
        host = HeadlessHost.Start(new HostOptions { FixedDelta = 0.1f });
        Screen.SetSize(540, 960);
        var go = new GameObject("cam") { Tag = "MainCamera" };
        go.Transform.Position = new Vector3(0, 0, -10);
        cam = go.AddComponent<Camera>();
        cam.OrthographicSize = 4f;
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test and disposes it afterwards, so every
    /// test gets its own host and camera.
    /// </summary>
    public void Dispose() => host.Dispose();

    /// <summary>
    /// Compares to four decimals, since the geometry is computed in floats.
    /// </summary>
    private static void Near(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
    }

    [Fact]
    public void PointsBecomeOneQuadPerSegmentWithWidthsAndColoursAlongTheLine()
    {
        Span<Vector2> pts = [new(0, 0), new(1, 0), new(1, 0), new(3, 0)];  // a repeated point is skipped
        // Each value is the point's share of the total length: x = 1 of 3 gives 1/3. The repeated
        // point repeats its value.
        Span<float> along = [0f, 1f / 3, 1f / 3, 1f];
        // Room for one quad per pair of points; the return value tells how many were written, here
        // 2 because the pair of equal points has no direction.
        var quads = new Quad[3];
        int n = LineGeometry.Build(pts, along, 0.6f, 0f, Color.White, new Color(1, 1, 1, 0), new Vector2(0.5f, 0.5f), quads);

        Assert.Equal(2, n);
        Near(new(0, -0.3f), quads[0].P0);
        Near(new(0, 0.3f), quads[0].P3);
        // The width runs from 0.6 to 0, so a third of the way along it is 0.4, or 0.2 to each
        // side.
        Near(new(1, -0.2f), quads[0].P1);   // two thirds of the start width
        Near(new(1, 0.2f), quads[0].P2);
        Near(quads[0].P1, quads[1].P0);     // neighbours share their edge
        Near(quads[0].P2, quads[1].P3);
        Near(new(3, 0), quads[1].P1);       // the end width is 0
        Near(new(3, 0), quads[1].P2);
        Assert.Equal(new Vector2(0.5f, 0.5f), quads[1].Uv2);
        // The segment middles lie at 1/6 and 2/3 of the length, so alpha falls from about 0.83 to
        // 0.33.
        Assert.True(quads[0].Color.A > quads[1].Color.A, "each segment takes the colour of its middle");
    }

    [Theory]
    [InlineData(90f, 1.41421f)]    // a right angle: the corner moves out by √2 half widths
    [InlineData(180f, 1f)]         // straight on
    [InlineData(10f, 2f)]          // a hairpin: cut back at the mitre limit
    public void CornersAreMitredUpToTheLimit(float turnDegrees, float expectedHalfWidths)
    {
        // turnDegrees is the angle between the two segments at the corner, so the second one heads
        // off at 180 minus it. For 90 the last point is (0, 1); for 180 it is (1, 0).
        float a = (180f - turnDegrees) * MathF.PI / 180f;
        Span<Vector2> pts = [new(-1, 0), new(0, 0), new(MathF.Cos(a), MathF.Sin(a))];
        Span<float> along = [0f, 0.5f, 1f];
        var quads = new Quad[2];
        Assert.Equal(2, LineGeometry.Build(pts, along, 0.2f, 0.2f, Color.White, Color.White, default, quads));
        // The distance from the corner point to the outline is half the width divided by the sine
        // of half the angle. At 90 degrees that is 0.1 * 1.414; at 10 degrees it would be about
        // 11.5 half widths, so the limit holds it at 2.
        float corner = Vector2.Distance(quads[0].P2, Vector2.Zero);
        Assert.Equal(expectedHalfWidths * 0.1f, corner, 3);
    }

    [Fact]
    public void LineRendererDrawsWorldOrLocalPointsSortedWithTheSprites()
    {
        var go = new GameObject("fishing line");
        go.Transform.Position = new Vector3(1, 1, 0);
        var line = go.AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(0, 2, 0)]);
        line.StartWidth = line.EndWidth = 0.1f;
        line.StartColor = line.EndColor = Color.FromBytes(200, 200, 200);
        line.SortingOrder = 5;

        var spriteGo = new GameObject("float");
        var sr = spriteGo.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(new Texture2D(4, 4), 4);
        sr.SortingOrder = 6;

        RenderWorld.BuildFrame();
        var list = cam.DrawList;
        Assert.Equal(2, list.Count);
        Assert.Same(Texture2D.White, list[0].Texture);  // order 5 below the sprite's 6
        var q = list.Quads[list[0].QuadStart];
        // The line runs upwards, so P0 lies to its right by half the width of 0.1.
        Near(new(0.05f, 0), q.P0);          // world space: the object's place does not count
        Near(new(0.05f, 2), q.P1);
        Assert.Equal(new Color32(200, 200, 200, 255), q.Color);

        line.UseWorldSpace = false;
        RenderWorld.BuildFrame();
        // The quad has to be read again after the rebuild, as q is a copy from the earlier frame.
        q = list.Quads[list[0].QuadStart];
        Near(new(1.05f, 1), q.P0);
        Near(new(1.05f, 3), q.P1);

        // Out of view or with fewer than two points: nothing drawn.
        line.PositionCount = 1;
        RenderWorld.BuildFrame();
        // The one item left is the sprite.
        Assert.Equal(1, list.Count);
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0)]);
        line.UseWorldSpace = true;
        line.Loop = true;
        RenderWorld.BuildFrame();
        Assert.Equal(3, list[0].QuadCount);  // three sides, the last back to the start
        go.Transform.Position = new Vector3(50, 0, 0);
        // Moving the object takes the line out of view just because its points are local again; in
        // world space its position would be ignored.
        line.UseWorldSpace = false;
        RenderWorld.BuildFrame();
        Assert.Equal(1, list.Count);
    }

    [Fact]
    public void TrailPointsAgeOutAndTheHeadIsWidest()
    {
        var go = new GameObject("bullet");
        var trail = go.AddComponent<TrailRenderer>();
        trail.Lifetime = 0.5f;
        trail.MinVertexDistance = 0.05f;
        trail.StartWidth = 0.4f;
        trail.EndWidth = 0f;

        // Each step moves 0.2, more than MinVertexDistance, so each leaves a point: x = 0, 0.2,
        // 0.4 and 0.6.
        for (int i = 0; i < 4; i++)
        {
            go.Transform.Position = new Vector3(i * 0.2f, 0, 0);
            host.Step();
        }
        Assert.Equal(4, trail.PositionCount);

        RenderWorld.BuildFrame();
        var item = cam.DrawList[0];
        Assert.Equal(3, item.QuadCount);  // the head sits on the newest point, so 4 points
        var quads = cam.DrawList.Quads.Slice(item.QuadStart, item.QuadCount);
        float newest = 0, oldest = 0;
        foreach (var q in quads)
        {
            // The ends are found by position, not by quad order: the newest point at x = 0.6 and
            // the oldest at x = 0.
            if (MathF.Abs(q.P1.X - 0.6f) < 1e-3f) newest = Vector2.Distance(q.P1, q.P2);
            if (MathF.Abs(q.P0.X) < 1e-3f) oldest = Vector2.Distance(q.P0, q.P3);
        }
        Assert.Equal(0.4f, newest, 3);
        // The oldest point is about 0.3 s into its 0.5 s, so it still has some width. Were width
        // taken from the place along the trail, the tail would already be at EndWidth, 0.
        Assert.True(oldest < newest && oldest > 0, $"oldest {oldest}, newest {newest}");

        // Standing still, every point passes its lifetime and the trail empties.
        host.Step(6);
        Assert.Equal(1, trail.PositionCount);
        Assert.True(trail.GetAge(0) <= 0.5f);
        trail.Emitting = false;
        host.Step(6);
        Assert.Equal(0, trail.PositionCount);
        RenderWorld.BuildFrame();
        Assert.Equal(0, cam.DrawList.Count);
    }

    [Fact]
    public void DrawingLinesAndTrailsAllocatesNothingOnceWarm()
    {
        var go = new GameObject("trail");
        var trail = go.AddComponent<TrailRenderer>();
        // Longer than the 4 s of warming up, so no point expires and the buffers reach their full
        // size before the measurement.
        trail.Lifetime = 10f;
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-1, -1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0)]);
        for (int i = 0; i < 40; i++)
        {
            go.Transform.Position = new Vector3(MathF.Sin(i * 0.3f), i * 0.05f - 1, 0);
            host.Step();
            RenderWorld.BuildFrame();
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++) RenderWorld.BuildFrame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that both the line and the trail were really drawn, so the zero above isn't the
        // result of an empty frame.
        Assert.Equal(2, cam.DrawList.Count);
    }
}

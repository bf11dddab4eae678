/*
 * Checks Spline in its three shapes, straight lines, a Catmull-Rom curve and Bézier segments, and
 * the path tweens that move a Transform along one. GetPoint divides its range evenly among the
 * segments, while GetPointByDistance goes by the fraction of the measured length, so the two
 * differ when segments are unequal. Close, Reverse and SetNodes are checked for what they do to
 * the length, the direction and the chosen shape. The path tweens are stepped by a headless host
 * at 0.125 s a frame.
 */
using System.Numerics;

namespace Engine.Tests.Tween;

[Collection("World")]
public sealed class SplineTests : IDisposable
{
    private readonly EngineHost host;

    public SplineTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start(new HostOptions { FixedDelta = 0.125f });
    }

    public void Dispose() => host.Dispose();

    private static Vector3 V(float x, float y) => new(x, y, 0);

    [Fact]
    public void StraightLinesMeasureTheirSegments()
    {
        var s = new Spline([V(0, 0), V(3, 0), V(3, 4)], useStraightLines: true);

        Assert.True(s.UseStraightLines);
        Assert.Equal(7f, s.Length, 4);
        // With two segments, 0.5 is the middle node, although only 3 of the 7 units lie before it.
        // By distance the same node is at 3/7, as checked next.
        Assert.Equal(V(3, 0), s.GetPoint(0.5f));
        var third = s.GetPointByDistance(3f / 7f);
        Assert.Equal(3f, third.X, 4);
        Assert.Equal(0f, third.Y, 4);
        // Closing adds the side from (3, 4) back to (0, 0), 5 units long, so 7 becomes 12.
        Assert.Equal(12f, s.Close().Length, 4);
    }

    [Fact]
    public void ACatmullRomCurvePassesThroughItsNodes()
    {
        var nodes = new[] { V(0, 0), V(2, 3), V(5, 1), V(7, 4) };
        var s = new Spline(nodes);

        Assert.False(s.UseBezier || s.UseStraightLines);
        for (int i = 0; i < nodes.Length; i++)
        {
            var p = s.GetPoint((float)i / (nodes.Length - 1));
            Assert.Equal(nodes[i].X, p.X, 4);
            Assert.Equal(nodes[i].Y, p.Y, 4);
        }
        float chords = 0;
        for (int i = 1; i < nodes.Length; i++) chords += Vector3.Distance(nodes[i - 1], nodes[i]);
        // A curve through the nodes cannot be shorter than the straight chords between them. The
        // upper bound allows it 20 percent of bulge.
        Assert.InRange(s.Length, chords, chords * 1.2f);
    }

    [Fact]
    public void EvenlySpacedCollinearNodesGiveAStraightCurve()
    {
        var s = new Spline([V(0, 0), V(1, 0), V(2, 0), V(3, 0)]);

        Assert.Equal(3f, s.Length, 3);
        Assert.Equal(1.5f, s.GetPoint(0.5f).X, 3);
        Assert.Equal(0.75f, s.GetPointByDistance(0.25f).X, 2);
    }

    [Fact]
    public void AClosedCurveThroughASquareIsRoundish()
    {
        var s = new Spline([V(1, 0), V(0, 1), V(-1, 0), V(0, -1)]).Close();

        // Between the inscribed square (4·√2) and the circumscribed one (8); near the circle (2π).
        Assert.InRange(s.Length, 4 * MathF.Sqrt(2), 8f);
        // Zero decimals compares whole numbers: 2π rounds to 6, so the length must round to 6 as
        // well.
        Assert.Equal(2 * MathF.PI, s.Length, 0);
        // The end of a closed curve is its first node, not the last one given.
        var end = s.GetPointByDistance(1f);
        Assert.Equal(1f, end.X, 3);
        Assert.Equal(0f, end.Y, 3);
    }

    [Fact]
    public void BezierSegmentsUseTheirMiddleNodesAsHandles()
    {
        var cubic = new Spline([V(0, 0), V(0, 1), V(1, 1), V(1, 0)], useBezierIfPossible: true);
        var two = new Spline([V(0, 0), V(0, 1), V(1, 1), V(1, 0), V(1, -1), V(2, -1), V(2, 0)], useBezierIfPossible: true);

        Assert.True(cubic.UseBezier);
        // At the middle of a cubic the weights are 1, 3, 3 and 1 eighths, so the two handles at
        // height 1 give 6/8 = 0.75.
        Assert.Equal(0.75f, cubic.GetPoint(0.5f).Y, 4);
        Assert.True(two.UseBezier);
        // Seven nodes make two segments that share (1, 0), so 0.5 falls on that node and 0.75 is
        // the middle of the second segment.
        Assert.Equal(V(1, 0), two.GetPoint(0.5f));
        Assert.Equal(-0.75f, two.GetPoint(0.75f).Y, 4);
        // Bézier nodes must number three per segment plus one. Five do not fit, so the request is
        // dropped without an exception.
        Assert.False(new Spline([V(0, 0), V(1, 1), V(2, 0), V(3, 1), V(4, 0)], useBezierIfPossible: true).UseBezier);
    }

    [Fact]
    public void AReversedPathRunsBackwards()
    {
        var s = new Spline([V(0, 0), V(4, 0), V(4, 4)], useStraightLines: true).Reverse();

        Assert.Equal(V(4, 4), s.GetPoint(0));
        Assert.Equal(V(0, 0), s.GetPoint(1));
        // The reversed path first goes from (4, 4) down to (4, 0), and a quarter of its 8 units is
        // still on that leg, so the direction is -Y.
        Assert.Equal(-1f, s.GetDirectionByDistance(0.25f).Y, 3);
    }

    [Fact]
    public void APathTweenMovesAtSteadySpeedAndTurnsAlongThePath()
    {
        var go = new GameObject("runner");
        var path = new Spline([V(0, 0), V(0, 4), V(3, 4)], useStraightLines: true);
        // The path is 7 units long and takes 7/8 s, so steady speed means one unit per step. After
        // two steps the runner is 2 units up the first leg and faces 90 degrees. After five it has
        // turned the corner and gone 1 unit right.
        var tween = Tweens.Path(go.Transform, path, 7f / 8f, orientation: PathOrientation.ToPath).Start();

        host.Step(2);
        Assert.Equal(0f, go.Transform.Position.X, 3);
        Assert.Equal(2f, go.Transform.Position.Y, 3);
        Assert.Equal(90f, go.Transform.LocalAngle, 2);

        host.Step(3);
        Assert.Equal(1f, go.Transform.Position.X, 3);
        Assert.Equal(4f, go.Transform.Position.Y, 3);
        // DeltaAngle compares around the circle, so an angle near 360 counts as 0.
        Assert.Equal(0f, Mathf.DeltaAngle(0, go.Transform.LocalAngle), 2);

        host.Step(2);
        Assert.True(tween.IsComplete);
        Assert.Equal(3f, go.Transform.Position.X, 3);
    }

    [Fact]
    public void NewNodesReadAsANewPathWithTheSameSettings()
    {
        // A closed curve, measured, then given a Bézier's nodes, then the curve's again.
        var bezier = new[] { V(0, 0), V(0, 1), V(1, 1), V(1, 0) };
        var curve = new[] { V(0, 0), V(2, 3), V(5, 1) };
        var s = new Spline(curve, useBezierIfPossible: true).Close();
        Assert.True(s.IsClosed);
        // The length is read before the nodes change, so one kept from the old nodes would show up
        // in the comparisons below.
        _ = s.Length;

        s.SetNodes(bezier);
        Assert.True(s.UseBezier);
        // SetNodes opens a closed spline again, while the wish for Bézier segments stays and is
        // judged anew by the number of nodes.
        Assert.False(s.IsClosed);
        Assert.Equal(new Spline(bezier, useBezierIfPossible: true).Length, s.Length, 5);

        s.SetNodes(curve);
        var fresh = new Spline(curve, useBezierIfPossible: true);
        // Three nodes cannot form a Bézier segment, so the spline goes back to the curve and has
        // to match one built from scratch.
        Assert.False(s.UseBezier || s.IsClosed);
        Assert.Equal(curve, s.Nodes);
        Assert.Equal(fresh.Length, s.Length, 5);
        Assert.Equal(fresh.GetPointByDistance(0.3f), s.GetPointByDistance(0.3f));
    }

    [Fact]
    public void ALocalPathIsInTheParentsSpace()
    {
        var parent = new GameObject("parent");
        parent.Transform.LocalPosition = V(10, 10);
        var go = new GameObject("kid");
        go.Transform.SetParent(parent.Transform, false);
        var path = new Spline([V(0, 0), V(2, 0)], useStraightLines: true);

        Tweens.Path(go.Transform, path, 0.5f, isLocal: true).Start();
        host.Step(4);

        Assert.Equal(2f, go.Transform.LocalPosition.X, 4);
        // The parent stands at x = 10, so the local end 2 is 12 in the world. The second tween
        // reads the same nodes as world places and ends at 2.
        Assert.Equal(12f, go.Transform.Position.X, 4);

        Tweens.Path(go.Transform, path, 0.5f, isLocal: false).Start();
        host.Step(4);
        Assert.Equal(2f, go.Transform.Position.X, 4);
    }
}

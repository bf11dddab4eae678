/*
 * Feeds made-up mouse and touch paths to LogscopeGesture one step at a time and checks when it
 * reports a closed loop. Circle and ZigZag generate the points, and FrameOfCompletion holds the
 * button along them and returns where the gesture completed. Each test makes its own gesture,
 * because recorded points and the loop count carry over from one step to the next.
 */
using System.Numerics;

namespace Game.Tests.Diagnostics;

public sealed class LogscopeGestureTests
{
    private const float W = 540, H = 960;   // a loop must be longer than 375 px and close within 187 px

    /// <summary>
    /// Yields points + 1 positions, so a whole turn ends where it began: 40 points give 41
    /// positions, 9° apart.
    /// </summary>
    private static IEnumerable<Vector2> Circle(Vector2 centre, float radius, int points, float turns = 1)
    {
        for (int i = 0; i <= points; i++)
        {
            double a = 2 * Math.PI * turns * i / points;
            yield return centre + radius * new Vector2((float)Math.Cos(a), (float)Math.Sin(a));
        }
    }

    private static IEnumerable<Vector2> ZigZag(int points)
    {
        for (int i = 0; i < points; i++) yield return new Vector2(100 + 40 * i, i % 2 == 0 ? 300 : 420);
    }

    /// <summary>Holds the button over the path, then keeps it held; true on the frame the gesture completes.</summary>
    private static int FrameOfCompletion(LogscopeGesture gesture, IEnumerable<Vector2> path)
    {
        // Counts from zero, so the result is the index of the completing point, or -1 when the
        // path runs out. The button is not released here, which leaves the gesture's state for the
        // caller to inspect.
        int frame = 0;
        foreach (var p in path)
        {
            if (gesture.StepMouse(true, p, W, H)) return frame;
            frame++;
        }
        return -1;
    }

    [Fact]
    public void OneDrawnLoopCompletesTheGesture()
    {
        var gesture = new LogscopeGesture();
        int frame = FrameOfCompletion(gesture, Circle(new Vector2(270, 480), 120, 40));
        // The path may count as closed before its last point, index 40: at index 30 it is 270°
        // round and 240 × sin 135° ≈ 170 px from the start.
        Assert.InRange(frame, 30, 40);
        Assert.Equal(1, gesture.gestureCount);
        Assert.Empty(gesture.gestureDetector);
    }

    [Fact]
    public void AZigZagNeverCompletes()
    {
        var gesture = new LogscopeGesture();
        Assert.Equal(-1, FrameOfCompletion(gesture, ZigZag(60)));
        // Neighbouring points are about 126 px apart, so spacing alone would not keep the list
        // this short.
        Assert.True(gesture.gestureDetector.Count < LogscopeGesture.MinPoints);
        Assert.Equal(0, gesture.gestureCount);
    }

    [Theory]
    [InlineData(40f, 40)]    // closed but too short
    [InlineData(120f, 40)]   // loop: completes
    public void OnlyALongEnoughClosedPathCounts(float radius, int points)
    {
        var gesture = new LogscopeGesture();
        bool completes = FrameOfCompletion(gesture, Circle(new Vector2(270, 480), radius, points)) >= 0;
        // Radius 40 gives about 251 px and radius 120 about 754 px, against the 375 px needed.
        Assert.Equal(radius * 2 * MathF.PI > (W + H) / 4, completes);
    }

    [Fact]
    public void AHalfLoopDoesNotClose()
    {
        var gesture = new LogscopeGesture();
        // The arc is about 628 px, long enough, but its ends lie 400 px apart.
        Assert.Equal(-1, FrameOfCompletion(gesture, Circle(new Vector2(270, 480), 200, 40, turns: 0.5f)));
    }

    [Fact]
    public void ReleasingTheButtonStartsOverAndTwoLoopsAreNeededWhenAskedFor()
    {
        var gesture = new LogscopeGesture { numOfCircleToShow = 2 };
        Assert.Equal(-1, FrameOfCompletion(gesture, Circle(new Vector2(270, 480), 120, 40)));
        Assert.Equal(1, gesture.gestureCount);

        gesture.StepMouse(false, Vector2.Zero, W, H);
        Assert.Equal(0, gesture.gestureCount);

        Assert.True(FrameOfCompletion(gesture, Circle(new Vector2(270, 480), 120, 80, turns: 2)) >= 0);
    }

    [Fact]
    public void PointsCloserThanTenPixelsAreNotRecorded()
    {
        var gesture = new LogscopeGesture();
        gesture.StepMouse(true, new Vector2(0, 0), W, H);
        gesture.StepMouse(true, new Vector2(5, 5), W, H);
        gesture.StepMouse(true, new Vector2(20, 0), W, H);
        Assert.Equal([new Vector2(0, 0), new Vector2(20, 0)], gesture.gestureDetector);
    }

    [Fact]
    public void OnATouchScreenASecondFingerStartsOver()
    {
        var gesture = new LogscopeGesture();
        // This arc is about 302 px, too short to complete, so a finished loop cannot be what
        // empties the list below.
        foreach (var p in Circle(new Vector2(270, 480), 120, 20, turns: 0.4f))
            gesture.StepTouch(1, new Engine.Touch(0, p, Vector2.Zero, Engine.TouchPhase.Moved), W, H);
        Assert.NotEmpty(gesture.gestureDetector);
        gesture.StepTouch(2, default, W, H);
        Assert.Empty(gesture.gestureDetector);
    }
}

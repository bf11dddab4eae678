/*
 * Checks routines, delayed calls and fixed updates against a clock that the tests control. The
 * host runs with a fixed frame of 0.1 s, so Step(n) moves unscaled time by n * 0.1 s and the
 * expected frame numbers can be worked out by hand. Routines are C# iterators started on a
 * component, and what they yield decides when they go on.
 */
using System.Collections;

namespace Engine.Tests;

[Collection("World")]
public sealed class TimeAndRoutineTests : IDisposable
{
    private readonly EngineHost host;

    public TimeAndRoutineTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start(new HostOptions { FixedDelta = 0.1f });
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// An empty component, there because StartRoutine is called on one.
    /// </summary>
    private sealed class Host : Component;

    /// <summary>
    /// Logs the frame count at each stage. Yielding another iterator runs it to its end before this
    /// one goes on.
    /// </summary>
    private static IEnumerator Ticker(List<string> log)
    {
        log.Add("begin");
        yield return new WaitForSeconds(0.5f);
        log.Add("after 0.5 " + Time.FrameCount);
        yield return null;
        log.Add("next frame " + Time.FrameCount);
        yield return Nested(log);
        log.Add("end");
    }

    private static IEnumerator Nested(List<string> log)
    {
        yield return new WaitForSeconds(0.2f);
        log.Add("nested " + Time.FrameCount);
    }

    [Fact]
    public void RoutinesWaitGameTimeNotFrames()
    {
        var h = new GameObject("h").AddComponent<Host>();
        var log = new List<string>();
        var r = h.StartRoutine(Ticker(log));
        // The part before the first yield runs inside StartRoutine, before any frame.
        Assert.Equal(["begin"], log);
        // Four frames make 0.4 s, short of the 0.5 s wait. The fifth frame ends it.
        host.Step(4);
        Assert.Single(log);
        host.Step(1);
        Assert.Equal("after 0.5 5", log[^1]);
        host.Step(1);
        Assert.Equal("next frame 6", log[^1]);
        // Nested starts in frame 6 and waits 0.2 s, which is two frames, so it ends in frame 8.
        // Ticker finishes in that same frame without losing another.
        host.Step(2);
        Assert.Equal(["nested 8", "end"], log[^2..]);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void TimeScaleSlowsWaitsAndRealtimeWaitsIgnoreIt()
    {
        var h = new GameObject("h").AddComponent<Host>();
        bool scaled = false, real = false;
        IEnumerator Scaled() { yield return new WaitForSeconds(1f); scaled = true; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(1f); real = true; }
        // At half speed, ten frames are 1 s of real time but 0.5 s of game time, so only the
        // realtime wait is over. Ten more frames complete the scaled one.
        Time.TimeScale = 0.5f;
        h.StartRoutine(Scaled());
        h.StartRoutine(Real());
        host.Step(10);
        Assert.True(real);
        Assert.False(scaled);
        host.Step(10);
        Assert.True(scaled);
    }

    [Fact]
    public void RoutinesStopWithTheirHost()
    {
        var go = new GameObject("h");
        var h = go.AddComponent<Host>();
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }

        var r1 = h.StartRoutine(Forever());
        host.Step(2);
        go.SetActive(false);
        host.Step(2);
        Assert.False(r1.IsRunning);
        // Kept to show that activating the object again does not bring the stopped routine back.
        int afterDeactivate = ticks;
        go.SetActive(true);
        host.Step(2);
        Assert.Equal(afterDeactivate, ticks);

        var r2 = h.StartRoutine(Forever());
        EngineObject.Destroy(go);
        host.Step(2);
        Assert.False(r2.IsRunning);
        // The one extra tick is the first run inside StartRoutine. The object is destroyed before
        // the next frame, so no other follows.
        Assert.Equal(afterDeactivate + 1, ticks);
    }

    /// <summary>
    /// Deactivating the host does not cut off code that is already running: the body goes on to its
    /// next yield or its end. With the yield it is never resumed and "never" stays out of the log.
    /// Without it, the body runs through and logs both.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARoutineThatDeactivatesItsOwnHostEndsQuietly(bool runsOn)
    {
        var go = new GameObject("h");
        var h = go.AddComponent<Host>();
        var log = new List<string>();
        IEnumerator Body()
        {
            yield return new WaitForSeconds(0.1f);
            go.SetActive(false);
            log.Add("after");
            if (runsOn) yield return null;
            log.Add("never");
        }

        var r = h.StartRoutine(Body());
        host.Step(3);
        Assert.False(r.IsRunning);
        Assert.Equal(runsOn ? ["after"] : ["after", "never"], log);
    }

    [Fact]
    public void DelayedCallsFireOnceInOrderAndCanBeCancelled()
    {
        // The calls are registered out of time order to show that the delay decides the order.
        // Five frames are 0.5 s, past all the delays, so 99 and 98 are missing because of the
        // cancel and the destroyed owner.
        var fired = new List<int>();
        Scheduler.Delay(0.3f, () => fired.Add(2));
        Scheduler.Delay(0.1f, () => fired.Add(1));
        var cancelled = Scheduler.Delay(0.2f, () => fired.Add(99));
        var owner = new GameObject("owner");
        Scheduler.Delay(0.2f, () => fired.Add(98), owner);
        cancelled.Cancel();
        EngineObject.Destroy(owner);
        host.Step(5);
        Assert.Equal([1, 2], fired);
        Assert.False(cancelled.IsPending);
    }

    [Fact]
    public void FixedStepsFollowGameTime()
    {
        // 0.1 s frames at 50 Hz: five fixed steps per frame.
        var p = new GameObject("p").AddComponent<Probe>();
        host.Step(3);
        Assert.Equal(15, p.FixedUpdates);
        Assert.Equal(3, Time.FrameCount);
        Assert.Equal(0.3, Time.TimeAsDouble, 6);
    }
}

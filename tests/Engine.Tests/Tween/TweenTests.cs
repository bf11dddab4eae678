/*
 * Covers the life of a property tween: start, delay, easing, loops, completion, killing and
 * removal from the TweenManager. Most tests tween a float in a Box through ValueTween, start it,
 * step a headless host and compare the value with the fraction of time passed; four steps are half
 * a second. The others cover tweens tied to a GameObject, which can be killed through it and stop
 * when it is destroyed, and the effects of time scale, a failing setter and a world reset. Kill
 * acts on the tween at once, and the manager's count is checked after further steps.
 */
using System.Numerics;

namespace Engine.Tests.Tween;

/// <summary>Tweens stepped by the engine loop at 8 frames per second (a delta of 0.125 s, exact in binary).</summary>
[Collection("World")]
public sealed class TweenTests : IDisposable
{
    private readonly EngineHost host;

    public TweenTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start(new HostOptions { FixedDelta = 0.125f });
    }

    public void Dispose() => host.Dispose();

    private sealed class Box
    {
        public float Value;
    }

    /// <summary>
    /// The box is passed as the target, and its value is reached only through the getter and
    /// setter, so a test can change it between Start and the first movement.
    /// </summary>
    private static PropertyTween<float> ValueTween(Box box, float end, float duration) =>
        Tweens.To(box, () => box.Value, v => box.Value = v, end, duration);

    [Fact]
    public void ATweenRunsFromTheValueAtItsStartAfterItsDelay()
    {
        var box = new Box { Value = 1 };
        var tween = ValueTween(box, 9, 1f).SetDelay(0.25f).Start();
        // Changed after Start but within the delay, so the tween has to read its start value when
        // the delay ends. Two steps use up the delay, and two more go a quarter of the way from 5
        // to 9, giving 6. Starting from 1 would give 3.
        box.Value = 5;

        host.Step(2);
        Assert.Equal(5f, box.Value);
        Assert.True(tween.IsPlaying);
        host.Step(2);
        Assert.Equal(6f, box.Value, 4);
        host.Step(6);
        Assert.Equal(9f, box.Value);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsPlaying);
    }

    [Fact]
    public void AnUnstartedTweenDoesNothing()
    {
        var box = new Box();
        var tween = ValueTween(box, 9, 1f);

        // Ten steps are longer than the tween's duration, so it would have finished if creating it
        // were enough to run it.
        host.Step(10);

        Assert.Equal(0f, box.Value);
        Assert.False(tween.IsPlaying);
        Assert.False(tween.IsStarted);
    }

    [Fact]
    public void TheEaseShapesTheProgress()
    {
        var box = new Box();
        ValueTween(box, 100, 1f).SetEase(EaseType.QuadIn).Start();

        host.Step(4);

        // Halfway in time, QuadIn gives 0.5 squared, a quarter of the way to 100.
        Assert.Equal(25f, box.Value, 3);
    }

    /// <summary>
    /// Values are read every half second of a 1 s loop. A restart shows 0 at the loop boundary,
    /// because the next loop has already begun, and 100 only at the last end. Two ping-pong loops
    /// end back at 0. None plays once, whatever the loop count.
    /// </summary>
    [Theory]
    [InlineData(LoopType.RestartFromBeginning, 2, new[] { 50f, 0f, 50f, 100f, 100f })]
    [InlineData(LoopType.PingPong, 2, new[] { 50f, 100f, 50f, 0f, 0f })]
    [InlineData(LoopType.PingPong, 3, new[] { 50f, 100f, 50f, 0f, 50f })]
    [InlineData(LoopType.None, 3, new[] { 50f, 100f, 100f, 100f, 100f })]
    public void LoopsRestartOrSwingBack(LoopType type, int loops, float[] everyHalfSecond)
    {
        var box = new Box();
        int completed = 0;
        var tween = ValueTween(box, 100, 1f).SetLoops(loops, type).SetOnComplete(() => completed++).Start();

        var seen = new List<float>();
        for (int i = 0; i < everyHalfSecond.Length; i++)
        {
            host.Step(4);
            seen.Add(box.Value);
        }

        Assert.Equal(everyHalfSecond, seen);
        // Three ping-pong loops need 3 s but the test runs for 2.5 s, so that case must not have
        // called its completion yet.
        Assert.Equal(tween.IsComplete ? 1 : 0, completed);
    }

    [Fact]
    public void EndlessLoopsRunUntilKilled()
    {
        var box = new Box();
        var tween = ValueTween(box, 10, 0.5f).SetLoops(-1, LoopType.PingPong).Start();

        host.Step(80);
        Assert.True(tween.IsPlaying);
        // Eighty steps are 10 s, which is 20 loops of half a second.
        Assert.Equal(20, tween.CompletedLoops);

        tween.Kill(complete: true);
        // An even number of ping-pong loops leaves the value at its start, so 10 comes from the
        // completing kill, which jumps to the end value.
        Assert.Equal(10f, box.Value);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void KillStopsWithOrWithoutCompleting()
    {
        var a = new Box();
        var b = new Box();
        int doneA = 0, doneB = 0;
        var ta = ValueTween(a, 8, 1f).SetOnComplete(() => doneA++).Start();
        var tb = ValueTween(b, 8, 1f).SetOnComplete(() => doneB++).Start();
        host.Step(2);

        ta.Kill();
        tb.Kill(complete: true);
        host.Step(10);

        // Two of eight steps brought the value to 2, and a plain kill leaves it there. The
        // completing kill sets 8 and calls its callback once, with no second call in the later
        // steps.
        Assert.Equal(2f, a.Value);
        Assert.Equal(0, doneA);
        Assert.True(ta.IsKilled);
        Assert.Equal(8f, b.Value);
        Assert.Equal(1, doneB);
        Assert.Equal(0, TweenManager.Instance.Count);
    }

    [Fact]
    public void KillingByTargetStopsEveryTweenOfThatObject()
    {
        var item = new GameObject("item");
        var other = new GameObject("other");
        var move = Tweens.LocalPosition(item.Transform, new Vector3(8, 0, 0), 1f).Start();
        var grow = Tweens.LocalScale(item.Transform, new Vector3(3, 3, 3), 1f).Start();
        var keep = Tweens.LocalPosition(other.Transform, new Vector3(8, 0, 0), 1f).Start();
        host.Step(4);

        Assert.True(TweenManager.Instance.IsTweening(item));
        // The tweens were made on the item's Transform, yet killing by its GameObject finds both
        // the move and the scale and returns their number. The other object's tween runs on to its
        // end.
        int killed = TweenManager.Instance.KillTweensOf(item);
        host.Step(4);

        Assert.Equal(2, killed);
        Assert.False(TweenManager.Instance.IsTweening(item));
        Assert.True(move.IsKilled && grow.IsKilled);
        Assert.Equal(4f, item.Transform.LocalPosition.X, 4);
        Assert.Equal(8f, other.Transform.LocalPosition.X, 4);
        Assert.True(keep.IsComplete);
    }

    [Fact]
    public void ATweenNeverTouchesADestroyedTarget()
    {
        var go = new GameObject("doomed");
        int touched = 0, completed = 0;
        // The getter and setter never use the object, so it is only the target argument that can
        // stop the tween when the object is destroyed.
        Tweens.To(go, () => 0f, _ => touched++, 1f, 1f).SetOnComplete(() => completed++).Start();
        host.Step(2);
        int before = touched;

        EngineObject.Destroy(go);
        host.Step(10);

        Assert.Equal(before, touched);
        Assert.Equal(0, completed);
        Assert.Equal(0, TweenManager.Instance.Count);
    }

    [Fact]
    public void ACompletionCallbackMayStartTheNextTween()
    {
        var box = new Box();
        ValueTween(box, 4, 0.5f).SetOnComplete(() => ValueTween(box, 0, 0.5f).Start()).Start();

        host.Step(4);
        // The follow-up tween starts inside the completion but does not move the value in that
        // step. Its own four steps then bring 4 back to 0.
        Assert.Equal(4f, box.Value);
        host.Step(4);
        Assert.Equal(0f, box.Value);
    }

    [Fact]
    public void AFailingTweenIsLoggedAndTheOthersGoOn()
    {
        var good = new Box();
        ValueTween(good, 1, 0.5f).Start();
        // A tween may have no target. When its setter throws, the exception does not leave the
        // step, and the count of 0 below shows that the failed tween was not kept.
        Tweens.To(null, () => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 0.5f).Start();

        host.Step(4);

        Assert.Equal(1f, good.Value);
        Assert.Equal(0, TweenManager.Instance.Count);
    }

    [Fact]
    public void RealTimeTweensIgnoreTheTimeScale()
    {
        var game = new Box();
        var real = new Box();
        ValueTween(game, 1, 1f).Start();
        ValueTween(real, 1, 1f).SetIgnoreTimeScale(true).Start();
        // Half a second of real time is now a quarter second of game time, so the two tweens part
        // at 0.25 and 0.5.
        Time.TimeScale = 0.5f;

        host.Step(4);

        Assert.Equal(0.25f, game.Value, 4);
        Assert.Equal(0.5f, real.Value, 4);
    }

    [Fact]
    public void AWorldResetForgetsEveryTween()
    {
        var box = new Box();
        int completed = 0;
        ValueTween(box, 1, 1f).SetOnComplete(() => completed++).Start();
        host.Step(1);

        World.Reset();
        host.Step(10);

        Assert.Equal(0, TweenManager.Instance.Count);
        // The reset drops the tween without completing it, even though the steps that follow
        // outlast its duration.
        Assert.Equal(0, completed);
    }

    [Fact]
    public void PlacementTweensReadTheirStartFromThePlacement()
    {
        var go = new GameObject("p");
        go.Transform.LocalPosition = new Vector3(2, 2, 0);
        go.Transform.LocalAngle = 0;
        Tweens.LocalPosition(go.Transform, new Vector3(6, 2, 0), 1f).Start();
        Tweens.LocalRotation(go.Transform, Rotations.FromZ(90), 1f).Start();

        host.Step(4);

        Assert.Equal(4f, go.Transform.LocalPosition.X, 4);
        Assert.Equal(45f, go.Transform.LocalAngle, 3);
    }
}

/*
 * Covers MoveTween, a move that can be armed again on the same object, and MoveTweenSet, which
 * hands out such tweens and makes a new one only when those it has are still held. A move goes
 * through TryArm, then its settings, then Start, and the host's steps advance it. TryArm refuses
 * while the TweenManager holds the tween, so much of the code is about when that hold ends: at the
 * manager's next step after a Kill, or at once after KillTweensOf or KillAll. Each test gets its
 * own headless host, disposed afterwards.
 */
using System.Numerics;

namespace Engine.Tests.Tween;

/// <summary>Straight moves armed again on the same tween object, stepped at 8 frames per second.</summary>
[Collection("World")]
public sealed class MoveTweenTests : IDisposable
{
    private readonly EngineHost host;

    public MoveTweenTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start(new HostOptions { FixedDelta = 0.125f });
    }

    public void Dispose() => host.Dispose();

    private static Transform Placed(Vector3 at, Transform? parent = null)
    {
        var go = new GameObject("mover");
        // The parent is set without keeping the world position, and the local position is written
        // after it, so the given place is in the parent's space.
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        go.Transform.LocalPosition = at;
        return go.Transform;
    }

    [Theory]
    [InlineData(false, EaseType.Linear)]
    [InlineData(false, EaseType.BackOut)]
    [InlineData(true, EaseType.SineInOut)]
    public void AMoveGivesTheSamePlacesAsThePropertyTween(bool local, EaseType ease)
    {
        var root = Placed(new Vector3(3, -2, 0));
        // The root is both moved and scaled so that local and world ends differ: the local end
        // (-4, 7) lies at world (-5, 12). A move that mixed up the two spaces would drift from the
        // reference.
        root.LocalScale = new Vector3(2, 2, 1);
        var a = Placed(new Vector3(0.5f, 1, 0), root);
        var b = Placed(new Vector3(0.5f, 1, 0), root);
        var end = new Vector3(-4, 7, 0);
        var reference = (local ? Tweens.LocalPosition(b, end, 1f) : Tweens.Position(b, end, 1f)).SetEase(ease);
        var move = new MoveTween(a, local);
        Assert.True(move.TryArm(end, 1f));
        move.SetEase(ease);
        int completed = 0;
        move.OnComplete = () => completed++;
        reference.Start();
        move.Start();

        // Ten steps make 1.25 s for a 1 s move, so the last two check that the place holds after
        // the end and that the completion is not called again.
        for (int i = 0; i < 10; i++)
        {
            host.Step();
            Assert.Equal(b.Position, a.Position);
        }
        Assert.True(move.IsComplete);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void ATweenIsArmedAgainOnlyOnceTheManagerHasLetGoOfIt()
    {
        var t = Placed(Vector3.Zero);
        var move = new MoveTween(t, isLocal: false);
        Assert.True(move.TryArm(new Vector3(8, 0, 0), 1f));
        // Each setting differs from its default, so the checks after the second arming show that
        // TryArm put them back.
        move.SetEase(EaseType.QuadIn).SetDelay(0.5f).SetLoops(3);
        move.OnComplete = () => { };
        move.Start();
        host.Step();

        // Running, then killed but still in the manager's list until its next step.
        Assert.False(move.TryArm(Vector3.Zero, 1f));
        move.Kill();
        Assert.False(move.TryArm(Vector3.Zero, 1f));
        host.Step();

        // The step above let the manager drop the killed tween. Arming now succeeds and also
        // clears the ease, delay, loops, callback and started flag of the earlier move.
        Assert.True(move.TryArm(new Vector3(0, 4, 0), 0.5f));
        Assert.False(move.IsStarted);
        Assert.Equal(EaseType.Linear, move.Ease);
        Assert.Equal(0f, move.Delay);
        Assert.Equal(1, move.Loops);
        Assert.Null(move.OnComplete);
        Assert.Equal(0.5f, move.Duration);
        move.Start();
        host.Step(4);
        Assert.Equal(new Vector3(0, 4, 0), t.Position);
        Assert.True(move.IsComplete);
    }

    [Fact]
    public void TheManagerLetsGoOfKilledTweensWhenItClearsOrKillsThemOutsideItsStep()
    {
        var t = Placed(Vector3.Zero);
        var a = new MoveTween(t, isLocal: false);
        var b = new MoveTween(t, isLocal: false);
        a.TryArm(Vector3.One, 1f);
        b.TryArm(Vector3.One, 1f);
        a.Start();
        host.Step();
        // Here a has been through a step and b has only been started, so the kill has to reach
        // tweens in both states.
        b.Start();

        // The tweens were made for a Transform but are found through its GameObject. Unlike Kill
        // on the tween itself, this call lets go at once, so both can be armed below with no step
        // in between.
        Assert.Equal(2, TweenManager.Instance.KillTweensOf(t.GameObject));
        Assert.True(a.TryArm(Vector3.UnitX, 1f));
        Assert.True(b.TryArm(Vector3.UnitX, 1f));
        a.Start();
        TweenManager.Instance.KillAll();
        Assert.True(a.TryArm(Vector3.UnitY, 1f));
    }

    [Fact]
    public void AReservedSetMovesOnItsTweensAndMakesNoMoreForAMoveStartedInTheFrameOneWasKilled()
    {
        var t = Placed(Vector3.Zero);
        var set = new MoveTweenSet(t, isLocal: false);
        set.Reserve(2);
        Assert.Equal(2, set.Made);

        var a = set.Next(Vector3.One, 1f).Start();
        host.Step();
        a.Kill();
        // The killed tween is still held in this frame, so the set has to hand out its second
        // reserved one. With only one reserved it would have had to make another.
        var b = set.Next(new Vector3(0, 2, 0), 0.25f).Start();
        Assert.NotSame(a, b);
        host.Step(3);
        Assert.Equal(new Vector3(0, 2, 0), t.Position);
        Assert.Equal(2, set.Made);
        // Reserve is a minimum: asking for fewer than were made neither drops nor adds a tween.
        set.Reserve(1);
        Assert.Equal(2, set.Made);
    }

    [Fact]
    public void ASetMakesATweenOnlyWhileAllItHasAreHeldAndThenMovesWithoutGarbage()
    {
        var t = Placed(Vector3.Zero);
        var set = new MoveTweenSet(t, isLocal: true);
        int hops = 0;
        void Hop()
        {
            // Four moves run in all: the first one to zero, then hops to x = 1, 2 and 3. The
            // fourth completion returns here. Each move needs two steps, so twelve leave room to
            // spare.
            if (++hops > 3) return;
            // Started from the completion of the last move, which the manager still holds.
            var next = set.Next(new Vector3(hops, 0, 0), 0.25f);
            next.OnComplete = Hop;
            next.Start();
        }
        var first = set.Next(Vector3.Zero, 0.25f);
        first.OnComplete = Hop;
        first.Start();
        host.Step(12);
        Assert.Equal(new Vector3(3, 0, 0), t.LocalPosition);
        // Two tweens are enough for the whole chain: while one is held during its own completion,
        // the other takes the next hop.
        Assert.Equal(2, set.Made);

        // A move killed in this frame is still held: the next one takes the other tween.
        var a = set.Next(Vector3.One, 1f).Start();
        host.Step();
        a.Kill();
        set.Next(new Vector3(0, 2, 0), 0.25f).Start();
        host.Step(3);
        Assert.Equal(new Vector3(0, 2, 0), t.LocalPosition);
        Assert.Equal(2, set.Made);

        // These warm-up moves run before the measurement so that first-use allocations, such as a
        // growing list, are not counted against the steady state.
        for (int i = 0; i < 4; i++)
        {
            set.Next(new Vector3(i, i, 0), 0.125f).Start();
            host.Step(2);
        }
        // The counter covers the current thread alone, so other threads cannot disturb the exact
        // zero expected below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            set.Next(new Vector3(i, -i, 0), 0.125f).SetEase(EaseType.QuadOut).Start();
            host.Step(2);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(new Vector3(49, -49, 0), t.LocalPosition);
        Assert.Equal(2, set.Made);
    }
}

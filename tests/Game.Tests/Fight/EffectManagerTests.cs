/*
 * Exercises EffectManager, which lends out effect objects by prefab path and takes them back at
 * once or after a delay. An object goes from GetPool to its user, then through AddPool either
 * straight into its path's queue or first into delayInPoolDic, from where the one-second tick
 * moves it on. Each test case has a new scene with two prefabs and a manager of its own, which is
 * also the static Instance, so the World collection keeps the cases from running in parallel.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Fights;

/// <summary>The effect pool: path-keyed queues, delayed hand-backs on the one-second tick, objects destroyed by others.</summary>
[Collection("World")]
public sealed class EffectManagerTests : IDisposable
{
    private const string A = "Assets/RawResources/Fight/FightEffect/FxA/FxA";
    private const string B = "Assets/RawResources/Fight/FightEffect/FxB/FxB";
    private readonly RoleScene scene = new();
    private readonly EffectManager pool;

    public EffectManagerTests()
    {
        scene.Write(A + ".prefab", """{ "name": "FxA" }""");
        scene.Write(B + ".prefab", """{ "name": "FxB" }""");
        pool = new GameObject("EffectManager").AddComponent<EffectManager>();
    }

    public void Dispose() => scene.Dispose();

    [Fact]
    public void AReservedPathStartsEmptyAndAReserveKeepsWhatIsParked()
    {
        pool.Reserve(A);
        Assert.Equal(0, pool.ParkedCount(A));
        var first = pool.GetPool(A)!;
        pool.AddPool(A, first, 0);
        // A reserve on a known path has to leave its queue alone, or the parked object would be
        // lost to the pool.
        pool.Reserve(A);
        Assert.Equal(1, pool.ParkedCount(A));
        Assert.Same(first, pool.GetPool(A));
    }

    [Fact]
    public void AParkedObjectIsHandedOutAgainOldestFirstAndPathsNeverMix()
    {
        var first = pool.GetPool(A)!;
        var second = pool.GetPool(A)!;
        var other = pool.GetPool(B)!;
        Assert.NotSame(first, second);
        Assert.Same(EffectManager.Instance, pool);

        first.Transform.LocalPosition = new Vector3(1, 2, 0);
        pool.AddPool(A, first, 0);
        // A delay below 0 parks at once, just as 0 does.
        pool.AddPool(A, second, -1);
        pool.AddPool(B, other, 0);

        Assert.False(first.ActiveSelf);
        Assert.Same(scene.Fight.effectRootT, first.Transform.Parent);
        // Parking changes the parent but leaves the local position as the user set it.
        Assert.Equal(new Vector3(1, 2, 0), first.Transform.LocalPosition);
        Assert.Equal((2, 1), (pool.ParkedCount(A), pool.ParkedCount(B)));

        Assert.Same(first, pool.GetPool(A));
        Assert.True(first.ActiveSelf);
        Assert.Same(second, pool.GetPool(A));
        Assert.Same(other, pool.GetPool(B));
        var third = pool.GetPool(A)!;
        Assert.NotSame(first, third);
        Assert.NotSame(second, third);
    }

    [Theory]
    [InlineData(0.2f, 2f, 2f, 3f)]
    [InlineData(0.7f, 2f, 2f, 3f)]   // a hand-back just before a tick
    [InlineData(0.2f, 1f, 1f, 2f)]
    [InlineData(0.2f, 0.5f, 1f, 2f)]
    public void ADelayedHandBackStaysVisibleForItsWholeSecondsAndOneMore(float after, float delay, float earliest, float latest)
    {
        // The first update uses up the first tick, so after 0.2 s the next ones lie about 0.8, 1.8
        // and 2.8 s ahead. A 2 s delay is not over at 1.8, so only the tick at 2.8 fits the
        // allowed 2 to 3 s. After 0.7 s they lie about 0.3, 1.3 and 2.3 s ahead, and 2.3 fits.
        pool.GetPool(A); // the pool is running: its first tick has passed
        scene.Run(after);
        var fx = pool.GetPool(A)!;
        var parent = new GameObject("Hero").Transform;
        fx.Transform.SetParent(parent, false);

        pool.AddPool(A, fx, delay);
        float shown = 0;
        // The 10 s limit ends the loop if the object is never parked. Until then it has to stay
        // under its user's parent.
        while (fx.ActiveSelf && shown < 10)
        {
            Assert.Same(parent, fx.Transform.Parent);
            scene.Step();
            shown += 1f / 60f;
        }

        // The extra 0.02 s leaves room for one frame of 1/60 s.
        Assert.InRange(shown, earliest, latest + 0.02f);
        Assert.Same(scene.Fight.effectRootT, fx.Transform.Parent);
        Assert.Equal(1, pool.ParkedCount(A));
    }

    [Fact]
    public void APendingObjectIsNeverHandedOutAndPendingOnesParkInTheirOrder()
    {
        var a = pool.GetPool(A)!;
        pool.AddPool(A, a, 1);
        var b = pool.GetPool(A)!;
        Assert.NotSame(a, b);
        pool.AddPool(A, b, 1);
        Assert.Equal(2, pool.delayInPoolDic.Count);

        // A 1 s delay ends within 2 s, wherever the tick stands, so 2.1 s is enough for both.
        scene.Run(2.1f);

        Assert.Empty(pool.delayInPoolDic);
        Assert.Same(a, pool.GetPool(A));
        Assert.Same(b, pool.GetPool(A));
    }

    [Fact]
    public void ObjectsDestroyedByOthersAreDroppedNeverHandedOutAgain()
    {
        var parked = pool.GetPool(A)!;
        var kept = pool.GetPool(A)!;
        var pending = pool.GetPool(A)!;
        pool.AddPool(A, parked, 0);
        pool.AddPool(A, kept, 0);
        pool.AddPool(A, pending, 1);

        // One object dies in the queue and one while waiting. GetPool has to skip the first and
        // reach the next live one, and the tick has to drop the second without parking it or
        // logging an error.
        World.DestroyImmediate(parked);
        World.DestroyImmediate(pending);
        scene.Run(2.5f);

        Assert.Empty(pool.delayInPoolDic);
        Assert.Same(kept, pool.GetPool(A));
        var fresh = pool.GetPool(A)!;
        Assert.True(EngineObject.IsAlive(fresh));
        Assert.NotSame(parked, fresh);
        Assert.NotSame(pending, fresh);
        Assert.Empty(scene.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheTickComesOnceASecondAndOnlyResetsWithNothingPending()
    {
        pool.Tick(1f / 60f);
        Assert.Equal(1f, pool.delayCheckTime);
        pool.Tick(0.5f);
        Assert.Equal(0.5f, pool.delayCheckTime);
        // 0.5 - 0.7 is -0.2, and the timer restarts at 1, not at 0.8.
        pool.Tick(0.7f); // the overshoot is dropped
        Assert.Equal(1f, pool.delayCheckTime);
    }

    [Fact]
    public void AHandBackTwiceIsCaughtAndAMissingTemplateGivesNothing()
    {
        var fx = pool.GetPool(A)!;
        pool.AddPool(A, fx, 0);
        // Were the second hand-back accepted, the object would lie in the queue twice and could go
        // to two users.
        pool.AddPool(A, fx, 0);
        Assert.Equal(1, pool.ParkedCount(A));
        Assert.Single(scene.Messages(LogLevel.Warning));

        // Handing back at once an object still pending parks it once.
        var other = pool.GetPool(B)!;
        pool.AddPool(B, other, 2);
        // The object has to leave the waiting map here, or a later tick would park it again.
        pool.AddPool(B, other, 0);
        Assert.Empty(pool.delayInPoolDic);
        Assert.Equal(1, pool.ParkedCount(B));

        Assert.Null(pool.GetPool("Assets/RawResources/Fight/FightEffect/None/None"));
        Assert.Single(scene.Messages(LogLevel.Error), m => m.Contains("Assets/RawResources/Fight/FightEffect/None/None"));
    }
}

/*
 * Exercises GameObjectPool against a headless engine host and one built-in Ball prefab. The
 * constructor starts the host, publishes the prefab and then adds a pool to a scene object; each
 * test takes instances with GetGo and hands them back with RecoveryGo under a path. Results are
 * read from the instances themselves, from the pool's bookkeeping for the path and from the
 * captured log. xUnit creates a new object of the class for each test, so each one starts with its
 * own host and pool.
 */
using System.Numerics;
using Engine;
using Game.Tests.Net;

namespace Game.Tests.Content;

[Collection("World")]
public sealed class GameObjectPoolTests : IDisposable
{
    private const string Ball = "Assets/Pool/Ball.prefab";
    private readonly EngineHost host;
    private readonly BundleShelf shelf = new();
    private readonly LogCapture log = new();
    private readonly GameObjectPool pool;

    public GameObjectPoolTests()
    {
        host = HeadlessHost.Start();
        shelf.BuiltIn(Ball, BundleShelf.Text("""{ "name": "Ball", "position": [1, 2, 0], "rotation": 30, "scale": [2, 2, 1] }"""));
        shelf.Publish();
        var go = new GameObject("Pool");
        // Away from the origin, local and world positions below the pool differ, so a check of the
        // local position cannot pass on a world position by chance.
        go.Transform.Position = new Vector3(100, 0, 0);
        pool = go.AddComponent<GameObjectPool>();
    }

    public void Dispose()
    {
        shelf.Dispose();
        log.Dispose();
        host.Dispose();
    }

    [Fact]
    public void TheInstanceIsTheSceneSingleton() => Assert.Same(pool, GameObjectPool.Instance);

    [Fact]
    public void ALimitedPathGivesNothingAtItsLimitAndReusesAReturnedInstanceAtItsFirstPlacement()
    {
        pool.SetCountControl(Ball, 2);
        // The first limit stands: the third GetGo gives null and MaxCount still reads 2, not 5.
        pool.SetCountControl(Ball, 5);
        var a = pool.GetGo(Ball)!;
        var b = pool.GetGo(Ball)!;
        Assert.Null(pool.GetGo(Ball));

        // Every placement value is moved off the prefab's, so the checks after reuse prove that
        // GetGo restored them.
        a.Transform.LocalPosition = new Vector3(9, 9, 0);
        a.Transform.LocalAngle = 170;
        a.Transform.LocalScale = Vector3.One;
        pool.RecoveryGo(Ball, a);
        Assert.False(a.ActiveSelf);
        Assert.Same(pool.Transform, a.Transform.Parent);
        Assert.True(pool.TryGetCountControl(Ball, out var count));
        // Count follows the instances that are out: two taken, one returned, leaves 1.
        Assert.Equal(1, count.Count);
        Assert.Equal(2, count.MaxCount);

        var again = pool.GetGo(Ball);
        Assert.Same(a, again);
        Assert.True(a.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 0), a.Transform.LocalPosition);
        Assert.Equal(30, a.Transform.LocalAngle, 3);
        Assert.Equal(new Vector3(2, 2, 1), a.Transform.LocalScale);
        Assert.Null(pool.GetGo(Ball));
        Assert.NotSame(a, b);
    }

    [Fact]
    public void AnInstanceThePoolNeverMadeIsDestroyed()
    {
        var stranger = new GameObject("Stranger");
        pool.RecoveryGo(Ball, stranger);
        // An engine object converts to false once destroyed, although the C# reference itself is
        // not null.
        Assert.False(stranger);

        // The pool now has a record for Ball, yet a return under a path it never served must still
        // destroy the object.
        pool.GetGo(Ball);
        var other = new GameObject("Other");
        pool.RecoveryGo("Assets/Pool/Never.prefab", other);
        Assert.False(other);
        pool.RecoveryGo(Ball, null);
    }

    [Fact]
    public void ASecondReturnIsIgnoredWithAWarning()
    {
        pool.SetCountControl(Ball, 3);
        var a = pool.GetGo(Ball)!;
        pool.GetGo(Ball);
        pool.RecoveryGo(Ball, a);
        pool.RecoveryGo(Ball, a);

        Assert.True(log.Has(LogLevel.Warning, "already in the pool"));
        Assert.Equal(1, pool.WaitingCount(Ball));
        pool.TryGetCountControl(Ball, out var count);
        // Two out and one accepted return leave 1; counting the repeated return as well would give
        // 0.
        Assert.Equal(1, count.Count);
        var first = pool.GetGo(Ball);
        var second = pool.GetGo(Ball);
        Assert.Same(a, first);
        // Had the second return been queued, the same object would be handed to two callers.
        Assert.NotSame(a, second);
    }

    [Fact]
    public void AnInstanceDestroyedWhileItWaitedIsDroppedForANewOne()
    {
        var a = pool.GetGo(Ball)!;
        pool.RecoveryGo(Ball, a);
        EngineObject.Destroy(a);

        var b = pool.GetGo(Ball);
        Assert.NotNull(b);
        Assert.NotSame(a, b);
        // GetGo removed the dead entry while looking for a usable one, so nothing is left waiting.
        Assert.Equal(0, pool.WaitingCount(Ball));
    }

    [Fact]
    public void AMissingTemplateIsLoggedAndGivesNothing()
    {
        Assert.Null(pool.GetGo("Assets/Pool/Missing.prefab"));
        Assert.True(log.Has(LogLevel.Error, "找不到资源：Assets/Pool/Missing.prefab"));
    }

    [Fact]
    public void ClearingDestroysTheWaitingAndLeavesTheOutAlone()
    {
        var outside = pool.GetGo(Ball)!;
        var waiting = pool.GetGo(Ball)!;
        pool.RecoveryGo(Ball, waiting);

        pool.ClearPool();

        Assert.False(waiting);
        Assert.True(outside);
        // Clearing removes the path's record too, which is why the instance still outside counts
        // as a stranger afterwards.
        Assert.False(pool.TryGetGoInfo(Ball, out _));
        // The path starts over: a returned instance is no longer the pool's.
        pool.RecoveryGo(Ball, outside);
        Assert.False(outside);
    }
}

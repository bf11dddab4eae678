/*
 * Runs scene components on a headless engine host and checks them through the positions, active
 * flags and callbacks they produce. The constructor starts a host for each test; a test then
 * builds its objects, advances frames with Step and reads the result. World and the random source
 * are static, so Dispose resets them, and the class belongs to the "World" test collection. Camera
 * easing is compared with a second implementation of the same formula kept in this class.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.App;

/// <summary>Contact forwarding, camera follow, upright objects and trails, run on the headless host.</summary>
[Collection("World")]
public sealed class SceneComponentTests : IDisposable
{
    private readonly EngineHost host;
    /// <summary>
    /// Kept because the trail test replaces the static random source; Dispose puts this one back.
    /// </summary>
    private readonly Random oldRandom = Helper.RandomSource;

    public SceneComponentTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
    }

    public void Dispose()
    {
        Helper.RandomSource = oldRandom;
        World.Reset();
        host.Dispose();
    }

    /// <summary>
    /// The position is set before the collider is added, so the collider never exists at the origin
    /// by accident.
    /// </summary>
    private static T At<T>(string name, float x, float y) where T : Collider2D, new()
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(x, y, 0);
        return go.AddComponent<T>();
    }

    [Fact]
    public void ColliderEventForwardsTriggersAndContactsToWhatIsSet()
    {
        var hit = At<CircleCollider2D>("hit", 0, 0);
        hit.IsTrigger = true;
        var forward = hit.GameObject.AddComponent<ColliderEvent2D>();
        var log = new List<string>();
        forward.onTriggerEnter = c => log.Add("enter " + c.Name);
        forward.onTriggerExit = c => log.Add("exit " + c.Name);

        var enemy = At<CircleCollider2D>("enemy", 3, 0);
        enemy.IsTrigger = true;
        // Steps once apart, at distance 3, so that the later move to 0.5 is a real change from
        // separate to overlapping.
        host.Step(2);
        enemy.Transform.Position = new Vector3(0.5f, 0, 0);
        host.Step(2);
        // Setting replaces the previous callback.
        forward.onTriggerExit = c => log.Add("left " + c.Name);
        enemy.Transform.Position = new Vector3(3, 0, 0);
        host.Step(2);
        Assert.Equal(["enter enemy", "left enemy"], log);

        // Unset callbacks are skipped; contacts of two solid colliders carry their record.
        forward.onTriggerEnter = null;
        // Both colliders turn solid while they are apart, so the next approach starts a new
        // contact and not a continued overlap.
        hit.IsTrigger = false;
        enemy.IsTrigger = false;
        // Collider is the object that was met, and OtherCollider is the one carrying the
        // forwarder, hence "hit enemy by hit".
        forward.onCollisionEnter = c => log.Add("hit " + c.Collider.Name + " by " + c.OtherCollider.Name);
        enemy.Transform.Position = new Vector3(0.5f, 0, 0);
        host.Step(2);
        enemy.Transform.Position = new Vector3(3, 0, 0);
        host.Step(2);
        // Moving apart adds no "left" line although onTriggerExit is still set, because solid
        // contacts do not go to the trigger callbacks.
        Assert.Equal(["enter enemy", "left enemy", "hit enemy by hit"], log);
    }

    /// <summary>
    /// Builds a camera at z -10 and a target at (2, 3), then calls Init with a move speed of 5. The
    /// default limits of 100 each way are wide enough not to affect the tests that leave them out.
    /// </summary>
    private static (BasicCameraFollow Follow, Transform Target) Camera(float minX = -100, float maxX = 100, float minY = -100, float maxY = 100)
    {
        var cam = new GameObject("Main Camera");
        cam.Transform.Position = new Vector3(0, 0, -10);
        var follow = cam.AddComponent<BasicCameraFollow>();
        var hero = new GameObject("hero");
        hero.Transform.Position = new Vector3(2, 3, 0);
        follow.Init(hero.Transform, 5, minX, maxX, minY, maxY);
        return (follow, hero.Transform);
    }

    [Fact]
    public void InitJumpsOntoTheTargetKeepingTheCameraZ()
    {
        var (follow, hero) = Camera();
        Assert.Equal(new Vector3(2, 3, -10), follow.Transform.Position);
        Assert.Equal(5, follow.moveSpeed);
        Assert.Same(hero, follow.followTarget);
        Assert.Equal(Vector3.Zero, follow.velocity);

        // The rig separates local from world depth: with the rig at z 4 and a local z of -10, the
        // camera stands at world z -6. Following must keep the local value.
        var parent = new GameObject("rig");
        parent.Transform.Position = new Vector3(0, 0, 4);
        follow.Transform.SetParent(parent.Transform, worldPositionStays: false);
        follow.Transform.LocalPosition = new Vector3(0, 0, -10);
        follow.SetFollowTarget(hero);
        Assert.Equal(-10, follow.Transform.LocalPosition.Z, 4);
        Assert.Equal(new Vector2(2, 3), follow.Transform.Position.XY());

        // A forced position sets only x and y, so z stays at 4 - 10 = -6.
        follow.ForceSetPos(new Vector2(-7, 1));
        Assert.Equal(new Vector3(-7, 1, -6), follow.Transform.Position);
    }

    [Fact]
    public void TheCameraEasesTowardTheTargetAndNeverPassesIt()
    {
        var (follow, hero) = Camera();
        hero.Position = new Vector3(10, 3, 0);
        // The velocity is carried from frame to frame by reference; resetting it would make the
        // model lag behind the component.
        var v = Vector3.Zero;
        var expected = new Vector3(2, 3, -10);
        float lastX = 2;
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            // Uses the delta time of the frame just stepped, so model and component advance by the
            // same amount.
            expected = BasicCameraFollowModel(expected, new Vector3(10, 3, -10), ref v, Time.DeltaTime);
            var p = follow.Transform.Position;
            Assert.Equal(expected.X, p.X, 4);
            // The x value may only rise from 2 toward 10; a step back or past the target fails at
            // once.
            Assert.True(p.X >= lastX && p.X <= 10f);
            lastX = p.X;
        }
        Assert.Equal(10f, follow.Transform.Position.X, 2);
        Assert.Equal(-10f, follow.Transform.Position.Z);
    }

    /// <summary>The published critically damped smoothing, written out once more for the check.</summary>
    private static Vector3 BasicCameraFollowModel(Vector3 cur, Vector3 target, ref Vector3 v, float dt)
    {
        // w is the rate of the spring and e approximates exp(-x). With x = 0.1, e is about 0.905;
        // from x position 2 with target 10 and no velocity, the result is 10 - 8 * 1.1 * 0.905, or
        // about 2.04.
        float w = 2f / 0.3f, x = w * dt, e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var c = cur - target;
        var t = (v + w * c) * dt;
        v = (v - w * t) * e;
        var n = target + (c + t) * e;
        // The two differences point the same way only if the new position lies beyond the target.
        // It then lands on the target, and the velocity is cleared so the next frame does not push
        // past it.
        if (Vector3.Dot(target - cur, n - target) > 0) { n = target; v = Vector3.Zero; }
        return n;
    }

    [Fact]
    public void TheCameraStaysInsideItsAreaWhateverTheTargetDoes()
    {
        var (follow, hero) = Camera(-5, 5, -8, 8);
        // Targets fall up to 30 units from the origin on each axis, often far outside the allowed
        // area of 5 by 8 units from its centre.
        var rng = new Random(4);
        for (int i = 0; i < 200; i++)
        {
            hero.Position = new Vector3((float)rng.NextDouble() * 60 - 30, (float)rng.NextDouble() * 60 - 30, 0);
            host.Step();
            var p = follow.Transform.Position;
            Assert.InRange(p.X, -5f, 5f);
            Assert.InRange(p.Y, -8f, 8f);
        }
        // The camera may stand well outside the new range, so a single step must bring it in at
        // once and not ease it in.
        follow.SetMoveRange(0, 1, 0, 1);
        host.Step();
        Assert.InRange(follow.Transform.Position.X, 0f, 1f);
    }

    [Fact]
    public void TheCameraStopsWhenItsTargetIsGone()
    {
        var (follow, hero) = Camera();
        // The target is destroyed while still set as followTarget; the steps must neither throw
        // nor move the camera.
        EngineObject.Destroy(hero.GameObject);
        host.Step(3);
        Assert.Equal(new Vector3(2, 3, -10), follow.Transform.Position);
    }

    [Fact]
    public void AngleUpStaysUprightUnderATurningParent()
    {
        var parent = new GameObject("weaponRoot");
        var label = new GameObject("hud");
        label.Transform.SetParent(parent.Transform);
        label.AddComponent<AngleUp>();
        for (int i = 0; i < 10; i++)
        {
            // The parent turns through 0, 37, up to 333 degrees, while the world angle of the
            // label must be 0 after each step.
            parent.Transform.LocalAngle = i * 37f;
            host.Step();
            Assert.Equal(0f, Rotations.ZAngle(label.Transform.Rotation) % 360f, 3);
        }
    }

    /// <summary>Counts the enable and disable calls of its object.</summary>
    private sealed class Switches : Component
    {
        public int Changes;
        protected override void OnEnable() => Changes++;
        protected override void OnDisable() => Changes++;
    }

    [Fact]
    public void TrailRandomShowsOneTrailEachTimeAndTouchesOnlyWhatChanges()
    {
        Helper.RandomSource = new Random(5);
        var bullet = new GameObject("bullet");
        // The bullet is inactive while it is built, so the component added later is not enabled
        // before TrailArr is filled.
        bullet.SetActive(false);
        var trails = new GameObject[4];
        var switches = new Switches[4];
        for (int i = 0; i < 4; i++)
        {
            trails[i] = new GameObject("trail" + i);
            trails[i].Transform.SetParent(bullet.Transform);
            switches[i] = trails[i].AddComponent<Switches>();
        }
        var pick = bullet.AddComponent<TrailRandom>();
        pick.TrailArr = trails;
        var seen = new HashSet<int>();
        for (int round = 0; round < 30; round++)
        {
            bool[] before = [.. trails.Select(t => t.ActiveSelf)];
            // Snapshots are taken before activation. A trail that was shown and is picked again
            // may gain just one change, the enable that comes with its parent.
            int[] changesBefore = [.. switches.Select(s => s.Changes)];
            bullet.SetActive(true);
            Assert.Single(trails, t => t.ActiveSelf);
            int shown = Array.FindIndex(trails, t => t.ActiveSelf);
            seen.Add(shown);
            for (int i = 0; i < 4; i++)
            {
                // An entry already in the right state was not switched off and on again.
                if (before[i] == (i == shown) && before[i]) Assert.Equal(changesBefore[i], switches[i].Changes - 1);
            }
            bullet.SetActive(false);
        }
        // With the fixed seed, 30 rounds are enough to show each of the four trails at least once.
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public void TrailControlClearsTheTrailWhenHidden()
    {
        var bullet = new GameObject("bullet");
        var trail = bullet.AddComponent<TrailRenderer>();
        // The bullet moves 0.5 per frame, more than this minimum distance, so each of the ten
        // frames adds a point and the last one lies at 9 * 0.5 = 4.5.
        trail.MinVertexDistance = 0.1f;
        bullet.AddComponent<TrailRendererControl>().tr = trail;
        for (int i = 0; i < 10; i++)
        {
            bullet.Transform.Position = new Vector3(i * 0.5f, 0, 0);
            host.Step();
        }
        Assert.Equal(10, trail.PositionCount);
        Assert.Equal(new Vector3(4.5f, 0, 0), trail.GetPosition(9));
        bullet.SetActive(false);
        Assert.Equal(0, trail.PositionCount);
        bullet.SetActive(true);
        host.Step();
        // The trail starts again with one point, so no line joins the old place to the new one.
        Assert.Equal(1, trail.PositionCount);
    }
}

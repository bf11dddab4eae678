/*
 * Plays one seeded simulation with a worker limit of 0 and again with a given limit, then compares
 * the logs line by line. Churn builds the crowd, changes it before each of 20 steps and returns
 * the log that the Journaler components fill during the step. Events feed back into the scene,
 * because spent bullets are put back in the order they were logged, so one event out of order can
 * shift all later random draws. The worker limit, the log and the list of spent objects are static
 * and need resetting around each run.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>
/// The pair search spread over the frame workers must give the step exactly what the caller's scan
/// alone gives: the same pairs, counts and events in the same order, step by step.
/// </summary>
[Collection("World")]
public sealed class SpreadScanTests : PhysicsFixture
{
    /// <summary>
    /// Read before a test changes the static limit, so that it can be put back afterwards.
    /// </summary>
    private readonly int limitBefore = FrameWorkers.Limit;

    /// <summary>
    /// All instances write to one static list, which records the order of events across objects and
    /// not merely within each.
    /// </summary>
    private sealed class Journaler : Component, ITriggerReceiver2D, ICollisionReceiver2D
    {
        public static readonly List<string> Lines = [];
        public static readonly List<GameObject> Spent = [];
        public bool SpendOnEnter;

        public void OnTriggerEnter2D(Collider2D other)
        {
            Lines.Add($"{Name} enter {other.Name}");
            // An object can get further enters after switching itself off. Those are still logged,
            // but the ActiveSelf check keeps it from entering Spent twice.
            if (SpendOnEnter && GameObject.ActiveSelf)
            {
                GameObject.SetActive(false);
                Spent.Add(GameObject);
            }
        }

        public void OnTriggerExit2D(Collider2D other) => Lines.Add($"{Name} exit {other.Name}");

        public void OnCollisionEnter2D(Collision2D collision) => Lines.Add($"{Name} hit {collision.Collider.Name}");

        public void OnCollisionExit2D(Collision2D collision) => Lines.Add($"{Name} unhit {collision.Collider.Name}");
    }

    /// <summary>
    /// Two crowds piled on spots a few cells wide, with a spread of others around them: circles, boxes,
    /// rotated and concave polygons, capsules, triggers and solids on layers that meet selectively,
    /// bodies with two colliders, bullets that leave on their first enter and come back elsewhere;
    /// stepped while colliders move, teleport, flip their trigger flag, change layer and switch off and on.
    /// Each step's line holds its contacts and candidates.
    /// </summary>
    private List<string> Churn(int seed, int workers, out long spreadSteps)
    {
        FrameWorkers.Limit = workers;
        // Left uncleared, these would carry the first run's lines and counts into the second.
        Journaler.Lines.Clear();
        Journaler.Spent.Clear();
        Physics2D.ResetProfile();
        var rng = new Random(seed);
        int[] layers = [0, 1, 2, 3, 4];
        Physics2D.IgnoreLayerCollision(1, 1);
        Physics2D.IgnoreLayerCollision(2, 2);
        Physics2D.IgnoreLayerCollision(0, 3);
        Physics2D.IgnoreLayerCollision(4, 4);
        Physics2D.IgnoreLayerCollision(2, 4);
        var colliders = new List<Collider2D>();
        // Draws two numbers whatever the kind: 0 is a pile 1.5 wide, 1 a patch of 6 by 6, and
        // anything else the whole 40 by 20 field.
        Vector2 Spot(int kind) => kind switch
        {
            0 => new Vector2(20 + (float)rng.NextDouble() * 1.5f, 9 + (float)rng.NextDouble() * 1.5f),
            1 => new Vector2(4 + (float)rng.NextDouble() * 6, 4 + (float)rng.NextDouble() * 6),
            _ => new Vector2((float)rng.NextDouble() * 40, (float)rng.NextDouble() * 20),
        };
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("o" + i) { Layer = layers[rng.Next(layers.Length)] };
            // Of every six objects one goes to the pile, one to the patch and four across the
            // field: i % 6 of 0, 1, and 2 to 5 capped at 2.
            go.Transform.Position = new Vector3(Spot(Math.Min(i % 6, 2)), 0);
            Collider2D c;
            switch (i % 8)
            {
                case 0 or 1 or 2:
                    var circle = go.AddComponent<CircleCollider2D>();
                    circle.Radius = 0.05f + (float)rng.NextDouble() * 0.3f;
                    c = circle;
                    break;
                case 3:
                    var box = go.AddComponent<BoxCollider2D>();
                    box.Size = new Vector2(0.2f + (float)rng.NextDouble(), 0.2f + (float)rng.NextDouble() * 1.5f);
                    c = box;
                    break;
                case 4:
                    var polygon = go.AddComponent<PolygonCollider2D>();
                    // A concave L: several convex parts, each tested against the other shape.
                    polygon.Points = [new(-0.4f, -0.4f), new(0.5f, -0.4f), new(0.5f, -0.1f), new(-0.1f, -0.1f), new(-0.1f, 0.6f), new(-0.4f, 0.6f)];
                    go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (float)rng.NextDouble() * 6.28f);
                    c = polygon;
                    break;
                case 5:
                    var capsule = go.AddComponent<CapsuleCollider2D>();
                    capsule.Size = new Vector2(0.3f, 0.9f);
                    c = capsule;
                    break;
                case 6:
                    go.AddComponent<Rigidbody2D>();
                    c = go.AddComponent<CircleCollider2D>();
                    // A second collider on a child of the body's object. The child carries no
                    // Journaler of its own, and its collider joins the list so that it is moved
                    // and toggled separately.
                    var child = new GameObject("o" + i + "s") { Layer = go.Layer };
                    child.Transform.SetParent(go.Transform);
                    child.Transform.LocalPosition = new Vector3(0.3f, 0, 0);
                    var second = child.AddComponent<BoxCollider2D>();
                    second.Size = new Vector2(0.3f, 0.3f);
                    second.IsTrigger = true;
                    colliders.Add(second);
                    break;
                default:
                    go.AddComponent<Rigidbody2D>();
                    var bullet = go.AddComponent<CircleCollider2D>();
                    bullet.Radius = 0.1f;
                    c = bullet;
                    break;
            }
            c.IsTrigger = rng.Next(5) != 0;
            // Only the objects of the default arm, i % 8 of 7, switch themselves off on an enter:
            // 125 of the 1000.
            go.AddComponent<Journaler>().SpendOnEnter = i % 8 == 7;
            colliders.Add(c);
        }
        for (int step = 0; step < 20; step++)
        {
            foreach (var go in Journaler.Spent)
            {
                // One in six returns to the pile, two to the patch and three to the field. The
                // position is set before activation, so the object does not reappear where it
                // left.
                go.Transform.Position = new Vector3(Spot(rng.Next(6) switch { 0 => 0, 1 or 2 => 1, _ => 2 }), 0);
                go.SetActive(true);
            }
            Journaler.Spent.Clear();
            foreach (var c in colliders)
            {
                // The order of tests matters: a disabled collider with a roll under 30 is switched
                // on and nothing else. Otherwise 0 to 7 teleport, 8 to 59 nudge by up to 0.15 per
                // axis, 60 and 61 flip the trigger flag, 62 changes the layer, 63 switches off,
                // and 64 and up do nothing.
                int roll = rng.Next(100);
                if (!c.Enabled && roll < 30) c.Enabled = true;
                else if (roll < 8) c.Transform.Position = new Vector3(Spot(roll % 3), 0);
                else if (roll < 60) c.Transform.Position += new Vector3(((float)rng.NextDouble() - 0.5f) * 0.3f, ((float)rng.NextDouble() - 0.5f) * 0.3f, 0);
                else if (roll < 62) c.IsTrigger = !c.IsTrigger;
                else if (roll < 63) c.GameObject.Layer = layers[rng.Next(layers.Length)];
                else if (roll < 64 && c.Enabled) c.Enabled = false;
            }
            Physics2D.Simulate(0.02f);
            // Written after the step's events, so a difference in the log can be traced to its
            // step.
            Journaler.Lines.Add($"step {step}: {Physics2D.ContactCount} contacts, {Physics2D.LastCandidatePairs} candidates");
        }
        spreadSteps = Physics2D.Profile.SpreadScans;
        FrameWorkers.Limit = limitBefore;
        // Returns a copy, because the next Churn clears the static list.
        return [.. Journaler.Lines];
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, FrameWorkers.MaxWorkers)]
    [InlineData(3, FrameWorkers.MaxWorkers)]
    public void SpreadStepsSendWhatTheCallerAloneSends(int seed, int workers)
    {
        try
        {
            var alone = Churn(seed, 0, out long aloneSpread);
            World.Reset();
            var spread = Churn(seed, workers, out long spreadSteps);
            Assert.Equal(0, aloneSpread);
            // Every one of the 20 steps must have used the spread scan; a step that fell back to
            // the caller would compare the plain path with itself.
            Assert.Equal(20, spreadSteps);
            // These floors make sure the scene produced plenty of trigger and collision events to
            // compare.
            Assert.True(alone.Count(l => l.Contains(" enter ")) > 5000);
            Assert.True(alone.Count(l => l.Contains(" hit ")) > 100);
            Assert.Equal(alone.Count, spread.Count);
            // Comparing line by line reports the first difference by itself. The count check above
            // keeps the index in range.
            for (int i = 0; i < alone.Count; i++) Assert.Equal(alone[i], spread[i]);
        }
        finally
        {
            // Churn restores the limit only when it runs to its end, so this covers an exception
            // on the way.
            FrameWorkers.Limit = limitBefore;
        }
    }
}

using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>
/// The order of trigger and contact events is part of what the step promises (seeded fight replays
/// depend on it): a churning crowd is stepped with the plain bucket scan and with the step's own,
/// and both journals must match line for line.
/// </summary>
[Collection("World")]
public sealed class EventOrderTests : PhysicsFixture
{
    /// <summary>Writes every event of its object; a "spent" object leaves the world on its first enter, as a pooled bullet does.</summary>
    private sealed class OrderRecorder : Component, ITriggerReceiver2D, ICollisionReceiver2D
    {
        public static readonly List<string> Lines = [];
        public static readonly List<GameObject> Spent = [];
        public bool SpendOnEnter;
        public bool DisableOtherOnEnter;

        public void OnTriggerEnter2D(Collider2D other)
        {
            Lines.Add($"{Name} enter {other.Name} ({Physics2D.ContactCount}, {other.IsTouching(GetComponent<Collider2D>()!)})");
            if (SpendOnEnter && GameObject.ActiveSelf)
            {
                GameObject.SetActive(false);
                Spent.Add(GameObject);
            }
            else if (DisableOtherOnEnter && other.Enabled) other.Enabled = false;
        }

        public void OnTriggerExit2D(Collider2D other) => Lines.Add($"{Name} exit {other.Name} ({Physics2D.ContactCount})");

        public void OnCollisionEnter2D(Collision2D collision) => Lines.Add($"{Name} hit {collision.Collider.Name} own {collision.OtherCollider.Name}");

        public void OnCollisionExit2D(Collision2D collision) => Lines.Add($"{Name} unhit {collision.Collider.Name}");
    }

    /// <summary>
    /// A crowd piled on one spot and spread around it: circles, boxes, capsules, bodies with two
    /// colliders, solids among the triggers, a few long walls tested against everything, several layers
    /// that meet selectively; stepped while it moves, changes layers and trigger flags, and while
    /// colliders leave and come back (in callbacks and between steps).
    /// </summary>
    private static List<string> Churn(int seed, bool referenceScan)
    {
        OrderRecorder.Lines.Clear();
        OrderRecorder.Spent.Clear();
        PhysicsWorld.ReferenceScan = referenceScan;
        var rng = new Random(seed);
        int[] layers = [0, 1, 2, 3, 31];
        Physics2D.IgnoreLayerCollision(1, 1);
        Physics2D.IgnoreLayerCollision(2, 2);
        Physics2D.IgnoreLayerCollision(0, 3);
        Physics2D.IgnoreLayerCollision(31, 31);
        var colliders = new List<Collider2D>();
        Vector2 Spot(bool pile) => pile
            ? new Vector2(5 + (float)rng.NextDouble() * 0.8f, 5 + (float)rng.NextDouble() * 0.8f)
            : new Vector2((float)rng.NextDouble() * 12, (float)rng.NextDouble() * 12);
        for (int i = 0; i < 420; i++)
        {
            var at = Spot(i % 3 == 0);
            var go = new GameObject("o" + i) { Layer = layers[rng.Next(layers.Length)] };
            go.Transform.Position = new Vector3(at, 0);
            Collider2D c;
            switch (i % 7)
            {
                case 0 or 1 or 2:
                    var circle = go.AddComponent<CircleCollider2D>();
                    circle.Radius = 0.05f + (float)rng.NextDouble() * 0.5f;
                    c = circle;
                    break;
                case 3:
                    var box = go.AddComponent<BoxCollider2D>();
                    box.Size = new Vector2(0.2f + (float)rng.NextDouble(), 0.2f + (float)rng.NextDouble() * 2);
                    c = box;
                    break;
                case 4:
                    var capsule = go.AddComponent<CapsuleCollider2D>();
                    capsule.Size = new Vector2(0.3f, 0.9f);
                    c = capsule;
                    break;
                case 5:
                    // A body with a second collider on a child: the two never meet, both report to the body.
                    go.AddComponent<Rigidbody2D>();
                    c = go.AddComponent<CircleCollider2D>();
                    var child = new GameObject("o" + i + "s") { Layer = go.Layer };
                    child.Transform.SetParent(go.Transform);
                    child.Transform.LocalPosition = new Vector3(0.3f, 0, 0);
                    var second = child.AddComponent<CircleCollider2D>();
                    second.Radius = 0.25f;
                    second.IsTrigger = true;
                    colliders.Add(second);
                    break;
                default:
                    var wall = go.AddComponent<BoxCollider2D>();
                    wall.Size = i % 2 == 0 ? new Vector2(90f, 0.3f) : new Vector2(0.4f, 0.4f);
                    c = wall;
                    break;
            }
            c.IsTrigger = rng.Next(5) != 0;
            var rec = go.AddComponent<OrderRecorder>();
            rec.SpendOnEnter = i % 5 == 1;
            rec.DisableOtherOnEnter = i % 23 == 4;
            colliders.Add(c);
        }
        for (int step = 0; step < 40; step++)
        {
            // The spent come back a step later, somewhere else; the disabled ones too.
            foreach (var go in OrderRecorder.Spent)
            {
                go.Transform.Position = new Vector3(Spot(rng.Next(2) == 0), 0);
                go.SetActive(true);
            }
            OrderRecorder.Spent.Clear();
            foreach (var c in colliders)
            {
                int roll = rng.Next(100);
                if (!c.Enabled && roll < 30) c.Enabled = true;
                else if (roll < 40) c.Transform.Position = new Vector3(Spot(roll < 36), 0);
                else if (roll < 70) c.Transform.Position += new Vector3(((float)rng.NextDouble() - 0.5f) * 0.3f, ((float)rng.NextDouble() - 0.5f) * 0.3f, 0);
                else if (roll < 72) c.IsTrigger = !c.IsTrigger;
                else if (roll < 74) c.GameObject.Layer = layers[rng.Next(layers.Length)];
                else if (roll < 75 && c.Enabled) c.Enabled = false;
            }
            OrderRecorder.Lines.Add($"step {step}");
            Physics2D.Simulate(0.02f);
        }
        PhysicsWorld.ReferenceScan = false;
        return [.. OrderRecorder.Lines];
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TheStepSendsEventsInThePlainScansOrder(int seed)
    {
        var reference = Churn(seed, referenceScan: true);
        World.Reset();
        var fast = Churn(seed, referenceScan: false);
        Assert.True(reference.Count(l => l.Contains(" enter ")) > 1000);
        Assert.True(reference.Count(l => l.Contains(" hit ")) > 20);
        Assert.Equal(reference.Count, fast.Count);
        for (int i = 0; i < reference.Count; i++) Assert.Equal(reference[i], fast[i]);
    }

    [Fact]
    public void ThePairTableIsSweptInTheOrderADictionaryWouldEnumerate()
    {
        // The exits of a step come in the sweep's order, which was a dictionary's: entries freed last
        // are reused first. Churn through growth and back with both and compare their orders.
        var rng = new Random(9);
        var dictionary = new Dictionary<ulong, int>();
        var live = new List<ulong>();
        var swept = new List<ulong>();
        for (int round = 0; round < 60; round++)
        {
            int target = round < 30 ? round * 40 : (60 - round) * 40;
            for (int op = 0; op < 200; op++)
            {
                bool add = live.Count == 0 || live.Count < target || (live.Count < target + 20 && rng.Next(2) == 0);
                if (add)
                {
                    ulong key = ((ulong)(uint)rng.Next(5000) << 32) | (uint)rng.Next(5000, 10000);
                    if (dictionary.ContainsKey(key)) continue;
                    dictionary.Add(key, 0);
                    PhysicsWorld.AddPair(key);
                    live.Add(key);
                }
                else
                {
                    int at = rng.Next(live.Count);
                    ulong key = live[at];
                    live[at] = live[^1];
                    live.RemoveAt(live.Count - 1);
                    dictionary.Remove(key);
                    PhysicsWorld.FreePair(PhysicsWorld.FindPair(key));
                }
            }
            swept.Clear();
            PhysicsWorld.PairKeysInOrder(swept);
            Assert.Equal(dictionary.Keys, swept);
        }
        Assert.Equal(-1, PhysicsWorld.FindPair(ulong.MaxValue - 1));
    }
}

using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>
/// The pair table against the plain truth: after every step of a churning crowd, two registered
/// colliders count as touching exactly when their shapes overlap and their layers meet, and exactly
/// the touching pairs have had one enter more than exits (a collider that leaves inside its own
/// enter sends that pair's exit before the other side's enter, so the sum is checked, not the
/// order). The crowd piles on a spot, so most pairs last from
/// step to step and the pass meets them in nearly the order of the last one; pooled objects leave on
/// their first enter and come back in the slot they left (the same keys, the entries reused).
/// </summary>
[Collection("World")]
public sealed class PairTableTests : PhysicsFixture
{
    private sealed class Tracker : Component, ITriggerReceiver2D, ICollisionReceiver2D
    {
        public static readonly Dictionary<string, int> Inside = [];
        public static int Count;
        public static readonly List<GameObject> Spent = [];
        public bool SpendOnEnter;

        private void Note(Collider2D other, bool enter)
        {
            // Each pair is written once, from the side with the lower name.
            if (string.CompareOrdinal(Name, other.Name) >= 0) return;
            string pair = Name + "|" + other.Name;
            Inside.TryGetValue(pair, out int n);
            Inside[pair] = n + (enter ? 1 : -1);
            Count++;
        }

        public void OnTriggerEnter2D(Collider2D other)
        {
            Note(other, true);
            if (SpendOnEnter && GameObject.ActiveSelf)
            {
                GameObject.SetActive(false);
                Spent.Add(GameObject);
            }
        }

        public void OnTriggerExit2D(Collider2D other) => Note(other, false);

        public void OnCollisionEnter2D(Collision2D collision) => Note(collision.Collider, true);

        public void OnCollisionExit2D(Collision2D collision) => Note(collision.Collider, false);
    }

    private static bool ShouldTouch(Collider2D a, Collider2D b)
    {
        if (Physics2D.GetIgnoreLayerCollision(a.GameObject.Layer, b.GameObject.Layer)) return false;
        var ba = a.AttachedRigidbody;
        if (ba != null ? ba == b.AttachedRigidbody : b.AttachedRigidbody == null && a.GameObject == b.GameObject) return false;
        return a.Overlaps(b);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(17)]
    public void TouchingPairsAreTheOverlappingOnesAfterEveryStep(int seed)
    {
        Tracker.Inside.Clear();
        Tracker.Count = 0;
        Tracker.Spent.Clear();
        var rng = new Random(seed);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        Physics2D.IgnoreLayerCollision(1, 1);
        Physics2D.IgnoreLayerCollision(2, 2);
        var colliders = new List<Collider2D>();
        for (int i = 0; i < 240; i++)
        {
            // Layer 1 piles (the crowd), layer 2 are the large areas on it, layer 0 the pooled shots.
            int layer = i < 120 ? 1 : i < 160 ? 2 : 0;
            var go = new GameObject("c" + i.ToString("000")) { Layer = layer };
            go.Transform.Position = new Vector3(R(4.5f, 5.5f), R(4.5f, 5.5f), 0);
            if (i % 3 == 0) go.AddComponent<Rigidbody2D>();
            Collider2D c;
            if (i % 11 == 5)
            {
                var box = go.AddComponent<BoxCollider2D>();
                box.Size = new Vector2(R(0.2f, 0.8f), R(0.2f, 0.8f));
                c = box;
            }
            else
            {
                var circle = go.AddComponent<CircleCollider2D>();
                circle.Radius = layer == 2 ? R(0.5f, 1.2f) : R(0.1f, 0.3f);
                c = circle;
            }
            c.IsTrigger = i % 13 != 0;
            go.AddComponent<Tracker>().SpendOnEnter = layer == 0 && i % 2 == 0;
            colliders.Add(c);
        }
        var registered = new List<Collider2D>();
        int touchedSteps = 0;
        for (int step = 0; step < 60; step++)
        {
            foreach (var go in Tracker.Spent)
            {
                go.Transform.Position = new Vector3(R(4.5f, 5.5f), R(4.5f, 5.5f), 0);
                go.SetActive(true);
            }
            Tracker.Spent.Clear();
            foreach (var c in colliders)
            {
                int roll = rng.Next(100);
                if (roll < 40) c.Transform.Position += new Vector3(R(-0.08f, 0.08f), R(-0.08f, 0.08f), 0);
                else if (roll < 42) c.Transform.Position = new Vector3(R(3, 7), R(3, 7), 0);
                else if (roll < 44) c.Enabled = !c.Enabled;
                else if (roll < 45) c.IsTrigger = !c.IsTrigger;
            }
            Physics2D.Simulate(0.02f);

            registered.Clear();
            foreach (var c in colliders)
                if (c.IsRegistered) registered.Add(c);
            int expected = 0;
            for (int i = 0; i < registered.Count; i++)
            {
                for (int j = i + 1; j < registered.Count; j++)
                {
                    var a = registered[i];
                    var b = registered[j];
                    bool should = ShouldTouch(a, b);
                    if (should) expected++;
                    Assert.True(should == a.IsTouching(b), $"step {step}: {a.Name} and {b.Name} touching {a.IsTouching(b)}, overlapping {should}");
                    Assert.Equal(a.IsTouching(b), b.IsTouching(a));
                    var (low, high) = string.CompareOrdinal(a.Name, b.Name) < 0 ? (a, b) : (b, a);
                    Tracker.Inside.TryGetValue(low.Name + "|" + high.Name, out int inside);
                    Assert.True(inside == (should ? 1 : 0), $"step {step}: {low.Name} and {high.Name} entered {inside} times more than they left, touching {should}");
                }
            }
            Assert.Equal(expected, Physics2D.ContactCount);
            foreach (var (pair, inside) in Tracker.Inside) Assert.True(inside is 0 or 1, $"step {step}: {pair} entered {inside} times more than it left");
            if (expected > 500) touchedSteps++;
        }
        Assert.True(touchedSteps > 50, $"the crowd held many pairs in only {touchedSteps} steps");

        Assert.True(Tracker.Count > 2000, $"only {Tracker.Count} events");
    }
}

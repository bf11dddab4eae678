using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>
/// Syncs visit only the colliders whose transform changed (or that are new at their index). A seeded
/// family of objects is moved through parents and grandparents, rotated and scaled, teleported,
/// reparented, switched off and on while moving (some objects carry two colliders), a few or all at
/// once, between queries and steps; every query and every event must come out as when every sync
/// walks all colliders.
/// </summary>
[Collection("World")]
public sealed class MovedCollidersTests : PhysicsFixture
{
    private static List<string> Run(int seed, bool walkAll)
    {
        PhysicsWorld.WalkEverySync = walkAll;
        Physics2D.ResetProfile();
        Journal.Clear();
        var rng = new Random(seed);
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        var roots = new List<Transform>();
        var colliders = new List<Collider2D>();
        for (int r = 0; r < 24; r++)
        {
            var root = new GameObject("r" + r);
            root.Transform.Position = new Vector3(R(0, 12), R(0, 12), 0);
            roots.Add(root.Transform);
            // A collider on the root itself now and then; children and grandchildren always.
            if (r % 3 == 0) colliders.Add(Circle(root, 0.4f, r % 2 == 0));
            if (r % 6 == 0)
            {
                // A second collider on the same object, switched on and off like the others.
                var second = root.AddComponent<BoxCollider2D>();
                second.Size = new Vector2(1.2f, 0.3f);
                second.IsTrigger = true;
                colliders.Add(second);
            }
            for (int k = 0; k < 3; k++)
            {
                var child = new GameObject($"r{r}.{k}");
                child.Transform.SetParent(root.Transform, false);
                child.Transform.LocalPosition = new Vector3(R(-1, 1), R(-1, 1), 0);
                colliders.Add(Circle(child, R(0.1f, 0.6f), k != 1));
                if (k == 2)
                {
                    var grand = new GameObject($"r{r}.{k}.g");
                    grand.Transform.SetParent(child.Transform, false);
                    grand.Transform.LocalPosition = new Vector3(R(-0.5f, 0.5f), 0.7f, 0);
                    var box = grand.AddComponent<BoxCollider2D>();
                    box.Size = new Vector2(R(0.2f, 1), R(0.2f, 1));
                    box.IsTrigger = true;
                    grand.AddComponent<ContactRecorder>();
                    colliders.Add(box);
                }
            }
        }
        var lines = new List<string>();
        var found = new Collider2D?[32];
        for (int round = 0; round < 60; round++)
        {
            for (int q = 0; q < 6; q++)
            {
                for (int m = rng.Next(5); m > 0; m--)
                {
                    var root = roots[rng.Next(roots.Count)];
                    var c = colliders[rng.Next(colliders.Count)];
                    switch (rng.Next(9))
                    {
                        case 0: root.LocalPosition += new Vector3(R(-0.6f, 0.6f), R(-0.6f, 0.6f), 0); break;
                        case 1: root.LocalAngle = R(0, 360); break;
                        case 2: root.LocalScale = new Vector3(R(0.5f, 1.6f), R(0.5f, 1.6f), 1); break;
                        case 3: c.Transform.Position = new Vector3(R(0, 12), R(0, 12), 0); break; // teleport
                        case 4:
                            // Off, moved (itself or through its parent) while off, back on.
                            c.Enabled = false;
                            if (rng.Next(2) == 0) c.Transform.Position += new Vector3(R(-2, 2), R(-2, 2), 0);
                            else (c.Transform.Parent ?? c.Transform).LocalPosition += new Vector3(R(-2, 2), 0, 0);
                            c.Enabled = true;
                            break;
                        case 5:
                            // The object off while its parent moves, on again.
                            c.GameObject.SetActive(false);
                            (c.Transform.Parent ?? root).LocalPosition += new Vector3(0, R(-2, 2), 0);
                            c.GameObject.SetActive(true);
                            break;
                        case 6:
                            if (!root.IsChildOf(c.Transform)) c.Transform.SetParent(rng.Next(3) == 0 ? null : root, rng.Next(2) == 0);
                            break;
                        case 7: c.Enabled = !c.Enabled; break;
                        default: c.Transform.LocalPosition += new Vector3(R(-0.4f, 0.4f), R(-0.4f, 0.4f), 0); break;
                    }
                }
                // Now and then everything moves at once (the sync then walks all colliders in order).
                if (rng.Next(8) == 0)
                    foreach (var r in roots) r.LocalPosition += new Vector3(R(-0.3f, 0.3f), R(-0.3f, 0.3f), 0);
                var at = new Vector2(R(0, 12), R(0, 12));
                int n = rng.Next(2) == 0
                    ? Physics2D.OverlapBox(at, new Vector2(R(0.5f, 5), R(0.5f, 5)), R(0, 90), ~0, found)
                    : Physics2D.OverlapCircle(at, R(0.3f, 3), ~0, found);
                var line = new System.Text.StringBuilder("query");
                for (int i = 0; i < n; i++) line.Append(' ').Append(found[i]!.Name);
                lines.Add(line.ToString());
            }
            Physics2D.Simulate(0.02f);
            lines.Add("step " + string.Join(", ", Journal));
            Journal.Clear();
        }
        PhysicsWorld.WalkEverySync = false;
        return lines;
    }

    private static CircleCollider2D Circle(GameObject go, float radius, bool record)
    {
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        c.IsTrigger = true;
        if (record) go.AddComponent<ContactRecorder>();
        return c;
    }

    [Theory]
    [InlineData(3)]
    [InlineData(17)]
    [InlineData(250)]
    public void SyncsOfMovedCollidersMatchWalkingThemAll(int seed)
    {
        var expected = Run(seed, walkAll: true);
        World.Reset();
        var found = Run(seed, walkAll: false);
        long ordered = Physics2D.Profile.OrderedWalks;
        Assert.True(expected.Count(l => l.StartsWith("query") && l.Split(' ').Length > 3) > 60, "too few queries found several colliders");
        Assert.True(expected.Count(l => l.Contains(" enter ")) > 40, "too few steps sent events");
        Assert.True(ordered > 5, $"only {ordered} syncs walked in order");
        Assert.Equal(expected.Count, found.Count);
        for (int i = 0; i < expected.Count; i++) Assert.Equal(expected[i], found[i]);
    }
}

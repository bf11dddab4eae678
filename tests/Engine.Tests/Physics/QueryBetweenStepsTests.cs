/*
 * Compares two runs of one random script of moves, toggles, queries and occasional steps, each
 * written out as text lines. Run builds the crowd, plays the script and returns the lines with the
 * number of queries that patched the grid; the test calls it twice with one seed and a world reset
 * between. The comparison holds only while both runs draw the same random numbers in the same
 * order, so nothing that depends on rebuildFirst may touch the generator.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

/// <summary>
/// Queries between steps, after colliders moved, joined and left, keep the grid and test the moved
/// ones beside it. A seeded crowd is run twice: once as is, once with the grid rebuilt before every
/// query; every query must return the same colliders in the same order both times.
/// </summary>
[Collection("World")]
public sealed class QueryBetweenStepsTests : PhysicsFixture
{
    private static List<string> Run(int seed, bool rebuildFirst, out long patches)
    {
        var rng = new Random(seed);
        var colliders = new List<Collider2D>();
        // Draws exactly one number per call. C# evaluates arguments left to right, so reordering
        // calls changes the whole scene that follows.
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        for (int i = 0; i < 260; i++)
        {
            var go = new GameObject("o" + i) { Layer = rng.Next(4) };
            go.Transform.Position = new Vector3(R(0, 14), R(0, 14), 0);
            Collider2D c;
            switch (i % 9)
            {
                case 8:
                    // Long walls: too many cells, tested against everything.
                    var wall = go.AddComponent<BoxCollider2D>();
                    // Walls come at i = 8, 17, 26 and so on, so parity alternates: 8 gives a
                    // horizontal wall, 17 a vertical one.
                    wall.Size = i % 2 == 0 ? new Vector2(12, 0.5f) : new Vector2(0.5f, 12);
                    c = wall;
                    break;
                case 3 or 6:
                    var box = go.AddComponent<BoxCollider2D>();
                    box.Size = new Vector2(R(0.1f, 2.5f), R(0.1f, 2.5f));
                    c = box;
                    break;
                default:
                    var circle = go.AddComponent<CircleCollider2D>();
                    circle.Radius = R(0.05f, 1.2f);
                    c = circle;
                    break;
            }
            c.IsTrigger = i % 4 != 0;
            colliders.Add(c);
        }
        var lines = new List<string>();
        var hits = new RaycastHit2D[16];
        var overlaps = new Collider2D?[24];
        Physics2D.ResetProfile();
        Physics2D.Simulate(0.02f);
        for (int round = 0; round < 40; round++)
        {
            for (int q = 0; q < 12; q++)
            {
                // A few changes, then a query of some kind.
                for (int m = rng.Next(6); m > 0; m--)
                {
                    var c = colliders[rng.Next(colliders.Count)];
                    // Out of ten: 0 to 5 teleport, 6 and 7 toggle Enabled, 8 nudges by up to 0.3,
                    // and 9 sends the collider far up in y. A disabled collider can still be
                    // moved.
                    int what = rng.Next(10);
                    if (what < 6) c.Transform.Position = new Vector3(R(-1, 15), R(-1, 15), 0);
                    else if (what < 8) c.Enabled = !c.Enabled;
                    else if (what == 8) c.Transform.Position += new Vector3(R(-0.3f, 0.3f), R(-0.3f, 0.3f), 0);
                    else c.Transform.Position = new Vector3(R(-3, 17), 2e9f, 0); // beyond the grid's coordinates
                }
                // The single difference between the two runs. It draws no random number, so the
                // scripts stay aligned.
                if (rebuildFirst) Physics2D.SyncTransforms();
                var at = new Vector2(R(-1, 15), R(-1, 15));
                // One query in four sees only layers 1 and 3; the others see all layers.
                int mask = rng.Next(4) == 0 ? (1 << 1) | (1 << 3) : ~0;
                switch (rng.Next(6))
                {
                    case 0:
                        lines.Add("box " + Names(overlaps, Physics2D.OverlapBox(at, new Vector2(R(0, 6), R(0, 6)), R(0, 90), mask, overlaps)));
                        break;
                    case 1:
                        lines.Add("circle " + Names(overlaps, Physics2D.OverlapCircle(at, R(0, 3), mask, overlaps)));
                        break;
                    case 2:
                        lines.Add("point " + Names(overlaps, Physics2D.OverlapPoint(at, mask, overlaps)));
                        break;
                    case 3:
                        lines.Add("boxcast " + Names(hits, Physics2D.BoxCast(at, new Vector2(R(0.1f, 2), R(0.1f, 2)), R(0, 90), new Vector2(R(-1, 1), R(-1, 1)), R(0, 8), mask, hits)));
                        break;
                    case 4:
                        lines.Add("circlecast " + Names(hits, Physics2D.CircleCast(at, R(0, 1), new Vector2(R(-1, 1), R(-1, 1)), float.PositiveInfinity, mask, hits)));
                        break;
                    default:
                        var self = colliders[rng.Next(colliders.Count)];
                        lines.Add("collider " + Names(overlaps, self.Overlap(ContactFilter2D.NoFilter, overlaps)));
                        break;
                }
            }
            // Steps follow rounds 2, 5, 8 up to 38, so as many as 36 queries, with their changes,
            // pile up between two steps.
            if (round % 3 == 2) Physics2D.Simulate(0.02f);
        }
        patches = Physics2D.Profile.Patches;
        return lines;
    }

    private static string Names(Collider2D?[] found, int count)
    {
        var s = new System.Text.StringBuilder();
        // Only the first count entries belong to this query; the buffer is reused and may hold
        // older results behind them.
        for (int i = 0; i < count; i++) s.Append(found[i]!.Name).Append(' ');
        return s.ToString();
    }

    private static string Names(RaycastHit2D[] found, int count)
    {
        var s = new System.Text.StringBuilder();
        // The "R" format round-trips a float, so comparing the text compares distances exactly,
        // without tolerance.
        for (int i = 0; i < count; i++) s.Append(found[i].Collider!.Name).Append('@').Append(found[i].Distance.ToString("R")).Append(' ');
        return s.ToString();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(29)]
    [InlineData(404)]
    public void QueriesAfterChangesMatchARebuiltGrid(int seed)
    {
        var expected = Run(seed, rebuildFirst: true, out long rebuiltPatches);
        // Without this the first crowd would still be there and the second run would find both.
        World.Reset();
        var found = Run(seed, rebuildFirst: false, out long patches);
        // These two checks prove the runs took different paths: the rebuilt one patched nothing,
        // the other more than 100 times. Equal results would mean little otherwise.
        Assert.Equal(0, rebuiltPatches);
        Assert.True(patches > 100, $"only {patches} queries kept the grid");
        // Each name ends in a space, so "box a b " splits into four parts with an empty last one.
        // More than three parts therefore means at least two colliders, which is what makes order
        // worth comparing.
        Assert.True(expected.Count(l => l.Split(' ').Length > 3) > 100, "too few queries found several colliders");
        Assert.Equal(expected, found);
    }
}

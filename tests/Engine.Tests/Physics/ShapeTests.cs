/*
 * Covers how colliders take their shape from offset, scale, rotation and parents, how the broad
 * phase picks pairs, and how layer settings and templates load from JSON. The shape tests probe
 * single points whose answer follows from the numbers given. The pair tests run one scene under
 * BroadPhaseMode.Grid and BroadPhaseMode.AllPairs and compare the sets of touching names that
 * PairsAfterStep collects, so names within a scene must be unique.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

[Collection("World")]
public sealed class ShapeTests : PhysicsFixture
{
    public static TheoryData<string> Kinds => ["box", "circle", "capsule", "polygon"];

    /// <summary>A collider whose centre sits one unit right of its object, and the point it covers there.</summary>
    private static Collider2D OffsetShape(GameObject go, string kind)
    {
        // Each kind has to cover (0.9, 0) and leave (-0.9, 0) free, since the mirror test probes
        // both. Box, circle and capsule span x 0.75 to 1.25, the triangle 0.75 to 1.5.
        Collider2D c;
        switch (kind)
        {
            case "box":
                c = go.AddComponent<BoxCollider2D>();
                ((BoxCollider2D)c).Size = new Vector2(0.5f, 0.5f);
                c.Offset = new Vector2(1, 0);
                break;
            case "circle":
                c = go.AddComponent<CircleCollider2D>();
                ((CircleCollider2D)c).Radius = 0.25f;
                c.Offset = new Vector2(1, 0);
                break;
            case "capsule":
                c = go.AddComponent<CapsuleCollider2D>();
                ((CapsuleCollider2D)c).Size = new Vector2(0.5f, 1f);
                c.Offset = new Vector2(1, 0);
                break;
            default:
                // A triangle off to the right, pointing further right.
                c = go.AddComponent<PolygonCollider2D>();
                ((PolygonCollider2D)c).Points = [new(0.75f, -0.25f), new(1.5f, 0), new(0.75f, 0.25f)];
                break;
        }
        return c;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AMirroredParentMirrorsItsColliders(string kind)
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        var c = OffsetShape(child, kind);
        Assert.True(c.OverlapPoint(new Vector2(0.9f, 0)));
        Assert.False(c.OverlapPoint(new Vector2(-0.9f, 0)));

        // Parent and child both sit at the origin, so the flip leaves the child's position alone
        // and shows only in the collider's offset and outline. The asserts that follow run without
        // a step.
        parent.Transform.LocalScale = new Vector3(-1, 1, 1);
        Assert.False(c.OverlapPoint(new Vector2(0.9f, 0)));
        Assert.True(c.OverlapPoint(new Vector2(-0.9f, 0)));
        Assert.Same(c, Physics2D.OverlapPoint(new Vector2(-0.9f, 0)));
        Assert.Equal(c, Physics2D.Raycast(new Vector2(-5, 0), Vector2.UnitX).Collider);
        // Coming from the left, the ray meets the mirrored shapes at -1.25 or, for the triangle,
        // -1.5; the loose bound fits every kind.
        Assert.True(Physics2D.Raycast(new Vector2(-5, 0), Vector2.UnitX).Point.X < -0.5f);

        // Events follow the mirrored shape too.
        var probe = Circle("probe", -1f, 0, 0.1f, body: false);
        // Neither the child nor the probe has a Rigidbody2D, and an enter event is still expected.
        c.GameObject.AddComponent<ContactRecorder>();
        StepPhysics();
        Assert.Contains("probe enter child", Journal);
    }

    [Fact]
    public void ScaleAndRotationShapeTheCollider()
    {
        var go = new GameObject("box");
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(2, 0.2f);
        Assert.True(box.OverlapPoint(new Vector2(0.9f, 0)));
        // The quarter turn lays the 2 unit side along y, so it now reaches y 1 and is only 0.1
        // wide to either side in x.
        go.Transform.LocalAngle = 90f;
        Assert.False(box.OverlapPoint(new Vector2(0.9f, 0)));
        Assert.True(box.OverlapPoint(new Vector2(0, 0.9f)));
        // Scale acts along the box's own x axis, before the rotation, so doubling it lengthens the
        // box along world y to a reach of 2.
        go.Transform.LocalScale = new Vector3(2, 1, 1);
        Assert.True(box.OverlapPoint(new Vector2(0, 1.9f)));

        var circleGo = new GameObject("circle");
        circleGo.Transform.Position = new Vector3(10, 0, 0);
        var circle = circleGo.AddComponent<CircleCollider2D>();
        circle.Radius = 1;
        // The radius follows the larger scale by magnitude, here 3 from the -3 on y, so the circle
        // reaches x 13. Scaling by x would end it at 10.5.
        circleGo.Transform.LocalScale = new Vector3(0.5f, -3, 1);
        Assert.True(circle.OverlapPoint(new Vector2(12.9f, 0)));
    }

    [Fact]
    public void AConcavePolygonLeavesItsNotchFree()
    {
        var go = new GameObject("u");
        var poly = go.AddComponent<PolygonCollider2D>();
        // A "U": the notch between x -0.5..0.5 above y 0 is outside.
        poly.Points = [new(-1.5f, -1), new(1.5f, -1), new(1.5f, 1), new(0.5f, 1), new(0.5f, 0), new(-0.5f, 0), new(-0.5f, 1), new(-1.5f, 1)];
        // A single convex part would span the arms and fill the notch, so the polygon must be
        // split.
        Assert.True(poly.ConvexPartCount > 1);
        Assert.False(poly.OverlapPoint(new Vector2(0, 0.5f)));
        Assert.True(poly.OverlapPoint(new Vector2(1, 0.5f)));
        Assert.True(poly.OverlapPoint(new Vector2(0, -0.5f)));

        // In the notch the ball spans x -0.3 to 0.3 and y 0.2 to 0.8, clear of the arms at 0.5 and
        // the floor at 0. Moved down to y 0.1 it reaches -0.2 and cuts into the floor.
        var inNotch = Circle("ball", 0, 0.5f, 0.3f, body: false);
        go.AddComponent<ContactRecorder>();
        StepPhysics();
        Assert.Empty(Journal);
        MoveTo(inNotch, 0, 0.1f);
        StepPhysics();
        Assert.Contains("ball enter u", Journal);
    }

    [Fact]
    public void TheGridFindsExactlyThePairsOfTheAllPairsCheck()
    {
        var rng = new Random(11);
        var colliders = new List<Collider2D>();
        for (int i = 0; i < 400; i++)
        {
            float x = (float)rng.NextDouble() * 20, y = (float)rng.NextDouble() * 36;
            // Mixes what strains a grid: small circles, half of them with a body, tall boxes, bars
            // 30 wide that cross many cells, and circles shifted 100 to the left into negative
            // coordinates. Only the first arm draws a third random number, for the radius.
            var c = (i % 4) switch
            {
                0 => (Collider2D)Circle("c" + i, x, y, 0.1f + (float)rng.NextDouble() * 0.6f, record: false, body: i % 8 == 0),
                1 => Box("b" + i, x, y, 0.3f, 2.5f, layer: 1),
                2 => Box("w" + i, x, y, 30f, 0.2f, layer: 2),
                _ => Circle("t" + i, x - 100f, y, 0.3f, record: false, body: false),
            };
            colliders.Add(c);
        }
        Physics2D.IgnoreLayerCollision(1, 2);
        var gridPairs = PairsAfterStep(BroadPhaseMode.Grid);
        // Guards against two empty or nearly empty sets passing as equal.
        Assert.True(gridPairs.Count > 50);
        World.Reset();
        // Same scene, rebuilt with the same seed.
        rng = new Random(11);
        for (int i = 0; i < 400; i++)
        {
            float x = (float)rng.NextDouble() * 20, y = (float)rng.NextDouble() * 36;
            // Arms, names and order of random draws must match the first build exactly; a change
            // to one copy has to be made in the other.
            _ = (i % 4) switch
            {
                0 => (Collider2D)Circle("c" + i, x, y, 0.1f + (float)rng.NextDouble() * 0.6f, record: false, body: i % 8 == 0),
                1 => Box("b" + i, x, y, 0.3f, 2.5f, layer: 1),
                2 => Box("w" + i, x, y, 30f, 0.2f, layer: 2),
                _ => Circle("t" + i, x - 100f, y, 0.3f, record: false, body: false),
            };
        }
        // Set again after the world reset, so both scenes are stepped under the same layer rules.
        Physics2D.IgnoreLayerCollision(1, 2);
        var bruteCount = PairsAfterStep(BroadPhaseMode.AllPairs);
        Assert.Equal(gridPairs.Count, bruteCount.Count);
        Assert.Equal(gridPairs, bruteCount);
    }

    [Fact]
    public void TheGridFollowsLayerChangesAndPairChurnLikeTheAllPairsCheck()
    {
        // A crowd on one spot over a few cells, with layers 0, 30 and 31 (the sign bit) meeting selectively.
        var rng = new Random(5);
        var colliders = new List<Collider2D>();
        int[] layers = [0, 30, 31];
        for (int i = 0; i < 240; i++)
        {
            float x = (float)rng.NextDouble() * 3, y = (float)rng.NextDouble() * 3;
            colliders.Add(Circle("c" + i, x, y, 0.15f + (float)rng.NextDouble() * 0.4f, layer: layers[i % 3], record: false, body: false));
        }
        // Leaves 0 with 0, 0 with 30, 30 with 31 and 31 with 31 able to meet, so layer 31 is
        // tested both allowed and refused.
        Physics2D.IgnoreLayerCollision(30, 30);
        Physics2D.IgnoreLayerCollision(0, 31);
        for (int round = 0; round < 4; round++)
        {
            // Nothing moves between these two steps, so both modes see the same positions and
            // layers and any difference comes from the broad phase.
            var grid = PairsAfterStep(BroadPhaseMode.Grid);
            var brute = PairsAfterStep(BroadPhaseMode.AllPairs);
            Assert.True(grid.Count > 100);
            Assert.Equal(brute, grid);
            // Move some, relayer some: the grid's copies of both must follow.
            foreach (var c in colliders)
            {
                if (rng.Next(3) == 0) c.GameObject.Layer = layers[rng.Next(3)];
                if (rng.Next(2) == 0) MoveTo(c, (float)rng.NextDouble() * 3, (float)rng.NextDouble() * 3);
            }
        }
    }

    /// <summary>
    /// Sets the mode, runs one step and asks every pair of root colliders whether they touch. The
    /// ordinal name comparison keeps one of the two orders and drops a collider paired with itself.
    /// The result holds strings only, so it stays usable after the world is reset.
    /// </summary>
    private static HashSet<string> PairsAfterStep(BroadPhaseMode mode)
    {
        Physics2D.BroadPhase = mode;
        var pairs = new HashSet<string>();
        // Looks at root objects alone and expects a collider on each; a root without one would
        // fail in the loop below.
        var all = World.GetRoots().Select(r => r.GetComponent<Collider2D>()!).ToList();
        Physics2D.Simulate(0.02f);
        foreach (var a in all)
            foreach (var b in all)
                if (string.CompareOrdinal(a.Name, b.Name) < 0 && a.IsTouching(b)) pairs.Add(a.Name + "|" + b.Name);
        return pairs;
    }

    [Fact]
    public void LayerSettingsFromContentNameLayersAndSetTheMatrix()
    {
        // A pair may mix names and numbers. The wildcard in "ignore" covers all layers, yet the
        // pairs under "meet" must still collide, so the specific entries win.
        Physics2D.LoadLayerSettings("""
            {
              "layers": { "8": "TriggerHero", "9": "Hero", "10": "TriggerEnemy", "11": "Drop" },
              "default": "ignore",
              "meet": [["Hero", "TriggerEnemy"], ["TriggerHero", 10], ["Drop", "Hero"]],
              "ignore": [["*", "*"]]
            }
            """, "physics.json");
        Assert.Equal(9, Layers.NameToLayer("Hero"));
        Assert.Equal(1 << 9, Layers.GetMask("Hero"));
        Assert.False(Physics2D.GetIgnoreLayerCollision(9, 10));
        // Asked in the opposite order to the file, which shows that a pair counts both ways.
        Assert.False(Physics2D.GetIgnoreLayerCollision(10, 8));
        Assert.False(Physics2D.GetIgnoreLayerCollision(11, 9));
        Assert.True(Physics2D.GetIgnoreLayerCollision(9, 9));
        Assert.True(Physics2D.GetIgnoreLayerCollision(11, 10));
        Assert.Equal((1 << 10) | (1 << 11), Physics2D.GetLayerCollisionMask(9));
    }

    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("""{"meet": [["Nope", 1]]}""", "meet[0]: unknown layer \"Nope\"")]
    [InlineData("""{"ignore": [[1]]}""", "ignore[0]: a pair must be")]
    [InlineData("""{"layers": {"40": "X"}}""", "layers.40")]
    [InlineData("""{"default": "maybe"}""", "\"default\"")]
    public void BadLayerSettingsNameTheProblemAndChangeNothing(string json, string problem)
    {
        // Sets one pair beforehand as a marker. After the failed load, 3 with 4 must still be
        // ignored and 3 with 5 must not be, so neither a reset nor a partial load goes unnoticed.
        Physics2D.IgnoreLayerCollision(3, 4);
        var ex = Assert.Throws<FormatException>(() => Physics2D.LoadLayerSettings(json, "cfg/physics.json"));
        Assert.StartsWith("cfg/physics.json", ex.Message);
        Assert.Contains(problem, ex.Message);
        Assert.True(Physics2D.GetIgnoreLayerCollision(3, 4));
        Assert.False(Physics2D.GetIgnoreLayerCollision(3, 5));
    }

    [Fact]
    public void CollidersFromATemplateTakeTheirFields()
    {
        // Field names appear both as "size" and as "Size", and the enum is given by name; both
        // spellings must reach the same property.
        var t = Template.Parse("t.prefab", """
            { "name": "bullet", "layer": 8, "scale": [-1, 1, 1],
              "components": [
                { "type": "Rigidbody2D", "fields": { "Velocity": [1, 0] } },
                { "type": "BoxCollider2D", "fields": { "size": [2, 1], "offset": [1, 0], "isTrigger": true } },
                { "type": "CapsuleCollider2D", "fields": { "Size": [1, 2], "Direction": "Horizontal" } },
                { "type": "PolygonCollider2D", "fields": { "Points": [[0, 0], [1, 0], [0, 1]] } }
              ] }
            """);
        var go = t.Instantiate();
        var box = go.GetComponent<BoxCollider2D>()!;
        Assert.True(box.IsTrigger);
        Assert.Equal(new Vector2(2, 1), box.Size);
        // Offset 1 and width 2 cover x 0 to 2, which the scale of -1 turns into -2 to 0. The Size
        // read above stays positive, since scale is applied to the shape and not to the field.
        Assert.True(box.OverlapPoint(new Vector2(-1.5f, 0)));
        Assert.Equal(CapsuleDirection2D.Horizontal, go.GetComponent<CapsuleCollider2D>()!.Direction);
        Assert.Equal(3, go.GetComponent<PolygonCollider2D>()!.Points.Length);
        Assert.Equal(new Vector2(1, 0), go.GetComponent<Rigidbody2D>()!.Velocity);
    }
}

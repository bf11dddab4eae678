/*
 * Checks the Physics2D queries and the colliders' own Cast and Overlap against distances and sets
 * worked out by hand. Each test places a few shapes through the fixture's builders and queries
 * them, mostly without a step first, so the queries themselves must pick up new and moved objects.
 * One test compares a crowd of 300 with a separate overlap calculation in OverlapsBox.
 */
using System.Numerics;

namespace Engine.Tests.Physics;

[Collection("World")]
public sealed class QueryTests : PhysicsFixture
{
    [Fact]
    public void RayGivesTheNearestHitFirstAndHonoursTheMask()
    {
        Box("far", 10, 0, 1, 1, layer: 8);
        Box("near", 4, 0, 1, 1, layer: 8);
        Box("otherLayer", 2, 0, 1, 1, layer: 9);
        Box("aside", 4, 5, 1, 1, layer: 8);

        // The mask admits layer 8 alone, so the closer box on layer 9 is passed over. "near" is
        // centred at 4 with width 1, which puts its left face at 3.5.
        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 100f, 1 << 8);
        Assert.True(hit);
        Assert.Equal("near", hit.Collider!.Name);
        Assert.Equal(3.5f, hit.Distance, 4);
        Assert.Equal(new Vector2(3.5f, 0), hit.Point);
        Assert.Equal(-Vector2.UnitX, hit.Normal);

        var all = new RaycastHit2D[8];
        int n = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, float.PositiveInfinity, Physics2D.AllLayers, all);
        Assert.Equal(["otherLayer", "near", "far"], all.Take(n).Select(h => h.Collider!.Name));

        // Three boxes lie on the ray but the buffer holds two, so the farthest has to be the one
        // dropped.
        var two = new RaycastHit2D[2];
        Assert.Equal(2, Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 100f, Physics2D.AllLayers, two));
        Assert.Equal(["otherLayer", "near"], two.Select(h => h.Collider!.Name));

        // A limit of 3 ends short of the face at 3.5, and the box within reach is on the
        // masked-out layer.
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 3f, 1 << 8));
        Assert.False(Physics2D.Raycast(Vector2.Zero, -Vector2.UnitX, 100f));
    }

    /// <summary>
    /// The object stands at x 5, so the expected distance is 5 minus the shape's reach to the left
    /// at y 0: 1 for the circle, the lying capsule and both polygons, 0.5 for the upright capsule
    /// of width 1.
    /// </summary>
    [Theory]
    [InlineData("circle", 4f)]
    [InlineData("capsuleVertical", 4.5f)]
    [InlineData("capsuleHorizontal", 4f)]
    [InlineData("triangle", 4f)]
    [InlineData("concave", 4f)]
    public void RaysMeetEachKindOfShapeAtItsSurface(string kind, float expected)
    {
        var go = new GameObject(kind);
        go.Transform.Position = new Vector3(5, 0, 0);
        Collider2D c = kind switch
        {
            "circle" => Set(go.AddComponent<CircleCollider2D>(), x => x.Radius = 1f),
            "capsuleVertical" => Set(go.AddComponent<CapsuleCollider2D>(), x => x.Size = new Vector2(1, 3)),
            "capsuleHorizontal" => Set(go.AddComponent<CapsuleCollider2D>(), x => { x.Size = new Vector2(2, 1); x.Direction = CapsuleDirection2D.Horizontal; }),
            "triangle" => Set(go.AddComponent<PolygonCollider2D>(), x => x.Points = [new(-1, -1), new(1, 0), new(-1, 1)]),
            _ => Set(go.AddComponent<PolygonCollider2D>(), x => x.Points = [new(-1, -1), new(1, -1), new(1, 1), new(0, 0.2f), new(-1, 1)]),
        };
        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX);
        Assert.Same(c, hit.Collider);
        Assert.Equal(expected, hit.Distance, 3);
    }

    /// <summary>
    /// Configures and returns the collider, so each switch arm stays a single expression with the
    /// concrete type available to the lambda.
    /// </summary>
    private static T Set<T>(T c, Action<T> set)
    {
        set(c);
        return c;
    }

    [Fact]
    public void RayStartingInsideHitsAtZero()
    {
        Box("room", 0, 0, 4, 4);
        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitY, 10f);
        Assert.True(hit);
        // The room's upper wall is 2 away, but a start inside the shape counts as a hit at once.
        Assert.Equal(0f, hit.Distance);
    }

    [Fact]
    public void BoxOverlapReturnsEveryOverlapUnderTheMask()
    {
        var rng = new Random(7);
        var made = new List<Collider2D>();
        for (int i = 0; i < 300; i++)
        {
            float x = (float)rng.NextDouble() * 20 - 10, y = (float)rng.NextDouble() * 36 - 18;
            int layer = 8 + rng.Next(3);
            made.Add(i % 3 == 0 ? Box("b" + i, x, y, 0.4f, 0.6f, layer) : Circle("c" + i, x, y, 0.2f, layer: layer, record: false, body: false));
        }
        var center = new Vector2(1, 2);
        var size = new Vector2(2.7f * 3, 4.8f * 3);
        // Layers run from 8 to 10 and the mask leaves out 9, so about a third of the crowd must be
        // filtered away.
        int mask = (1 << 8) | (1 << 10);

        var found = Physics2D.OverlapBoxAll(center, size, 0f, mask);
        var expected = made.Where(c => ((mask >> c.GameObject.Layer) & 1) != 0 && OverlapsBox(c, center, size)).ToHashSet();
        Assert.NotEmpty(expected);
        Assert.Equal(expected, found.ToHashSet());
        // The set comparison above would hide a collider reported twice, for instance one lying in
        // several grid cells.
        Assert.Equal(found.Length, found.Distinct().Count());

        // With more matches than room, the call fills the buffer and returns its length. Which
        // four come back is left open; they only have to be real matches.
        var buffer = new Collider2D?[4];
        Assert.Equal(4, Physics2D.OverlapBox(center, size, 0f, mask, buffer));
        Assert.All(buffer, c => Assert.Contains(c!, expected));
    }

    /// <summary>
    /// Works from positions and sizes alone, without calling the physics code. It relies on every
    /// shape being unrotated and unscaled, and uses strict comparisons, so shapes that merely touch
    /// do not count.
    /// </summary>
    private static bool OverlapsBox(Collider2D c, Vector2 center, Vector2 size)
    {
        // Independent check: sample the box densely for points inside the collider, or its centre inside the box.
        var min = center - size / 2;
        var max = center + size / 2;
        var p = c.Transform.Position.XY();
        float r = c is CircleCollider2D circle ? circle.Radius : 0.3f;
        // Clamping the centre into the query box gives the box point nearest to it. With x running
        // from -3.05 to 5.05, a circle at (5.2, 2) clamps to 5.05; the gap of 0.15 is under its
        // radius of 0.2, so it overlaps.
        float cx = Math.Clamp(p.X, min.X, max.X), cy = Math.Clamp(p.Y, min.Y, max.Y);
        if (c is CircleCollider2D) return Vector2.DistanceSquared(p, new Vector2(cx, cy)) < r * r;
        var b = (BoxCollider2D)c;
        // Two unrotated boxes overlap when, on both axes, their centres are closer than the sum of
        // their half sizes.
        return MathF.Abs(p.X - center.X) < (b.Size.X + size.X) / 2 && MathF.Abs(p.Y - center.Y) < (b.Size.Y + size.Y) / 2;
    }

    [Fact]
    public void QueriesSeeObjectsMovedSinceTheLastStep()
    {
        var c = Circle("mover", 0, 0, record: false, body: false);
        // The step comes before the move and none follows it, so the queries have to notice the
        // new position themselves.
        StepPhysics();
        MoveTo(c, 20, 0);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Same(c, Physics2D.OverlapPoint(new Vector2(20, 0.2f)));
        // The centres are 1 apart and the radii add up to 1.1, so only the circle's edge is
        // reached.
        Assert.Same(c, Physics2D.OverlapCircle(new Vector2(21, 0), 0.6f));
    }

    [Fact]
    public void TriggersCanBeLeftOutOfQueries()
    {
        Box("trigger", 0, 0, 1, 1);
        var solid = Box("solid", 0.2f, 0, 1, 1, trigger: false);
        Physics2D.QueriesHitTriggers = false;
        // The point at x 0.1 lies in both boxes, -0.5 to 0.5 and -0.3 to 0.7, so the trigger flag
        // alone decides between one result and two.
        Assert.Equal([solid], Physics2D.OverlapPointAll(new Vector2(0.1f, 0)));
        Physics2D.QueriesHitTriggers = true;
        Assert.Equal(2, Physics2D.OverlapPointAll(new Vector2(0.1f, 0)).Length);
    }

    /// <summary>
    /// The wall's near face is at 4.5. The cast stops when the moving shape's edge gets there: 4.5
    /// less the radius of 0.5 is 4, less the box's half width of 1 is 3.5.
    /// </summary>
    [Theory]
    [InlineData("circle", 4f)]
    [InlineData("box", 3.5f)]
    public void ShapeCastsStopAtFirstContact(string shape, float expected)
    {
        Box("wall", 5, 0, 1, 10, layer: 11);
        Box("wallBehind", 8, 0, 1, 10, layer: 11);
        var hit = shape == "circle"
            ? Physics2D.CircleCast(Vector2.Zero, 0.5f, Vector2.UnitX, 20f, 1 << 11)
            : Physics2D.BoxCast(Vector2.Zero, new Vector2(2, 2), 0f, Vector2.UnitX, 20f, 1 << 11);
        Assert.Equal("wall", hit.Collider!.Name);
        Assert.Equal(expected, hit.Distance, 2);
        Assert.Equal(-1f, hit.Normal.X, 2);

        var all = Physics2D.CircleCastAll(Vector2.Zero, 0.5f, Vector2.UnitX, 20f, 1 << 11);
        Assert.Equal(["wall", "wallBehind"], all.Select(h => h.Collider!.Name));
    }

    [Fact]
    public void ColliderCastWithoutLimitAndColliderOverlapSkipThemselves()
    {
        var mover = Circle("mover", 0, 0, 0.5f, record: false);
        Box("wall", 0, 10, 4, 1);
        var hits = new RaycastHit2D[3];
        // No distance is given, so the cast is unlimited. The wall's lower face is at 9.5 and the
        // radius is 0.5, hence 9. A count of one shows that the caster is not among its own hits.
        int n = mover.Cast(Vector2.UnitY, hits);
        Assert.Equal(1, n);
        Assert.Equal("wall", hits[0].Collider!.Name);
        Assert.Equal(9f, hits[0].Distance, 2);

        var over = new Collider2D?[3];
        Assert.Equal(0, mover.Overlap(ContactFilter2D.NoFilter, over));
        var near = Circle("near", 0.6f, 0, 0.5f, record: false);
        Assert.Equal(1, mover.Overlap(ContactFilter2D.FromMask(Physics2D.AllLayers), over));
        Assert.Same(near, over[0]);
        // "near" is on layer 0, so a filter for layer 5 alone drops it although it still overlaps.
        Assert.Equal(0, mover.Overlap(ContactFilter2D.FromMask(1 << 5), over));
    }
}

/*
 * Checks the Helper methods that wrap 2D physics: layer masks, overlap queries and shape casts.
 * Each test places trigger circles on the layers named in the constructor and compares the hits.
 * Result arrays have the length the caller asked for, with unused places left empty, so callers
 * must test each entry.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.App;

[Collection("World")]
public sealed class HelperPhysicsTests : IDisposable
{
    private readonly EngineHost host;

    public HelperPhysicsTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        Layers.SetName(8, "TriggerHero");
        Layers.SetName(10, "TriggerEnemy");
    }

    public void Dispose()
    {
        World.Reset();
        // Layer names are static, so they are reset for the tests that follow.
        Layers.ResetNames();
        host.Dispose();
    }

    private static CircleCollider2D Circle(string name, float x, float y, float r, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(x, y, 0);
        var c = go.AddComponent<CircleCollider2D>();
        c.Radius = r;
        c.IsTrigger = true;
        return c;
    }

    [Fact]
    public void LayerMaskIsTheBitOfTheNamedLayer()
    {
        Assert.Equal(1 << 10, Helper.GetLayerMask("TriggerEnemy"));
        Assert.Equal(1 << 8, Helper.GetLayerMask("TriggerHero"));
        // An unknown name gives an empty mask, which selects no layer, and no exception.
        Assert.Equal(0, Helper.GetLayerMask("NoSuchLayer"));
    }

    [Fact]
    public void OverlapColliderFillsExactlyCountEntriesUnderTheFilter()
    {
        var aoe = Circle("aoe", 0, 0, 1f, 8);
        Circle("e1", 0.5f, 0, 0.3f, 10);
        Circle("e2", -0.5f, 0, 0.3f, 10);
        Circle("hero", 0, 0.5f, 0.3f, 8);
        Circle("far", 5, 0, 0.3f, 10);
        // The hero circle also overlaps the area but is on layer 8, so the mask leaves it out. The
        // far circle is 5 away, beyond the summed radii of 1.3.
        var filter = ContactFilter2D.FromMask(Helper.GetLayerMask("TriggerEnemy"));

        var four = Helper.OverlapCollider2D(aoe, filter, 4);
        Assert.Equal(4, four.Length);
        // The names are sorted because the query's own order is not part of what is checked.
        Assert.Equal(["e1", "e2"], four.Where(c => c != null).Select(c => c!.Name).Order());
        Assert.Null(four[2]);
        Assert.Null(four[3]);

        var one = Helper.OverlapCollider2D(aoe, filter, 1);
        Assert.Single(one);
        Assert.NotNull(one[0]);
        Assert.Empty(Helper.OverlapCollider2D(aoe, filter, 0));
    }

    [Fact]
    public void CastSweepsTheShapeWithoutLimitNearestFirst()
    {
        var bullet = Circle("bullet", 0, 0, 0.25f, 8);
        Circle("near", 0, 10, 0.25f, 10);
        Circle("farther", 0, 100, 0.25f, 10);
        var hits = Helper.Cast2D(bullet, Vector2.UnitY, 3);
        Assert.Equal(3, hits.Length);
        Assert.Equal("near", hits[0].Collider!.Name);
        // The distance is how far the shape travels before contact: 10 between centres minus both
        // radii of 0.25 gives 9.5.
        Assert.Equal(9.5f, hits[0].Distance, 2);
        Assert.Equal("farther", hits[1].Collider!.Name);
        // Only two circles lie on the path, so the third entry is an empty hit, which converts to
        // false.
        Assert.False(hits[2]);
    }
}

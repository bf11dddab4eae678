/*
 * Checks the Helper methods that act on game objects: setting a layer over a tree and telling
 * whether an object is missing or destroyed. Each test starts its own headless engine, and the
 * tests step a frame after changing the world before they check it.
 */
using Engine;

namespace Game.Tests.App;

/// <summary>Tests that run the one engine world run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HelperWorldCollection
{
    /// <summary>
    /// Used by both the definition and the Collection attribute, since xUnit matches the two by
    /// this text.
    /// </summary>
    public const string Name = "Helper world";
}

[Collection(HelperWorldCollection.Name)]
public sealed class HelperObjectTests : IDisposable
{
    private readonly EngineHost host = HeadlessHost.Start();

    public void Dispose() => host.Dispose();

    [Fact]
    public void SetLayer_WithChildrenSkipsInactiveSubtrees()
    {
        var root = new GameObject("root");
        var active = new GameObject("active");
        var inactive = new GameObject("inactive");
        var underInactive = new GameObject("underInactive");
        var deep = new GameObject("deep");
        active.Transform.SetParent(root.Transform);
        deep.Transform.SetParent(active.Transform);
        inactive.Transform.SetParent(root.Transform);
        underInactive.Transform.SetParent(inactive.Transform);
        inactive.SetActive(false);
        host.Step();

        Helper.SetLayer(root, 5, includeChildren: false);
        // Without children only the root changes; the other four keep layer 0.
        Assert.Equal([5, 0, 0, 0, 0], new[] { root, active, deep, inactive, underInactive }.Select(g => g.Layer));

        Helper.SetLayer(root, 7, includeChildren: true);
        // An inactive object is skipped along with everything below it, so underInactive keeps 0
        // although it was not switched off itself.
        Assert.Equal([7, 7, 7, 0, 0], new[] { root, active, deep, inactive, underInactive }.Select(g => g.Layer));
    }

    [Fact]
    public void IsNull_IsTrueForMissingAndDestroyedObjects()
    {
        var go = new GameObject("x");
        Assert.True(Helper.IsNull(null));
        Assert.False(Helper.IsNull(go));
        EngineObject.Destroy(go);
        host.Step();
        Assert.True(Helper.IsNull(go));
    }
}

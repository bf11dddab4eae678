/*
 * Checks the work a fight does ahead of time on a worker thread: the warm-up in FightJitWarm and
 * the early reading of the layer settings. Awaiting Task.Run brings an exception from that thread
 * into the test.
 */
using Engine;

namespace Game.Tests.Fights;

[Collection("World")]
public sealed class FightJitWarmTests
{
    [Fact]
    public async Task ThePhysicsContactTypeIsFoundAndTheWarmUpRunsOffTheMainThread()
    {
        // Found by name: a rename in the physics world must show here, not leave its list cold.
        Assert.Equal("Engine.PhysicsWorld+PairEvent", FightJitWarm.PhysicsContactType()?.FullName);
        await Task.Run(FightJitWarm.Run);
        // A second run must be harmless too.
        await Task.Run(FightJitWarm.Run);
    }

    /// <summary>
    /// Copies the names and collision masks of all 32 layers, so that two moments can be compared.
    /// </summary>
    private static (string?[] Names, int[] Masks) LayerState()
    {
        var names = new string?[32];
        var masks = new int[32];
        for (int i = 0; i < 32; i++)
        {
            names[i] = Layers.LayerToName(i);
            masks[i] = Physics2D.GetLayerCollisionMask(i);
        }
        return (names, masks);
    }

    [Fact]
    public async Task TheLayersReadAheadChangeNothingAndTheSetUpAppliesWhatTheFileGives()
    {
        using var fx = new FightFixture(online: false);
        Assert.True(Fight.LoadLayerSettings());
        var fromFile = LayerState();
        // Moves the masks away from the file's; the NotEqual below confirms it, otherwise the
        // final comparison would pass without anything being applied.
        Physics2D.IgnoreLayerCollision(9, 10);
        Physics2D.IgnoreLayerCollision(11, 12);
        Physics2D.IgnoreLayerCollision(3, 4, false);
        var changed = LayerState();

        await Task.Run(Fight.ReadLayerSettingsAhead);
        Assert.Equal(changed.Masks, LayerState().Masks);
        Assert.NotEqual(fromFile.Masks, changed.Masks);

        Assert.True(Fight.LoadLayerSettings());
        Assert.Equal(fromFile.Names, LayerState().Names);
        Assert.Equal(fromFile.Masks, LayerState().Masks);
    }
}

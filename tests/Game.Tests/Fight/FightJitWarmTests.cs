namespace Game.Tests.Fights;

public sealed class FightJitWarmTests
{
    [Fact]
    public async Task ThePhysicsContactTypeIsFoundAndTheWarmUpRunsOffTheMainThread()
    {
        // Found by name: a rename in the physics world must show here, not leave its list cold.
        Assert.Equal("Engine.PhysicsWorld+PairEvent", FightJitWarm.PhysicsContactType()?.FullName);
        await Task.Run(FightJitWarm.Run);
        await Task.Run(FightJitWarm.Run);
    }
}

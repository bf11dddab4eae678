namespace Game.Tests.Fights;

public sealed class FightJitWarmTests
{
    [Fact]
    public async Task EveryListedTypeResolvesAndTheWarmUpRunsOffTheMainThread()
    {
        var types = FightJitWarm.Types().ToList();
        // The physics world's contact events are found by name: a rename must show here, not go unwarmed.
        Assert.Contains(types, t => t.GetGenericArguments().Any(a => a.FullName == "Engine.PhysicsWorld+PairEvent"));
        Assert.All(types, t => Assert.False(t.ContainsGenericParameters, t.ToString()));

        int compiled = await Task.Run(FightJitWarm.Run);
        Assert.True(compiled >= types.Count, $"{compiled} methods compiled for {types.Count} types");
    }
}

namespace Game.Tests.Pathfinding;

/// <summary>Tests that run the engine world and touch the path manager's instance run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PathWorldCollection
{
    public const string Name = "Pathfinding world";
}

namespace Game.Tests;

/// <summary>Tests that run the engine world (one per process) run one at a time.</summary>
[CollectionDefinition("World", DisableParallelization = true)]
public sealed class WorldCollection;

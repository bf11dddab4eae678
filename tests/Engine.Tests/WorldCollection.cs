namespace Engine.Tests;

/// <summary>Tests that touch the one engine world run one at a time.</summary>
[CollectionDefinition("World", DisableParallelization = true)]
public sealed class WorldCollection;

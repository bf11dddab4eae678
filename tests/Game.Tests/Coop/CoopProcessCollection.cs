namespace Game.Tests.Coop;

/// <summary>
/// Two-process co-op tests that kill and restart a client or play long scripts: they run alone, so
/// their processes neither slow down nor are slowed by the other tests' processes.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CoopProcessCollection
{
    public const string Name = "Co-op processes";
}

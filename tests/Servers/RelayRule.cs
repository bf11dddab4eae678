namespace Servers;

/// <summary>What a <see cref="RelayRule"/> does to an envelope it hits.</summary>
public enum RelayFault
{
    /// <summary>The envelope is not forwarded.</summary>
    Drop,

    /// <summary>The envelope is forwarded twice, one copy right after the other.</summary>
    Duplicate,

    /// <summary>The envelope is held back until a number of later envelopes from the same sender went through.</summary>
    Delay,
}

/// <summary>
/// A fault the co-op relay plays on one message type, for tests. Which envelopes it hits is
/// decided per sender, either by a counter (every n-th) or by draws from a random source seeded
/// per sender, so a run is repeatable. Its state is kept under the game server's lock.
/// </summary>
public sealed class RelayRule
{
    private readonly int every;
    private readonly double chance;
    private readonly int seed;
    private readonly Dictionary<ulong, int> counts = [];
    private readonly Dictionary<ulong, Random> draws = [];
    private int hits;

    private double duplicateChance;

    private RelayRule(RelayFault fault, int every, double chance, int seed, int holdFor)
    {
        if (holdFor < 1) throw new ArgumentOutOfRangeException(nameof(holdFor), "a delay holds back for at least one envelope");
        Fault = fault;
        this.every = every;
        this.chance = chance;
        this.seed = seed;
        HoldFor = holdFor;
    }

    public RelayFault Fault { get; }

    /// <summary>For <see cref="RelayFault.Delay"/>: how many later envelopes of the same sender pass before the held one.</summary>
    public int HoldFor { get; }

    /// <summary>Envelopes the rule acted on so far.</summary>
    public int Hits => Volatile.Read(ref hits);

    /// <summary>Acts on the n-th, 2n-th, 3n-th … envelope of its type from each sender (n = 1: on all).</summary>
    public static RelayRule Every(RelayFault fault, int n, int holdFor = 1)
    {
        if (n < 1) throw new ArgumentOutOfRangeException(nameof(n), "n counts from 1");
        return new RelayRule(fault, n, 0, 0, holdFor);
    }

    /// <summary>Acts on each envelope of its type with <paramref name="probability"/>, drawn from a random source seeded from <paramref name="seed"/> and the sender.</summary>
    public static RelayRule WithChance(RelayFault fault, double probability, int seed, int holdFor = 1)
    {
        if (probability is < 0 or > 1 || double.IsNaN(probability)) throw new ArgumentOutOfRangeException(nameof(probability));
        return new RelayRule(fault, 0, probability, seed, holdFor);
    }

    /// <summary>Drops each envelope of its type with one probability and forwards it twice with another, from one seeded source per sender.</summary>
    public static RelayRule DropOrDuplicate(double drop, double duplicate, int seed)
    {
        if (duplicate is < 0 or > 1 || double.IsNaN(duplicate) || drop + duplicate > 1) throw new ArgumentOutOfRangeException(nameof(duplicate));
        var rule = WithChance(RelayFault.Drop, drop, seed);
        rule.duplicateChance = duplicate;
        return rule;
    }

    /// <summary>The fault to play on the next envelope of the sender, or null to forward it as it is.</summary>
    internal RelayFault? Decide(ulong sender)
    {
        if (duplicateChance <= 0) return Hit(sender) ? Fault : null;
        double r = Draw(sender);
        RelayFault? fault = r < chance ? RelayFault.Drop : r < chance + duplicateChance ? RelayFault.Duplicate : null;
        if (fault != null) Interlocked.Increment(ref hits);
        return fault;
    }

    private double Draw(ulong sender)
    {
        if (!draws.TryGetValue(sender, out var random))
        {
            random = new Random(seed ^ (int)sender ^ (int)(sender >> 32));
            draws[sender] = random;
        }
        return random.NextDouble();
    }

    internal bool Hit(ulong sender)
    {
        bool hit;
        if (every > 0)
        {
            int n = counts.GetValueOrDefault(sender) + 1;
            counts[sender] = n;
            hit = n % every == 0;
        }
        else
        {
            hit = Draw(sender) < chance;
        }
        if (hit) Interlocked.Increment(ref hits);
        return hit;
    }
}

using System.Diagnostics;
using System.Text.Json;

namespace Game.Tests.Coop;

// Runs with the random-event options of the test client: the host starts the chosen events, and
// may hand the host role over at a fight frame, which the loopback server then follows.
public sealed partial class CoopPair
{
    /// <summary>
    /// Both clients with the same extra options. When a client hands the host role over (its
    /// rejoin request crosses the relay), the server makes the partner the host, as the continue
    /// of a rejoin does, so the polls of the former host do not take the role back.
    /// </summary>
    /// <summary>Options every client of this pair gets, whichever way it is started.</summary>
    public List<string> EveryClientArgs { get; } = [];

    /// <summary>The fights of this pair list exactly these random events.</summary>
    public void ListRandomEvents(IReadOnlyList<int> ids) =>
        Game.FightRecord = start =>
        {
            var record = global::Servers.GameServer.SampleFightRecord(start);
            record.RandomEventArr.Clear();
            record.RandomEventArr.Add(ids);
            return record;
        };

    public (JsonElement A, JsonElement B) PlayWith(int frames, string keysA, string keysB, IReadOnlyList<string> extra, int timeoutSeconds = 90,
        IReadOnlyList<int>? randomEvents = null)
    {
        if (randomEvents != null) ListRandomEvents(randomEvents);
        var a = Start("a", "b", frames, keysA, timeoutSeconds, [.. extra]);
        var b = Start("b", "a", frames, keysB, timeoutSeconds, [.. extra]);
        var limit = Stopwatch.StartNew();
        int handed = 0;
        while (!(a.HasExited && b.HasExited) && limit.Elapsed < TimeSpan.FromSeconds(timeoutSeconds + 30))
        {
            if (Game.Relayed("G2G_FightMulti_Reconnect_Request").Forwarded > handed)
            {
                handed++;
                Game.HandCoopHostOver();
            }
            a.WaitForExit(20);
        }
        var outA = Finish(a, timeoutSeconds);
        var outB = Finish(b, timeoutSeconds);
        return (Read("a", outA), Read("b", outB));
    }
}

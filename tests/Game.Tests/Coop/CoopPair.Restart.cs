using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Game.Tests.Coop;

// One client of the pair ends mid-fight as a player's does (its process killed, so its connection
// drops) and, when the plan says so, starts again, logs in and continues the fight.
public sealed partial class CoopPair
{
    /// <summary>
    /// Who ends and what follows: the client of role <paramref name="HangIf"/> stops after fight
    /// frame <paramref name="HangAt"/> and is killed; the other plays on until it has been host for
    /// <paramref name="PlayAfterTakeover"/> frames (0: no wait). With <paramref name="Restart"/> the
    /// killed client comes back for <paramref name="RestartFrames"/> frames of <paramref name="RestartKeys"/>,
    /// and the one that stayed holds its world until then and plays <paramref name="PlayAfterRejoin"/> frames more.
    /// </summary>
    public sealed record KillPlan(int HangAt, string HangIf = "host", int PlayAfterTakeover = 0, bool Restart = false,
        int RestartFrames = 0, string RestartKeys = "", int PlayAfterRejoin = 0);

    /// <summary>The state files: the client that stayed, the one that came back (when it did) and the killed one's at its last frame.</summary>
    public sealed record KillRun(JsonElement Survivor, JsonElement? Rejoiner, JsonElement Killed);

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    public KillRun PlayWithKill(int frames, string keysA, string keysB, KillPlan plan, int timeoutSeconds = 120)
    {
        string[] extra =
        [
            "--hang-at", N(plan.HangAt), "--hang-if", plan.HangIf,
            "--play-after-takeover", N(plan.PlayAfterTakeover), "--play-after-rejoin", N(plan.PlayAfterRejoin),
        ];
        var a = Start("a", "b", frames, keysA, timeoutSeconds, extra);
        var b = Start("b", "a", frames, keysB, timeoutSeconds, extra);
        bool aHung = WaitForHang(a, b, timeoutSeconds);
        var (gone, stayed, goneName, stayedName) = aHung ? (a, b, "a", "b") : (b, a, "b", "a");
        var killed = ReadState(goneName + ".mid.json");
        if (killed.GetProperty("isHost").GetBoolean()) AwaitLastWorld(killed, timeoutSeconds);
        gone.Kill(entireProcessTree: true);
        gone.WaitForExit();

        Process? back = null;
        if (plan.Restart)
        {
            back = Start(goneName, stayedName, plan.RestartFrames, plan.RestartKeys, timeoutSeconds, "--rejoin");
        }
        else
        {
            // Nobody comes back: the one that stayed does not wait for its partner's files.
            var done = Path.Combine(root, goneName + ".done");
            File.WriteAllText(done, "gone");
            File.WriteAllText(done + ".written", "gone");
        }
        var stayedErr = Finish(stayed, timeoutSeconds);
        JsonElement? rejoiner = null;
        if (back != null) rejoiner = Read(goneName, Finish(back, timeoutSeconds));
        return new KillRun(Read(stayedName, stayedErr), rejoiner, killed);
    }

    // A host killed at once may lose what its socket still holds: the kill waits until the server
    // has a world update with the counters the host ended on (bounded).
    private void AwaitLastWorld(JsonElement host, int timeoutSeconds)
    {
        var want = host.GetProperty("counters").EnumerateArray().Select(c => c.GetUInt64()).ToArray();
        var clock = Stopwatch.StartNew();
        while (true)
        {
            foreach (var u in Game.Received<PbGame.G2G_FightMulti_EnemyUpdate>())
            {
                ulong[] got = [u.EnemyGuidIdx, u.ChestGuidIdx, u.ChestItemGuidIdx, u.SupplyBoxGuidIdx, u.SupplyItemGuidIdx, u.ExpGuidIdx];
                if (got.SequenceEqual(want)) return;
            }
            if (clock.Elapsed > TimeSpan.FromSeconds(timeoutSeconds)) throw new TimeoutException("the server never got the killed host's last world update");
            Thread.Sleep(10);
        }
    }

    // True when client a hung first, false for b; bounded, and a client that fails instead ends the wait.
    private bool WaitForHang(Process a, Process b, int timeoutSeconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(timeoutSeconds))
        {
            if (File.Exists(Path.Combine(root, "a.done.hung"))) return true;
            if (File.Exists(Path.Combine(root, "b.done.hung"))) return false;
            foreach (var p in new[] { a, b })
                if (p.HasExited) throw new InvalidOperationException($"a co-op client ended ({p.ExitCode}) before the planned hang: {Errors(p)}");
            Thread.Sleep(10);
        }
        throw new TimeoutException("no co-op client reached its planned hang: " + Errors(a) + Errors(b));
    }

    /// <summary>
    /// One client process whose partner is the test itself (a raw player on <see cref="Game"/>): it
    /// waits for the partner's files "partner.done" and "partner.done.written", which <see cref="EndPartner"/> writes.
    /// </summary>
    public Process StartAlone(string me, int frames, string keys, int timeoutSeconds = 90, params string[] extra) =>
        Start(me, "partner", frames, keys, timeoutSeconds, extra);

    /// <summary>Waits (bounded) until the client hung as planned, then kills it as a player's program ends.</summary>
    public JsonElement KillAtHang(Process p, string me, int timeoutSeconds = 90)
    {
        var clock = Stopwatch.StartNew();
        while (!File.Exists(Path.Combine(root, me + ".done.hung")))
        {
            if (p.HasExited) throw new InvalidOperationException($"the co-op client ended ({p.ExitCode}) before its planned hang: {Errors(p)}");
            if (clock.Elapsed > TimeSpan.FromSeconds(timeoutSeconds)) throw new TimeoutException("the co-op client never hung: " + Errors(p));
            Thread.Sleep(10);
        }
        p.Kill(entireProcessTree: true);
        p.WaitForExit();
        return ReadState(me + ".mid.json");
    }

    /// <summary>
    /// The test's side of the end of a client started by <see cref="StartAlone"/>: its partner is done,
    /// <paramref name="keepSending"/> runs until the client's state is written (a guest ends on an update
    /// it applied), then the partner's state counts as written too; returns the client's state.
    /// </summary>
    public JsonElement EndPartner(Process p, string me, Action keepSending, int timeoutSeconds = 90)
    {
        File.WriteAllText(Path.Combine(root, "partner.done"), "done");
        var clock = Stopwatch.StartNew();
        while (!File.Exists(Path.Combine(root, me + ".done.written")))
        {
            if (p.HasExited) break;
            if (clock.Elapsed > TimeSpan.FromSeconds(timeoutSeconds)) throw new TimeoutException("the co-op client wrote no state: " + Errors(p));
            keepSending();
            Thread.Sleep(20);
        }
        File.WriteAllText(Path.Combine(root, "partner.done.written"), "written");
        return Read(me, Finish(p, timeoutSeconds));
    }

    private string Errors(Process p)
    {
        lock (errors[p]) return errors[p].ToString();
    }

    private JsonElement ReadState(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, file)));
        return doc.RootElement.Clone();
    }
}

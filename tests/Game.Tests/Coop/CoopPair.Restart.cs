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
        gone.Kill(entireProcessTree: true);
        gone.WaitForExit();
        var killed = ReadState(goneName + ".mid.json");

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

using System.Text.Json;
using Engine;
using Game;
using PbGame;
using Fight = Game.Fight;

namespace CoopClient;

// The end of a co-op play and what the guest's mirror did: both clients hold the fight, tell each
// other their final state through the done files and wait, frame by frame and bounded, until each
// holds the other's; the guest keeps the enemies it killed itself that the host has not removed,
// and the host's removals it could not apply.
internal sealed partial class ClientRun
{
    private string CoopStart => o.Coop switch
    {
        "invite" => "require('Coop').Start(1)",
        "wait" => "true",
        _ => "require('Coop').Join(1)",
    };

    private HashSet<ulong> knownLive = [];
    private readonly HashSet<ulong> localKills = [];
    private readonly HashSet<ulong> unappliedRemovals = [];

    private static HashSet<ulong> LiveEnemySet()
    {
        var live = new HashSet<ulong>();
        var em = EnemyManager.Instance;
        if (em == null) return live;
        foreach (var (guid, e) in em.enemyGuidDic)
            if (EngineObject.IsAlive(e) && !e.isDead) live.Add(guid);
        return live;
    }

    // On a guest, an enemy that left the live set outside the host's enemy update died here.
    private void WatchLocalKills()
    {
        if (Fight.Instance is not { isMultiGuest: true }) return;
        var now = LiveEnemySet();
        foreach (var g in knownLive) if (!now.Contains(g)) localKills.Add(g);
        knownLive = now;
    }

    private void BeforeEnemyUpdate(G2G_FightMulti_EnemyUpdate? m)
    {
        WatchLocalKills();
        // A chest that reached this client counts as seen even when it goes before the next probe frame.
        if (m != null && probe != null)
            foreach (var c in m.NewEnemyChestArr)
                if (c.Guid != 0) probe.chestsSeen.TryAdd(c.Guid, new { x = c.WorldPos?.X ?? 0f, y = c.WorldPos?.Y ?? 0f });
        if (m == null || EnemyManager.Instance is not { } em) return;
        // A normal death of a copy whose hit collider is off is dropped by the mirror, and not repeated.
        foreach (var (guid, normal) in m.RemoveEnemyMap)
            if (normal && em.GetEnemy(guid) is { } e && EngineObject.IsAlive(e) && !e.isDead && e.ColliderHit is { Enabled: false })
                unappliedRemovals.Add(guid);
    }

    private void AfterEnemyUpdate(G2G_FightMulti_EnemyUpdate? m)
    {
        if (Fight.Instance is not { isMultiGuest: true }) return;
        knownLive = LiveEnemySet();
        if (m == null) return;
        foreach (var guid in m.RemoveEnemyMap.Keys) localKills.Remove(guid);
    }

    private object MirrorState() => new
    {
        localKills = localKills.Order().ToArray(),
        unappliedRemovals = unappliedRemovals.Order().ToArray(),
        via = Lua("require('Coop').via") as string,
        ended = Fight.Instance!.isEnd,
    };

    private static void WriteAtomically(string path, string text)
    {
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, text);
        File.Move(tmp, path, overwrite: true);
    }

    private static string? ReadIfThere(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : null; }
        catch (IOException) { return null; }
    }

    private string OwnHero() => JsonSerializer.Serialize(HeroState(Fight.Instance!.hero!));

    private string? PartnerCopy()
    {
        var f = Fight.Instance!;
        foreach (var h in f.playerList) if (!ReferenceEquals(h, f.hero)) return JsonSerializer.Serialize(HeroState(h));
        return null;
    }

    private static string World(float time, int kills, int wave, ulong[] counters) =>
        JsonSerializer.Serialize(new { time, kills, wave, counters });

    private string? LastAppliedWorld() => lastEnemyUpdate is not { } u ? null : World(u.Time, u.KillEnemyNum, u.TimeWaveIdx,
        [u.EnemyGuidIdx, u.ChestGuidIdx, u.ChestItemGuidIdx, u.SupplyBoxGuidIdx, u.SupplyItemGuidIdx, u.ExpGuidIdx]);

    private string OwnWorld()
    {
        var f = Fight.Instance!;
        return World(f.time, f.KillEnemyNum, f.timeWaveIdx,
            [EnemyManager.Instance?.curGuidIdx ?? 0, f.chestGuidIdx, f.chestItemGuidIdx, f.supplyBoxGuidIdx, f.supplyItemGuidIdx, f.expGuidIdx]);
    }

    // Line 1: this client's hero; line 2: the host's world (empty on a guest).
    private string Mark() => OwnHero() + "\n" + (Fight.Instance!.isMultiGuest ? "" : OwnWorld());

    /// <summary>Wall-clock bound of each wait for the partner's final state; past it the state is written as it is.</summary>
    private static readonly TimeSpan SettleBound = TimeSpan.FromSeconds(20);

    private void SettleWithPartner()
    {
        var f = Fight.Instance!;
        f.pauseFight = true;
        if (probe != null) probe.settling = true;
        for (int i = 0; i < Math.Max(1, o.Settle); i++) Step();

        // First each holds the other's final hero (and the guest the host's final clock), then the
        // host's world is final: it took every report of the guest. The marks are written again
        // whenever they change, since a pick-up in flight can still land.
        string mine = Mark();
        WriteAtomically(o.Done, mine);
        StepUntil(() => KeepMark(ref mine, o.Done) && File.Exists(o.PartnerDone), "the partner's end of play");
        if (!IsMark(ReadIfThere(o.PartnerDone)))
        {
            SettleWithoutMark();
            return;
        }
        SettleUntil(() => KeepMark(ref mine, o.Done) && PartnerMatches(o.PartnerDone, worldToo: false), o.PartnerDone, "the partner's last hero state");
        WriteAtomically(o.Done + ".ready", mine);
        SettleUntil(() => KeepMark(ref mine, o.Done + ".ready") && PartnerMatches(o.PartnerDone + ".ready", worldToo: true), o.PartnerDone + ".ready", "the partner's final state");
    }

    // A state that never comes (a copy that differs for good) is left to the test to report: the
    // wait ends after the bound with a warning that shows both sides.
    private void SettleUntil(Func<bool> done, string partnerPath, string what)
    {
        var start = clock.Elapsed;
        while (!done())
        {
            if (clock.Elapsed - start > SettleBound || clock.Elapsed > TimeSpan.FromSeconds(o.TimeoutSeconds))
            {
                Console.Error.WriteLine($"coop client: no {what} on this client after {SettleBound.TotalSeconds} s; the state is written as it is." + Mismatch(partnerPath));
                return;
            }
            Step();
        }
    }

    private string Mismatch(string path) =>
        $"\n own mark: {Mark()}\n partner's mark: {ReadIfThere(path)}\n partner's copy here: {PartnerCopy()}\n own world: {OwnWorld()}\n last applied: {LastAppliedWorld()}";

    private static bool IsMark(string? text) => text != null && text.StartsWith('{') && text.Contains('\n', StringComparison.Ordinal);

    // A partner that writes no state (gone, or played by the test): the last updates get some frames
    // to cross, and a guest ends on a frame that applied one.
    private void SettleWithoutMark()
    {
        for (int i = 0; i < 90; i++) Step();
        if (!Fight.Instance!.isMultiGuest) return;
        int seen = enemyUpdates;
        StepUntil(() => enemyUpdates > seen, "an enemy update to end on");
    }

    private bool KeepMark(ref string mine, string path)
    {
        var now = Mark();
        if (now != mine)
        {
            mine = now;
            WriteAtomically(path, now);
            WriteAtomically(o.Done, now);
        }
        return true;
    }

    private bool PartnerMatches(string path, bool worldToo)
    {
        if (ReadIfThere(path) is not { } text) return false;
        var lines = text.Split('\n');
        if (lines.Length < 2 || PartnerCopy() != lines[0]) return false;
        if (!Fight.Instance!.isMultiGuest || lines[1].Length == 0) return true;
        // A guest ends on a frame that applied the host's last world.
        var host = JsonSerializer.Deserialize<JsonElement>(lines[1]);
        var applied = LastAppliedWorld();
        if (applied == null || OwnWorld() != applied) return false;
        if (!worldToo) return JsonSerializer.Deserialize<JsonElement>(applied).GetProperty("time").GetSingle() == host.GetProperty("time").GetSingle();
        return applied == lines[1];
    }
}

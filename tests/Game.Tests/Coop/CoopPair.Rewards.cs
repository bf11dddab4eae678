using System.Text.Json;

namespace Game.Tests.Coop;

// Runs whose keys and scripted actions are given per role: which client hosts is only known once
// the fight starts, so both clients get both roles' scripts and each plays its own.
public sealed partial class CoopPair
{
    /// <summary>The fight record without random events, whose chests and gold would take guids a script counts on.</summary>
    public void WithoutRandomEvents() => Game.FightRecord = start =>
    {
        var record = global::Servers.GameServer.SampleFightRecord(start);
        record.RandomEventArr.Clear();
        return record;
    };

    /// <summary>Plays both clients with role scripts; gives back (host, guest) state files.</summary>
    public (JsonElement Host, JsonElement Guest) PlayRoles(int frames, string hostKeys, string guestKeys, string hostDo, string guestDo,
        int timeoutSeconds = 120)
    {
        var extra = new List<string>();
        foreach (var (option, value) in new[] { ("--host-keys", hostKeys), ("--guest-keys", guestKeys), ("--host-do", hostDo), ("--guest-do", guestDo) })
        {
            if (value.Length == 0) continue;
            extra.Add(option);
            extra.Add(value);
        }
        var a = Start("a", "b", frames, "", timeoutSeconds, [.. extra]);
        var b = Start("b", "a", frames, "", timeoutSeconds, [.. extra]);
        var outA = Finish(a, timeoutSeconds);
        var outB = Finish(b, timeoutSeconds);
        var (sa, sb) = (Read("a", outA), Read("b", outB));
        return sa.GetProperty("isHost").GetBoolean() ? (sa, sb) : (sb, sa);
    }
}

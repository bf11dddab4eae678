using PbGame;
using Task = System.Threading.Tasks.Task;

namespace Servers;

// The co-op relay: every "pb_game.G2G_" envelope of a player in a co-op fight goes unchanged to
// the other player, in order, except those only the server sends; the host poll; the notice to
// the partner when a player drops mid-fight; faults played on command.
public sealed partial class GameServer
{
    /// <summary>The most envelopes the relay holds back for one sender; past it the oldest goes out.</summary>
    public const int MaxHeld = 1024;

    private const string RelayPrefix = "pb_game.G2G_";

    /// <summary>Relay messages only the server sends; a client's copy is dropped.</summary>
    public static readonly IReadOnlySet<string> ServerOnly = new HashSet<string>(StringComparer.Ordinal)
    {
        G2G_FightMulti_MidOut.Descriptor.FullName,
        G2G_FightMulti_Quit.Descriptor.FullName,
        G2G_FightMulti_HeroEndMultiFight.Descriptor.FullName,
    };

    private readonly Dictionary<string, RelayRule> rules = new(StringComparer.Ordinal);
    private readonly Dictionary<string, RelayCounts> relayCounts = new(StringComparer.Ordinal);
    private readonly HashSet<string> warnedOnce = new(StringComparer.Ordinal);

    /// <summary>What the relay did with one message type: forwarded (each copy counted), dropped by a rule, delayed, refused.</summary>
    public readonly record struct RelayCounts(int Forwarded, int Dropped, int Delayed, int Refused, int Undelivered);

    /// <summary>The counts of a message type ("G2G_FightMulti_HeroUpdate" or its full name).</summary>
    public RelayCounts Relayed(string message)
    {
        lock (gate) return relayCounts.GetValueOrDefault(FullName(message));
    }

    /// <summary>Plays <paramref name="rule"/> on every relayed envelope of a message type from now on, in place of an earlier rule of that type.</summary>
    public void SetRelayRule(string message, RelayRule rule)
    {
        var name = FullName(message);
        if (!name.StartsWith(RelayPrefix, StringComparison.Ordinal)) throw new ArgumentException(name + " is not relayed", nameof(message));
        lock (gate) rules[name] = rule;
    }

    public void ClearRelayRules()
    {
        lock (gate) rules.Clear();
    }

    /// <summary>Sends every envelope held back by a delay now, in the order they came.</summary>
    public void ReleaseHeld()
    {
        lock (gate)
        {
            foreach (var fight in fightOf.Values.Distinct())
            {
                foreach (var (sender, held) in fight.Held)
                {
                    var to = Online(fight.PartnerOf(sender));
                    foreach (var h in held) if (to != null) SendBody(to, h.Body);
                    held.Clear();
                }
            }
        }
    }

    private static string FullName(string message) => message.Contains('.', StringComparison.Ordinal) ? message : "pb_game." + message;

    private void Count(string method, Func<RelayCounts, RelayCounts> change)
    {
        if (!relayCounts.TryGetValue(method, out var c) && relayCounts.Count >= 4096) return;
        relayCounts[method] = change(c);
    }

    private void WarnOnce(string key, string line)
    {
        if (warnedOnce.Count < 10_000 && warnedOnce.Add(key)) Warn(line);
    }

    private Task OnOther(PeerConnection peer, Server_Request request, Packet packet)
    {
        if (!request.Method.StartsWith(RelayPrefix, StringComparison.Ordinal)) return Task.CompletedTask;
        KeepEnvelope(request);
        lock (gate) Relay(SessionOf(peer), request.Method, packet.Body);
        return Task.CompletedTask;
    }

    // Under the gate.
    private void Relay(Session s, string method, byte[] body)
    {
        if (ServerOnly.Contains(method))
        {
            Count(method, c => c with { Refused = c.Refused + 1 });
            Warn($"dropped {method} from player {s.Guid} ({s.Peer.Remote}): only the server sends it");
            return;
        }
        if (s.Account == null)
        {
            Count(method, c => c with { Refused = c.Refused + 1 });
            WarnOnce("login " + s.Peer.Remote, $"dropped {method} from {s.Peer.Remote}: not logged in");
            return;
        }
        var fight = CurrentFight(s.Guid) ?? StartFromRoom(s.Guid);
        if (fight is not { IsCoop: true })
        {
            Count(method, c => c with { Refused = c.Refused + 1 });
            WarnOnce("fight " + s.Guid + " " + method, $"dropped {method} from player {s.Guid}: not in a co-op fight");
            return;
        }
        var partner = fight.PartnerOf(s.Guid);
        var to = fight.Left.Contains(partner) || CurrentFight(partner) != fight ? null : Online(partner);
        if (to == null)
        {
            Count(method, c => c with { Undelivered = c.Undelivered + 1 });
            return;
        }
        var rule = rules.GetValueOrDefault(method);
        var fault = rule?.Decide(s.Guid);
        switch (fault)
        {
            case RelayFault.Drop:
                Count(method, c => c with { Dropped = c.Dropped + 1 });
                KeepDropped(method, body);
                return;
            case RelayFault.Delay:
                if (!fight.Held.TryGetValue(s.Guid, out var held)) fight.Held[s.Guid] = held = [];
                if (held.Count >= MaxHeld)
                {
                    SendBody(to, held[0].Body);
                    held.RemoveAt(0);
                }
                held.Add((body, rule!.HoldFor));
                Count(method, c => c with { Delayed = c.Delayed + 1 });
                return;
            case RelayFault.Duplicate:
                SendBody(to, body);
                SendBody(to, body);
                Count(method, c => c with { Forwarded = c.Forwarded + 2 });
                break;
            default:
                SendBody(to, body);
                Count(method, c => c with { Forwarded = c.Forwarded + 1 });
                break;
        }
        // one more envelope went through: held ones whose wait is over follow it
        if (fight.Held.TryGetValue(s.Guid, out var waiting) && waiting.Count > 0)
        {
            for (int i = 0; i < waiting.Count; i++)
            {
                var (b, left) = waiting[i];
                waiting[i] = (b, left - 1);
            }
            for (int i = 0; i < waiting.Count; i++)
            {
                if (waiting[i].Left > 0) continue;
                SendBody(to, waiting[i].Body);
                waiting.RemoveAt(i--);
            }
        }
    }

    // Under the gate: a room whose level was named and whose players both are online fights from its first relay envelope on.
    private FightState? StartFromRoom(ulong guid)
    {
        if (RoomOf(guid) is not { Announced: true } room || Online(room.PartnerOf(guid)) == null
            || CurrentFight(room.PartnerOf(guid)) != null || AccountOf(room.Host) is not { } host || AccountOf(room.Guest) is not { } guest)
            return null;
        var request = new C2G_FightNew { LevelsType = room.LevelsType, FightType = EFightType.Multiple, LevelsId = room.LevelsId, GuestGuid = room.Guest };
        PbGame.Fight record;
        try
        {
            record = FightRecord(new FightStart(request, [host, guest]));
        }
        catch (Exception ex)
        {
            Warn($"the record of room {room.Host}'s fight failed: {ex.Message}");
            return null;
        }
        var fight = new FightState(record, [room.Host, room.Guest]);
        fightOf[room.Host] = fight;
        fightOf[room.Guest] = fight;
        return fight;
    }

    private void OnIsHost(Session s, C2G_FightMulti_IsHost poll)
    {
        bool isHost = false;
        if (s.Account != null && OpenFight(s.Guid) is { IsCoop: true } fight)
        {
            var partner = fight.PartnerOf(s.Guid);
            bool partnerThere = !fight.Left.Contains(partner) && CurrentFight(partner) == fight && Online(partner) != null;
            if (fight.Host != s.Guid && !partnerThere) fight.Host = s.Guid;
            isHost = fight.Host == s.Guid;
        }
        Send(s, new G2C_FightMulti_IsHost { IsHost = isHost });
    }

    // Under the gate: the connection of a logged-in player is gone (closed, or replaced by a newer login).
    private void Dropped(Session s, ulong guid)
    {
        ForgetInvites(guid);
        if (OpenFight(guid) is not { IsCoop: true } fight) return;
        fight.Held.Remove(guid);
        var partner = fight.PartnerOf(guid);
        if (fight.Left.Contains(partner) || CurrentFight(partner) != fight || Online(partner) is not { } p) return;
        if (fight.Host == guid) fight.Host = partner;
        if (MidOutNotice) Send(p, new G2G_FightMulti_MidOut());
    }
}

using Google.Protobuf;
using PbGame;
using Task = System.Threading.Tasks.Task;

namespace Servers;

// Fights: the record handed out at a new fight and kept up to date by the saves, the reports the
// clients send, the end with its answer, leaving and continuing.
public sealed partial class GameServer
{
    /// <summary>The most reports kept; later ones are answered as usual but not kept.</summary>
    public const int MaxReports = 100_000;

    private readonly List<FightReport> reports = [];
    private readonly Dictionary<ulong, FightState> fightOf = [];

    /// <summary>One fight report as it arrived: the sending player (0 before a login) and the parsed message.</summary>
    public sealed record FightReport(ulong Player, IMessage Message);

    /// <summary>What a new fight is made from: the request and its players, the asking one first.</summary>
    public sealed record FightStart(C2G_FightNew Request, IReadOnlyList<PlayerAccount> Players);

    /// <summary>A fight as the server holds it: its players, the player it takes for the host, whether it ended, and a copy of its record.</summary>
    public sealed record FightInfo(ulong[] Players, ulong Host, bool Ended, PbGame.Fight Record);

    /// <summary>Builds the record of a new fight; the sample record unless a test sets its own.</summary>
    public Func<FightStart, PbGame.Fight> FightRecord { get; set; } = SampleFightRecord;

    /// <summary>Every <c>C2G_FightSave</c>, <c>C2G_FightSaveSupply</c>, <c>C2G_FightUseEquipQualityBuff</c> and <c>C2G_FightEnd</c> received, in arrival order.</summary>
    public FightReport[] Reports
    {
        get { lock (gate) return [.. reports]; }
    }

    /// <summary>The reports of one kind, of one player or of all.</summary>
    public T[] ReportsOf<T>(ulong? player = null) where T : IMessage
    {
        lock (gate)
        {
            var list = new List<T>();
            foreach (var r in reports)
                if (r.Message is T m && (player == null || r.Player == player)) list.Add(m);
            return [.. list];
        }
    }

    /// <summary>The fight a player is in (also one that ended, until the next), or null.</summary>
    public FightInfo? FightOf(ulong player)
    {
        lock (gate)
        {
            if (!fightOf.TryGetValue(player, out var f)) return null;
            return new FightInfo([.. f.Players], f.Host, f.Ended, f.Record.Clone());
        }
    }

    private sealed class FightState(PbGame.Fight record, ulong[] players)
    {
        public PbGame.Fight Record { get; } = record;
        public ulong[] Players { get; } = players;
        public ulong Host { get; set; } = players[0];
        public bool Ended { get; set; }
        public HashSet<ulong> Left { get; } = [];
        public bool IsCoop => Players.Length == 2;

        public ulong PartnerOf(ulong guid) => Players[0] == guid ? Players[1] : Players[0];

        // Delayed relay envelopes per sender, with the number of later envelopes still to pass.
        public Dictionary<ulong, List<(byte[] Body, int Left)>> Held { get; } = [];
    }

    /// <summary>The record of a new fight like the sample scripts build one: each player with the sample weapon, properties and items.</summary>
    public static PbGame.Fight SampleFightRecord(FightStart start)
    {
        var record = new PbGame.Fight
        {
            IsNew = true,
            LevelsType = start.Request.LevelsType,
            FightType = start.Request.FightType,
            LevelsId = start.Request.LevelsId,
            MaxMatNumGray = 10,
            MaxMatNumGreen = 5,
            MaxMatNumBlue = 2,
            MaxRod1Num = 1,
            MaxRod2Num = 1,
            MaxRod3Num = 1,
            MaxRod4Num = 1,
            BGMId = 1,
        };
        record.BossBGMIdArr.Add([1, 1, 1, 1]);
        // The random events of the sample scripts' own record of main level 1.
        if (start.Request.LevelsId == 1) record.RandomEventArr.Add([1, 8, 4, 10]);
        foreach (var p in start.Players)
        {
            var role = new Role { Name = p.Name, SkinId = 1, ColorId = 1, Level = 1, PetData = new RolePet { CarryMaxNum = 1 } };
            role.EquipMap["Weapon"] = new Item { Type = EItemType.Equip, Id = 1, Num = 1, DataEquip = new Equip { Id = 1, Quality = EEquipQuality.Gray } };
            role.PetData.PetArr.Add([new Pet { IsBuyed = true }, new Pet(), new Pet()]);
            var player = new FightPlayer
            {
                Guid = p.Guid,
                RoleData = role,
                MaxHp = 500,
                FlashNum = 2,
                FightItemsData = new FightItems { Revive = 1, Bomb = 2, Shield = 1, Magnet = 1 },
            };
            player.PropertyMap["Hp"] = new EquipProperty { Type = EEquipProperty.Hp, Value = 500 };
            player.PropertyMap["Attack"] = new EquipProperty { Type = EEquipProperty.Attack, Value = 30 };
            player.PropertyMap["Defend"] = new EquipProperty { Type = EEquipProperty.Defend, Value = 2 };
            player.PropertyMap["FoodRecovery"] = new EquipProperty { Type = EEquipProperty.FoodRecovery, Value = 10 };
            player.PropertyMap["MoveSpeed"] = new EquipProperty { Type = EEquipProperty.MoveSpeed, Value = 150 };
            record.FightPlayerData.Add(player);
        }
        return record;
    }

    // Parses the payload of a route; a payload that does not parse closes the connection.
    private void Route<T>(MessageParser<T> parser, Action<Session, T> handle) where T : IMessage<T>
    {
        string method = parser.ParseFrom(ByteString.Empty).Descriptor.FullName;
        server.On(method, (peer, request) =>
        {
            KeepEnvelope(request);
            lock (gate)
            {
                var s = SessionOf(peer);
                T msg;
                try
                {
                    msg = parser.ParseFrom(request.SerializedRequest);
                }
                catch (InvalidProtocolBufferException ex)
                {
                    Warn($"closing {peer.Remote} (player {s.Guid}): {method} does not parse ({ex.Message})");
                    s.Closed = true;
                    s.Outbox.Writer.TryComplete();
                    peer.Close();
                    return Task.CompletedTask;
                }
                handle(s, msg);
            }
            return Task.CompletedTask;
        });
    }

    private void RegisterFight()
    {
        Route(C2G_FightNew.Parser, OnFightNew);
        Route(C2G_FightContinue.Parser, (s, _) => OnContinue(s, coop: false));
        Route(C2G_FightContinue_Multi.Parser, (s, _) => OnContinue(s, coop: true));
        Route(C2G_FightSave.Parser, OnSave);
        Route(C2G_FightSaveSupply.Parser, OnSaveSupply);
        Route(C2G_FightUseEquipQualityBuff.Parser, OnUseEquipQualityBuff);
        Route(C2G_FightEnd.Parser, OnFightEnd);
        Route(C2G_FightQuit.Parser, OnFightQuit);
        Route(C2G_FightMulti_IsHost.Parser, OnIsHost);
    }

    private void Keep(Session s, IMessage report)
    {
        if (reports.Count < MaxReports) reports.Add(new FightReport(s.Guid, report));
        else WarnOnce("reports", $"{MaxReports} reports kept: later ones are not");
    }

    // Under the gate: the fight a player takes part in and has not left, while it runs.
    private FightState? OpenFight(ulong guid) =>
        fightOf.TryGetValue(guid, out var f) && !f.Ended && !f.Left.Contains(guid) ? f : null;

    private FightState? CurrentFight(ulong guid) =>
        fightOf.TryGetValue(guid, out var f) && !f.Left.Contains(guid) ? f : null;

    private void OnFightNew(Session s, C2G_FightNew request)
    {
        if (s.Account is not { } me)
        {
            Send(s, new G2C_FightNew { ErrorId = 1 });
            return;
        }
        var players = new List<PlayerAccount> { me };
        if (request.FightType == EFightType.Multiple)
        {
            var partner = request.GuestGuid;
            if (partner == me.Guid || RoomOf(me.Guid) is not { Announced: true } room || room.PartnerOf(me.Guid) != partner
                || Online(partner)?.Account is not { } other || OpenFight(partner) is { IsCoop: true })
            {
                Warn($"player {me.Guid} asked for a co-op fight with {partner}, who is not its room's online partner");
                Send(s, new G2C_FightNew { ErrorId = 2 });
                return;
            }
            players.Add(other);
        }
        PbGame.Fight record;
        try
        {
            record = FightRecord(new FightStart(request.Clone(), players));
        }
        catch (Exception ex)
        {
            Warn($"the record of player {me.Guid}'s new fight failed: {ex.Message}");
            Send(s, new G2C_FightNew { ErrorId = 3 });
            return;
        }
        var fight = new FightState(record, [.. players.Select(p => p.Guid)]);
        foreach (var g in fight.Players) fightOf[g] = fight;
        var answer = new G2C_FightNew { IsOK = true, FightData = record.Clone() };
        Send(s, answer);
        if (fight.IsCoop && Online(fight.Players[1]) is { } guest) Send(guest, answer);
    }

    private void OnContinue(Session s, bool coop)
    {
        var fight = s.Account == null ? null : OpenFight(s.Guid);
        if (fight == null || fight.IsCoop != coop)
        {
            if (coop) Send(s, new G2C_FightContinue_Multi());
            else Send(s, new G2C_FightContinue());
            return;
        }
        var record = fight.Record.Clone();
        record.IsNew = false;
        if (coop)
        {
            // the one who comes back mirrors; the partner, when still there, runs the world from here on
            fight.Host = HostOnContinue(fight, s.Guid);
            fight.Held.Clear();
            Send(s, new G2C_FightContinue_Multi { IsOK = true, FightData = record });
        }
        else
        {
            Send(s, new G2C_FightContinue { IsOK = true, FightData = record });
        }
    }

    // Under the gate: the fight whose record a report of this player may change (it simulates it), or null with a warning.
    private FightState? Simulated(Session s, string what)
    {
        var fight = s.Account == null ? null : CurrentFight(s.Guid);
        if (fight == null) return null;
        if (fight.Host == s.Guid) return fight;
        Warn($"{what} from player {s.Guid}, who is not the host of its fight: kept, not applied");
        return null;
    }

    private void OnSave(Session s, C2G_FightSave save)
    {
        Keep(s, save);
        if (Simulated(s, "a save") is not { } fight) return;
        var r = fight.Record;
        if (save.FightPlayerData.Count > 0)
        {
            // only the players of this fight, by guid
            foreach (var p in save.FightPlayerData)
            {
                for (int i = 0; i < r.FightPlayerData.Count; i++)
                    if (r.FightPlayerData[i].Guid == p.Guid) r.FightPlayerData[i] = p.Clone();
            }
        }
        r.Time = save.Time;
        r.TimeWaveIdx = save.TimeWaveIdx;
        r.KillEnemyNum = save.KillEnemyNum;
        r.RewardGold = save.RewardGold;
        r.RewardRoleExp = save.RewardRoleExp;
        r.RewardPaper = save.RewardPaper;
        r.RewardEquipGrayNum = save.RewardEquipGrayNum;
        r.RewardEquipGreenNum = save.RewardEquipGreenNum;
        r.RewardEquipBlueNum = save.RewardEquipBlueNum;
        r.RewardRod1 = save.RewardRod1;
        r.RewardRod2 = save.RewardRod2;
        r.RewardRod3 = save.RewardRod3;
        r.RewardRod4 = save.RewardRod4;
        r.SuppluHpNum = save.SupplyHpNum;
        r.SupplyMagnetNum = save.SupplyMagnetNum;
        r.BossTime = save.BossTime;
    }

    private void OnSaveSupply(Session s, C2G_FightSaveSupply save)
    {
        Keep(s, save);
        if (Simulated(s, "a supply save") is not { } fight) return;
        fight.Record.SuppluHpNum = save.SupplyHpNum;
        fight.Record.SupplyMagnetNum = save.SupplyMagnetNum;
    }

    private void OnUseEquipQualityBuff(Session s, C2G_FightUseEquipQualityBuff use)
    {
        Keep(s, use);
        if (s.Account == null || CurrentFight(s.Guid) is not { } fight) return;
        foreach (var p in fight.Record.FightPlayerData)
        {
            if (p.Guid == s.Guid && !p.UsedEquipQualityBuff.Contains(use.EquipQualityBuffId))
                p.UsedEquipQualityBuff.Add(use.EquipQualityBuffId);
        }
    }

    // The server's result: the fight's level, the outcome, the collected gold as a currency and three stars for a win.
    private static G2C_FightEnd Result(PbGame.Fight? record, C2G_FightEnd end)
    {
        var result = new G2C_FightEnd { IsWin = end.IsWin, Star = end.IsWin ? 3 : 0 };
        if (record != null)
        {
            result.LevelsType = record.LevelsType;
            result.FightType = record.FightType;
            result.LevelsId = record.LevelsId;
        }
        if (end.RewardGold > 0) result.CurrencyArr.Add(new Currency { Type = ECurrencyType.Ltcoin, Num = end.RewardGold });
        return result;
    }

    private void OnFightEnd(Session s, C2G_FightEnd end)
    {
        Keep(s, end);
        var fight = s.Account == null ? null : CurrentFight(s.Guid);
        if (fight == null || fight.Ended)
        {
            Send(s, Result(fight?.Record, end));
            return;
        }
        if (fight.Host != s.Guid)
        {
            Warn($"an end report from player {s.Guid}, who is not the host of its fight: answered, the fight goes on");
            Send(s, Result(fight.Record, end));
            return;
        }
        fight.Ended = true;
        fight.Held.Clear();
        var result = Result(fight.Record, end);
        Send(s, result);
        if (fight.IsCoop && !fight.Left.Contains(fight.PartnerOf(s.Guid)) && Online(fight.PartnerOf(s.Guid)) is { } partner)
        {
            // a lost co-op fight ends for the partner too
            if (!end.IsWin) Send(partner, new G2G_FightMulti_HeroEndMultiFight { Guid = s.Guid });
            Send(partner, result);
        }
    }

    private void OnFightQuit(Session s, C2G_FightQuit quit)
    {
        Send(s, new G2C_FightQuit());
        if (s.Account == null || !fightOf.Remove(s.Guid, out var fight)) return;
        fight.Left.Add(s.Guid);
        fight.Held.Remove(s.Guid);
        if (!fight.IsCoop || fight.Ended) return;
        var partner = fight.PartnerOf(s.Guid);
        if (fight.Left.Contains(partner)) return;
        fight.Host = partner;
        if (Online(partner) is { } p) Send(p, new G2G_FightMulti_Quit());
    }

    /// <summary>
    /// Ends the co-op fight of <paramref name="player"/> for good, as the server does at a lost end:
    /// both players get <c>G2G_FightMulti_HeroEndMultiFight</c> naming <paramref name="player"/>. False without a running co-op fight.
    /// </summary>
    public bool EndCoopFight(ulong player)
    {
        lock (gate)
        {
            if (OpenFight(player) is not { IsCoop: true } fight) return false;
            fight.Ended = true;
            fight.Held.Clear();
            foreach (var g in fight.Players)
                if (!fight.Left.Contains(g) && Online(g) is { } s) Send(s, new G2G_FightMulti_HeroEndMultiFight { Guid = player });
            return true;
        }
    }
}

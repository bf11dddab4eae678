using System.Globalization;
using System.Numerics;
using Engine;
using Game;
using Google.Protobuf;
using PbGame;
using ZunNet;
using Fight = Game.Fight;

namespace CoopClient;

// Rewards, supply and boss tooling of a run: the role's keys and scripted actions (chests, supply
// boxes and items placed at the partner, a boss brought in, forged messages of the other role),
// and what the run saw of chests, reward items, boxes, supply items and boss action starts.
internal sealed partial class ClientRun
{
    /// <summary>The player guid a forged pick-up names: no player of any fight.</summary>
    private const ulong StrangerGuid = 4242;

    private bool rewardsHost;
    private readonly List<ClientOptions.RoleAction> pendingActions = [];
    private readonly List<string> actionsDone = [];
    private readonly List<string> forged = [];
    private readonly List<string> refusals = [];
    private readonly SortedDictionary<ulong, string> seenChests = [], seenChestItems = [], seenBoxes = [], seenSupplyItems = [];
    private readonly SortedDictionary<ulong, SortedDictionary<ulong, string>> opened = [];
    private readonly List<ulong> openedOnRequest = [];
    private readonly Dictionary<ulong, G2G_FightMulti_OpenChest> earlyOpens = [];
    private readonly List<object> bossStarts = [];
    private int bossActionsWithoutBoss, bossActionsApplied;
    private ulong forgedItem;
    private bool keepShield;

    /// <summary>The shield buff: hits are ignored while it holds.</summary>
    private const int ShieldBuffId = 998;

    private void RewardsBegin(HeadlessBackend backend, Func<int> frameOf)
    {
        var f = Fight.Instance!;
        rewardsHost = !f.isMultiGuest && f.hero!.Guid == f.hostGuid;
        o.Keys.AddRange(rewardsHost ? o.HostKeys : o.GuestKeys);
        pendingActions.AddRange((rewardsHost ? o.HostActions : o.GuestActions).OrderBy(a => a.Frame));
        Log.Subscribe(e =>
        {
            if (e.Level == LogLevel.Warning && e.Message.StartsWith("Connection_GS.G2G_FightMulti_", StringComparison.Ordinal)
                && e.Message.EndsWith("message dropped", StringComparison.Ordinal))
                lock (refusals) refusals.Add(e.Message);
        });
        WatchRewards();
        var inner = backend.InputScript;
        backend.InputScript = () =>
        {
            inner?.Invoke();
            int frame = frameOf();
            if (frame == int.MaxValue) return;
            RunDueActions(frame);
            Shield();
            Seen();
        };
    }

    /// <summary>After the frames of play, the fight runs on until every scripted action has run (bounded by the timeout).</summary>
    private void RewardsFinish()
    {
        if (pendingActions.Count == 0) return;
        var backend = (HeadlessBackend)host.Backend;
        backend.InputScript = () =>
        {
            RunDueActions(int.MaxValue - 1);
            Shield();
            Seen();
        };
        try
        {
            StepUntil(() => pendingActions.Count == 0, "the scripted actions");
        }
        catch (TimeoutException ex)
        {
            var f = Fight.Instance!;
            throw new TimeoutException(ex.Message + " " + string.Join(", ", pendingActions.Select(a => a.Kind + ":" + string.Join(':', a.Args)))
                + $" (opened here: {string.Join(' ', opened.Keys)}; chest items lying: {string.Join(' ', f.chestItemDic.Keys.Order())};"
                + $" supply items lying: {string.Join(' ', f.supplyItemDic.Keys.Order())}; refusals: {refusals.Count})", ex);
        }
        backend.InputScript = null;
    }

    // Each reward handler also notes what it made, before a pick-up in the same frame can take it.
    private void WatchRewards()
    {
        var gs = Connection_GS.Instance;
        void Watch(string name, ProtocolHandler handler) => gs.RegisterMsg("pb_game." + name, (t, m) =>
        {
            var f = Fight.Instance;
            var itemsBefore = new HashSet<ulong>(f?.chestItemDic.Keys ?? Enumerable.Empty<ulong>());
            ulong chest = m switch
            {
                G2G_FightMulti_OpenChestRequest r => r.Guid,
                G2G_FightMulti_OpenChest c => c.Guid,
                _ => 0,
            };
            bool had = chest != 0 && f != null && f.chestDic.ContainsKey(chest);
            Seen();
            handler(t, m);
            if (f == null) return;
            if (had && !f.chestDic.ContainsKey(chest) && NoteOpened(f, chest, itemsBefore) && m is G2G_FightMulti_OpenChestRequest)
                openedOnRequest.Add(chest);
            // An open that came before its chest: the chest's record opens it later.
            if (!had && m is G2G_FightMulti_OpenChest early && !opened.ContainsKey(chest)) earlyOpens[chest] = early;
            Seen();
        });
        Watch("G2G_FightMulti_OpenChestRequest", gs.G2G_FightMulti_OpenChestRequest);
        Watch("G2G_FightMulti_OpenChest", gs.G2G_FightMulti_OpenChest);
        Watch("G2G_FightMulti_CreateSupplyBox", gs.G2G_FightMulti_CreateSupplyBox);
        Watch("G2G_FightMulti_OpenSupplyBox_Request", gs.G2G_FightMulti_OpenSupplyBox_Request);
        Watch("G2G_FightMulti_OpenSupplyBox", gs.G2G_FightMulti_OpenSupplyBox);
        Watch("G2G_FightMulti_CreatSupplyItem", gs.G2G_FightMulti_CreatSupplyItem);
        Watch("G2G_FightMulti_GetChestItem", gs.G2G_FightMulti_GetChestItem);
        gs.RegisterMsg("pb_game.G2G_FightMulti_BossAction", (t, m) =>
        {
            // Counted: steps that found no shown boss here (the first start shows a waiting copy).
            var boss = EnemyManager.Instance?.CurBoss;
            if (boss == null || boss.bossAction == null) bossActionsWithoutBoss++;
            gs.G2G_FightMulti_BossAction(t, m);
            if (boss == null || boss.bossAction == null || m is not G2G_FightMulti_BossAction a) return;
            bossActionsApplied++;
            if (!a.IsFirstFrame) return;
            var p = boss.Transform.Position;
            bossStarts.Add(new { guid = boss.Guid, type = a.ActionType.ToString(), x = a.WorldPos?.X ?? 0f, y = a.WorldPos?.Y ?? 0f, copyX = p.X, copyY = p.Y });
        });
    }

    // The items an opening made: those registered now that were not before.
    private bool NoteOpened(Fight f, ulong chest, HashSet<ulong> itemsBefore)
    {
        if (opened.ContainsKey(chest)) return false;
        var items = new SortedDictionary<ulong, string>();
        foreach (var (guid, go) in f.chestItemDic)
            if (!itemsBefore.Contains(guid) && EngineObject.IsAlive(go)) items[guid] = go.Name;
        opened[chest] = items;
        return true;
    }

    // A shielded hero outlives monsters and bosses: the shield is put back whenever it ran out.
    private void Shield()
    {
        if (keepShield && Fight.Instance?.hero is { isDead: false } h && !h.HasBuff(ShieldBuffId)) h.AddBuff(ShieldBuffId);
    }

    private void Seen()
    {
        var f = Fight.Instance;
        if (f == null) return;
        static void Merge(SortedDictionary<ulong, string> seen, Dictionary<ulong, GameObject> live)
        {
            foreach (var (guid, go) in live)
                if (EngineObject.IsAlive(go)) seen.TryAdd(guid, go.Name);
        }
        if (rewardsHost) NoteOwnOpens(f);
        Merge(seenChests, f.chestDic);
        Merge(seenChestItems, f.chestItemDic);
        NoteEarlyOpens(f);
        Merge(seenBoxes, f.supplyBoxDic);
        Merge(seenSupplyItems, f.supplyItemDic);
    }

    // The host's own hero opens chests in the physics step: a chest gone since the last look took
    // the items new since then (a hero takes an item in a later step than its chest's).
    private readonly HashSet<ulong> lastChests = [], lastItems = [];

    private void NoteOwnOpens(Fight f)
    {
        var gone = lastChests.Where(g => !f.chestDic.ContainsKey(g) && !opened.ContainsKey(g)).ToArray();
        if (gone.Length == 1)
        {
            var items = new SortedDictionary<ulong, string>();
            foreach (var (guid, go) in f.chestItemDic)
                if (!lastItems.Contains(guid) && EngineObject.IsAlive(go)) items[guid] = go.Name;
            opened[gone[0]] = items;
        }
        else foreach (var g in gone) opened[g] = [];
        lastChests.Clear();
        lastChests.UnionWith(f.chestDic.Keys);
        lastItems.Clear();
        lastItems.UnionWith(f.chestItemDic.Keys);
    }

    // An early open's items, once its chest came and opened: each kind's run from its first guid.
    private void NoteEarlyOpens(Fight f)
    {
        if (earlyOpens.Count == 0) return;
        foreach (var (chest, m) in earlyOpens.ToArray())
        {
            ulong[] firsts =
                [m.GoldGuid, m.RoleExpGuid, m.PaperGuid, m.EquipGrayGuid, m.EquipGreenGuid, m.EquipBlueGuid, m.Rod1Guid, m.Rod2Guid, m.Rod3Guid, m.Rod4Guid];
            if (!firsts.Any(g => g != 0 && f.chestItemDic.ContainsKey(g))) continue;
            var items = new SortedDictionary<ulong, string>();
            foreach (var first in firsts)
            {
                if (first == 0 || !f.chestItemDic.TryGetValue(first, out var go) || !EngineObject.IsAlive(go)) continue;
                string kind = go.Name[..(go.Name.LastIndexOf('_') + 1)];
                for (ulong g = first; f.chestItemDic.TryGetValue(g, out var unit) && EngineObject.IsAlive(unit)
                    && unit.Name.StartsWith(kind, StringComparison.Ordinal); g++)
                    items[g] = unit.Name;
            }
            opened[chest] = items;
            earlyOpens.Remove(chest);
        }
    }

    private void RunDueActions(int frame)
    {
        for (int i = 0; i < pendingActions.Count; i++)
        {
            var a = pendingActions[i];
            if (a.Frame > frame) break;
            if (!TryAction(a))
            {
                // A wait holds back what comes after it.
                if (a.Kind.StartsWith("await-", StringComparison.Ordinal)) break;
                continue;
            }
            actionsDone.Add(a.Kind + (a.Args.Length > 0 ? ":" + string.Join(':', a.Args) : "") + "@" + frame.ToString(CultureInfo.InvariantCulture));
            pendingActions.RemoveAt(i--);
        }
    }

    private static float Arg(string[] args, int i) => float.Parse(args[i], NumberStyles.Float, CultureInfo.InvariantCulture);

    private static Hero? PartnerOf(Fight f)
    {
        foreach (var h in f.playerList)
            if (!ReferenceEquals(h, f.hero) && EngineObject.IsAlive(h)) return h;
        return null;
    }

    /// <summary>Runs an action once what it needs exists; false leaves it for a later frame.</summary>
    private bool TryAction(ClientOptions.RoleAction a)
    {
        var f = Fight.Instance!;
        if (a.Kind == "forge") return Forge(f, a.Args[0], a.Args.Length > 1 ? ulong.Parse(a.Args[1], CultureInfo.InvariantCulture) : 0);
        if (a.Kind == "shield") return keepShield = true;
        if (a.Kind == "await-refusals")
        {
            lock (refusals) return refusals.Count >= (int)Arg(a.Args, 0);
        }
        if (a.Kind == "await-picked")
        {
            // The chest opened here and none of its items lies here any more.
            if (!opened.TryGetValue(ulong.Parse(a.Args[0], CultureInfo.InvariantCulture), out var items)) return false;
            foreach (var guid in items.Keys) if (f.chestItemDic.ContainsKey(guid)) return false;
            return true;
        }
        if (a.Kind == "await-used")
        {
            ulong item = ulong.Parse(a.Args[0], CultureInfo.InvariantCulture);
            return seenSupplyItems.ContainsKey(item) && !f.supplyItemDic.ContainsKey(item);
        }
        if (a.Kind == "open-box") return OpenBox(f, ulong.Parse(a.Args[0], CultureInfo.InvariantCulture));
        if (a.Kind == "open-chest") return OpenChest(f, ulong.Parse(a.Args[0], CultureInfo.InvariantCulture));
        if (a.Kind == "boss") return SpawnBoss(f, (int)Arg(a.Args, 0), (int)Arg(a.Args, 1), new Vector3(Arg(a.Args, 2), Arg(a.Args, 3), 0f), a.Args.Length > 4 ? Arg(a.Args, 4) : 1f);
        var near = a.Kind == "own-chest" ? f.hero : PartnerOf(f);
        if (near == null) return false;
        var at = near.Transform.Position + new Vector3(Arg(a.Args, 0), Arg(a.Args, 1), 0f);
        at.Z = 0f;
        switch (a.Kind)
        {
            case "devil-chest":
            case "boss-chest":
            case "own-chest":
                // As "--place-chest" does, or a devil's or a boss's death.
                return f.CreateChest(at, a.Kind == "boss-chest", 0, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1) != null;
            case "hp-box":
            case "magnet-box":
            {
                // As the once-a-second supply check places a due box.
                var go = EffectManager.Instance?.GetPool(Fight.SupplyBoxPath);
                if (go == null) return false;
                bool hp = a.Kind == "hp-box";
                go.Name = hp ? Fight.SupplyBoxHpName : Fight.SupplyBoxMagnetName;
                go.Transform.SetParent(f.enemyRootT, worldPositionStays: false);
                go.Transform.Position = at;
                f.RegisterSupplyBox(go, hp);
                return true;
            }
            case "hp-item":
            {
                // As a devil's death drops one.
                var go = EffectManager.Instance?.GetPool(Fight.SupplyHpPath);
                if (go == null) return false;
                go.Name = Fight.SupplyHpName;
                go.Transform.SetParent(f.heroRoot, worldPositionStays: false);
                go.Transform.Position = at;
                ulong guid = ++f.supplyItemGuidIdx;
                f.supplyItemDic[guid] = go;
                f.supplyItemDic2[go] = guid;
                Connection_GS.Instance.SendRPC_Native(new G2G_FightMulti_CreatSupplyItem { Guid = guid, IsHp = true, WorldPos = new FloatV2 { X = at.X, Y = at.Y } });
                return true;
            }
        }
        return false;
    }

    // As if the host's own hero had touched the chest where it stands.
    private bool OpenChest(Fight f, ulong chest)
    {
        if (!f.chestDic.TryGetValue(chest, out var go) || !EngineObject.IsAlive(go)) return false;
        var before = new HashSet<ulong>(f.chestItemDic.Keys);
        f.OpenChest(go, Fight.GetDropKind(go.Name) == (int)EFightDrop.BossChest, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
        NoteOpened(f, chest, before);
        return true;
    }

    // As if the host's own hero had touched the box.
    private static bool OpenBox(Fight f, ulong guid)
    {
        if (!f.supplyBoxDic.TryGetValue(guid, out var go) || !EngineObject.IsAlive(go) || go.GetComponent<FightSupplyBox>() is not { } box) return false;
        ulong item = box.Open(0);
        Connection_GS.Instance.SendRPC_Native(new G2G_FightMulti_OpenSupplyBox { Guid = guid, SupplyItemGuid = item });
        return true;
    }

    // A boss as the spawn waves make one, beside the own hero, reported to the partner by the spawn record.
    private static bool SpawnBoss(Fight f, int id, int variant, Vector3 offset, float hpTimes)
    {
        var em = EnemyManager.Instance;
        var level = f.cfg;
        if (em == null || level == null || f.hero == null) return false;
        if (!level.EnemyHPRatioMap.TryGetValue((int)EEnemyType.Boss, out float hpRatio)
            || !level.EnemyAttackRatioMap.TryGetValue((int)EEnemyType.Boss, out float attackRatio))
            throw new InvalidOperationException("the level has no boss ratios");
        hpRatio *= hpTimes;
        ulong guid = ++em.curGuidIdx;
        var boss = Enemy.CreateEnemy(guid, EEnemyType.Boss, id, level.EnemyBaseHP, level.EnemyBaseAttack, hpRatio, attackRatio, variant);
        var pos = f.hero.Transform.Position + offset;
        pos.Z = 0f;
        boss.Transform.Position = pos;
        f.hero.MultiAddNewEnemy(guid, EEnemyType.Boss, id, level.EnemyBaseHP, level.EnemyBaseAttack, hpRatio, attackRatio, variant, pos,
            boss.moveTargetPlayer?.Guid ?? 0);
        return true;
    }

    /// <summary>Sends a message only the other role may send, naming <paramref name="guid"/>; waits until its target exists here.</summary>
    private bool Forge(Fight f, string message, ulong guid)
    {
        var here = f.hero!.Transform.Position;
        var pos = new FloatV2 { X = here.X, Y = here.Y };
        IMessage? msg = message switch
        {
            "OpenChestRequest" when f.chestDic.ContainsKey(guid) => new G2G_FightMulti_OpenChestRequest { Guid = guid },
            "OpenSupplyBox_Request" when f.supplyBoxDic.ContainsKey(guid) => new G2G_FightMulti_OpenSupplyBox_Request { Guid = guid },
            "OpenChest" when f.chestDic.ContainsKey(guid) => new G2G_FightMulti_OpenChest { Guid = guid, GoldGuid = 9001, RoleExpGuid = 9002, PaperGuid = 9003 },
            "OpenSupplyBox" when f.supplyBoxDic.ContainsKey(guid) => new G2G_FightMulti_OpenSupplyBox { Guid = guid, SupplyItemGuid = 9101 },
            "CreateSupplyBox" => new G2G_FightMulti_CreateSupplyBox { Guid = guid, IsHp = true, WorldPos = pos },
            "CreatSupplyItem" => new G2G_FightMulti_CreatSupplyItem { Guid = guid, IsHp = true, WorldPos = pos },
            "GetChestItem" => StrangerPickup(f, guid),
            // Without a guid: whether or not a boss is here; with one: once that boss shows here.
            "BossAction" when guid == 0 || EnemyManager.Instance?.CurBoss is { bossAction: not null } b && b.Guid == guid => new G2G_FightMulti_BossAction
            {
                ActionType = EBossActionType.Walk,
                ActionWalk = new BossActionWalk { Velocity = new FloatV2 { X = 1f }, Dir = new FloatV2 { X = 1f } },
            },
            _ => null,
        };
        if (msg == null) return false;
        Connection_GS.Instance.SendRPC_Native(msg);
        forged.Add(msg.Descriptor.Name + ":" + guid.ToString(CultureInfo.InvariantCulture));
        return true;
    }

    // A stranger's pick-up of the newest item of chest <paramref name="chest"/> still lying here.
    private G2G_FightMulti_GetChestItem? StrangerPickup(Fight f, ulong chest)
    {
        if (!opened.TryGetValue(chest, out var items)) return null;
        foreach (var guid in items.Keys.Reverse())
        {
            if (!f.chestItemDic.ContainsKey(guid)) continue;
            forgedItem = guid;
            return new G2G_FightMulti_GetChestItem { PlayerGuid = StrangerGuid, ChestItemGuid = guid };
        }
        return null;
    }

    private static SortedDictionary<ulong, string> Live(Dictionary<ulong, GameObject> registry)
    {
        var live = new SortedDictionary<ulong, string>();
        foreach (var (guid, go) in registry)
            if (EngineObject.IsAlive(go)) live[guid] = go.Name;
        return live;
    }

    private object RewardsState()
    {
        var f = Fight.Instance!;
        var d = f.fightData!;
        var boss = EnemyManager.Instance?.CurBoss;
        string[] refused;
        lock (refusals) refused = [.. refusals];
        return new
        {
            isHost = rewardsHost,
            done = actionsDone,
            notDone = pendingActions.Select(a => a.Kind + "@" + a.Frame.ToString(CultureInfo.InvariantCulture)).ToArray(),
            totals = new[] { d.RewardGold, d.RewardRoleExp, d.RewardPaper, d.RewardEquipGrayNum, d.RewardEquipGreenNum, d.RewardEquipBlueNum,
                d.RewardRod1, d.RewardRod2, d.RewardRod3, d.RewardRod4 },
            chests = Live(f.chestDic), chestItems = Live(f.chestItemDic), supplyBoxes = Live(f.supplyBoxDic), supplyItems = Live(f.supplyItemDic),
            seenChests, seenChestItems, seenBoxes, seenSupplyItems,
            opened, openedOnRequest,
            refusals = refused, forged, forgedItem,
            bossActionsWithoutBoss, bossActionsApplied, bossStarts,
            boss = boss == null ? null : new { guid = boss.Guid, id = boss.cfg.Id, variant = boss.bossVariantId },
        };
    }
}

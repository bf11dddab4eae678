using System.Numerics;
using Engine;
using PbGame;

namespace Game;

// Devil and boss chests: contents fixed when the chest is made (from the level's totals and the
// record's caps), written into its name, and burst into reward items when it is opened.
public sealed partial class Fight
{
    public const string ChestDevilPath = "Assets/RawResources/Fight/FightRole/FightChest/FightChestDevil/FightChestDevil";
    public const string ChestBossPath = "Assets/RawResources/Fight/FightRole/FightChest/FightChestBoss/FightChestBoss";
    public const string BossChestOpenEffectPath = "Assets/RawResources/Fight/FightEffect/FightEffect_BossChestOpen/FightEffect_BossChestOpen";
    public const int HudIdChestDevil = 1;
    public const int HudIdChestBoss = 2;

    /// <summary>What a chest holds: gold, role experience, paper, gray, green, blue, brightness, rods 1 to 4.</summary>
    [LuaHidden]
    public struct ChestContents
    {
        public int Gold, RoleExp, Paper, EquipGray, EquipGreen, EquipBlue, Brightness, Rod1, Rod2, Rod3, Rod4;
    }

    // Integer division where a divisor of 0 gives 0.
    private static int Div(int a, int b) => b == 0 ? 0 : a / b;

    // A capped kind while its counter is below the cap: the share, never more than the cap leaves.
    private static int Capped(int share, int cap, int counter) => counter < cap ? Math.Min(share, cap - counter) : 0;

    /// <summary>
    /// The contents of a new chest from the level's totals and the record's caps and counters; a
    /// host amount other than -1 replaces the computed one.
    /// </summary>
    [LuaHidden]
    public ChestContents GetChestContents(bool isBoss, int multiGold = -1, int multiRoleExp = -1, int multiPaper = -1,
        int multiEquipGray = -1, int multiEquipGreen = -1, int multiEquipBlue = -1,
        int multiRod1 = -1, int multiRod2 = -1, int multiRod3 = -1, int multiRod4 = -1)
    {
        var c = new ChestContents();
        var level = cfg;
        var d = fightData;
        if (level is null || d is null) return c;
        bool challenge = d.LevelsType == ELevelsType.Challenge;
        int n = isBoss ? bossNum : devilNum;
        c.Gold = Div(isBoss ? level.BossDropGold : level.DevilDropGold, n);
        c.RoleExp = Div(isBoss ? level.BossDropRoleExp : level.DevilDropRoleExp, n);
        c.Paper = Div(isBoss ? level.BossDropPaper : level.DevilDropPaper, n);
        if (!challenge)
        {
            if (c.Gold <= 0) c.Gold = 1;
            if (c.RoleExp <= 0) c.RoleExp = 1;
            if (c.Paper <= 0) c.Paper = 1;
        }
        if (multiGold != -1) c.Gold = multiGold;
        if (multiRoleExp != -1) c.RoleExp = multiRoleExp;
        if (multiPaper != -1) c.Paper = multiPaper;
        if (!isBoss) return c;

        int w = level.TimeWaveArrs.Count;
        bool lastBoss = timeWaveIdx == w - 1;
        c.EquipGray = Capped(Math.Max(1, Div(d.MaxMatNumGray, w)), d.MaxMatNumGray, d.RewardEquipGrayNum);
        if (multiEquipGray != -1) c.EquipGray = multiEquipGray;
        c.EquipGreen = lastBoss ? Capped(d.MaxMatNumGreen, d.MaxMatNumGreen, d.RewardEquipGreenNum) : 0;
        if (multiEquipGreen != -1) c.EquipGreen = multiEquipGreen;
        c.Rod1 = multiRod1 != -1 ? multiRod1 : Capped(Math.Max(1, Div(d.MaxRod1Num, w)), d.MaxRod1Num, d.RewardRod1);
        c.Rod2 = multiRod2 != -1 ? multiRod2 : Capped(Math.Max(1, Div(d.MaxRod2Num, w)), d.MaxRod2Num, d.RewardRod2);
        c.Rod3 = multiRod3 != -1 ? multiRod3 : Capped(Math.Max(1, Div(d.MaxRod3Num, w)), d.MaxRod3Num, d.RewardRod3);
        c.Rod4 = multiRod4 != -1 ? multiRod4 : Capped(Math.Max(1, Div(d.MaxRod4Num, w)), d.MaxRod4Num, d.RewardRod4);
        switch (d.LevelsType)
        {
            case ELevelsType.Challenge:
                if (timeWaveIdx + 1 >= w && !(luaFunc_FightChallengeIsComplelte?.Invoke(d.LevelsId) ?? false))
                {
                    var row = ConfigManager.Current.cfgLevelsChallenge.GetCfg(d.LevelsId);
                    if (row is null) Logger.LogError($"Fight.CreateChest: 挑战关卡 {d.LevelsId} 没有配置，没有亮度奖励");
                    else c.Brightness = row.BrightnessNum;
                }
                c.EquipGreen = 0;
                c.EquipBlue = 0;
                break;
            case ELevelsType.Equip:
                c.Gold = 0;
                c.RoleExp = 0;
                c.EquipGreen = Capped(Math.Max(1, Div(d.MaxMatNumGreen, w)), d.MaxMatNumGreen, d.RewardEquipGreenNum);
                c.EquipBlue = lastBoss ? Capped(d.MaxMatNumBlue, d.MaxMatNumBlue, d.RewardEquipBlueNum) : 0;
                break;
        }
        if (multiEquipBlue != -1) c.EquipBlue = multiEquipBlue;
        return c;
    }

    /// <summary>The chest's name by the drop-name grammar.</summary>
    [LuaHidden]
    public static string ChestDropName(bool isBoss, in ChestContents c) => isBoss
        ? DropName(ChestBossPrefix, (int)EFightDrop.BossChest, c.Gold, c.RoleExp, c.Paper, c.EquipGray, c.EquipGreen, c.EquipBlue,
            c.Brightness, c.Rod1, c.Rod2, c.Rod3, c.Rod4)
        : DropName(ChestDevilPrefix, (int)EFightDrop.DevilChest, c.Gold, c.RoleExp, c.Paper);

    /// <summary>
    /// Makes a devil chest or a boss chest at the position with its contents fixed now; a host
    /// amount other than -1 replaces the computed one, and a host guid other than 0 is used as given.
    /// </summary>
    public GameObject? CreateChest(Vector3 worldPos, bool isBoss, ulong multiGuid, int multiGold, int multiRoleExp, int multiPaper,
        int multiEquipGray, int multiEquipGreen, int multiEquipBlue, int multiRod1, int multiRod2, int multiRod3, int multiRod4)
    {
        var c = GetChestContents(isBoss, multiGold, multiRoleExp, multiPaper, multiEquipGray, multiEquipGreen, multiEquipBlue,
            multiRod1, multiRod2, multiRod3, multiRod4);
        var go = NewDropObject(isBoss ? ChestBossPath : ChestDevilPath);
        if (go is null) return null;
        go.Name = ChestDropName(isBoss, c);
        go.Transform.Position = worldPos;
        ulong guid = multiGuid != 0 ? multiGuid : ++chestGuidIdx;
        if (chestDic.TryGetValue(guid, out var old) && !ReferenceEquals(old, go))
        {
            Logger.LogWarning($"Fight.CreateChest: 宝箱编号 {guid} 已被占用");
            chestDic2.Remove(old);
        }
        chestDic[guid] = go;
        chestDic2[go] = guid;
        if (isBoss) bossRewardsList.Add(go);
        ShowHud(isBoss ? HudIdChestBoss : HudIdChestDevil, go);
        hero?.MultiAddNewEnemyChest(isBoss, guid, c.Gold, c.RoleExp, c.Paper, c.EquipGray, c.EquipGreen, c.EquipBlue,
            new Vector2(worldPos.X, worldPos.Y), c.Rod1, c.Rod2, c.Rod3, c.Rod4);
        return go;
    }

    /// <summary>
    /// Opens a chest: "Open" plays, it stops being caught and registered, goes 1 s later, and its
    /// rewards burst out and hop to the ground after 0.2 s. Each guid is the host's first guid of
    /// that kind's items, or 0 for new local guids.
    /// </summary>
    public void OpenChest(GameObject go, bool isBoss, ulong multiGoldGuid, ulong multiRoleExpGuid, ulong multiPaperGuid,
        ulong multiEquipGrayGuid, ulong multiEquipGreenGuid, ulong multiEquipBlueGuid,
        ulong multiRod1Guid, ulong multiRod2Guid, ulong multiRod3Guid, ulong multiRod4Guid)
    {
        if (!IsAlive(go)) return;
        if (isBoss) bossRewardsList.Clear();
        go.GetComponentInChildren<Animator>(true)?.Play("Open");
        var col = go.GetComponentInChildren<Collider2D>(true);
        if (col is not null) col.Enabled = false;
        if (chestDic2.Remove(go, out ulong chestGuid)) chestDic.Remove(chestGuid);
        Destroy(go, 1f);

        var s = go.Transform.Position + new Vector3(-0.1f, 0.1f, 0f);
        if (isBoss && EffectManager.Instance is { } effects && effects.GetPool(BossChestOpenEffectPath) is { } burst)
        {
            burst.Transform.SetParent(go.Transform.Parent, worldPositionStays: false);
            burst.Transform.Position = s;
            effects.AddPool(BossChestOpenEffectPath, burst, 2f);
        }

        string name = go.Name;
        var items = isBoss ? bossRewardsList : null;
        ulong goldGuid = BurstOne(EFightDrop.Gold, GetDropField(name, 2), multiGoldGuid, s, items);
        ulong roleExpGuid = BurstOne(EFightDrop.RoleExp, GetDropField(name, 3), multiRoleExpGuid, s, items);
        ulong paperGuid = BurstOne(EFightDrop.Paper, GetDropField(name, 4), multiPaperGuid, s, items);
        ulong grayGuid = 0, greenGuid = 0, blueGuid = 0, rod1Guid = 0, rod2Guid = 0, rod3Guid = 0, rod4Guid = 0;
        if (isBoss)
        {
            grayGuid = BurstUnits(EFightDrop.EquipGray, GetDropField(name, 5), multiEquipGrayGuid, s, items);
            greenGuid = BurstUnits(EFightDrop.EquipGreen, GetDropField(name, 6), multiEquipGreenGuid, s, items);
            blueGuid = BurstUnits(EFightDrop.EquipBlue, GetDropField(name, 7), multiEquipBlueGuid, s, items);
            ulong brightGuid = MirroredBrightnessGuid(multiGoldGuid | multiRoleExpGuid | multiPaperGuid | multiEquipGrayGuid | multiEquipGreenGuid
                | multiEquipBlueGuid | multiRod1Guid | multiRod2Guid | multiRod3Guid | multiRod4Guid, name,
                goldGuid, roleExpGuid, paperGuid, grayGuid, greenGuid, blueGuid, multiRod1Guid, multiRod2Guid, multiRod3Guid, multiRod4Guid);
            BurstOne(EFightDrop.Brightness, GetDropField(name, 8), brightGuid, s, items);
            rod1Guid = BurstUnits(EFightDrop.Rod1, GetDropField(name, 9), multiRod1Guid, s, items);
            rod2Guid = BurstUnits(EFightDrop.Rod2, GetDropField(name, 10), multiRod2Guid, s, items);
            rod3Guid = BurstUnits(EFightDrop.Rod3, GetDropField(name, 11), multiRod3Guid, s, items);
            rod4Guid = BurstUnits(EFightDrop.Rod4, GetDropField(name, 12), multiRod4Guid, s, items);
        }

        if (fightData?.FightType == EFightType.Multiple && hero is not null && hero.Guid == hostGuid)
        {
            var msg = new G2G_FightMulti_OpenChest { Guid = chestGuid, GoldGuid = goldGuid, RoleExpGuid = roleExpGuid, PaperGuid = paperGuid };
            if (isBoss)
            {
                msg.EquipGrayGuid = grayGuid;
                msg.EquipGreenGuid = greenGuid;
                msg.EquipBlueGuid = blueGuid;
                msg.Rod1Guid = rod1Guid;
                msg.Rod2Guid = rod2Guid;
                msg.Rod3Guid = rod3Guid;
                msg.Rod4Guid = rod4Guid;
            }
            Connection_GS.Instance.SendRPC_Native(msg);
        }
        CloseHud(go);
    }

    // Where a burst item lands: up to 0.5 either side of the start and 0.2 to 0.5 below it.
    private static Vector3 BurstEnd(Vector3 s)
    {
        float x = FightRandom.Instance.Range(s.X - 0.5f, s.X + 0.5f);
        float y = FightRandom.Instance.Range(s.Y - 0.5f, s.Y - 0.2f);
        return new Vector3(x, y, 0f);
    }

    // One item carrying the whole amount, when there is any; its guid (0 for none).
    private ulong BurstOne(EFightDrop kind, int amount, ulong givenGuid, Vector3 s, List<GameObject>? items)
    {
        if (amount <= 0) return 0;
        ulong guid = givenGuid != 0 ? givenGuid : ++chestItemGuidIdx;
        var item = CreateChestItem(kind, guid, amount, s, BurstEnd(s), ChestItemDelay);
        if (item is not null) items?.Add(item);
        return guid;
    }

    // One item of amount 1 per unit: a given first guid counts up from there, else each takes the next guid.
    private ulong BurstUnits(EFightDrop kind, int units, ulong firstGuid, Vector3 s, List<GameObject>? items)
    {
        ulong first = 0;
        for (int i = 0; i < units; i++)
        {
            ulong guid = firstGuid != 0 ? firstGuid + (ulong)i : ++chestItemGuidIdx;
            if (i == 0) first = guid;
            var item = CreateChestItem(kind, guid, 1, s, BurstEnd(s), ChestItemDelay);
            if (item is not null) items?.Add(item);
        }
        return first;
    }
}

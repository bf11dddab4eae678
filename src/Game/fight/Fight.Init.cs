/*
 * Turns a serialized fight record into a running fight in two stages. Check gathers faults in one
 * list and, when there are none, hands Build a Plan holding the adapted level and the two
 * templates; Build relies on those checks when it reads the tables. Build's order matters: each
 * hero needs the map's bounds and the server-time callback, so the map and InitLua come before
 * CreatePlayerHero, and time, wave and music follow the heroes. Random choices draw on
 * FightRandom, which Init seeds before checking. An exception during Build goes through TearDown
 * and then on to the caller.
 */
using Engine;
using Google.Protobuf;
using PbGame;

namespace Game;

// Set-up: the record is parsed and checked, the level chosen and adapted, then the scene, the map,
// the callbacks, the supply schedule and one hero per player are built.
public sealed partial class Fight
{
    /// <summary>
    /// Fight level that CreatePlayerHero raises each hero to in a challenge; a hero already at or
    /// above it is left as it is. DungeonAutoLevel works the same way for the dungeon.
    /// </summary>
    public const int ChallengeAutoLevel = 35;
    public const int DungeonAutoLevel = 65;
    /// <summary>
    /// ChooseLevel accepts floor indexes 0 to 17 and makes one wave array per floor, so
    /// DungeonFloorLevels needs this many entries.
    /// </summary>
    public const int DungeonFloorNum = 18;

    /// <summary>The main level whose strength each dungeon floor takes, by wave-array index.</summary>
    public static readonly int[] DungeonFloorLevels = [8, 9, 10, 18, 19, 20, 29, 30, 39, 40, 49, 50, 59, 60, 69, 70, 99, 100];

    /// <summary>
    /// CreatePlayerHero indexes PropertyMap with these names and has no fallback, so CheckPlayers
    /// requires all of them for each player. A property newly read there belongs in this list too.
    /// </summary>
    public static readonly string[] PropertyKeys = ["Hp", "Attack", "Defend", "FoodRecovery", "MoveSpeed"];

    /// <summary>
    /// Sets up the fight for the local player <paramref name="heroGuid"/> from the serialized record.
    /// The record, the level and the tables it names are checked first: a fault throws
    /// <see cref="FightInitException"/> naming it and builds nothing; a failure while building
    /// takes down what was built. Either way the fight object is left empty for another try.
    /// </summary>
    public void Init(ulong heroGuid, byte[] fightDataBytes)
    {
        // Init may be called while an earlier fight still stands. Its object is destroyed first,
        // while fightGo still refers to it, and only then is the state cleared.
        if (fightGo) Destroy(fightGo!);
        UIManager.Instance?.Close(nameof(UIManager.eUIType.JoystickFight));
        ResetState();
        LoadLayerSettings();
        // Seeding comes before Check, because Check already draws the map of an equip level. With
        // Seed set, the draws start from the same point on each run; otherwise the tick count
        // varies them.
        FightRandom.Instance.Seed(Seed ?? Environment.TickCount64);
        Logger.Log($"Fight.Init: 随机种子 {FightRandom.Instance.CurrentSeed}");

        PbGame.Fight data;
        try
        {
            // A null array throws FightInitException from inside the try; the catch below matches
            // only protobuf errors, so that exception reaches the caller unchanged.
            data = PbGame.Fight.Parser.ParseFrom(fightDataBytes ?? throw new FightInitException("没有战斗数据"));
        }
        catch (InvalidProtocolBufferException ex)
        {
            throw Refuse("战斗数据无法解析：" + ex.Message);
        }
        // Stays outside the try below: a refusal happens before anything is instantiated, so there
        // is nothing to take down.
        var plan = Check(heroGuid, data);

        try
        {
            Build(heroGuid, data, plan);
            // Runs inside the try, so a failure here also takes down the fight that Build has just
            // finished.
            BossLook.AfterFightInit(this);
        }
        catch (Exception ex)
        {
            Logger.LogError($"Fight.Init: 建立战斗失败：{ex.Message}");
            TearDown();
            // A bare throw keeps the stack trace of the step that failed.
            throw;
        }
    }

    /// <summary>What the checks settled before anything is built.</summary>
    private sealed record Plan(CfgNewLevels Level, Template FightTemplate, Template MapTemplate);

    /// <summary>
    /// Logs the reason and returns the exception instead of throwing it, so callers can write
    /// "throw Refuse(...)", also on the right of "??".
    /// </summary>
    private static FightInitException Refuse(string reason)
    {
        Logger.LogError("Fight.Init: " + reason);
        return new FightInitException(reason);
    }

    private Plan Check(ulong heroGuid, PbGame.Fight data)
    {
        // Without the tables no other check can run, so this fault ends the checks at once instead
        // of joining the list.
        var m = ConfigManager.Instance ?? throw Refuse("没有配置管理器");
        var errors = new List<string>();
        var level = ChooseLevel(m, data, errors);
        var fightTemplate = ResourceManager.LoadGameObject(FightTemplatePath);
        if (fightTemplate == null) errors.Add($"找不到战斗模板 \"{FightTemplatePath}\"");
        if (ResourceManager.LoadGameObject(Hero.TemplatePath) == null) errors.Add($"找不到英雄模板 \"{Hero.TemplatePath}\"");

        Template? mapTemplate = null;
        // A null level has already left its reason in errors; the wave and map checks need a level
        // and are skipped, while players and callbacks are still checked.
        if (level != null)
        {
            CheckLevel(m, data, level, errors);
            int mapId = level.MapId, variant = level.MapVariantId;
            if (data.LevelsType == ELevelsType.Equip)
            {
                // For an equip level the row's MapId is the upper bound of a draw, not the map
                // itself: MapId 4 gives a map from 1 to 4, and the variant is drawn from 1 to 5.
                mapId = FightRandom.Instance.RangeInclusive(1, level.MapId);
                variant = FightRandom.Instance.RangeInclusive(1, 5);
            }
            string mapPath = FightMap.TemplatePath(mapId, variant);
            mapTemplate = ResourceManager.LoadGameObject(mapPath);
            if (mapTemplate == null) errors.Add($"找不到地图模板 \"{mapPath}\"");
        }

        CheckPlayers(m, heroGuid, data, errors);
        CheckCallbacks(errors);
        if (errors.Count > 0) throw Refuse(string.Join("；", errors));
        // The null-forgiving marks hold because a missing level or template has added an error,
        // and any error has thrown on the line above.
        return new Plan(level!, fightTemplate!, mapTemplate!);
    }

    /// <summary>The level of the record's type, adapted; null (with the reason in <paramref name="errors"/>) when it cannot be had.</summary>
    private static CfgNewLevels? ChooseLevel(ConfigManager m, PbGame.Fight data, List<string> errors)
    {
        int id = data.LevelsId;
        switch (data.LevelsType)
        {
            case ELevelsType.Main:
            {
                // The row is handed on without Clone because nothing in this case changes it; the
                // equip and dungeon cases clone before they write.
                var level = m.cfgLevelsMain.GetCfg(id);
                if (level == null) errors.Add($"主线关卡 {id} 不存在");
                return level;
            }
            case ELevelsType.Challenge:
            {
                var level = m.cfgLevelsChallenge.GetCfg(id)?.CfgLevels;
                if (level == null) errors.Add($"挑战关卡 {id} 不存在");
                return level;
            }
            case ELevelsType.Equip:
            {
                var source = m.cfgLevelsMain.GetCfg(id);
                if (source == null)
                {
                    errors.Add($"装备关卡 {id} 不存在");
                    return null;
                }
                var level = source.Clone();
                // Picks the multiple of ten below the level's id, and 10 for ids up to 10. Id 25
                // gives 24 / 10 * 10 = 20, id 21 also gives 20, and id 20 gives 10.
                int baseId = level.Id >= 11 ? (level.Id - 1) / 10 * 10 : 10;
                var baseLevel = m.cfgLevelsMain.GetCfg(baseId);
                if (baseLevel == null)
                {
                    errors.Add($"装备关卡 {id} 的基础关卡 {baseId} 不存在");
                    return null;
                }
                // Fills the level up to three wave arrays, adding two at most. Each is taken from
                // the same index it will have here: a level with one array receives the base
                // level's arrays 1 and 2.
                for (int i = 0; i < 2 && level.TimeWaveArrs.Count < 3; i++)
                {
                    int at = level.TimeWaveArrs.Count;
                    if (at >= baseLevel.TimeWaveArrs.Count)
                    {
                        errors.Add($"装备关卡 {id} 的基础关卡 {baseId} 没有第 {at} 组时间波");
                        return null;
                    }
                    // Cloned so that the adapted level and the base level's row do not share one
                    // wave array.
                    level.TimeWaveArrs.Add(baseLevel.TimeWaveArrs[at].Clone());
                }
                level.EnemyBaseHP = (int)(level.EnemyBaseHP * 0.7f);
                // The cast drops the fraction: an attack of 15 becomes 7.5 and then 7.
                level.EnemyBaseAttack = (int)(level.EnemyBaseAttack * 0.5f);
                level.DevilDropPaper = data.LevelsEquipPaperNum;
                return level;
            }
            case ELevelsType.Dungeon:
            {
                // The record's LevelsId plays no part in a dungeon. Main level 1 serves as the
                // pattern, and TimeWaveIdx is the floor, counted from 0.
                var first = m.cfgLevelsMain.GetCfg(1);
                if (first == null)
                {
                    errors.Add("地下城所用的主线关卡 1 不存在");
                    return null;
                }
                if (data.TimeWaveIdx < 0 || data.TimeWaveIdx >= DungeonFloorNum)
                {
                    errors.Add($"地下城层数 {data.TimeWaveIdx} 不在 0 到 {DungeonFloorNum - 1} 之间");
                    return null;
                }
                var level = first.Clone();
                level.MapId = 10;
                level.MapVariantId = 1;
                level.TimeWaveArrs.Clear();
                // Array i - 1 holds floor i: one wave with a single Boss whose Id is i. All floors
                // are built, not just the chosen one, so CheckLevel tests every one of them.
                for (int i = 1; i <= DungeonFloorNum; i++)
                {
                    var wave = new CfgTimeWave { Time = i, ScreenEnemyNum = -1 };
                    wave.EnemyArr.Add(new CfgTimeWaveEnemy { Type = EEnemyType.Boss, Id = i, BossVariantId = 5 });
                    var arr = new CfgTimeWaveArr();
                    arr.Arr.Add(wave);
                    level.TimeWaveArrs.Add(arr);
                }
                // Strength is set for the floor in the record only; the base values and Boss
                // ratios belong to the whole level, not to a wave array.
                if (!ScaleDungeonFloor(m, level, data.TimeWaveIdx, out string? why))
                {
                    errors.Add(why!);
                    return null;
                }
                level.SupplyHpNum = 0;
                level.SupplyMagnetNum = 0;
                level.BossDropGold = 0;
                level.BossDropRoleExp = 0;
                level.BossDropPaper = 0;
                level.BossDropEquipGrayMatNum = 0;
                level.BossDropEquipGreenMatNum = 0;
                level.BossDropEquipGreenMatProbility = 0;
                return level;
            }
            default:
                errors.Add($"未知的关卡类型 {(int)data.LevelsType}");
                return null;
        }
    }

    /// <summary>A dungeon floor takes twice the strength of its main level (the last wave's scale).</summary>
    private static bool ScaleDungeonFloor(ConfigManager m, CfgNewLevels level, int floorIdx, out string? why)
    {
        why = null;
        // Bounded by the array's own length, since that is what the next step indexes. Index 3
        // reads main level 18, and the messages below call it floor 4.
        if (floorIdx < 0 || floorIdx >= DungeonFloorLevels.Length)
        {
            why = $"地下城层数 {floorIdx} 不在 0 到 {DungeonFloorLevels.Length - 1} 之间";
            return false;
        }
        int sId = DungeonFloorLevels[floorIdx];
        var s = m.cfgLevelsMain.GetCfg(sId);
        if (s == null)
        {
            why = $"地下城第 {floorIdx + 1} 层所用的主线关卡 {sId} 不存在";
            return false;
        }
        const int boss = (int)EEnemyType.Boss;
        // Both ratios are fetched before anything is written, so a false result leaves the level's
        // strength untouched.
        if (!s.EnemyHPRatioMap.TryGetValue(boss, out float hpRatio) || !s.EnemyAttackRatioMap.TryGetValue(boss, out float attackRatio))
        {
            why = $"主线关卡 {sId} 没有 Boss 的血量或攻击系数";
            return false;
        }
        var scale = s.TimeWave3BaseScale ?? new FloatV2();
        // The base values are doubled here and the Boss ratios separately below. With a base HP of
        // 1000, scale.X of 1.5 and a ratio of 1.2, the level gets 3000 and 2.4. Ratios of other
        // enemy types stay as they were.
        level.EnemyBaseHP = (int)(2f * scale.X * s.EnemyBaseHP);
        level.EnemyBaseAttack = (int)(2f * scale.Y * s.EnemyBaseAttack);
        level.EnemyHPRatioMap[boss] = 2f * hpRatio;
        level.EnemyAttackRatioMap[boss] = 2f * attackRatio;
        return true;
    }

    /// <summary>Every spawned enemy has its row and ratio keys, every boss its variant and every boss array its music.</summary>
    private static void CheckLevel(ConfigManager m, PbGame.Fight data, CfgNewLevels level, List<string> errors)
    {
        if (level.TimeWaveArrs.Count == 0) errors.Add($"关卡 {level.Id} 没有时间波");
        // Math.Max(1, ...) lets index 0 pass for a level with no wave arrays, so the line above is
        // the only complaint about it.
        if (data.TimeWaveIdx < 0 || data.TimeWaveIdx >= Math.Max(1, level.TimeWaveArrs.Count))
            errors.Add($"时间波组 {data.TimeWaveIdx} 超出关卡 {level.Id} 的 {level.TimeWaveArrs.Count} 组");
        for (int i = 0; i < level.TimeWaveArrs.Count; i++)
        {
            bool hasBoss = false;
            var arr = level.TimeWaveArrs[i].Arr;
            if (arr.Count == 0) errors.Add($"关卡 {level.Id} 的第 {i} 组时间波是空的");
            foreach (var wave in arr)
            {
                foreach (var e in wave.EnemyArr)
                {
                    int kind = (int)e.Type;
                    if (!level.EnemyHPRatioMap.ContainsKey(kind) || !level.EnemyAttackRatioMap.ContainsKey(kind))
                        AddOnce(errors, $"关卡 {level.Id} 没有 {e.Type} 的血量或攻击系数");
                    if (!m.cfgEnemy.cfgDic.TryGetValue(e.Type, out var rows) || !rows.TryGetValue(e.Id, out var row))
                    {
                        AddOnce(errors, $"关卡 {level.Id} 的怪物 ({e.Type}, {e.Id}) 没有配置");
                        // Skips the rest for an enemy without a row: there is no variant map to
                        // look in, and such a Boss does not by itself ask for music.
                        continue;
                    }
                    if (e.Type != EEnemyType.Boss) continue;
                    hasBoss = true;
                    if (!row.MoveActionBossVariantMap.ContainsKey(e.BossVariantId))
                        AddOnce(errors, $"Boss {e.Id} 没有变体 {e.BossVariantId}");
                }
            }
            // Music is matched by array index, so a Boss in array 2 needs at least three entries
            // in BossBGMIdArr. In a dungeon, where each floor is a Boss, that means 18.
            if (hasBoss && i >= data.BossBGMIdArr.Count) errors.Add($"第 {i} 组时间波有 Boss，但 BossBGMIdArr 只有 {data.BossBGMIdArr.Count} 项");
        }
    }

    /// <summary>
    /// Keeps the report short when the same enemy, buff or skill turns up many times; the
    /// comparison is on the whole text.
    /// </summary>
    private static void AddOnce(List<string> errors, string error)
    {
        if (!errors.Contains(error)) errors.Add(error);
    }

    private static void CheckPlayers(ConfigManager m, ulong heroGuid, PbGame.Fight data, List<string> errors)
    {
        if (data.FightPlayerData.Count == 0) errors.Add("战斗数据里没有玩家");
        var seen = new HashSet<ulong>();
        bool local = false;
        foreach (var p in data.FightPlayerData)
        {
            // Add returns false for a Guid already seen. Build files heroes in playerDic by Guid,
            // so each may occur only once.
            if (!seen.Add(p.Guid)) errors.Add($"玩家 {p.Guid} 出现了两次");
            local |= p.Guid == heroGuid;
            foreach (var key in PropertyKeys)
                if (!p.PropertyMap.ContainsKey(key)) errors.Add($"玩家 {p.Guid} 的属性缺少 \"{key}\"");
            foreach (var id in p.RoleLevelBuffIdArr) CheckBuff(m, p, id, errors);
            foreach (var id in p.GeneBuffIdArr) CheckBuff(m, p, id, errors);
            // Role data is optional: CreatePlayerHero puts an empty Role in its place, which has
            // no equipment or pets to check.
            if (p.RoleData != null)
            {
                foreach (var (slot, item) in p.RoleData.EquipMap)
                {
                    var equip = item.DataEquip;
                    // Covers a missing DataEquip as well as an unknown id or quality, because
                    // CreatePlayerHero reads DataEquip without testing it.
                    if (equip == null || !m.cfgEquip.cfgDic.TryGetValue(equip.Id, out var qualities) || !qualities.TryGetValue(equip.Quality, out var row))
                    {
                        errors.Add($"玩家 {p.Guid} 的装备 {slot} ({equip?.Id}, {equip?.Quality}) 没有配置");
                        continue;
                    }
                    foreach (var q in m.cfgEquip.GetQualityBuffArr(equip.Id, equip.Quality))
                    {
                        if (!m.cfgEquipQualityBuff.cfgDic.TryGetValue(q, out var qb)) errors.Add($"装备品质 Buff {q} 没有配置");
                        else CheckBuff(m, p, qb.BuffId, errors);
                    }
                    // Base skills of equipment matter only when the record lists no SkillIds, the
                    // same condition under which CreatePlayerHero adds them.
                    if (p.SkillIds.Count == 0 && row.BaseSkillId >= 1) CheckSkill(m, p, row.BaseSkillId == 1121 ? 1122 : row.BaseSkillId, errors);
                }
                CheckPets(m, p, errors);
            }
            foreach (var id in p.SkillIds) CheckSkill(m, p, id, errors);
        }
        // An empty player list has its own error above, so the missing local player is reported
        // only when others are present.
        if (data.FightPlayerData.Count > 0 && !local) errors.Add($"本地玩家 {heroGuid} 不在战斗数据里");
    }

    private static void CheckBuff(ConfigManager m, FightPlayer p, int id, List<string> errors)
    {
        if (!m.cfgBuff.cfgDic.ContainsKey(id)) AddOnce(errors, $"玩家 {p.Guid} 的 Buff {id} 没有配置");
    }

    private static void CheckSkill(ConfigManager m, FightPlayer p, int id, List<string> errors)
    {
        // The skill's buff is looked up only when the row names one and IsUseBuff is set.
        if (!m.cfgSkill.cfgDic.TryGetValue(id, out var s)) AddOnce(errors, $"玩家 {p.Guid} 的技能 {id} 没有配置");
        else if (s.BuffId != 0 && s.IsUseBuff) CheckBuff(m, p, s.BuffId, errors);
    }

    private static void CheckPets(ConfigManager m, FightPlayer p, List<string> errors)
    {
        var pets = p.RoleData.PetData?.PetArr;
        if (pets == null) return;
        var cfg = m.cfgPet.cfg;
        // Pets sit one index below their number: pets[1] is pet 2. Levels count from 1 and
        // InitHeroPets reads entry l - 1, so l must lie between 1 and the list's length.
        if (pets.Count > 1 && pets[1].IsCarry)
        {
            int l = m.cfgPet.GetLevel(2, pets[1].Exp);
            if (l < 1 || l > cfg.Pet2AbilityBuffIdArr.Count) errors.Add($"玩家 {p.Guid} 的宠物 2 等级 {l} 没有能力 Buff");
        }
        if (pets.Count > 2 && pets[2].IsCarry)
        {
            int l = m.cfgPet.GetLevel(3, pets[2].Exp);
            if (l < 1 || l > cfg.Pet3Ability1BuffIdArr.Count || l > cfg.Pet3Ability2BuffIdArr.Count)
                errors.Add($"玩家 {p.Guid} 的宠物 3 等级 {l} 没有能力 Buff");
        }
    }

    private void Build(ulong heroGuid, PbGame.Fight data, Plan plan)
    {
        fightData = data;
        // The first player of the record is passed as the host; CheckPlayers has made sure that
        // there is one.
        if (data.FightType == EFightType.Multiple) SetHost(data.FightPlayerData[0].Guid, heroGuid);

        fightGo = plan.FightTemplate.Instantiate();
        var t = fightGo.Transform;
        heroRoot = Root(t, "HeroRootT");
        heroSkillRootT = Root(t, "HeroSkillRootT");
        enemyRootT = Root(t, "EnemyRootT");
        enemySkillRootT = Root(t, "EnemySkillRootT");
        effectRootT = Root(t, "EffectRootT");
        hudRootT = Root(t, "HudRootT");

        cfg = plan.Level;
        devilNum = ConfigLevelsMain.GetDevilNum(cfg);
        // Must be cleared before the heroes are made, since buff 704 on any of them sets it to
        // true.
        isDevilDropFood = false;
        bossNum = cfg.TimeWaveArrs.Count;

        var mapGo = plan.MapTemplate.Instantiate();
        mapGo.Transform.SetParent(t, worldPositionStays: false);
        map = mapGo.GetComponent<FightMap>() ?? throw new InvalidOperationException($"地图模板 \"{mapGo.Name}\" 没有 FightMap 组件");

        // Has to precede CreatePlayerHero, which calls luaFunc_GetServerTime for each hero.
        InitLua();
        KillEnemyNum = data.KillEnemyNum;
        InitSupply();
        playerList = [];
        playerDic = [];
        foreach (var p in data.FightPlayerData) CreatePlayerHero(heroGuid, data, p);
        // Needs the finished playerList, because it gathers the skills that the heroes already
        // hold.
        PreloadHeroSkills();
        MakeSpares();

        time = data.Time;
        // Set before RefreshCfgTimeWave, so that the refresh sees the record's wave index.
        timeWaveIdx = data.TimeWaveIdx;
        RefreshCfgTimeWave();
        pauseFight = false;
        saveDuration = data.IsNew ? 59f : 0f;
        isEnd = false;
        PlayFightMusic();
        // Comes last, when heroes, time and wave are in place, and only for a multiplayer fight
        // that is being continued.
        if (!data.IsNew && data.FightType == EFightType.Multiple) Reconnect();
    }

    /// <summary>
    /// Searches direct children only and takes the first with the name. A missing one throws, which
    /// makes Init take the fight down.
    /// </summary>
    private static Transform Root(Transform fight, string name)
    {
        for (int i = 0; i < fight.ChildCount; i++)
        {
            var c = fight.GetChild(i);
            if (c.GameObject.Name == name) return c;
        }
        throw new InvalidOperationException($"战斗模板没有子节点 \"{name}\"");
    }

    private void CreatePlayerHero(ulong heroGuid, PbGame.Fight data, FightPlayer p)
    {
        var m = ConfigManager.Current;
        var role = p.RoleData ?? new Role();
        int Prop(string key) => p.PropertyMap[key].Value;
        var h = Hero.CreateHero(p.Guid, role.Name, role.SkinId, role.ColorId, p.MaxHp, Prop("Hp"), Prop("Attack"), Prop("Defend"),
            Prop("FoodRecovery"), Prop("MoveSpeed"), p.FlashNum, p.FightLevel, p.FightExp);
        h.ResetFightHUD();

        foreach (var id in p.RoleLevelBuffIdArr)
        {
            h.AddBuff(id);
            if (id == 704) isDevilDropFood = true;
        }
        foreach (var id in p.GeneBuffIdArr) h.AddBuff(id);

        foreach (var item in role.EquipMap.Values)
        {
            foreach (var q in m.cfgEquip.GetQualityBuffArr(item.DataEquip.Id, item.DataEquip.Quality))
            {
                int buffId = m.cfgEquipQualityBuff.GetCfg(q).BuffId;
                // Buffs that the record marks as used are not given again when a fight is
                // continued.
                if (!p.UsedEquipQualityBuff.Contains(buffId)) h.AddEquipQualityBuff(buffId);
            }
        }
        bool hasWeapon = false;
        // A second pass over the equipment: the swap of 1121 for 1122 depends on quality buff 812,
        // which may come from any item, so all quality buffs must be on the hero first.
        foreach (var item in role.EquipMap.Values)
        {
            var e = m.cfgEquip.GetCfg(item.DataEquip.Id, item.DataEquip.Quality);
            if (e.Type == EEquip.Weapon)
            {
                hasWeapon = true;
                h.InitWeapon(e.Id, (int)e.Quality);
            }
            if (p.SkillIds.Count == 0 && e.BaseSkillId >= 1)
                h.AddSkill(e.BaseSkillId == 1121 && h.HasEquipQualityBuff(812) ? 1122 : e.BaseSkillId);
        }
        if (!hasWeapon) h.InitWeapon(-1, -1);

        foreach (var id in p.SkillIds)
        {
            h.AddSkill(id);
            // Ids 2041 to 2045 are cast once during set-up, and releaseNum is lowered by one
            // afterwards; 2046 falls outside the range.
            if (id is >= 2041 and <= 2045 && h.GetSkill(id) is { } s)
            {
                s.Release();
                s.releaseNum--;
            }
        }

        InitHeroPets(m, p, role, h);

        var serverTime = luaFunc_GetServerTime ?? throw new InvalidOperationException("回调 GetServerTime 没有绑定");
        if (role.FestivityRewardTime > serverTime()) h.FlashFestivityReward(role.FestivityRewardId);

        // Only the local player's hero is stored in hero and gets the camera, joystick and
        // vibration setting. A missing UIManager costs the joystick window but does not stop the
        // set-up.
        if (p.Guid != heroGuid) h.InitMultiOtherHero();
        else
        {
            hero = h;
            h.InitCameraFollow(map!.minX, map.maxX, map.minY, map.maxY);
            var ui = UIManager.Instance;
            if (ui == null) Logger.LogWarning("Fight.Init: 没有界面管理器，摇杆窗口不显示");
            else if (ui.Show(nameof(UIManager.eUIType.JoystickFight)) is UIJoystickFight joystick) joystick.Init(h);
            if (GameMain.HasInstance && GameMain.Instance.OpenFightVibrate) h.isOpenFightVibrate = true;
        }

        if (data.IsNew)
        {
            // MaxHP is read after buffs, equipment and pets have been applied, so whatever they
            // did to it counts.
            h.HP = h.MaxHP;
            if ((data.LevelsType == ELevelsType.Main || data.LevelsType == ELevelsType.Equip) && h.HasBuff(701) && ReferenceEquals(h, hero))
                h.AddFightExp_ByInitBuff(h.ExpMax);
        }
        else
        {
            h.HP = Prop("Hp");
            // The float cast matters: 300 / 500 in integers is 0 and would pass as nearly dead,
            // while 0.6 does not. The MaxHP test keeps zero out of the division.
            if (h.GetEquipQualityBuff(851) is { } b851 && h.MaxHP > 0 && (float)h.HP / h.MaxHP <= 0.1f) b851.TmpFloat = 120f;
        }

        int autoLevel = data.LevelsType switch
        {
            ELevelsType.Challenge => ChallengeAutoLevel,
            ELevelsType.Dungeon => DungeonAutoLevel,
            _ => 0,
        };
        if (h.FightLevel < autoLevel)
        {
            // Takes one random skill from a fresh offer per missing level: a hero at level 1 in a
            // challenge gets 34. Level and experience are written once, after the loop.
            for (int l = h.FightLevel; l < autoLevel; l++)
            {
                var offer = h.RandomGetFightUpgradeSkillIdArr();
                h.ApplyUpgradeSkill(offer[FightRandom.Instance.Range(0, offer.Length)]);
            }
            h.flashNum = 0;
            h.FightLevel = autoLevel;
            h.ExpCur = 0;
            h.ResetFightExpMax();
        }

        // The hero joins the list and the dictionary only when fully set up.
        playerList.Add(h);
        playerDic.Add(p.Guid, h);
    }

    private static void InitHeroPets(ConfigManager m, FightPlayer p, Role role, Hero h)
    {
        var pets = role.PetData?.PetArr;
        var ids = new List<int>();
        int reviveBuffId = -1;
        if (pets != null)
        {
            var cfg = m.cfgPet.cfg;
            if (pets.Count > 0 && pets[0].IsCarry) ids.Add(1);
            if (pets.Count > 1 && pets[1].IsCarry)
            {
                int b = cfg.Pet2AbilityBuffIdArr[m.cfgPet.GetLevel(2, pets[1].Exp) - 1];
                if (!p.UsedEquipQualityBuff.Contains(b))
                {
                    h.AddEquipQualityBuff(b);
                    // Inserting at the front puts higher numbers first: carrying all three gives
                    // 3, 2, 1. Pet 2 is left out when its buff has been used, and reviveBuffId
                    // then stays -1.
                    ids.Insert(0, 2);
                    reviveBuffId = b;
                }
            }
            if (pets.Count > 2 && pets[2].IsCarry)
            {
                int l = m.cfgPet.GetLevel(3, pets[2].Exp);
                h.AddBuff(cfg.Pet3Ability1BuffIdArr[l - 1]);
                h.AddBuff(cfg.Pet3Ability2BuffIdArr[l - 1]);
                ids.Insert(0, 3);
            }
        }
        h.InitPet([.. ids], reviveBuffId);
    }

    private void PlayFightMusic()
    {
        string path = "Assets/RawResources/Music/BGM/Fight" + fightData!.BGMId + ".mp3";
        var clip = ResourceManager.LoadAudioClip(path);
        // Missing music is only a warning; the fight goes on without it.
        if (clip == null) Logger.LogWarning($"Fight.Init: 找不到战斗音乐 \"{path}\"");
        Tonebox.Instance?.playBackgroundMusic(clip, 0.8f, true);
    }

    /// <summary>Takes down what a failed set-up built and leaves the object empty.</summary>
    private void TearDown()
    {
        // fightGo is still null when the failure came before the template was instantiated, hence
        // the test.
        if (fightGo) Destroy(fightGo!);
        UIManager.Instance?.Close(nameof(UIManager.eUIType.JoystickFight));
        ResetState();
    }
}

/// <summary>A fight record or level that the set-up refuses; the message names every fault found.</summary>
public sealed class FightInitException(string message) : Exception(message);

/*
 * Feeds fight records to the set-up and checks the scene, level configuration, heroes and clock
 * that come out. Most tests take the fixture's sample record, change the fields that select a
 * case, and pass it to fx.Start; the failure test loads the scene and calls Init itself to catch
 * the exception. Levels are either the shared configuration object or a private copy, and the
 * identity checks tell the two apart. Those checks matter because a change to a shared level would
 * show in later reads of the configuration.
 */
using Google.Protobuf;
using System.Numerics;
using Engine;
using PbGame;
using Servers;

namespace Game.Tests.Fights;

/// <summary>The fight's set-up on the sample record and on records and levels it must refuse.</summary>
[Collection("World")]
public sealed class FightSetUpTests
{
    [Fact]
    public void TheSampleRecordBuildsTheSceneTheMapAndOneHeroPerPlayer()
    {
        using var fx = new FightFixture();
        var fight = fx.Start();

        // The six roots are direct children of the fight object, at the identity.
        var roots = new[] { fight.heroRoot, fight.heroSkillRootT, fight.enemyRootT, fight.enemySkillRootT, fight.effectRootT, fight.hudRootT };
        // The names are compared in order, so each field must hold its own root and not merely one
        // of the six.
        Assert.Equal(["HeroRootT", "HeroSkillRootT", "EnemyRootT", "EnemySkillRootT", "EffectRootT", "HudRootT"], roots.Select(r => r!.GameObject.Name));
        Assert.All(roots, r =>
        {
            Assert.Same(fight.fightGo!.Transform, r!.Parent);
            Assert.Equal(Vector3.Zero, r.Position);
            Assert.Equal(Vector3.One, r.LocalScale);
        });

        // The shared main level 1 and its map.
        Assert.Same(fx.Config.cfgLevelsMain.GetCfg(1), fight.cfg);
        // Level 1 has a single wave array, so one devil and one boss are counted. The equipment
        // test starts from this same level and pads it.
        Assert.Equal((1, 1, 1), (fight.devilNum, fight.bossNum, fight.cfg!.TimeWaveArrs.Count));
        Assert.Equal("FightMap1_Variant1", fight.map!.GameObject.Name);
        Assert.Same(fight.fightGo!.Transform, fight.map.Transform.Parent);

        // One hero, the local one, with its weapon, base skill, camera and joystick.
        var hero = Assert.Single(fight.playerList);
        Assert.Same(hero, fight.hero);
        Assert.Same(hero, fight.playerDic[fx.Guid]);
        Assert.Equal(fx.Guid, hero.Guid);
        Assert.Same(fight.heroRoot, hero.Transform.Parent);
        Assert.Equal((500, 500, 30, 2, 10), (hero.HP, hero.MaxHP, hero.Attack, hero.Defend, hero.FoodRecovery));
        Assert.Equal(1.5f, hero.MoveSpeed);
        Assert.Equal(GameServer.RoleName, hero.Text_Name!.Text);
        Assert.Equal([1011], hero.GetSkillIds());
        Assert.NotNull(hero.Weapon!.Sprite);
        Assert.Equal((1, 0), (hero.weaponId, hero.weaponQuality));
        Assert.Equal(new Vector3(-0.08f, 0.32f, 0), hero.GunPoint!.LocalPosition);
        Assert.Empty(hero.petIdList);
        Assert.Equal(-1, hero.petReviveBuffId);
        Assert.Equal((0, 10, 3f), (hero.FightLevel, hero.ExpMax, hero.ExpLevelParam));
        var joystick = Assert.IsType<UIJoystickFight>(UIManager.Instance!.Get("JoystickFight"));
        Assert.Same(hero, joystick.hero);
        Assert.Same(hero.Transform, Camera.Main!.GameObject.GetComponent<BasicCameraFollow>()!.followTarget);
        Assert.Equal(2.4f, Camera.Main.OrthographicSize);

        // Clock, first wave and the first save due after one second.
        Assert.Equal((0f, 0, 30), (fight.time, fight.timeWaveIdx, fight.curCfgTimeWave!.Time));
        Assert.Equal(59f, fight.saveDuration);
        Assert.False(fight.isMultiGuest || fight.isEnd || fight.pauseFight);
        // A single-player fight leaves the host guid at 0; the multiplayer tests below expect the
        // first player's guid.
        Assert.Equal(0UL, fight.hostGuid);
        Assert.True(FightGate.IsOpen);
        Assert.Empty(fx.Play.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void AnEquipmentLevelIsAPrivateCopyPaddedToThreeWaveArraysAndWeakened()
    {
        using var fx = new FightFixture();
        // Main level 10, the base of every equipment level up to 20, with three arrays.
        var baseLevel = fx.AddLevel(10, from: 2);
        baseLevel.TimeWaveArrs.Add(baseLevel.TimeWaveArrs[1].Clone());
        // The odd time marks the third array, so the check below can tell it from the second,
        // which it was cloned from.
        baseLevel.TimeWaveArrs[2].Arr[0].Time = 777;
        var record = fx.ScriptRecord();
        record.LevelsType = ELevelsType.Equip;
        record.LevelsId = 1;
        record.LevelsEquipPaperNum = 7;
        // A wave array with a boss needs a music id at its own index, or the set-up refuses the
        // record. Padding brings the bosses to three, so the list must grow too.
        record.BossBGMIdArr.Add(1);

        var fight = fx.Start(record);

        var shared = fx.Config.cfgLevelsMain.GetCfg(1)!;
        Assert.NotSame(shared, fight.cfg);
        Assert.Single(shared.TimeWaveArrs);
        Assert.Equal(3, fight.cfg!.TimeWaveArrs.Count);
        Assert.Equal(shared.TimeWaveArrs[0], fight.cfg.TimeWaveArrs[0]);
        Assert.Equal(baseLevel.TimeWaveArrs[1], fight.cfg.TimeWaveArrs[1]);
        // Equal content in a different object shows that the padded array was cloned, so changing
        // it for this fight leaves the base level alone.
        Assert.NotSame(baseLevel.TimeWaveArrs[1], fight.cfg.TimeWaveArrs[1]);
        Assert.Equal(777, fight.cfg.TimeWaveArrs[2].Arr[0].Time);
        // Enemy HP falls from 30 to 21 and attack from 10 to 5, while the paper drop comes from
        // the record's 7. The next check shows that the shared level keeps 30 and 10.
        Assert.Equal((21, 5, 7), (fight.cfg.EnemyBaseHP, fight.cfg.EnemyBaseAttack, fight.cfg.DevilDropPaper));
        Assert.Equal((30, 10), (shared.EnemyBaseHP, shared.EnemyBaseAttack));
        Assert.Equal(3, fight.bossNum);
        Assert.Equal(1f, fight.hero!.ExpLevelParam);
        // A random variant (1 to 5) of a random map up to the level's map id.
        Assert.Matches("^FightMap1_Variant[1-5]$", fight.map!.GameObject.Name);
    }

    [Fact]
    public void ADungeonIsEighteenOneBossFloorsWithTheStrengthOfItsFloorLevelAndAnAutoLevelledHero()
    {
        using var fx = new FightFixture();
        // The dungeon places bosses 1 to 18, all in variant 5. The set-up refuses a boss variant
        // that is not configured, so these rows must exist before the start.
        var bosses = fx.Config.cfgEnemy.cfgDic[EEnemyType.Boss];
        for (int i = 1; i <= 18; i++)
        {
            var row = new CfgNewEnemy { Type = EEnemyType.Boss, Id = i, OverlapInterval = 1 };
            row.MoveActionBossVariantMap[5] = new CfgEnemyMoveAction_BossVariant { VariantId = 5 };
            bosses[i] = row;
        }
        // Main level 20 supplies the strength for dungeon level 1. Its values are set to figures
        // that are easy to follow through the multiplication checked below.
        var floor = fx.AddLevel(20);
        floor.EnemyBaseHP = 300;
        floor.EnemyBaseAttack = 40;
        floor.TimeWave3BaseScale = new FloatV2 { X = 2.5f, Y = 1.5f };
        var record = fx.ScriptRecord();
        record.LevelsType = ELevelsType.Dungeon;
        record.LevelsId = 1;
        // A record that is not new resumes at its saved wave index. Index 5 is the sixth floor,
        // whose wave time is 6.
        record.IsNew = false;
        record.TimeWaveIdx = 5;
        record.BossBGMIdArr.Clear();
        record.BossBGMIdArr.AddRange(Enumerable.Repeat(1, 18));

        var fight = fx.Start(record);

        var cfg = fight.cfg!;
        Assert.NotSame(fx.Config.cfgLevelsMain.GetCfg(1), cfg);
        Assert.Equal((10, 1), (cfg.MapId, cfg.MapVariantId));
        Assert.Equal("FightMap10_Variant1", fight.map!.GameObject.Name);
        Assert.Equal(18, cfg.TimeWaveArrs.Count);
        for (int i = 0; i < 18; i++)
        {
            var wave = Assert.Single(cfg.TimeWaveArrs[i].Arr);
            Assert.Equal((i + 1, -1), (wave.Time, wave.ScreenEnemyNum));
            var boss = Assert.Single(wave.EnemyArr);
            Assert.Equal((EEnemyType.Boss, i + 1, 5), (boss.Type, boss.Id, boss.BossVariantId));
        }
        // X scales HP and Y scales attack, and both are doubled: 2 * 2.5 * 300 = 1500 and 2 * 1.5
        // * 40 = 120. The per-type ratios below are doubled as well.
        Assert.Equal(((int)(2f * 2.5f * 300), (int)(2f * 1.5f * 40)), (cfg.EnemyBaseHP, cfg.EnemyBaseAttack));
        Assert.Equal(2f * floor.EnemyHPRatioMap[3], cfg.EnemyHPRatioMap[3]);
        Assert.Equal(2f * floor.EnemyAttackRatioMap[3], cfg.EnemyAttackRatioMap[3]);
        Assert.Equal((0, 0, 0), (cfg.SupplyHpNum, cfg.BossDropGold, cfg.BossDropEquipGreenMatProbility));
        Assert.Equal(5, fight.timeWaveIdx);
        Assert.Equal(6, fight.curCfgTimeWave!.Time);

        // Auto-levelled to 65: experience starts over at the new level's need.
        var hero = fight.hero!;
        Assert.Equal((65, 0, 0), (hero.FightLevel, hero.ExpCur, hero.flashNum));
        Assert.Equal(11600, hero.ExpMax);
        Assert.False(hero.FightLevelUpgrading);
        Assert.Contains(1016, hero.GetSkillIds());
        // The hero gains its 65 levels without the level-up screen being asked for, so the fight
        // does not begin by waiting for a choice.
        Assert.Equal(0, Convert.ToInt32(fx.Play.Lua("require('FightPlay').calls.ShowUI_FightLevel or 0")));
    }

    [Fact]
    public void AChallengeTakesTheSharedChallengeLevelAndLevelsTheHeroTo35()
    {
        using var fx = new FightFixture();
        // The test takes whichever challenge comes first and reads its id and wave count from the
        // configuration, so it does not depend on a fixed row.
        var challenge = fx.Config.cfgLevelsChallenge.cfgDic.First().Value;
        var record = fx.ScriptRecord();
        record.LevelsType = ELevelsType.Challenge;
        record.LevelsId = challenge.CfgLevels.Id;
        // One music id is added per wave array, enough for a boss in each of them.
        record.BossBGMIdArr.AddRange(Enumerable.Repeat(1, challenge.CfgLevels.TimeWaveArrs.Count));

        var fight = fx.Start(record);

        // A challenge uses the shared object itself, unlike equipment and dungeon levels, so fight
        // code must not write to it.
        Assert.Same(challenge.CfgLevels, fight.cfg);
        Assert.Equal((35, 0), (fight.hero!.FightLevel, fight.hero.ExpCur));
        Assert.Equal(560, fight.hero.ExpMax);
        Assert.Equal(1f, fight.hero.challengeHpTime);
        // The challenge is on the big screen from its first frame.
        fx.Step();
        Assert.True(fight.isBigScreen);
    }

    /// <summary>
    /// Each row pairs a fault name, which must match a case in the switch below, with a piece of
    /// the expected message. A name without a case would leave the record valid, and the test would
    /// fail because nothing is thrown.
    /// </summary>
    public static TheoryData<string, string> BadRecords => new()
    {
        { "level", "主线关卡 99 不存在" },
        { "ratio", "没有 Devil 的血量或攻击系数" },
        { "bossMusic", "第 0 组时间波有 Boss，但 BossBGMIdArr 只有 0 项" },
        { "variant", "Boss 1 没有变体 9" },
        { "equip", "装备 Weapon (77, Gray) 没有配置" },
        { "property", "的属性缺少 \"MoveSpeed\"" },
        { "twice", "出现了两次" },
        { "type", "未知的关卡类型 7" },
        { "bytes", "战斗数据无法解析" },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public void ABadRecordOrLevelFailsWithItsMessageAndLeavesNothingBehind(string fault, string message)
    {
        using var fx = new FightFixture();
        var record = fx.ScriptRecord();
        // Stays null except in the "bytes" case, where it replaces the serialized record, since no
        // valid record object could produce a parse failure.
        byte[]? bytes = null;
        switch (fault)
        {
            case "level": record.LevelsId = 99; break;
            case "ratio":
                // The fault goes into an added level 50, not level 1, because the record at the
                // end of the test still has to start on a sound level 1.
                fx.AddLevel(50).EnemyHPRatioMap.Remove((int)EEnemyType.Devil);
                record.LevelsId = 50;
                break;
            case "bossMusic": record.BossBGMIdArr.Clear(); break;
            case "variant":
                // The change is to the first enemy of the last wave in the first array, which is
                // the boss, as the expected message shows.
                fx.AddLevel(50).TimeWaveArrs[0].Arr[^1].EnemyArr[0].BossVariantId = 9;
                record.LevelsId = 50;
                break;
            case "equip": record.FightPlayerData[0].RoleData.EquipMap["Weapon"].DataEquip.Id = 77; break;
            case "property": record.FightPlayerData[0].PropertyMap.Remove("MoveSpeed"); break;
            // The clone keeps the guid, so the same player appears twice in the record.
            case "twice": record.FightPlayerData.Add(record.FightPlayerData[0].Clone()); break;
            case "type": record.LevelsType = (ELevelsType)7; break;
            case "bytes": bytes = [0x0a, 0xff, 0xff]; break;
        }
        var fight = fx.LoadScene();

        // Init is called directly on a loaded scene, so that the exception reaches the assertion
        // and the fight object stays at hand for the checks that follow.
        var ex = Assert.Throws<FightInitException>(() => fight.Init(fx.Guid, bytes ?? record.ToByteArray()));
        Assert.Contains(message, ex.Message);
        fx.Step();

        // A failed set-up has to undo what it had built so far: the record, the scene objects, the
        // joystick, the player list and the open gate.
        Assert.Null(fight.fightData);
        Assert.False(fight.fightGo);
        Assert.Null(GameObject.Find("HeroRootT"));
        Assert.Null(UIManager.Instance!.Get("JoystickFight"));
        Assert.Empty(fight.playerList);
        Assert.False(FightGate.IsOpen);
        // The frame step does nothing without a fight scene object.
        fx.Step(5);
        Assert.Equal(0f, fight.time);

        // A second set-up on the same object starts from empty containers.
        fight.Init(fx.Guid, fx.ScriptRecord().ToByteArray());
        Assert.Single(fight.playerList);
        Assert.Single(fight.playerDic);
        Assert.NotNull(GameObject.Find("HeroRootT"));
    }

    [Fact]
    public void ACoopGuestMirrorsTheFirstPlayerAndHidesTheOtherHerosMagnet()
    {
        using var fx = new FightFixture();
        var record = fx.ScriptRecord();
        record.FightType = EFightType.Multiple;
        var host = record.FightPlayerData[0].Clone();
        host.Guid = 4242;
        // The host is whoever stands first in the record, so inserting the copy at index 0 turns
        // the local player into a guest at index 1.
        record.FightPlayerData.Insert(0, host);

        var fight = fx.Start(record);

        Assert.Equal(4242UL, fight.hostGuid);
        Assert.True(fight.isMultiGuest);
        Assert.Same(fight.playerList[1], fight.hero);
        Assert.True(fight.playerList[0].isMultiOtherHero);
        Assert.False(fight.playerList[0].ColliderMagnet!.GameObject.ActiveSelf);
        Assert.Equal(2, fight.playerDic.Count);
    }

    [Fact]
    public void ALoneRejoinedCoopClientStaysTheSimulatingClient()
    {
        using var fx = new FightFixture();
        var record = fx.ScriptRecord();
        record.FightType = EFightType.Multiple;
        // With only one player in the record, the local hero is also the first, so it becomes host
        // although the fight is multiplayer and resumed.
        record.IsNew = false;
        record.Time = 40;

        var fight = fx.Start(record);

        Assert.False(fight.isMultiGuest);
        Assert.Equal(fx.Guid, fight.hostGuid);
        // A resumed fight starts its save count at 0, where a new one starts at 59 and saves after
        // a second.
        Assert.Equal(0f, fight.saveDuration);
        fx.StepSeconds(2);
        // The clock starts at the record's 40, so two seconds bring it to about 42; the limit of
        // 41 leaves room for frame rounding.
        Assert.True(fight.time > 41f, "the clock runs on the lone client");
        // A guest would have to ask the host for the running state. The lone client has nobody to
        // ask, so no request may go out.
        Assert.Empty(fx.Server.Received<G2G_FightMulti_Reconnect_Request>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CarriedPetsComeInAsThreeTwoOneUnlessPetTwosReviveIsSpent(bool reviveSpent)
    {
        using var fx = new FightFixture(online: false);
        // The first ability buff of pet 2 doubles as the revive buff. Listing its id among the
        // player's used buffs marks the revive as spent.
        int revive = fx.Config.cfgPet.cfg.Pet2AbilityBuffIdArr[0];
        var record = fx.ScriptRecord();
        var player = record.FightPlayerData[0];
        foreach (var pet in player.RoleData.PetData.PetArr) pet.IsCarry = true;
        if (reviveSpent) player.UsedEquipQualityBuff.Add(revive);

        var hero = fx.Start(record).hero!;

        // With the revive spent, pet 2 stays out altogether: it leaves the list, the revive id
        // becomes -1 and the buff is not given. Pets 3 and 1 come in either way.
        Assert.Equal(reviveSpent ? [3, 1] : [3, 2, 1], hero.petIdList);
        Assert.Equal(reviveSpent ? -1 : revive, hero.petReviveBuffId);
        Assert.Equal(!reviveSpent, hero.HasEquipQualityBuff(revive));
        Assert.True(hero.HasBuff(fx.Config.cfgPet.cfg.Pet3Ability1BuffIdArr[0]));
    }

    [Fact]
    public void OneSeedGivesTheSameAutoLevelledHeroTwice()
    {
        using var fx = new FightFixture(online: false, seed: 11);
        // A challenge is used because its automatic levelling to 35 makes the hero pick many
        // skills and buffs, which gives the seed something to decide.
        var challenge = fx.Config.cfgLevelsChallenge.cfgDic.First().Value;
        var record = fx.ScriptRecord();
        record.LevelsType = ELevelsType.Challenge;
        record.LevelsId = challenge.CfgLevels.Id;
        record.BossBGMIdArr.AddRange(Enumerable.Repeat(1, challenge.CfgLevels.TimeWaveArrs.Count));

        var fight = fx.Start(record);
        var first = (fight.hero!.GetSkillIds(), fight.hero.GetAllBuffIdList());
        // The second set-up runs in the same fixture, so equal results require the random sequence
        // to start over with each Init instead of carrying on from the first.
        fight.Init(fx.Guid, record.ToByteArray());
        fx.Step();
        var second = (fight.hero!.GetSkillIds(), fight.hero.GetAllBuffIdList());

        // The lists are compared in order, so the picks must also have come in the same sequence.
        Assert.Equal(first.Item1, second.Item1);
        Assert.Equal(first.Item2, second.Item2);
        Assert.Single(fight.playerList);
    }
}

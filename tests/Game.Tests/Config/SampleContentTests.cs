/*
 * Checks that the sample content is complete and consistent with itself, not just readable. The
 * constructor copies the real table files into a ConfigScene and switches it to editor mode, so
 * each test works on copies and may save over them without touching the repository. The tests then
 * load the server list, the text table or all fight tables, and follow the ids from one table to
 * another. A broken reference in the content therefore fails here, before a fight would need the
 * row.
 */
using Engine;
using PbGame;

namespace Game.Tests.Config;

/// <summary>The sample pack's tables, copied to a temporary source folder and read as the editor reads them.</summary>
[Collection("World")]
public sealed class SampleContentTests : IDisposable
{
    private readonly ConfigScene scene = new();

    public SampleContentTests()
    {
        // File.Copy without its overwrite flag throws if the target exists, so the scene's table
        // folder must not already hold a file of the same name.
        var source = Path.Combine(RepoRoot(), "content", "Assets", "RawResources", "Config");
        foreach (var file in Directory.GetFiles(source, "*.txt"))
            File.Copy(file, scene.TableFile(Path.GetFileName(file)));
        scene.EditorMode();
    }

    public void Dispose() => scene.Dispose();

    private ConfigManager M => scene.Manager;

    private static string RepoRoot()
    {
        // The walk starts at the folder of the test binaries and goes up one parent at a time
        // until it finds the solution file. Parent is null above the drive root, which ends the
        // loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Horde.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Sees only what was logged up to the call, so it belongs after the loads a test wants to
    /// check.
    /// </summary>
    private void AssertQuiet()
    {
        Assert.Empty(scene.Messages(LogLevel.Warning));
        Assert.Empty(scene.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheServerListPointsAtTheLocalServers()
    {
        var list = ConfigManager.LoadServerListCfg();

        Assert.NotNull(list);
        Assert.True(list.Count >= 2);
        Assert.All(list, e => Assert.Equal("127.0.0.1", e.Ip));
        AssertQuiet();
    }

    /// <summary>
    /// The Arabic text is expected as presentation-form code points, which carry the joined letter
    /// shapes themselves. Comparing with ordinary Arabic letters would fail even where the word
    /// looks the same.
    /// </summary>
    [Theory]
    [InlineData(ELanguage.ChineseSimplified, "确定")]
    [InlineData(ELanguage.ChineseTraditional, "確定")]
    [InlineData(ELanguage.English, "OK")]
    [InlineData(ELanguage.Arabic, "\uFED6\uFED3\uFE8D\uFEEE\uFEE3")]
    public void TheTextTableLoadsInEachOfItsFirstRowLanguages(ELanguage language, string ok)
    {
        // The language is chosen before the table is loaded, and the lookup below then gives the
        // text for that language.
        ConfigManager.CurrentLanguage = language;

        Assert.True(ConfigManager.LoadTextLanguageCfg());
        Assert.True(ConfigManager.HasTextLanguage(language));
        Assert.Equal(ok, ConfigManager.GetTextLanguage("Tid_Common_Ok"));
        AssertQuiet();
    }

    [Fact]
    public void TheEquipmentLevelLabelTakesItsLevel()
    {
        // English is set explicitly, because the language is static state and the expected strings
        // below are the English ones with the number put in.
        ConfigManager.CurrentLanguage = ELanguage.English;
        ConfigManager.LoadTextLanguageCfg();

        Assert.Equal("Lv.3", ConfigManager.GetTextLanguage("Tid_UICell_Equip_Level", 3));
        Assert.Equal("Loading 40%", ConfigManager.GetTextLanguage("Tid_Loading_Progress", 40));
    }

    [Fact]
    public void EveryFightTableLoads()
    {
        Assert.True(M.LoadAllConfig());
        Assert.Equal(["读取所有配置表成功"], scene.Messages(LogLevel.Info));
        AssertQuiet();
    }

    [Fact]
    public void EveryIdTheTablesNameHasItsRow()
    {
        Assert.True(M.LoadAllConfig());
        var skills = M.cfgSkill;
        var bullets = M.cfgBullet.cfgDic;
        var aoes = M.cfgAoe.cfgDic;
        var buffs = M.cfgBuff.cfgDic;

        foreach (var s in skills.cfgDic.Values)
        {
            Assert.All(s.BulletIdArr, id => Assert.Contains(id, bullets.Keys));
            Assert.All(s.AoeIdArr, id => Assert.Contains(id, aoes.Keys));
            // An id of 0 means that the row refers to nothing, so it is skipped instead of being
            // looked up. The same holds for the single ids of bullets and areas below.
            if (s.DoubleDirBulletId != 0) Assert.Contains(s.DoubleDirBulletId, bullets.Keys);
            if (s.BuffId != 0) Assert.Contains(s.BuffId, buffs.Keys);
        }
        foreach (var b in bullets.Values)
        {
            if (b.HitAoeId != 0) Assert.Contains(b.HitAoeId, aoes.Keys);
            if (b.HitBuffId != 0) Assert.Contains(b.HitBuffId, buffs.Keys);
            if (b.ChildBulletId != 0) Assert.Contains(b.ChildBulletId, bullets.Keys);
        }
        foreach (var a in aoes.Values)
        {
            if (a.HitBuffId != 0) Assert.Contains(a.HitBuffId, buffs.Keys);
        }
        foreach (var kind in M.cfgEnemy.cfgDic.Values)
        {
            foreach (var e in kind.Values)
            {
                // Zero and negative ids both count as no skill here. No assertion looks at the
                // result, so an unknown id fails the test only through an exception from GetCfg.
                if (e.BaseSkillId > 0) skills.GetCfg(e.BaseSkillId);
                if (e.DeadSkillId > 0) skills.GetCfg(e.DeadSkillId);
            }
        }

        var global = M.cfgGlobal.GetCfg()!;
        Assert.True(global.FightExpArr.Count >= 4);
        // Integer division drops the last digit of the id: 23 / 10 * 10 gives 20, and the loop
        // then looks up 21 to 25.
        foreach (var id in global.FightSkillIdArr)
        {
            // Every offered skill can be levelled from 1 to 5.
            for (int level = 1; level <= 5; level++) skills.GetCfg(id / 10 * 10 + level);
        }

        foreach (var qualities in M.cfgEquip.cfgDic.Values)
        {
            foreach (var e in qualities.Values)
            {
                // The equipment row does not name the buff itself: its QualityBuffId leads to a
                // row of the quality table, and the BuffId of that row must exist among the buffs.
                if (e.QualityBuffId >= 1) Assert.Contains(M.cfgEquipQualityBuff.GetCfg(e.QualityBuffId).BuffId, buffs.Keys);
                if (e.BaseSkillId >= 1) skills.GetCfg(e.BaseSkillId);
                if (e.Type == EEquip.Weapon) Assert.NotNull(e.WeaponGunpointPos);
            }
        }
        // The inner dictionary holds one equipment id by quality, so this asks for at least one id
        // with three or more qualities that are weapons throughout.
        Assert.True(M.cfgEquip.cfgDic.Values.Any(q => q.Count >= 3 && q.Values.All(e => e.Type == EEquip.Weapon)), "a weapon in several qualities");

        var pet = M.cfgPet.GetCfg();
        foreach (var list in new[] { pet.Pet2AbilityBuffIdArr, pet.Pet3Ability1BuffIdArr, pet.Pet3Ability2BuffIdArr })
        {
            // Each list needs exactly one buff id per pet level, so raising MaxPetLevel means
            // extending all three lists.
            Assert.Equal(pet.MaxPetLevel, list.Count);
            Assert.All(list, id => Assert.Contains(id, buffs.Keys));
        }
    }

    [Fact]
    public void EveryLevelSpawnsOnlyEnemiesTheEnemyTableHas()
    {
        Assert.True(M.LoadAllConfig());
        // A challenge row wraps an ordinary level in CfgLevels, so unwrapping it lets one loop
        // check both tables by the same rules.
        var levels = M.cfgLevelsMain.cfgDic.Values.Concat(M.cfgLevelsChallenge.cfgDic.Values.Select(c => c.CfgLevels)).ToList();
        Assert.True(M.cfgLevelsMain.cfgDic.Count >= 2);
        Assert.NotEmpty(M.cfgLevelsChallenge.cfgDic);

        foreach (var level in levels)
        {
            // The ratio maps have int keys, and each level must give a value for kinds 0 to 3,
            // even for a kind it does not spawn.
            for (int kind = 0; kind <= 3; kind++)
            {
                Assert.True(level.EnemyHPRatioMap.ContainsKey(kind));
                Assert.True(level.EnemyAttackRatioMap.ContainsKey(kind));
            }
            Assert.NotEmpty(level.TimeWaveArrs);
            foreach (var stage in level.TimeWaveArrs)
            {
                // The last wave of each stage must be the boss wave: its ScreenEnemyNum is -1 and
                // its first enemy is a boss. A stage without waves fails too, as the index from
                // the end throws.
                Assert.Equal(-1, stage.Arr[^1].ScreenEnemyNum);
                Assert.Equal(EEnemyType.Boss, stage.Arr[^1].EnemyArr[0].Type);
                foreach (var enemy in stage.Arr.SelectMany(w => w.EnemyArr))
                {
                    var cfg = M.cfgEnemy.GetCfg(enemy.Type, enemy.Id);
                    // A boss entry also picks a variant, which must be a key in the move map of
                    // that boss's own row.
                    if (enemy.Type == EEnemyType.Boss) Assert.Contains(enemy.BossVariantId, cfg.MoveActionBossVariantMap.Keys);
                }
            }
        }
    }

    [Fact]
    public void BothLevelTablesRoundTripThroughTheExport()
    {
        Assert.True(M.LoadAllConfig());
        // The clones are taken before saving, so the comparison has values of the first load that
        // the save and the second load cannot change.
        var main = M.cfgLevelsMain.cfgDic.Values.Select(l => l.Clone()).ToList();
        var challenge = M.cfgLevelsChallenge.cfgDic.Values.Select(c => c.Clone()).ToList();

        // Only one level is handed to each save, yet all rows are compared after the reload, so
        // the export must keep the other rows intact as well.
        M.cfgLevelsMain.SaveCfg(main[0]);
        M.cfgLevelsChallenge.SaveCfg(challenge[0].CfgLevels);
        Assert.True(M.LoadAllConfig());

        // The reloaded rows are sorted by id, while the clones keep the order in which the
        // dictionary gave them. The match therefore also needs that first order to be ascending by
        // id.
        Assert.Equal(main, M.cfgLevelsMain.cfgDic.Values.OrderBy(l => l.Id));
        Assert.Equal(challenge, M.cfgLevelsChallenge.cfgDic.Values.OrderBy(c => c.CfgLevels.Id));
    }
}

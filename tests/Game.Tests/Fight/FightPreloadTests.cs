using Engine;
using Game.Tests.Config;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>The templates the heroes' skills make, read ahead at the fight's set-up.</summary>
[Collection("World")]
public sealed class FightPreloadTests
{
    private static void Skill(ConfigManager m, int id, int[]? bullets = null, int[]? aoes = null, int buff = 0, int follower = 0, int doubleDir = 0)
    {
        var row = new CfgNewSkill { Id = id, BuffId = buff, FollowerId = follower, DoubleDirBulletId = doubleDir };
        row.BulletIdArr.AddRange(bullets ?? []);
        row.AoeIdArr.AddRange(aoes ?? []);
        m.cfgSkill.cfgDic[id] = row;
    }

    [Fact]
    public void ThePathsAreWhatTheSkillsMakeOnceEachAndRowsWithoutTemplatesAddNothing()
    {
        using var scene = new ConfigScene();
        var m = scene.Manager;
        // A pistol: its bullet hits with an effect, a hit area effect (whose hit buff shows) and a
        // child bullet without a template of its own that splits into another bullet.
        Skill(m, 1011, bullets: [1, 1], doubleDir: 5);
        m.cfgBullet.cfgDic[1] = new CfgNewBullet { Id = 1, ResName = "HeroBullet1", HitEffectPath = "Assets/Fx/Hit", HitAoeId = 2, ChildBulletId = 3 };
        m.cfgBullet.cfgDic[3] = new CfgNewBullet { Id = 3, ResName = "", ChildBulletId = 1 };
        m.cfgBullet.cfgDic[5] = new CfgNewBullet { Id = 5, ResName = "HeroBullet5", HitBuffId = 9 };
        m.cfgAoe.cfgDic[2] = new CfgNewAoe { Id = 2, HitBuffId = 8 };
        m.cfgBuff.cfgDic[8] = new CfgNewBuff { Id = 8, ShowEffect = true };
        m.cfgBuff.cfgDic[9] = new CfgNewBuff { Id = 9, ShowEffect = false };
        // An aura of a hero-side and an enemy-side area effect, and one id without a row.
        Skill(m, 1021, aoes: [2, 1001, 99]);
        m.cfgAoe.cfgDic[1001] = new CfgNewAoe { Id = 1001, ResName = "Aoe_Enemy_Slam" };
        // A buff-only skill whose buff shows nothing, and a follower whose bullet has no row.
        Skill(m, 1031, buff: 9);
        Skill(m, 1041, bullets: [77], follower: 3);

        var effects = new List<string>();
        var paths = Fight.SkillTemplatePaths(m, [1011, 1021, 1031, 1041, 5555, 1011], effects);

        Assert.Equal(
        [
            "Assets/RawResources/Fight/FightBullet/HeroBullets/HeroBullet1/HeroBullet1",
            "Assets/Fx/Hit",
            "Assets/RawResources/Fight/FightAoe/HeroAoes/HeroAoe2/HeroAoe2",
            "Assets/RawResources/Fight/FightBuff/Buff8/Buff8",
            "Assets/RawResources/Fight/FightBullet/HeroBullets/HeroBullet5/HeroBullet5",
            "Assets/RawResources/Fight/FightAoe/EnemyAoes/Aoe_Enemy_Slam/Aoe_Enemy_Slam",
            "Assets/RawResources/Fight/FightSkillFollower/SkillFollower3/SkillFollower3",
        ], paths);
        Assert.Equal(["Assets/Fx/Hit"], effects);
        Assert.Empty(Fight.SkillTemplatePaths(m, [1031, 5555]));
        Assert.Empty(scene.Messages(LogLevel.Warning));
        Assert.Empty(scene.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheLearnableSkillsAreTheHeldFamiliesAndTheOfferedOnesWithRows()
    {
        using var scene = new ConfigScene();
        var m = scene.Manager;
        m.cfgGlobal.cfg = new CfgNewGlobal();
        m.cfgGlobal.cfg.FightSkillIdArr.AddRange([1021, 1011]);
        foreach (var id in new[] { 1011, 1012, 1016, 1021, 1022, 1051, 2111, 3401 }) Skill(m, id);

        // Held: a pistol level and a skill of a family the offer does not list; 1013 to 1015 and
        // 2121 have no rows, 3401 is no family the hero can reach.
        Assert.Equal([1051, 1011, 1012, 1016, 1021, 1022, 2111], Fight.LearnableSkillIds(m, [1051, 1012]));
        m.cfgGlobal.cfg = null;
        Assert.Equal([1011, 1012, 1016, 2111], Fight.LearnableSkillIds(m, [1011]));
    }

    [Fact]
    public void TheSetUpReadsAheadEverySampleSkillTemplateAndABadNameIsSkippedQuietly()
    {
        using var fx = new FightFixture(online: false);
        fx.Play.Log.Clear();
        fx.Start();

        var held = fx.Fight.hero!.GetSkillIds();
        var paths = Fight.SkillTemplatePaths(fx.Config, Fight.LearnableSkillIds(fx.Config, held));
        Assert.Contains(Aoe.HeroAoePathHead + "1/HeroAoe1", paths);
        // Every template the sample skills name is there.
        Assert.True(fx.Play.Log.Has(LogLevel.Info, $"Fight.Init: {paths.Count} of {paths.Count} skill templates read ahead"));
        var template = ResourceManager.LoadGameObject(Aoe.HeroAoePathHead + "1/HeroAoe1");

        fx.Play.Log.Clear();
        Assert.Equal(1, Fight.PreloadTemplates(["Assets/RawResources/Fight/NoSuch/Template", "", Aoe.HeroAoePathHead + "1/HeroAoe1"]));
        Assert.Same(template, ResourceManager.LoadGameObject(Aoe.HeroAoePathHead + "1/HeroAoe1"));
        Assert.Empty(fx.Play.Log.Messages(LogLevel.Warning));
        Assert.Empty(fx.Play.Log.Messages(LogLevel.Error));
    }
}

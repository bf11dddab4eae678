using Engine;
using PbGame;
using static Game.Tests.Fights.EnemyFights;

namespace Game.Tests.Fights;

/// <summary>Buffs and area effects in the sample fight: the fight items, the sample area effects' layers and hits, and the reports of spent quality buffs.</summary>
[Collection("World")]
public sealed class FightBuffAoeTests
{
    [Fact]
    public void TheFightItemsShowTheSampleShieldMagnetAndBomb()
    {
        using var fx = new FightFixture(online: false);
        var fight = fx.Start();
        var hero = fight.hero!;
        fx.Step();

        fight.UseFightItems(3, fx.Guid);
        fight.UseFightItems(4, fx.Guid);
        fight.UseFightItems(2, fx.Guid);

        var shield = hero.buffDic[Fight.ShieldBuffId].effectGo!;
        Assert.Same(hero.Transform, shield.Transform.Parent);
        Assert.True(shield.ActiveInHierarchy);
        Assert.Equal(51f, hero.MagnetRadiusRatio);
        var bomb = Assert.Single(AoeManager.Instance!.aoeDic.Keys);
        Assert.Equal((Fight.BombAoeId, fight.heroSkillRootT), (bomb.id, bomb.Transform.Parent));
        Assert.True(bomb.GameObject.ActiveInHierarchy);

        fx.StepSeconds(0.6f);
        Assert.True(bomb.IsInPool);
        Assert.Equal(500, hero.HP);
        fx.StepSeconds(2.6f);
        Assert.Empty(hero.buffDic);
        Assert.Equal(1f, hero.MagnetRadiusRatio);
        Assert.False(shield.ActiveSelf);
        Assert.Equal(1, BuffManager.Instance!.EffectPoolCount(Fight.ShieldBuffId));

        // The next bomb is the pooled one.
        fight.UseFightItems(2, fx.Guid);
        Assert.Same(bomb, Assert.Single(AoeManager.Instance.aoeDic.Keys));
        Assert.Empty(fx.Play.Log.Messages(LogLevel.Error));
    }

    // Asserts the area effect's colliders lie on the layer named and meet the target's hit collider.
    private static void OnLayerMeeting(Aoe aoe, string layer, RoleBase target)
    {
        Assert.NotEmpty(aoe.collider2dArr);
        foreach (var col in aoe.collider2dArr)
        {
            Assert.Equal(Layers.NameToLayer(layer), col.GameObject.Layer);
            Assert.False(Physics2D.GetIgnoreLayerCollision(col.GameObject.Layer, target.ColliderHit!.GameObject.Layer), $"{aoe.Name} misses {target.Name}");
        }
    }

    [Theory]
    [InlineData(1, EEnemyType.Monster, 1, 0)]              // the aura
    [InlineData(2, EEnemyType.Monster, 1, 0)]              // the knock-back wave
    [InlineData(Fight.BombAoeId, EEnemyType.Monster, 1, 0)]
    [InlineData(1, EEnemyType.Boss, 16, 5)]                // the plain body of boss 16
    public void ASampleHeroAreaEffectIsOnTheHeroAoeLayerAndHurtsTheEnemyItCovers(int aoeId, EEnemyType type, int enemyId, int variant)
    {
        using var fx = new FightFixture(online: false);
        var fight = Start(fx);
        var hero = fight.hero!;
        // Only the area effect hurts: the hero's weapon and aura are off.
        hero.ClearSkill();
        fx.Step(2);
        var enemy = Spawn(fight, type, enemyId, 3f, 0f, variant, hp: 1000);
        // A new enemy's hit collider comes on a moment after it shows.
        fx.Play.StepUntil(() => enemy.GameObject.ActiveInHierarchy && enemy.ColliderHit!.Enabled, maxFrames: 600);
        Assert.Equal(Layers.NameToLayer("TriggerEnemy"), enemy.ColliderHit!.GameObject.Layer);

        var aoe = Aoe.CreateAoe(hero, aoeId, null, enemy.Transform.Position, 40, 0f, 1f, 1f, 0f)!;
        OnLayerMeeting(aoe, "HeroAoe", enemy);
        fx.Step(3);

        Assert.True(enemy.HP < 1000, $"{aoe.Name} left {enemy.Name} at {enemy.HP} HP");
        Assert.Empty(fx.Play.Log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(1001)]  // the devil's explosion
    [InlineData(1002)]  // the boss's slam
    public void ASampleEnemyAreaEffectIsOnTheEnemyAoeLayerAndHurtsTheHero(int aoeId)
    {
        using var fx = new FightFixture(online: false);
        var fight = Start(fx);
        var hero = fight.hero!;
        hero.ClearSkill();
        fx.Step(2);
        var boss = Spawn(fight, EEnemyType.Boss, 2, 4f, 0f, variant: 2, hp: 1000);
        boss.ClearSkill();
        fx.Step();
        int before = hero.HP, bossHp = boss.HP;

        var aoe = Aoe.CreateAoe(boss, aoeId, null, hero.Transform.Position, 40, 0f, 1f, 1f, 0f)!;
        OnLayerMeeting(aoe, "EnemyAoe", hero);
        fx.Step(3);

        // Hit by the effect (the boss's own skills are off, it stands away).
        Assert.True(hero.HP < before, $"{aoe.Name} left the hero at {hero.HP} HP");
        Assert.True(aoe.EnterCollidersDic.ContainsKey(hero.ColliderHit!));
        Assert.Equal(bossHp, boss.HP);
        Assert.Empty(fx.Play.Log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData(EBuff.CureHp2, 0f, 450)]   // at 40 % it heals half of the maximum, once
    [InlineData(EBuff.Revive, 0.5f, 250)]  // the hit that would kill revives at half
    public void ASpentOneShotQualityBuffIsReportedOnceAndNotedInThePlayersEntry(EBuff kind, float value, int hpAfter)
    {
        using var fx = new FightFixture();
        // No monster comes near while the loopback answer is awaited: only the buffs change the hero's HP.
        var quiet = fx.AddLevel(904);
        foreach (var arr in quiet.TimeWaveArrs)
            foreach (var wave in arr.Arr) wave.ScreenEnemyNum = 0;
        var fight = fx.Start(fx.ScriptRecord(904));
        var hero = fight.hero!;
        const int id = 8330;
        fx.Config.cfgBuff.cfgDic[id] = new CfgNewBuff { Id = id, Type = kind, Value = value, Interval = 0.5f };
        hero.AddEquipQualityBuff(id);
        hero.HP = 200;

        if (kind == EBuff.Revive) hero.GetEquipQualityBuff(id)!.DoBuff_Revive();
        var reports = fx.StepUntilReceived<C2G_FightUseEquipQualityBuff>(1);
        fx.StepSeconds(2f);
        hero.GetEquipQualityBuff(id)?.DoBuff_Revive();

        Assert.Equal(id, Assert.Single(reports).EquipQualityBuffId);
        Assert.Single(fx.Server.Received<C2G_FightUseEquipQualityBuff>());
        Assert.Equal(hpAfter, hero.HP);
        Assert.False(hero.HasEquipQualityBuff(id));
        Assert.Equal([id], fight.GetHeroData(hero.Guid)!.UsedEquipQualityBuff);
    }
}

using Engine;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>Buffs and area effects in the sample fight: the fight items and the reports of spent quality buffs.</summary>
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

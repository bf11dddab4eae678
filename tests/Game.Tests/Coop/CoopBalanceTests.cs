using PbGame;
using Game.Tests.Fights;
using static Game.Tests.Fights.EnemyFights;

namespace Game.Tests.Coop;

/// <summary>
/// A co-op fight makes its enemies 1.2 times as tough; the sample's monsters of main level 1 must still
/// fall to one pistol shot there, as they do alone, or two heroes kill half as fast and are overrun.
/// </summary>
[Collection("World")]
public sealed class CoopBalanceTests
{
    [Theory]
    [InlineData(EFightType.Single)]
    [InlineData(EFightType.Multiple)]
    public void AMonsterOfMainLevelOneFallsToOnePistolShot(EFightType type)
    {
        using var fx = new FightFixture(online: false);
        // Level 1's own stats, without its waves.
        var fight = Start(fx);
        fight.fightData!.FightType = type;
        fx.Step(2);
        var level = fx.Config.cfgLevelsMain.GetCfg(1)!;
        var hero = fight.hero!;
        var gun = hero.GunPoint!.Position - hero.Transform.Position;
        var e = Spawn(fight, EEnemyType.Monster, 1, gun.X, -1.2f, hp: level.EnemyBaseHP, attack: level.EnemyBaseAttack,
            hpRatio: level.EnemyHPRatioMap[(int)EEnemyType.Monster], attackRatio: level.EnemyAttackRatioMap[(int)EEnemyType.Monster]);
        var spot = e.Transform.Position;
        int full = e.HP;
        for (int f = 0; f < 60 * 5 && e.HP == full && !e.isDead; f++)
        {
            e.Transform.Position = spot;
            fx.Step();
        }
        Assert.True(e.HP < full || e.isDead, "the pistol never hit the monster");
        Assert.True(e.isDead, $"{type}: the monster of {full} HP kept {e.HP} HP after the first shot");
    }
}

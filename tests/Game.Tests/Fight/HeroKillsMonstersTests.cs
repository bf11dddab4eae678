using Engine;
using PbGame;
using static Game.Tests.Fights.EnemyFights;

namespace Game.Tests.Fights;

/// <summary>The hero's own weapon on several monsters in its line of fire: every one is hit and dies, not only the first spawned.</summary>
[Collection("World")]
public sealed class HeroKillsMonstersTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(20)]
    public void EveryMonsterInTheLineOfFireIsHitAndDies(int framesBetweenSpawns)
    {
        using var fx = new FightFixture(online: false);
        var fight = Start(fx);
        fx.Step(2);
        var gun = fight.hero!.GunPoint!.Position - fight.hero.Transform.Position;
        // The second round takes the dead monsters back out of the pool.
        for (int round = 1; round <= 2; round++)
        {
            var monsters = new List<Enemy>();
            var spots = new List<System.Numerics.Vector3>();
            for (int i = 0; i < 4; i++)
            {
                // Below the hero, who faces down, in view: each stands in the path of the pistol's bullets.
                var e = Spawn(fight, EEnemyType.Monster, 1, gun.X, -0.9f - 0.4f * i);
                monsters.Add(e);
                spots.Add(e.Transform.Position);
                for (int f = 0; f < framesBetweenSpawns; f++)
                {
                    for (int j = 0; j < monsters.Count; j++)
                        if (!monsters[j].isDead) monsters[j].Transform.Position = spots[j];
                    fx.Step();
                }
            }
            for (int f = 0; f < 60 * 40 && fight.KillEnemyNum < 4 * round; f++)
            {
                // Held on their spots: neither the chase nor a knock-back takes them out of the line of fire.
                for (int i = 0; i < monsters.Count; i++)
                    if (!monsters[i].isDead) monsters[i].Transform.Position = spots[i];
                fx.Step();
            }
            Assert.All(monsters, e => Assert.True(e.isDead, $"round {round}: monster {e.Guid} has {e.HP} HP"));
            Assert.Equal(4 * round, fight.KillEnemyNum);
        }
    }
}

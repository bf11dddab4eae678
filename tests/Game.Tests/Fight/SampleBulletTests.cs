/*
 * Checks the sample bullets inside a whole fight that FightFixture starts offline. One test lets
 * the fight run for a second, looks for the hero weapon's bullets, then makes five bullets by id
 * through Bullet.CreateBullet and compares their layer, sound and parent with the expected row.
 * The other starts a fight for each pair of layers and reads the collision matrix from Physics2D.
 * Both call Start first, because the managers and the matrix they read belong to the running
 * fight.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Fights;

/// <summary>The sample pack's bullets, their sounds and the fight's layer matrix, in a fight on the built pack.</summary>
[Collection("World")]
public sealed class SampleBulletTests
{
    [Fact]
    public void TheHerosWeaponFiresItsSampleBulletAndEverySampleBulletFliesFromItsTemplate()
    {
        using var fx = new FightFixture(online: false);
        var fight = fx.Start();
        var bullets = BulletManager.Instance!;
        fx.StepSeconds(1f);

        // The weapon skill's bullets are flying or back in their pool.
        const string weaponPath = "Assets/RawResources/Fight/FightBullet/HeroBullets/HeroBullet1/HeroBullet1";
        Assert.True(bullets.bulletDic.Count + bullets.PoolCount(weaponPath) > 0);
        foreach (var clip in new[] { bullets.audioClip_HeroBullet1, bullets.audioClip_HeroBullet2, bullets.audioClip_HeroBullet15, bullets.audioClip_HeroBullet17, bullets.audioClip_HeroBullet19 })
            Assert.NotNull(clip);

        var hero = fight.hero!;
        foreach (var (id, layer, sound) in new[] { (1, "HeroBullet", "SE_HeroBullet1.wav"), (3, "HeroBullet", "SE_HeroBullet15.wav"), (4, "HeroBullet", "SE_HeroBullet17.wav"), (5, "HeroBullet", "SE_HeroBullet1.wav"), (1002, "EnemyBullet", "") })
        {
            // The hero owns all five bullets, 1002 included, so that one's EnemyBullet layer and
            // enemy root follow from its id and not from who fired it.
            var b = Bullet.CreateBullet(id, hero, 10, false, hero.Transform.Position, new Vector2(1, 0), Vector3.Zero, Vector2.Zero, 0f);
            Assert.NotNull(b);
            Assert.False(b!.IsInPool);
            Assert.Equal(Layers.NameToLayer(layer), b.collider2d!.GameObject.Layer);
            // The collider sits on a direct child of the bullet's root; Wall also looks for the
            // bullet on the parent of the collider it meets.
            Assert.Same(b, b.collider2d.Transform.Parent!.GameObject.GetComponent<Bullet>());
            Assert.Equal(sound, b.rolePlaySEName);
            Assert.True(b.Transform.IsChildOf(id <= 999 ? fight.heroSkillRootT! : fight.enemySkillRootT!));
        }
        fx.StepSeconds(3f);
        Assert.Empty(fx.Play.Log.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("TriggerHero", "TriggerEnemy", true)]
    [InlineData("TriggerHero", "EnemyBullet", true)]
    [InlineData("TriggerHero", "HeroBullet", false)]
    [InlineData("TriggerEnemy", "HeroBullet", true)]
    [InlineData("TriggerEnemy", "EnemyBullet", false)]
    [InlineData("TriggerEnemy", "TriggerEnemy", false)]
    [InlineData("HeroBullet", "Wall", true)]
    [InlineData("EnemyBullet", "Wall", true)]
    [InlineData("HeroBullet", "EnemyBullet", false)]
    [InlineData("HeroAoe", "EnemyBullet", true)]
    [InlineData("Magnet", "Drop", true)]
    [InlineData("Magnet", "TriggerEnemy", false)]
    public void TheFightsLayersMeetAsTheSampleMatrixSays(string a, string b, bool meet)
    {
        using var fx = new FightFixture(online: false);
        fx.Start();
        Assert.Equal(9, Layers.NameToLayer("TriggerHero"));
        // Physics2D stores which pairs ignore each other, hence the negation: a row with false
        // expects the ignore flag to be set.
        Assert.Equal(meet, !Physics2D.GetIgnoreLayerCollision(Layers.NameToLayer(a), Layers.NameToLayer(b)));
    }
}

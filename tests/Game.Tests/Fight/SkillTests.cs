/*
 * Drives skills through a BulletScene: a test writes skill and bullet rows, gives the skill to a
 * role with AddSkill, feeds frames with Step or Run, then reads the live bullets, area effects or
 * the skill's own counters. Rows must be written before AddSkill, and releases happen only while
 * frames are fed. The tests cover cooldown timing, fans and spreads, limited release counts, and
 * what pausing a role or removing a skill does to the things the skill made. Skills and bullets
 * are pooled, so several tests check that nothing carries over to the next owner.
 */
using System.Numerics;
using Engine;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>
/// xunit runs the classes of one collection one after another, which these tests need because the
/// log and the resource cache are shared by the whole process.
/// </summary>
[Collection("World")]
public sealed class SkillTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test and each data row, so every case starts with an
    /// empty scene and Dispose ends it.
    /// </summary>
    private readonly BulletScene scene = new();

    public void Dispose() => scene.Dispose();

    // Bullets of 1000 units' range that fly for a long time: each release leaves one live bullet.
    private void LongBullet(int id = 1) => scene.Bullet(id, b => { b.Speed = 100; b.MaxDistance = 100000; });

    private static float Angle(Vector2 d) => RoleBase.AngleFromUp(d);

    /// <summary>
    /// With Cd 2, WaitCd 1 and a factor of 1.5 the period is 1 + 2 × 1.5 = 4 s, so releases fall at
    /// about 0, 4 and 8 s: 3.9 s sees one, 4.1 s two and 8.1 s three. The wait is not scaled. A
    /// ReleaseNum of 3 stops after three releases however long it runs, while one below 1 means no
    /// limit.
    /// </summary>
    [Theory]
    // Cd, WaitCd, AttackIntervalParam, ReleaseNum, seconds fed, releases seen.
    [InlineData(2f, 1f, 1.5f, 0, 0.1f, 1)]
    [InlineData(2f, 1f, 1.5f, 0, 3.9f, 1)]
    [InlineData(2f, 1f, 1.5f, 0, 4.1f, 2)]
    [InlineData(2f, 1f, 1.5f, 0, 8.1f, 3)]
    [InlineData(1f, 0f, 1f, 3, 10f, 3)]
    [InlineData(1f, 0f, 1f, -5, 4.5f, 5)]
    public void TheCooldownLoopReleasesAtOnceThenAfterTheWaitAndTheScaledCooldown(float cd, float wait, float intervalParam, int releaseNum, float seconds, int releases)
    {
        LongBullet();
        scene.Skill(11, s => { s.Cd = cd; s.WaitCd = wait; s.ReleaseNum = releaseNum; s.BulletIdArr.Add(1); });
        var hero = scene.Hero();
        hero.AttackIntervalParam = intervalParam;
        hero.AddSkill(11);

        scene.Run(seconds);

        Assert.Equal(releases, scene.Live().Count);
        // A limited skill counts down to 0, here 3 - 3; an unlimited one reads -1 whatever its row
        // held, so both 0 and -5 end as -1.
        Assert.Equal(releaseNum >= 1 ? Math.Max(0, releaseNum - releases) : -1, hero.GetSkill(11)!.releaseNum);
    }

    [Fact]
    public void TheWeaponSkillTellsItsOwnerTheCooldownProgress()
    {
        LongBullet();
        scene.Skill(11, s => { s.Cd = 1f; s.IsHeroWeapon = true; s.BulletIdArr.Add(1); });
        var hero = scene.Roles.Role<CdProbe>("Hero");
        // The probe is built by the role scene, which sets no layer, so the hero layer is given by
        // hand.
        hero.ColliderHit!.GameObject.Layer = BulletScene.HeroLayer;
        hero.AddSkill(11);
        scene.Run(0.5f);
        // Thirty frames into a cooldown of 1 s the progress is about 0.5; the margin allows for a
        // few frames of offset.
        Assert.InRange(hero.lastCd, 0.45f, 0.55f);
    }

    /// <summary>
    /// Keeps the last value passed to SetCD, so the test can see what the skill reports to its
    /// owner.
    /// </summary>
    public sealed class CdProbe : RoleBase
    {
        public float lastCd;
        public override void SetCD(float per) => lastCd = per;
    }

    /// <summary>
    /// The step is the range divided by the number of bullets, in whole degrees: (30 - -30) / 3 =
    /// 20 gives -30, -10 and 10, and 90 / 2 = 45 gives 0 and 45. Dividing by the count and not by
    /// the gaps is what leaves the end angle out.
    /// </summary>
    [Theory]
    [InlineData(-30, 30, 3, new[] { -30f, -10f, 10f })]
    [InlineData(0, 90, 2, new[] { 0f, 45f })]
    // The step truncates to 0: every bullet takes the owner's facing (down, 180).
    [InlineData(10, 12, 3, new[] { 180f, 180f, 180f })]
    public void AFanAtOnceTakesTheStartAngleAndStepsNeverReachingTheEnd(int x, int y, int n, float[] angles)
    {
        scene.Bullet(1, b => b.PathType = 8);
        scene.Skill(11, s =>
        {
            s.BulletDegreeRange = new IntV2 { X = x, Y = y };
            for (int i = 0; i < n; i++) s.BulletIdArr.Add(1);
        });
        var hero = scene.Hero();
        hero.AddSkill(11);
        scene.Step();

        var got = scene.Live().ConvertAll(b => Angle(b.dir));
        Assert.Equal(angles, got, (a, b) => MathF.Abs(a - b) < 0.01f);
    }

    [Fact]
    public void ASpreadSweepsItsAngleFiresOnePerIntervalAndMirrorsTheDoubleBullet()
    {
        scene.Bullet(1, b => { b.PathType = 8; b.Speed = 100; b.MaxDistance = 100000; });
        scene.Bullet(2, b => { b.PathType = 8; b.Speed = 100; b.MaxDistance = 100000; });
        scene.Skill(11, s =>
        {
            s.Cd = 5f;
            s.BulletInterval = 0.1f;
            s.BulletDegreeRange = new IntV2 { X = 0, Y = 90, };
            s.DoubleDirBulletId = 2;
            s.BulletIdArr.Add(1);
            s.BulletIdArr.Add(1);
            s.BulletIdArr.Add(1);
        });
        var hero = scene.Hero();
        hero.AddSkill(11);
        var skill = hero.GetSkill(11)!;

        // The sweep covers 90 degrees in 3 bullets × 0.1 s, which is 300 degrees a second, or 5
        // degrees in one frame of 1/60 s. The first bullet therefore leaves at 5 and its double at
        // -5.
        scene.Step();
        // Armed and first fired in the same frame, the sweep one frame on: 300 degrees a second.
        Assert.Equal(300f, skill.releaseBulletInDirDegreeDelta, 3);
        var first = scene.Live();
        Assert.Equal(2, first.Count);
        Assert.Equal(5f, Angle(first.Find(b => b.id == 1)!.dir), 2);
        Assert.Equal(-5f, Angle(first.Find(b => b.id == 2)!.dir), 2);

        scene.Run(0.25f);
        var all = scene.Live().FindAll(b => b.id == 1).ConvertAll(b => Angle(b.dir));
        Assert.Equal(3, all.Count);
        // Bullets 0.1 s apart are about 30 degrees apart; 25 leaves room for one frame, which is
        // worth 5 degrees.
        Assert.True(all[1] > all[0] + 25 && all[2] > all[1] + 25, string.Join(", ", all));
        Assert.Equal(3, scene.Live().FindAll(b => b.id == 2).Count);
        // The count of bullets still to fire is back at 0, so the spread is over until the next
        // cooldown.
        Assert.Equal(0, skill.releaseBulletIntervalNum);
    }

    [Fact]
    public void ASpreadWithoutADegreeRangeGivesEachBulletItsOwnersFacing()
    {
        scene.Bullet(1, b => { b.PathType = 8; b.Speed = 100; b.MaxDistance = 100000; });
        scene.Skill(11, s => { s.Cd = 5f; s.BulletInterval = 0.1f; s.BulletIdArr.Add(1); s.BulletIdArr.Add(1); });
        var hero = scene.Hero();
        hero.Dir = new Vector2(1, 0);
        hero.AddSkill(11);
        scene.Run(0.2f);

        var live = scene.Live();
        Assert.Equal(2, live.Count);
        Assert.All(live, b => Assert.Equal(new Vector2(1, 0), b.dir));
    }

    /// <summary>
    /// Releases fall at about 0, 0.5, 3 and 3.5 s, and the checks at 0.4, 0.6, 3.1 and 3.6 s each
    /// sit just before or after one. The cooldown runs from the first release of a pair: the extra
    /// one does not push the third back to 3.5 s.
    /// </summary>
    [Fact]
    public void Skill1136ReleasesTwiceEachCooldownHalfASecondApart()
    {
        LongBullet();
        scene.Skill(1136, s => { s.Cd = 3f; s.BulletIdArr.Add(1); });
        var hero = scene.Hero();
        hero.AddSkill(1136);

        scene.Run(0.4f);
        Assert.Single(scene.Live());
        scene.Run(0.2f);
        Assert.Equal(2, scene.Live().Count);
        scene.Run(2.5f);
        Assert.Equal(3, scene.Live().Count);
        scene.Run(0.5f);
        Assert.Equal(4, scene.Live().Count);
    }

    [Fact]
    public void APendingExtraReleaseIsDroppedWhenTheSkillIsCleanedSoTheNextOwnerNeverGetsIt()
    {
        LongBullet();
        scene.Skill(1136, s => { s.Cd = 30f; s.BulletIdArr.Add(1); });
        var first = scene.Hero();
        first.AddSkill(1136);
        scene.Step();
        var skill = first.GetSkill(1136)!;
        // The first release has armed the extra one, so there is something pending for RemoveSkill
        // to drop.
        Assert.True(skill.continuousReleaseDelay > 0);
        first.RemoveSkill(1136);
        Assert.Equal(0f, skill.continuousReleaseDelay);

        // The pooled object goes to the next owner with nothing pending.
        var second = scene.Hero(3, 0);
        second.AddSkill(1136);
        Assert.Same(skill, second.GetSkill(1136));
        Assert.Equal(0f, skill.continuousReleaseDelay);
    }

    [Fact]
    public void MonsterSkillsHoldBackAt50LiveMonsterBulletsAndALimitedOneKeepsItsCount()
    {
        LongBullet(1001);
        scene.Skill(3001, s => { s.Cd = 0.5f; s.ReleaseNum = 2; s.BulletIdArr.Add(1001); });
        scene.Skill(3002, s => { s.Cd = 0.5f; s.BulletIdArr.Add(1001); });
        var hero = scene.Hero(0, 0);
        var filler = scene.Enemy(5, 5);
        for (int i = 0; i < 50; i++) scene.Fire(1001, filler);
        Assert.Equal(50, scene.Bullets.GetMonsterBulletCount());

        var monster = scene.Enemy(1, 1);
        monster.AddSkill(3001);
        monster.AddSkill(3002);
        // More than two cooldowns pass with the count at 50. A release that is held back does not
        // use up a limited skill's count, so it stays at 2.
        scene.Run(1.2f);
        Assert.Equal(50, scene.Bullets.GetMonsterBulletCount());
        Assert.Equal(2, monster.GetSkill(3001)!.releaseNum);
        // A devil is no monster: it is not held back.
        var devil = scene.Enemy(2, 2, EEnemyType.Devil);
        devil.AddSkill(3002);
        scene.Step();
        Assert.Equal(51, scene.Live().Count);
        Assert.Equal(50, scene.Bullets.GetMonsterBulletCount());

        // One monster bullet ends: at its next cooldown the monster fires again and its limited skill counts down.
        scene.Live().Find(b => b.role == filler)!.Clean();
        // Only one place is free. Skill 3001 takes it, which brings the count back to 50 and holds
        // 3002 back. The 0.4 s are shorter than the devil's cooldown of 0.5 s, so the devil adds
        // no bullet meanwhile.
        scene.Run(0.4f);
        Assert.Equal(50, scene.Bullets.GetMonsterBulletCount());
        Assert.Equal(1, monster.GetSkill(3001)!.releaseNum);
        _ = hero;
    }

    [Fact]
    public void AnAreaEffectReleaseWithARandomPlacementAndNobodyOnScreenMakesNothingAndKeepsALimitedCount()
    {
        foreach (var id in new[] { 5, 6, 7 }) scene.AoeRow(id);
        scene.Skill(12, s => { s.Cd = 1f; s.ReleaseNum = 2; s.AoeIdArr.Add(5); s.IsRandomAoe = true; });
        scene.Skill(13, s => { s.Cd = 10f; s.AoeIdArr.Add(6); s.AoeIdArr.Add(7); s.IsOnSkillRole = true; });
        var hero = scene.Hero();
        hero.AddSkill(12);
        hero.AddSkill(13);
        // Skill 12 comes due at about 0 and 1 s and finds no target either time, so its count
        // stays at 2. Skill 13 is placed on its owner and needs no target.
        scene.Run(1.5f);

        Assert.Equal([6, 7], scene.AoeIds());
        Assert.Equal(2, hero.GetSkill(12)!.releaseNum);

        scene.Enemy(0.5f, 0.5f);
        // This second holds one cooldown of skill 12, so exactly one release is spent on the new
        // enemy.
        scene.Run(1f);
        Assert.Equal([6, 7, 5], scene.AoeIds());
        Assert.Equal(1, hero.GetSkill(12)!.releaseNum);
    }

    [Fact]
    public void ABuffReleaseGivesTheBuffAndACleanedSkillTakesBackItsControlledBuff()
    {
        scene.Roles.Buff(301, EBuff.AttackRatio, 0.5f);
        scene.Skill(14, s => { s.Cd = 100f; s.BuffId = 301; s.IsControllBuff = true; });
        var hero = scene.Hero();
        hero.AddSkill(14);
        scene.Step();
        Assert.True(hero.HasBuff(301));
        hero.RemoveSkill(14);
        Assert.False(hero.HasBuff(301));
    }

    [Fact]
    public void ControlledBulletsAreHiddenByThePauseAndEndedWithTheSkillButNotOnceTheyFlyForAnotherOwner()
    {
        LongBullet();
        scene.Skill(15, s => { s.Cd = 100f; s.IsControllBullet = true; s.BulletIdArr.Add(1); s.BulletIdArr.Add(1); });
        var hero = scene.LocalHero();
        hero.AddSkill(15);
        scene.Step();
        var made = scene.Live();
        Assert.Equal(2, made.Count);

        hero.IsPause = true;
        Assert.All(made, b => Assert.False(b.GameObject.ActiveSelf));
        hero.IsPause = false;
        Assert.All(made, b => Assert.True(b.GameObject.ActiveSelf));

        // One ends by itself and now flies for another owner.
        made[0].Clean();
        var other = scene.Hero(2, 0);
        other.Guid = 8;
        var reused = scene.Fire(1, other);
        Assert.Same(made[0], reused);

        // The skill fired made[0] first, but that object now flies for the other hero. Pausing or
        // removing the skill must go by the bullet's present owner, or it would hide or end
        // someone else's bullet.
        hero.IsPause = true;
        Assert.True(reused.GameObject.ActiveSelf);
        hero.IsPause = false;
        hero.RemoveSkill(15);
        Assert.True(made[1].IsInPool);
        Assert.False(reused.IsInPool);
        Assert.Same(other, reused.role);
    }

    [Fact]
    public void EquipmentSkillsCoolDownASecondLessWithTheirQualityBuff()
    {
        LongBullet();
        scene.Roles.Buff(803, EBuff.MagnetRatio, 0);
        scene.Skill(1001, s => { s.Cd = 3f; s.BulletIdArr.Add(1); });
        var hero = scene.Hero();
        hero.AddEquipQualityBuff(803);
        hero.AddSkill(1001);
        scene.Step();
        var skill = hero.GetSkill(1001)!;
        // The buff's row holds the value 0, yet cdTmp is -1; the cooldown is then 3 - 1 = 2 s.
        Assert.Equal(-1f, skill.cdTmp);
        Assert.Equal(2f, skill.cd);
    }

    [Fact]
    public void AFollowerRidesOnItsOwnerBulletsStartFromItsDisplayAndItGoesWithTheSkill()
    {
        scene.Roles.Write("Assets/RawResources/Fight/FightSkillFollower/SkillFollower3/SkillFollower3.prefab",
            """{ "name": "SkillFollower3", "position": [0.5, 0, 0], "children": [ { "name": "Display", "position": [0, 1, 0] } ] }""");
        scene.Bullet(1, b => { b.StartPos = 3; b.PathType = 9; b.Speed = 100; });
        scene.Skill(16, s => { s.Cd = 100f; s.FollowerId = 3; s.BulletIdArr.Add(1); });
        var hero = scene.Hero(2, 0);
        hero.AddSkill(16);
        var skill = hero.GetSkill(16)!;
        // The follower exists as soon as AddSkill returns, before any frame is fed.
        var follower = skill.followerGo!;
        Assert.Same(hero.Transform, follower.Transform.Parent);
        scene.Step();
        // The owner's x of 2 plus the follower's 0.5, and the y of 1 of its Display child, give
        // (2.5, 1).
        Assert.Equal(new Vector3(2.5f, 1, 0), scene.Live()[0].Transform.Position);

        hero.RemoveSkill(16);
        scene.Step();
        Assert.False(EngineObject.IsAlive(follower));
        Assert.Null(skill.followerGo);
    }

    [Fact]
    public void PausingAnEnemyHidesAllItsLiveBulletsOfItsControlledSkillsIds()
    {
        LongBullet(1001);
        LongBullet(1002);
        scene.Skill(3003, s => { s.Cd = 100f; s.IsControllBullet = true; s.BulletIdArr.Add(1001); s.BulletIdArr.Add(1001); });
        var enemy = scene.Enemy(0, 0, EEnemyType.Devil);
        enemy.Guid = 77;
        enemy.AddSkill(3003);
        scene.Step();
        var other = scene.Fire(1002, enemy);
        // This bullet was fired by hand and not by the skill, but it shares the owner and the id
        // 1001, which is enough for the pause to hide it. Id 1002 is not in the skill's list, so
        // that bullet stays visible.
        var byHand = scene.Fire(1001, enemy);
        enemy.IsPause = true;
        Assert.All(scene.Live().FindAll(b => b.id == 1001), b => Assert.False(b.GameObject.ActiveSelf));
        Assert.False(byHand.GameObject.ActiveSelf);
        Assert.True(other.GameObject.ActiveSelf);
        enemy.IsPause = false;
        Assert.True(byHand.GameObject.ActiveSelf);
    }
}

/*
 * Sends bullets, direct BeHit calls and touching enemies at the roles of a HitScene and checks hit
 * points, floating numbers, buffs and event notices. Bullets and contacts start at TriggerEnter
 * with one of the role's own colliders, while BeHit skips that step and delivers the damage
 * directly. The hero starts with 1000 hit points and no defence. A hit on the hero, even one
 * absorbed by a shield, starts a guard of about 0.2 s in which further hits are lost, so a test
 * that needs a second hit to land must let the scene run past it first.
 */
using System.Numerics;
using Engine;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>
/// The damage rules: a bullet entering an enemy with the owner's quality-buff modifiers and the
/// enemy's defence, the floating number of the damage as it arrives, kill perks and the kill count;
/// the hero's guard, shields, god window and revives; contact hits and their repeats.
/// </summary>
[Collection("World")]
public sealed class HitRulesTests : IDisposable
{
    private readonly HitScene s = new();

    public void Dispose() => s.Dispose();

    // Owner buffs as "id:value" pairs; shown is the floating number, lost the hit points taken.
    [Theory]
    [InlineData(EEnemyType.Monster, 1000, 0, 100, "", 100, 100)]
    [InlineData(EEnemyType.Monster, 1000, 10, 100, "", 100, 90)] // defence after the number
    [InlineData(EEnemyType.Devil, 1000, 0, 100, "837:0.2,842:0.1", 130, 130)]
    [InlineData(EEnemyType.Boss, 1000, 0, 100, "837:0.2,842:0.1,850:0.5", 180, 180)]
    [InlineData(EEnemyType.Monster, 1000, 0, 100, "837:0.2,842:0.1,850:0.5", 100, 100)] // devil and boss factors only
    [InlineData(EEnemyType.BigMonster, 1000, 0, 100, "837:0.2", 100, 100)]
    [InlineData(EEnemyType.Boss, 1000, 20, 100, "861:0", 120, 100)] // full health: +0.20, number before defence
    [InlineData(EEnemyType.Boss, 700, 0, 100, "861:0", 104, 104)] // 70 %: +0.05 (a float factor: 1.05 × 100 truncates to 104)
    [InlineData(EEnemyType.Boss, 690, 0, 100, "861:0", 100, 100)] // below 70 %: nothing
    [InlineData(EEnemyType.Monster, 150, 0, 10, "849:0", 150, 150)] // 15 %: the attack becomes the hit points
    [InlineData(EEnemyType.Monster, 250, 0, 10, "849:0", 10, 10)] // 25 %: no change
    [InlineData(EEnemyType.Devil, 150, 0, 10, "849:0", 10, 10)] // monsters only
    public void ABulletHitsAnEnemyWithTheOwnersModifiersAndShowsTheDamageBeforeDefence(
        EEnemyType type, int hp, int defend, int attack, string buffs, int shown, int lost)
    {
        // A row without buffs gives no pairs. Factors that fit the enemy's type are added, not
        // multiplied: 0.2 and 0.1 on a devil make 100 × 1.3 = 130, and 0.5 more on a boss makes
        // 180.
        foreach (var pair in buffs.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = pair.Split(':');
            // The invariant culture keeps the point in 0.2 a decimal point on machines set to a
            // comma.
            s.Quality(s.Hero, int.Parse(p[0]), float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        var enemy = s.Enemy(type, hp: hp, defend: defend);
        var bullet = s.Bullet(attack, s.Hero);

        enemy.TriggerEnter(enemy.ColliderHit!, bullet.collider2d!);

        Assert.Empty(s.Scene.Messages(LogLevel.Error));
        Assert.Equal(hp - lost, enemy.HP);
        Assert.Equal([shown.ToString()], s.Shown());
        Assert.Null(s.Bullets.GetBullet(bullet.collider2d!)); // the hit ended the bullet
    }

    [Fact]
    public void ExtraCriticalChanceAtHighHealthDoublesAboutOneBulletInFiveAndMarksItCritical()
    {
        // A fixed seed makes the draws the same on each run.
        FightRandom.Instance.Seed(7);
        s.Quality(s.Hero, 862);
        // Even 400 doubled hits take only 80,000 of the ten million, under one percent, so the
        // enemy stays near full health and the chance at 20 %, about 80 of the 400 bullets.
        var enemy = s.Enemy(EEnemyType.Monster, hp: 10_000_000, maxHp: 10_000_000);
        int crits = 0;
        for (int i = 0; i < 400; i++)
        {
            int before = enemy.HP;
            var b = s.Bullet(100, s.Hero);
            enemy.TriggerEnter(enemy.ColliderHit!, b.collider2d!);
            int lost = before - enemy.HP;
            // IsCrit is read after the hit because the bullet is fired as a plain one and marked
            // critical only when it strikes.
            Assert.Equal(b.IsCrit ? 200 : 100, lost);
            if (b.IsCrit) crits++;
        }
        Assert.InRange(crits, 50, 110); // 20 % at full health
        // A bullet that is critical already is not doubled again.
        var crit = s.Bullet(100, s.Hero, isCrit: true);
        int hpBefore = enemy.HP;
        enemy.TriggerEnter(enemy.ColliderHit!, crit.collider2d!);
        Assert.Equal(100, hpBefore - enemy.HP);
    }

    [Fact]
    public void AHitWhileTheFightIsPausedIsLostAndSomethingThatIsNotABulletDoesNothing()
    {
        var enemy = s.Enemy(EEnemyType.Monster);
        var stranger = new GameObject("Stone").AddComponent<CircleCollider2D>();
        enemy.TriggerEnter(enemy.ColliderHit!, stranger);
        Assert.Equal(1000, enemy.HP);

        s.Fight.pauseFight = true;
        enemy.BeHit(50, false, Vector3.Zero);
        Assert.Equal(1000, enemy.HP);
        Assert.Empty(s.Shown());
    }

    [Fact]
    public void AKillCountsAndGrantsThePerksAndADevilKillRechargesTheShieldsThatWaitForIt()
    {
        s.BuffRow(821, EBuff.Equip22AddAttack, 0.5f, interval: 5);
        var perk = s.Quality(s.Hero, 821);
        s.BuffRow(836, EBuff.AttackRatio4, 0.25f);
        s.Quality(s.Hero, 836);
        var shield = s.Quality(s.Hero, 839);
        shield.effectGo = new GameObject("Shield839");
        // The active state of effectGo tells whether the shield is ready: hidden means used up,
        // and a devil kill turns it back on.
        shield.effectGo.SetActive(false);
        // Read after the buffs are in place, so the later sums show only what the kills add.
        var attack = s.Hero.AttackParam;

        var monster = s.Enemy(EEnemyType.Monster, hp: 10, guid: 1);
        monster.BeHit(50, false, Vector3.Zero);
        Assert.True(monster.isDead);
        Assert.Equal(1, s.Fight.KillEnemyNum);
        Assert.Equal(attack + 0.5f, s.Hero.AttackParam, 4); // 821
        Assert.Equal(33f, perk.TmpFloat);
        Assert.False(shield.effectGo.ActiveSelf); // a monster is no devil

        var devil = s.Enemy(EEnemyType.Devil, hp: 10, guid: 2);
        devil.BeHit(50, false, Vector3.Zero);
        Assert.Equal(2, s.Fight.KillEnemyNum);
        Assert.Equal(attack + 0.75f, s.Hero.AttackParam, 4); // 821 waits its 33 s, 836 adds
        Assert.True(shield.effectGo.ActiveSelf);

        // The next hit on the hero is absorbed by 839 and hides it; the devil perk ends with a hit that reaches it.
        s.Hero.BeHit(100, false, Vector3.Zero);
        Assert.Equal(1000, s.Hero.HP);
        Assert.False(shield.effectGo.ActiveSelf);
        // Lets the guard started by the absorbed hit run out; without this the second hit would be
        // lost and the devil perk would stay.
        s.Scene.Run(0.25f);
        s.Hero.BeHit(100, false, Vector3.Zero);
        Assert.Equal(900, s.Hero.HP);
        // Down from 0.75 to 0.5: the hit takes away the 0.25 of 836 and leaves the 0.5 of 821.
        Assert.Equal(attack + 0.5f, s.Hero.AttackParam, 4);

        // A hit on a dead enemy counts no second kill.
        devil.BeHit(50, false, Vector3.Zero);
        Assert.Equal(2, s.Fight.KillEnemyNum);
    }

    [Fact]
    public void TheOwnersSlowAndKnockBackFollowAHeroBulletThatLeavesTheEnemyAlive()
    {
        s.BuffRow(301, EBuff.MoveSpeedRatio, -0.3f);
        // The value given to 833 is the id of the buff it puts on the enemy, here the slow of row
        // 301.
        s.Quality(s.Hero, 833, 301);
        s.BuffRow(845, EBuff.Equip201BeatBack, 100);
        s.Quality(s.Hero, 845, kind: EBuff.Equip201BeatBack);
        s.BuffRow(846, EBuff.Shield5, 0);
        var enemy = s.Enemy(EEnemyType.Monster);
        enemy.InitMoveAction();

        enemy.TriggerEnter(enemy.ColliderHit!, s.Bullet(55, s.Hero, id: 49).collider2d!);

        Assert.True(enemy.HasBuff(301));
        Assert.Equal(5, enemy.buffDic[301].TmpValue); // a tenth of the attack as fired
        Assert.True(enemy.HasEquipQualityBuff(846)); // knocked back, tagged against the next one
        Assert.False(enemy.enableMoveAction);

        // An enemy bullet, or a kill, gives neither.
        var other = s.Enemy(EEnemyType.Monster, hp: 10, guid: 2);
        // 55 damage against 10 hit points kills, so the slow and the knock-back are skipped.
        other.TriggerEnter(other.ColliderHit!, s.Bullet(55, s.Hero, id: 49).collider2d!);
        Assert.False(other.HasBuff(301));
        Assert.False(other.HasEquipQualityBuff(846));
    }

    /// <summary>
    /// Damage less defence is at least 1, so 5 against 10 takes 100 to 99. The revive looks at the
    /// damage before defence: with 50 left, a hit of 50 against defence 10 would leave 10, yet it
    /// revives to 0.8 × 100 = 80. With 51 left, a hit of 50 leaves 1 and the revive is kept.
    /// </summary>
    public static TheoryData<string, int, int, int, int> HeroHits => new()
    {
        // setup, hp, damage, hp after, defend
        { "none", 100, 30, 70, 0 },
        { "none", 100, 30, 80, 10 },
        { "none", 100, 5, 99, 10 }, // at least 1
        { "crit", 100, 30, 70, 0 }, // a critical hit counts as any other
        { "998", 100, 30, 100, 0 },
        { "831 shown", 100, 30, 100, 0 },
        { "831 hidden", 100, 30, 70, 0 },
        { "839 shown", 100, 30, 100, 0 },
        { "854 shown", 100, 30, 100, 0 },
        { "866", 100, 30, 100, 0 },
        { "866 cooling", 100, 30, 70, 0 },
        { "851 god", 100, 30, 100, 0 },
        { "851", 30, 50, 1, 0 }, // the god window opens: at least 1 left
        { "851", 50, 30, 20, 0 }, // above a tenth after the hit: no window
        { "851 cooling", 30, 50, -20, 0 }, // no window while it cools down; hit points have no floor
        { "864", 50, 50, 80, 0 }, // revive instead of the killing hit
        { "864", 50, 50, 80, 10 }, // compared before defence
        { "864", 51, 50, 1, 0 },
        { "pet revive", 40, 60, 80, 0 },
        { "level-up", 100, 30, 100, 0 },
        { "pause", 100, 30, 100, 0 },
    };

    [Theory]
    [MemberData(nameof(HeroHits))]
    public void TheHeroTakesAHitThroughItsGuardShieldsGodWindowAndRevives(string setup, int hp, int damage, int after, int defend)
    {
        var h = s.Hero;
        h.InitData(1001, 100, 10, defend, 0, 150);
        // InitData fills the hit points, so the row's start value has to come after it.
        h.HP = hp;
        GameObject? effect = null;
        // Adds a buff with an effect object and keeps that object for the checks at the end. With
        // 831 a hidden effect means no protection, while 866 blocks even when hidden, as long as
        // its TmpFloat is not counting down.
        Buff Shown(int id, bool shown)
        {
            var b = s.Quality(h, id);
            effect = b.effectGo = new GameObject("Effect" + id);
            effect.SetActive(shown);
            return b;
        }
        switch (setup)
        {
            case "998": s.BuffRow(998, EBuff.Shield5, 0); h.AddBuff(998); break;
            case "831 shown": Shown(831, true); break;
            case "831 hidden": Shown(831, false); break;
            case "839 shown": Shown(839, true); break;
            case "854 shown": Shown(854, true); break;
            case "866": s.BuffRow(866, EBuff.Shield4, 0); Shown(866, false); break;
            case "866 cooling": s.BuffRow(866, EBuff.Shield4, 0); Shown(866, false).TmpFloat = 10; break;
            // TmpValue above zero stands for a god window that is open; TmpFloat, used two cases
            // below, for the cooldown before the next one.
            case "851 god": s.BuffRow(851, EBuff.God, 0); s.Quality(h, 851).TmpValue = 3; break;
            case "851": s.BuffRow(851, EBuff.God, 0); s.Quality(h, 851); break;
            case "851 cooling": s.BuffRow(851, EBuff.God, 0); s.Quality(h, 851).TmpFloat = 50; break;
            case "864": s.BuffRow(864, EBuff.Revive, 0.8f); s.Quality(h, 864); break;
            case "pet revive": s.BuffRow(2301, EBuff.Revive, 0.8f); s.Quality(h, 2301); h.petReviveBuffId = 2301; break;
            case "level-up": h.FightLevelUpgrading = true; break;
            case "pause": s.Fight.pauseFight = true; break;
        }

        h.BeHit(damage, setup == "crit", Vector3.Zero);

        Assert.Equal(after, h.HP);
        // Levelling up and pause turn the hit away before the guard starts. In the other setups,
        // absorbed hits included, the guard is set to its full time.
        bool ignored = setup is "level-up" or "pause";
        Assert.Equal(ignored ? 0f : Hero.BeHitGuard, h.beHitInterval);
        switch (setup)
        {
            case "831 shown": case "839 shown": Assert.False(effect!.ActiveSelf); break; // hidden by the absorbed hit
            // 866 was set up hidden, so here the absorbed hit has turned its effect on; 854 stays
            // shown and is not used up by one hit.
            case "854 shown": case "866": Assert.True(effect!.ActiveSelf); break;
            case "864": Assert.Equal(hp <= damage, !h.HasEquipQualityBuff(864)); break; // spent once used
            // From 30, a hit of 50 opens the window and starts a cooldown of 130. From 50, a hit
            // of 30 leaves 20, more than a tenth of 100, and starts none.
            case "851": Assert.Equal(hp == 30 ? 130f : 0f, h.GetEquipQualityBuff(851)!.TmpFloat); break;
        }
        Assert.Empty(s.Shown()); // the hero shows no number
    }

    [Fact]
    public void HitsWithinTheGuardAreLostAlsoAfterAnAbsorbedOne()
    {
        // The shield lasts 3 steps, so after 6 only the guard can be turning hits away.
        s.Scene.Buff(998, EBuff.Shield5, 0, duration: 0.05f);
        s.Hero.AddBuff(998);
        s.Hero.BeHit(100, false, Vector3.Zero); // absorbed by the shield
        s.Scene.Step(6); // 0.1 s: shield gone, guard still running
        Assert.False(s.Hero.HasBuff(998));
        s.Hero.BeHit(100, false, Vector3.Zero);
        Assert.Equal(1000, s.Hero.HP);
        // 13 steps, about 0.22 s, after the absorbed hit the guard is over. It counts from that
        // hit; the one lost in between did not renew it.
        s.Scene.Step(7);
        s.Hero.BeHit(100, false, Vector3.Zero);
        Assert.Equal(900, s.Hero.HP);
    }

    [Fact]
    public void ATouchingEnemyHitsAtContactAndThenOncePerItsInterval()
    {
        // Hits fall at about 0, 1 and 2 s; the checks at 0.9, 1.1 and 2.1 s keep clear of them.
        var enemy = s.Enemy(EEnemyType.Monster, attack: 10, overlap: 1f);
        s.Hero.TriggerEnter(s.Hero.ColliderHit!, enemy.ColliderHit!);
        Assert.Equal(990, s.Hero.HP);
        s.Hero.TriggerEnter(s.Hero.ColliderHit!, enemy.ColliderHit!); // a second entry of the same collider adds nothing
        Assert.Equal(990, s.Hero.HP);
        s.Scene.Run(0.9f);
        Assert.Equal(990, s.Hero.HP);
        s.Scene.Run(0.2f);
        Assert.Equal(980, s.Hero.HP);
        // Damage is read from the enemy when a hit falls due, not stored at contact: 980 - 25 =
        // 955.
        enemy.BaseAttack = 25; // the enemy's current attack
        s.Scene.Run(1f);
        Assert.Equal(955, s.Hero.HP);

        // The exit comes from the magnet if there is one and must still end the contact; otherwise
        // two more hits would fall in the next 2 s.
        s.Hero.TriggerExit(s.Hero.ColliderMagnet ?? s.Hero.ColliderHit!, enemy.ColliderHit!);
        s.Scene.Run(2f);
        Assert.Equal(955, s.Hero.HP);
        Assert.Empty(s.Hero.EnterEnemyCollidersDic);
    }

    private sealed class ProbeEvent : RandomEventBase
    {
        public readonly List<int> enemyHits = [];
        public int heroHits;
        public override void EnemyBehit(Enemy enemy, int damage) => enemyHits.Add(damage);
        public override void HeroBehit(Hero hero) => heroHits++;
    }

    [Fact]
    public void RunningRandomEventsHearOfHitsOnTheGoldPigAndOfHitsThatReachTheHero()
    {
        var running = new ProbeEvent();
        var stopped = new ProbeEvent();
        stopped.IsStop = true;
        s.Fight.randomEventDic[1] = running;
        s.Fight.randomEventDic[2] = stopped;
        var pig = s.Enemy(EEnemyType.RandomEvent, defend: 10);
        // The id tells the pig from the other RandomEvent enemy, whose hit goes unreported.
        pig.cfg.Id = 2;
        var laser = s.Enemy(EEnemyType.RandomEvent, guid: 2);

        pig.BeHit(50, false, Vector3.Zero);
        pig.BeHit(5, false, Vector3.Zero);
        laser.BeHit(50, false, Vector3.Zero);
        Assert.Equal([40, 1], running.enemyHits); // the loss after defence, at least 1
        Assert.Empty(stopped.enemyHits);

        s.Hero.BeHit(10, false, Vector3.Zero);
        // The guard must be over here, or the missing notice could be its doing instead of the
        // shield's.
        s.Scene.Run(0.25f);
        s.BuffRow(998, EBuff.Shield5, 0);
        s.Hero.AddBuff(998);
        s.Hero.BeHit(10, false, Vector3.Zero); // absorbed: no notice
        Assert.Equal(1, running.heroHits);
        Assert.Equal(0, stopped.heroHits);
    }

    [Fact]
    public void TheContactTableEmptiesWhenTheHeroGoes()
    {
        var enemy = s.Enemy(EEnemyType.Monster);
        s.Hero.TriggerEnter(s.Hero.ColliderHit!, enemy.ColliderHit!);
        Assert.Single(s.Hero.EnterEnemyCollidersDic);
        // The table is read through the destroyed hero, so it must really be emptied and not just
        // go out of use with its owner.
        EngineObject.Destroy(s.Hero.GameObject);
        s.Scene.Step();
        Assert.Empty(s.Hero.EnterEnemyCollidersDic);
    }

    [Fact]
    public void ContactHitsDueWithinTheGuardAreLostAndAReusedEnemyIsDroppedWithoutAHit()
    {
        // With a hit due each 0.1 s and no guard, the second would bring about 11 hits. Those that
        // fall within the guard are dropped and not made up later.
        var enemy = s.Enemy(EEnemyType.Monster, attack: 10, overlap: 0.1f);
        s.Hero.TriggerEnter(s.Hero.ColliderHit!, enemy.ColliderHit!);
        s.Scene.Run(1f);
        int hits = (1000 - s.Hero.HP) / 10;
        Assert.InRange(hits, 4, 6); // one at contact, then about every 0.2 s: the due hits in the guard are lost

        enemy.Guid = 99; // the enemy object now lives another life
        int hp = s.Hero.HP;
        s.Scene.Run(0.3f);
        Assert.Equal(hp, s.Hero.HP);
        Assert.Empty(s.Hero.EnterEnemyCollidersDic);
    }

    [Fact]
    public void AContactRecordReusedAfterAnExitHoldsTheNewEnemy()
    {
        var first = s.Enemy(EEnemyType.Monster, attack: 10, overlap: 5f);
        s.Hero.TriggerEnter(s.Hero.ColliderHit!, first.ColliderHit!);
        var record = s.Hero.EnterEnemyCollidersDic[first.ColliderHit!];
        s.Hero.TriggerExit(s.Hero.ColliderHit!, first.ColliderHit!);
        Assert.Empty(s.Hero.EnterEnemyCollidersDic);

        var second = s.Enemy(EEnemyType.Monster, attack: 10, overlap: 0.5f);
        s.Hero.TriggerEnter(s.Hero.ColliderHit!, second.ColliderHit!);
        // The exit puts the record aside and the next contact takes it up again. Guid and interval
        // must both be overwritten: an old Guid would get the new enemy dropped as a reused one,
        // and the old 5 s would make it strike too rarely.
        var reused = s.Hero.EnterEnemyCollidersDic[second.ColliderHit!];
        Assert.Same(record, reused);
        Assert.Equal((second.Guid, 0.5f), (reused.Guid, reused.interval));
    }

    [Fact]
    public void ABulletEntersTheHerosHitColliderAndTheOtherCollidersTakeNoHits()
    {
        var enemy = s.Enemy(EEnemyType.Monster);
        var bullet = s.Bullet(40, enemy, isCrit: true, isHero: false);
        // Stands for the hero's colliders that are not ColliderHit. The bullet has to survive this
        // entry, since the same one strikes below.
        var magnet = RoleScene.Child(s.Hero.GameObject, "ColliderRandomEvent").AddComponent<CircleCollider2D>();
        s.Hero.TriggerEnter(magnet, bullet.collider2d!);
        Assert.Equal(1000, s.Hero.HP);

        s.Hero.TriggerEnter(s.Hero.ColliderHit!, bullet.collider2d!);
        Assert.Equal(960, s.Hero.HP);
        Assert.Null(s.Bullets.GetBullet(bullet.collider2d!));
    }

    [Fact]
    public void TheHitSoundPlaysOncePerHalfClipForAllEnemiesTogether()
    {
        var enemies = new List<Enemy>();
        // Each enemy plays through its own SE, but the limit is shared through s.Enemies, so 30
        // hits at one moment make one sound.
        for (int i = 0; i < 30; i++) enemies.Add(s.Enemy(EEnemyType.Monster, guid: (ulong)i + 1));
        foreach (var e in enemies) e.BeHit(5, false, Vector3.Zero);
        Assert.Equal(1, enemies.Sum(e => e.SE!.OneShotCount));
        Assert.Equal(0.1f, s.Enemies.audioClip_OnHit_Interval, 3); // half of the 0.2 s clip

        s.Scene.Step(3); // 0.05 s
        // Asking for the clip also takes it: GetAudioClip_OnHit returns null until the interval
        // has passed, then hands out the clip and starts the interval anew. That is why the second
        // of the two calls after step 7 gets null again.
        Assert.Null(s.Enemies.GetAudioClip_OnHit());
        s.Scene.Step(4); // past 0.1 s
        Assert.Same(s.Enemies.audioClip_OnHit, s.Enemies.GetAudioClip_OnHit());
        Assert.Null(s.Enemies.GetAudioClip_OnHit());
    }

    [Fact]
    public void TheRedFlashRunsForAFifthOfASecondAndNotOnABoss()
    {
        var enemy = s.Enemy(EEnemyType.Monster);
        enemy.BeHit(5, false, Vector3.Zero);
        Assert.True(enemy.isPlayHitAnim);
        float reddest = 1f;
        int frames = 0;
        // The cap of 60 frames ends the loop if the flash never stops.
        while (enemy.isPlayHitAnim && frames < 60)
        {
            s.Scene.Step();
            frames++;
            reddest = MathF.Min(reddest, enemy.Display!.Color.G);
            Assert.Equal(enemy.Display.Color.G, enemy.Display.Color.B);
        }
        // 0.2 s is 12 steps; one more or less is allowed for the rounding of summed frame times.
        Assert.InRange(frames, 11, 13); // 0.2 s
        Assert.True(reddest < 0.2f);
        // The flash must end on full white, or the enemy would keep a red tint.
        Assert.Equal(new Color(1, 1, 1, 1), enemy.Display!.Color);

        var boss = s.Enemy(EEnemyType.Boss, guid: 2);
        boss.BeHit(5, false, Vector3.Zero);
        Assert.False(boss.isPlayHitAnim);
    }
}

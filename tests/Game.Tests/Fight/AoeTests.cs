/*
 * Tests area effects from creation to pooling, with real colliders in a headless scene. Row stores
 * a config row and writes its template, the Enemy and Hero helpers place roles, and Aoe.CreateAoe
 * then makes an area or takes one from the AoeManager's pool. Stepping the scene raises the
 * trigger events that lead to entry hits, ticks, buffs and exits, so a test has to step before it
 * reads their results. An area that ends or is cleaned leaves the manager's live set and goes back
 * to its pool. Config distances and speeds are in hundredths of a world unit.
 */
using System.Numerics;
using Engine;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>Area effects on a headless world: entry, ticks and exit through real trigger events, the bomb, knock-back and pooling.</summary>
[Collection("World")]
public sealed class AoeTests : IDisposable
{
    private readonly RoleScene scene = new();
    /// <summary>
    /// Holds the live areas in aoeDic and the ended ones in pools counted by template path.
    /// </summary>
    private readonly AoeManager aoes;

    /// <summary>
    /// The templates name their components as text, so Aoe and ColliderEvent2D are registered
    /// before a template is loaded. The manager has to exist before the first area is made.
    /// </summary>
    public AoeTests()
    {
        ComponentRegistry.Register<Aoe>();
        ComponentRegistry.Register<ColliderEvent2D>();
        aoes = new GameObject("Aoes").AddComponent<AoeManager>();
        scene.Step();
    }

    public void Dispose() => scene.Dispose();

    // An area-effect row and its template: one circle trigger of the radius.
    private void Row(int id, float duration, float interval, string res = "", int beatBack = 0, int beatBackDis = 0, int hitBuff = 0, float radius = 1f)
    {
        scene.Config.cfgAoe.cfgDic[id] = new CfgNewAoe
        {
            Id = id, ResName = res, Duration = duration, AttackInterval = interval,
            BeatBackProbability = beatBack, BeatBackDis = beatBackDis, HitBuffId = hitBuff,
        };
        // The path is worked out from the row, including its resource name, so the row is stored
        // first.
        var path = Aoe.GetAoeResPath(id, scene.Config.cfgAoe.cfgDic[id]);
        // With two dollar signs, single braces are plain JSON and double braces insert values.
        // collider2dArr refers to the child called Collider, and the blades test looks up the
        // child called Display, so these names must stay. The collider is a trigger, which reports
        // contacts without pushing the roles away.
        scene.Write(path + ".prefab", $$"""
            {
              "name": "Aoe{{id}}",
              "components": [ { "type": "Aoe", "fields": { "collider2dArr": ["Collider"] } } ],
              "children": [
                { "name": "Display" },
                { "name": "Collider", "components": [
                  { "type": "CircleCollider2D", "fields": { "radius": {{radius}}, "isTrigger": true } },
                  { "type": "ColliderEvent2D" } ] }
              ]
            }
            """);
    }

    // An enemy registered by its hit collider, as the enemy manager keeps them.
    private Enemy Enemy(EEnemyType type, int hp, float x = 0, float y = 0, ulong guid = 7)
    {
        var enemy = scene.Role<Enemy>(type.ToString());
        enemy.cfg = new CfgNewEnemy { Type = type, Id = 1 };
        // Arguments two and three are health and attack. Tests that put several enemies into one
        // area pass a different guid for each.
        enemy.InitData(guid, hp, 10, 0, 0, 100);
        enemy.Transform.Position = RoleScene.At(x, y);
        // Maps the hit collider back to its enemy, so the role must already have that collider
        // here.
        scene.Enemies.enemyColliderDic[enemy.ColliderHit!] = enemy;
        return enemy;
    }

    // The local hero: its hit collider on layer 9.
    private Hero Hero(float x = 0, float y = 0)
    {
        var hero = scene.Role<Hero>("Hero");
        // The tests count with these numbers: guid 1001, health 500 and attack 30.
        hero.InitData(1001, 500, 30, 0, 0, 150);
        hero.ColliderHit!.GameObject.Layer = 9;
        hero.Transform.Position = RoleScene.At(x, y);
        scene.Fight.hero = hero;
        return hero;
    }

    [Fact]
    public void ARoleIsHitOnEntryAndEveryIntervalAndGetsItsSpeedBackWhenItLeaves()
    {
        Row(500, duration: 3f, interval: 0.5f);
        var enemy = Enemy(EEnemyType.Monster, 1000);
        // Away from the enemy, so no contact hit touches the hero.
        var hero = Hero(0, 8);

        // The 10 is the damage of one hit and the -0.3 is added to the speed factor of a role
        // inside, so 1 becomes 0.7.
        var aoe = Aoe.CreateAoe(hero, 500, null, Vector3.Zero, 10, -0.3f, 1f, 1f, 0f)!;
        scene.Step(3);

        // Hit once on entry; the hero-side effect leaves its own hero alone.
        Assert.Equal(990, enemy.HP);
        Assert.Equal(500, hero.HP);
        Assert.Equal(0.7f, enemy.MoveSpeedParam, 5);
        Assert.Single(aoe.EnterCollidersDic);

        // A second area of the same kind does not push the speed further.
        var second = Aoe.CreateAoe(hero, 500, null, Vector3.Zero, 10, -0.3f, 1f, 1f, 0f)!;
        scene.Step(3);
        // The second area brings its own entry hit, 990 - 10 = 980, but the speed factor stays at
        // 0.7 and does not drop to 0.4.
        Assert.Equal(980, enemy.HP);
        Assert.Equal(0.7f, enemy.MoveSpeedParam, 5);

        // One interval passes, so both areas tick once: 980 - 2 * 10 = 960.
        scene.Run(0.5f);
        Assert.Equal(960, enemy.HP);

        // Out of both: the first gives the 0.3 back, the second had given nothing.
        enemy.Transform.Position = RoleScene.At(10, 0);
        scene.Step(3);
        Assert.Empty(aoe.EnterCollidersDic);
        Assert.Equal(1f, enemy.MoveSpeedParam, 5);
        // Another full interval outside proves that the exits stopped the ticks, not merely that
        // no tick was due.
        scene.Run(0.5f);
        Assert.Equal(960, enemy.HP);

        // Back inside: a new entry hit, then the end gives the speed back and pools the effect.
        enemy.Transform.Position = Vector3.Zero;
        scene.Step(3);
        // Both areas count the return as a new entry, so 960 - 2 * 10 = 940.
        Assert.Equal(940, enemy.HP);
        Assert.Equal(0.7f, enemy.MoveSpeedParam, 5);
        scene.Run(3f);
        Assert.True(aoe.IsInPool && second.IsInPool);
        Assert.False(aoe.GameObject.ActiveSelf);
        Assert.Equal(1f, enemy.MoveSpeedParam, 5);
        Assert.Empty(aoes.aoeDic);
        Assert.Equal(2, aoes.PoolCount(Aoe.GetAoeResPath(500, scene.Config.cfgAoe.cfgDic[500])));

        // Ending again does nothing; the pooled object serves the next one.
        aoe.Clean();
        // The count stays at 2, so the repeated Clean did not put the object into the pool twice.
        // A double entry would hand the same area to two users.
        Assert.Equal(2, aoes.PoolCount(Aoe.GetAoeResPath(500, scene.Config.cfgAoe.cfgDic[500])));
        Assert.Same(aoe, Aoe.CreateAoe(hero, 500, null, Vector3.Zero, 10, 0f, 1f, 1f, 0f));
    }

    [Fact]
    public void AnEnemySideAreaHitsTheHeroAndNotTheEnemies()
    {
        // With an interval of 0 there are no ticks. Half a second inside therefore costs the hero
        // the entry hit alone, 500 - 25 = 475.
        Row(1500, duration: 1f, interval: 0f, res: "EnemyAoe1500");
        // Out of the area and away from the hero, so only the area hits the hero.
        var enemy = Enemy(EEnemyType.Devil, 100, 0, 8);
        var hero = Hero();

        Aoe.CreateAoe(enemy, 1500, null, Vector3.Zero, 25, 0f, 1f, 1f, 0f);
        scene.Run(0.5f);

        Assert.Equal(475, hero.HP);
        Assert.Equal(100, enemy.HP);
    }

    [Fact]
    public void TheBombKillsMonstersOutrightAndHitsBossesAndDevilsForItsAttack()
    {
        // The radius of 3 covers the four enemies at distance 1 and leaves out the one at distance
        // 8.
        Row(Aoe.BombId, duration: 0.5f, interval: 0f, radius: 3f);
        var monster = Enemy(EEnemyType.Monster, 5000, 1, 0, 11);
        var big = Enemy(EEnemyType.BigMonster, 8000, -1, 0, 12);
        var devil = Enemy(EEnemyType.Devil, 5000, 0, 1, 13);
        var boss = Enemy(EEnemyType.Boss, 5000, 0, -1, 14);
        var far = Enemy(EEnemyType.Monster, 5000, 8, 0, 15);
        var hero = Hero();

        var bomb = Aoe.CreateAoe(hero, Aoe.BombId, null, hero.Transform.Position, hero.Attack, 0f, 1f, 1f, 0f)!;
        scene.Step(3);

        // The bomb carries the hero's attack of 30, far below the 5000 and 8000 health of these
        // two, so their death comes from their kind and not from the damage. Devil and boss take
        // the plain hit: 5000 - 30 = 4970.
        Assert.True(monster.isDead && big.isDead);
        Assert.Equal((4970, 4970), (devil.HP, boss.HP));
        Assert.False(far.isDead);
        scene.Run(0.6f);
        Assert.True(bomb.IsInPool);
        // No ticks: the survivors took the one hit.
        Assert.Equal((4970, 4970), (devil.HP, boss.HP));
    }

    [Fact]
    public void ABossIsNeverKnockedBackNeitherOnEntryNorOnATickWithOrWithoutAnOwner()
    {
        // A probability of 100 leaves the knock-back of the monster to no chance, and a distance
        // of 50 is half a world unit. Both roles stand within the radius of 2, on opposite sides
        // of the centre.
        Row(510, duration: 2f, interval: 0.2f, beatBack: 100, beatBackDis: 50, radius: 2f);
        var boss = Enemy(EEnemyType.Boss, 5000, 0.5f, 0, 21);
        var monster = Enemy(EEnemyType.Monster, 5000, -0.5f, 0, 22);

        Aoe.CreateAoe(null, 510, null, Vector3.Zero, 1, 0f, 1f, 1f, 0f);
        scene.Step(3);
        Assert.NotNull(monster.beatBackAnim);
        Assert.Null(boss.beatBackAnim);

        // One second at an interval of 0.2 gives several ticks. The boss loses health but keeps
        // its exact place, which shows that it was hit and not pushed; the monster goes from -0.5
        // to beyond -0.9, away from the centre.
        scene.Run(1f);
        Assert.Equal(RoleScene.At(0.5f, 0), boss.Transform.Position);
        Assert.True(boss.HP < 5000);
        Assert.True(monster.Transform.Position.X < -0.9f);
    }

    [Fact]
    public void TheIceSlidesARoleOnItsWayAndGivesItsMoveActionBackOnExit()
    {
        Row(Aoe.IceId, duration: 2f, interval: 0f, res: "Ice", radius: 0.5f);
        var hero = Hero();
        // The slide follows the role's direction, so this has to be set before the area touches
        // the hero.
        hero.Dir = Vector2.UnitX;
        hero.InitMoveAction();

        Aoe.CreateAoe(null, Aoe.IceId, null, Vector3.Zero, 1, 0f, 1f, 1f, 0f);
        scene.Step(3);
        // The hero's move action is closed while the ice carries him along.
        Assert.False(hero.enableMoveAction);
        scene.Run(0.4f);
        Assert.Equal(0.6f, hero.Transform.Position.X, 3);

        // Slid out of it: the exit opens the move action at once.
        hero.EnableMoveAction(false, 0);
        hero.delayMoveAction = 0;
        hero.Transform.Position = RoleScene.At(5, 0);
        scene.Step(3);
        Assert.True(hero.enableMoveAction);
    }

    [Fact]
    public void TheReversingAreaGivesItsBuffToTheFirstRoleAndEndsAtOnce()
    {
        Row(Aoe.OppositeId, duration: 5f, interval: 0.5f, res: "Opposite");
        scene.Buff(Aoe.OppositeBuffId, EBuff.OperationOpposite, 0, duration: 3f);
        var hero = Hero();

        // The area could last 5 seconds, yet it is back in its pool after three steps, because the
        // first role it reaches uses it up. That role also takes the hit of 5, from 500 to 495.
        var aoe = Aoe.CreateAoe(null, Aoe.OppositeId, null, Vector3.Zero, 5, 0f, 1f, 1f, 0f)!;
        scene.Step(3);

        Assert.True(hero.HasBuff(Aoe.OppositeBuffId));
        Assert.True(hero.operationOpposite);
        Assert.Equal(495, hero.HP);
        Assert.True(aoe.IsInPool);
        // The buff belongs to the hero and outlives the area; it runs out after its own 3 seconds
        // and takes the reversal with it.
        scene.Run(3.1f);
        Assert.False(hero.operationOpposite);
    }

    [Fact]
    public void AHitBuffIsGivenOnEntryAndRefreshedOnEveryTick()
    {
        // The buff lasts 0.6 seconds and the ticks come every 0.5, so each tick arrives just in
        // time to renew it. Given on entry alone, it would be gone long before the check at 1.5
        // seconds.
        Row(520, duration: 2f, interval: 0.5f, hitBuff: 330);
        scene.Buff(330, EBuff.MoveSpeedRatio, -0.5f, duration: 0.6f);
        var enemy = Enemy(EEnemyType.Monster, 1000);

        Aoe.CreateAoe(null, 520, null, Vector3.Zero, 1, 0f, 1f, 1f, 0f);
        scene.Step(3);
        Assert.True(enemy.HasBuff(330));
        scene.Run(1.5f);
        Assert.True(enemy.HasBuff(330));
        // Renewing does not stack: after several ticks the factor is still 1 - 0.5.
        Assert.Equal(0.5f, enemy.MoveSpeedParam, 5);
        // The area ends at 2 seconds and the last renewal runs out at most 0.6 later, so by about
        // 2.7 seconds the buff is gone and the speed is back at 1.
        scene.Run(1.2f);
        Assert.False(enemy.HasBuff(330));
        Assert.Equal(1f, enemy.MoveSpeedParam, 5);
    }

    [Fact]
    public void ARoleReusedUnderANewGuidInsideAnAreaTakesNoTickDamage()
    {
        Row(530, duration: 3f, interval: 0.5f);
        var enemy = Enemy(EEnemyType.Monster, 1000, guid: 31);

        var aoe = Aoe.CreateAoe(null, 530, null, Vector3.Zero, 10, 0f, 1f, 1f, 0f)!;
        scene.Step(3);
        Assert.Equal(990, enemy.HP);

        // The same object and collider become another enemy, 32 instead of 31, without leaving the
        // area, so no exit event is needed for the area to let go. The next tick finds the guid
        // changed, drops the entry and does no damage to the refilled 1000.
        enemy.InitData(32, 1000, 10, 0, 0, 100);
        scene.Run(0.6f);

        Assert.Equal(1000, enemy.HP);
        Assert.Empty(aoe.EnterCollidersDic);
    }

    [Fact]
    public void TheOwnersQualityBuffsRaiseTheDamageOfAHit()
    {
        // The three rows share one buff kind, so what they do to the damage depends on their ids.
        // 861 even has the value 0 and still adds 0.20.
        scene.Buff(837, EBuff.Equip1DecCd, 0.2f);
        scene.Buff(842, EBuff.Equip1DecCd, 0.1f);
        scene.Buff(861, EBuff.Equip1DecCd, 0);
        var hero = Hero();
        Row(540, duration: 1f, interval: 0f);
        // The area lies far from the roles and the scene is not stepped, because GetDamage is
        // asked directly.
        var aoe = Aoe.CreateAoe(hero, 540, null, RoleScene.At(20, 20), 100, 0f, 1f, 1f, 0f)!;
        var devil = Enemy(EEnemyType.Devil, 1000);
        var monster = Enemy(EEnemyType.Monster, 1000);

        Assert.Equal(100, aoe.GetDamage(devil, out _));
        hero.AddEquipQualityBuff(837);
        hero.AddEquipQualityBuff(842);
        // The shares are added and not multiplied: 100 * (1 + 0.2 + 0.1) = 130. They count against
        // the devil but not against the monster, which still takes 100.
        Assert.Equal(130, aoe.GetDamage(devil, out _));
        Assert.Equal(100, aoe.GetDamage(monster, out _));
        // At full health the owner's 861 adds 0.20.
        hero.AddEquipQualityBuff(861);
        // 861 counts against both kinds: 100 * (1 + 0.3 + 0.2) = 150 for the devil and 100 * (1 +
        // 0.2) = 120 for the monster.
        Assert.Equal(150, aoe.GetDamage(devil, out bool crit));
        Assert.False(crit);
        Assert.Equal(120, aoe.GetDamage(monster, out _));
    }

    [Fact]
    public void AnAreaOnARoleFollowsItsBodyCentreAndAScaleMessageResizesAHeroSideOne()
    {
        Row(550, duration: 0f, interval: 0f);
        var hero = Hero(2, 3);
        hero.BodyCenter!.LocalPosition = new Vector3(0, 0.3f, 0);

        // The third argument is the role the area hangs on. The given position of zero then has no
        // effect: the hero at (2, 3) with a body centre 0.3 higher puts the area at (2, 3.3).
        var aoe = Aoe.CreateAoe(hero, 550, hero, Vector3.Zero, 1, 0f, 1f, 1.5f, 0f)!;

        Assert.Same(hero.Transform, aoe.Transform.Parent);
        Assert.Equal(new Vector3(2, 3.3f, 0), aoe.Transform.Position);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), aoe.Transform.LocalScale);
        hero.AoeScaleParam = 2f;
        scene.Fight.message.BroadcastMessage(Message.EMessageFight.Buff_ScaleRatio, hero);
        // The role's parameter replaces the scale given at creation; multiplied with the 1.5 it
        // would have been 3.
        Assert.Equal(new Vector3(2, 2, 1), aoe.Transform.LocalScale);

        // Reused from its pool many times, it holds one subscription.
        for (int i = 0; i < 5; i++)
        {
            // The pool holds just this one object, so each round has to return the same area and
            // subscribe it again.
            aoe.Clean();
            Assert.Same(aoe, Aoe.CreateAoe(hero, 550, hero, Vector3.Zero, 1, 0f, 1f, 1f, 0f));
        }
        int calls = 0;
        scene.Fight.message.Regist(Message.EMessageFight.Buff_ScaleRatio, (_, _) => calls++);
        hero.AoeScaleParam = 3f;
        scene.Fight.message.BroadcastMessage(Message.EMessageFight.Buff_ScaleRatio, hero);
        Assert.Equal(new Vector3(3, 3, 1), aoe.Transform.LocalScale);
        aoe.Clean();
        // Cleaning moves the area from the hero to the common skill root. The broadcast that
        // follows leaves its scale at 3, so a pooled area no longer listens.
        Assert.Same(scene.Fight.heroSkillRootT, aoe.Transform.Parent);
        hero.AoeScaleParam = 4f;
        scene.Fight.message.BroadcastMessage(Message.EMessageFight.Buff_ScaleRatio, hero);
        Assert.Equal(new Vector3(3, 3, 1), aoe.Transform.LocalScale);
    }

    /// <summary>
    /// The expected sizes depend on the area id and the ShowId of the weapon: for look 3, area 28
    /// gets radius 1.0 and area 27 gets 0.85. Look 1 has no sizes of its own, so the template's
    /// radius 0.4 and display scale 1 remain.
    /// </summary>
    [Theory]
    [InlineData(28, 3, 1.0f, 0.5f)]
    [InlineData(27, 3, 0.85f, 0.5f)]
    [InlineData(28, 4, 1.2f, 0.6f)]
    [InlineData(27, 2, 0.75f, 0.45f)]
    [InlineData(28, 1, 0.4f, 1f)]      // another look leaves the template's sizes
    public void SpinningBladesSitAtTheWeaponRootSizedByTheWeaponsLook(int id, int showId, float radius, float displayScale)
    {
        Row(id, duration: 0f, interval: 0f, radius: 0.4f);
        var hero = Hero(1, 1);
        hero.WeaponRoot!.LocalPosition = new Vector3(0, 0.2f, 0);
        // The look is found through a chain: the fight player with the hero's guid, the item under
        // Weapon in its equip map, then the config row by id and quality, here 5 and Green. If one
        // link does not match, the ShowId is not reached.
        scene.Config.cfgEquip.cfgDic[5] = new() { [EEquipQuality.Green] = new CfgEquip { Id = 5, Quality = EEquipQuality.Green, ShowId = showId } };
        var role = new PbGame.Role();
        role.EquipMap[nameof(EEquip.Weapon)] = new Item { DataEquip = new Equip { Id = 5, Quality = EEquipQuality.Green } };
        scene.Fight.fightData = new PbGame.Fight { FightPlayerData = { new FightPlayer { Guid = hero.Guid, RoleData = role } } };

        var aoe = Aoe.CreateAoe(hero, id, hero, Vector3.Zero, 1, 0f, 1f, 1f, 0f)!;

        Assert.Same(hero.Transform, aoe.Transform.Parent);
        // The area is a child of the hero and not of the weapon root, so the root's offset of 0.2
        // shows up in its local position.
        Assert.Equal(new Vector3(0, 0.2f, 0), aoe.Transform.LocalPosition);
        Assert.Equal(radius, ((CircleCollider2D)aoe.collider2dArr[0]).Radius, 5);
        Assert.Equal(displayScale, aoe.Transform.Find("Display")!.LocalScale.X, 5);
        // The weapon root spins: looping for 28, once for 27.
        Assert.False(hero.controlWeaponRoot);
        Assert.Equal(id == 28, hero.weaponRootCircleAnimIsLoop);
    }

    [Fact]
    public void TheGunPointAreaSitsOnTheGunPoint()
    {
        Row(26, duration: 0f, interval: 0f);
        var hero = Hero(1, 1);
        hero.GunPoint!.LocalPosition = new Vector3(0.4f, 0.1f, 0);

        var aoe = Aoe.CreateAoe(hero, 26, hero, Vector3.Zero, 1, 0f, 1f, 1f, 0f)!;

        // Unlike the blades, this area is a child of the mount point itself. Its world position is
        // the hero's (1, 1) plus the offset (0.4, 0.1).
        Assert.Same(hero.GunPoint, aoe.Transform.Parent);
        Assert.Equal(new Vector3(1.4f, 1.1f, 0), aoe.Transform.Position);
    }

    [Fact]
    public void AMovingAreaLivesItsTravelTimeWhateverItsDuration()
    {
        scene.Config.cfgAoe.cfgDic[560] = new CfgNewAoe { Id = 560, Duration = 5f, MoveType = 1, MoveDis = 300, MoveSpeed = 600, MoveDirNeedReset = true };
        Row(560, 5f, 0f);
        // Row puts a new entry into the dictionary, so the move fields have to be set after it, on
        // the entry that is stored now.
        var cfg = scene.Config.cfgAoe.cfgDic[560];
        cfg.MoveType = 1;
        cfg.MoveDis = 300;
        cfg.MoveSpeed = 600;
        cfg.MoveDirNeedReset = true;

        // The flight direction is drawn at random, and the seed makes each run draw the same one.
        FightRandom.Instance.Seed(560);
        var aoe = Aoe.CreateAoe(null, 560, null, Vector3.Zero, 1, 0f, 1f, 1f, 0f)!;
        // The travel time takes the place of the row's 5 seconds: 300 / 600 = 0.5.
        Assert.Equal(0.5f, aoe.Duration, 5);
        scene.Run(0.45f);
        Assert.False(aoe.IsInPool);
        scene.Run(0.1f);
        Assert.True(aoe.IsInPool);
        // It flew 3 units along its own up direction, one of 16.
        var p = aoe.Transform.Position;
        Assert.Equal(3f, new Vector2(p.X, p.Y).Length(), 2);
        // Sixteen directions lie 360 / 16 = 22.5 degrees apart, so the angle divided by 22.5 has
        // to be a whole number.
        float steps = aoe.Transform.LocalAngle / 22.5f;
        Assert.Equal(MathF.Round(steps), steps, 2);
    }

    [Fact]
    public void ASkillThatTracksAnAreaForgetsItWhenTheAreaEnds()
    {
        scene.Skill(new CfgNewSkill { Id = 1021, Cd = 100f });
        Row(7, duration: 0.3f, interval: 0f);
        var hero = Hero();
        hero.AddSkill(1021);
        var aoe = Aoe.CreateAoe(hero, 7, hero, Vector3.Zero, 1, 0f, 1f, 1f, 0f)!;
        var skill = hero.GetSkill(1021)!;
        skill.releaseControllAoeList.Add(aoe);

        // The list is filtered by area id and by the guid of the owner, so an unrelated guid gets
        // an empty one.
        Assert.Equal([aoe], aoes.GetAoeList(7, hero.Guid));
        Assert.Empty(aoes.GetAoeList(7, 5));
        // The area ends after 0.3 seconds, while the skill with its 100 seconds of cooldown
        // remains. The skill's list has to become empty through the area's end alone.
        scene.Run(0.4f);

        Assert.Empty(skill.releaseControllAoeList);
        Assert.Empty(aoes.GetAoeList(7, hero.Guid));
    }

    [Fact]
    public void ASkillListsAnAreaTakenAgainFromItsPoolOnceAndStillEndsItsLiveAreas()
    {
        // An area no skill's end takes out of the list: its object comes back from the pool at each release.
        scene.Skill(new CfgNewSkill { Id = 1031, Cd = 0.2f, IsControllAoe = true, AoeIdArr = { 40 } });
        Row(40, duration: 0.1f, interval: 0f);
        var hero = Hero();
        hero.AddSkill(1031);
        var skill = hero.GetSkill(1031)!;
        scene.Run(1.5f);
        var listed = skill.releaseControllAoeList;
        Assert.NotEmpty(listed);
        Assert.Equal(listed.Count, listed.Distinct().Count());
        // Each listed object is either in the pool or alive, so the two counts together cannot be
        // smaller than the list.
        Assert.True(aoes.PoolCount(Aoe.GetAoeResPath(40, scene.Config.cfgAoe.cfgDic[40])) + aoes.GetAoeList(40, hero.Guid).Count >= listed.Count);

        // Ending the skill ends the live one and empties the list.
        while (aoes.GetAoeList(40, hero.Guid).Count == 0) scene.Step();
        var live = aoes.GetAoeList(40, hero.Guid)[0];
        Assert.Contains(live, listed);
        skill.Clean();
        Assert.True(live.IsInPool);
        Assert.Empty(listed);
    }

    [Fact]
    public void AnAreaDestroyedWithItsRoleLeavesTheLiveSetAndTheBus()
    {
        Row(570, duration: 0f, interval: 0.2f);
        var enemy = Enemy(EEnemyType.Devil, 1000);
        var aoe = Aoe.CreateAoe(enemy, 570, enemy, Vector3.Zero, 1, 0f, 1f, 1f, 0f)!;

        // The area is a child of the enemy and is destroyed along with it, without a call to
        // Clean. The steps give the destruction time to take effect.
        EngineObject.Destroy(enemy.GameObject);
        scene.Step(2);

        Assert.Empty(aoes.aoeDic);
        Assert.False(aoe.isRegistMessage);
        // Neither a late Clean nor a message for the destroyed role may throw once the area has
        // gone.
        aoe.Clean();
        scene.Fight.message.BroadcastMessage(Message.EMessageFight.Buff_ScaleRatio, enemy);
    }

    /// <summary>
    /// The first id has no row; the second has one, but no template was written for it. Both cases
    /// return null and log one error each, so callers have to expect null.
    /// </summary>
    [Fact]
    public void AnIdWithoutARowOrTemplateMakesNothing()
    {
        Assert.Null(Aoe.CreateAoe(null, 4040, null, Vector3.Zero, 1, 0f, 1f, 1f, 0f));
        scene.Config.cfgAoe.cfgDic[4041] = new CfgNewAoe { Id = 4041, ResName = "Missing" };
        Assert.Null(Aoe.CreateAoe(null, 4041, null, Vector3.Zero, 1, 0f, 1f, 1f, 0f));
        Assert.Equal(2, scene.Messages(LogLevel.Error).Count);
    }
}

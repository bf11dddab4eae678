/*
 * Builds a hero with bars and a magnet in a RoleScene, drives it, and checks the bar widths,
 * velocities, hit points and fight tables left behind. MakeHero assembles the object by hand, Push
 * and Window feed steering through Input and UIJoystickFight, and Item and GemScene supply things
 * for the magnet to touch. Contacts are mostly reported by calling TriggerEnter directly; the
 * scene is then stepped, 60 steps to the second, to let time pass. Input is static, so it is
 * cleared before and after each test, while the scene belongs to one test case only.
 */
using System.Numerics;
using Engine;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>The hero: HUD bar, steering, contact hits and the magnet with its flights.</summary>
[Collection("World")]
public sealed class HeroTests : IDisposable
{
    private readonly RoleScene scene = new();

    public HeroTests() => Input.Reset();

    public void Dispose()
    {
        Input.Reset();
        scene.Dispose();
    }

    /// <summary>A hero with the template's HUD bars and magnet, in a single fight of main level 1.</summary>
    private Hero MakeHero(int moveSpeed = 150)
    {
        scene.Fight.fightData ??= new PbGame.Fight { LevelsType = ELevelsType.Main, FightType = EFightType.Single, LevelsId = 1 };
        var hero = scene.Role<Hero>("Hero");
        // The full width of 0.6 is the base of the bar tests: half health must give 0.3.
        var hp = RoleScene.Child(hero.GameObject, "HPSr").AddComponent<SpriteRenderer>();
        hp.Size = new Vector2(0.6f, 0.05f);
        hero.HPSr = hp;
        var cd = RoleScene.Child(hero.GameObject, "CDSr").AddComponent<SpriteRenderer>();
        cd.Size = new Vector2(0.6f, 0.03f);
        hero.CDSr = cd;
        // The radius of 1.2 set below decides what physics can catch: a gem at x = 1 is within
        // reach, an item at x = 5 is not.
        var magnetGo = RoleScene.Child(hero.CollidersRoot!, "ColliderMagnet");
        magnetGo.AddComponent<ColliderEvent2D>();
        var magnet = magnetGo.AddComponent<CircleCollider2D>();
        magnet.IsTrigger = true;
        magnet.Radius = 1.2f;
        hero.ColliderMagnet = magnet;
        hero.originMagnetRadius = magnet.Radius;
        // With defence 2, an enemy attack of 12 costs 10 of the 500 hit points. A move speed of
        // 150 comes out as 1.5 units a second.
        hero.InitData(1001, 500, 30, 2, 10, moveSpeed);
        hero.InitHUD("Hero");
        hero.InitFightLevel(0, 0);
        hero.InitMoveAction();
        hero.InitCollider(magnet);
        return hero;
    }

    /// <summary>
    /// The width is the share times 0.6, so 0.49 gives 0.294. Both thresholds belong to the better
    /// colour: 0.5 is still green and 0.2 still yellow. A negative share gives an empty bar, not a
    /// negative width.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.6f, 124, 252, 0)]
    [InlineData(0.5f, 0.3f, 124, 252, 0)]
    [InlineData(0.49f, 0.294f, 255, 215, 0)]
    [InlineData(0.2f, 0.12f, 255, 215, 0)]
    [InlineData(0.19f, 0.114f, 238, 0, 0)]
    [InlineData(-0.5f, 0f, 238, 0, 0)]
    public void TheHpBarIsDrawnByWidthGreenYellowThenRed(float per, float width, int r, int g, int b)
    {
        var hero = MakeHero();

        hero.SetHP(per);

        Assert.Equal(width, hero.HPSr!.Size.X, 4);
        Assert.Equal(0.05f, hero.HPSr.Size.Y);
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, 1f), hero.HPSr.Color);
    }

    [Fact]
    public void TheLateStepRedrawsTheBarFromHitPointsAndTheCooldownBarUsesTheSameFullWidth()
    {
        var hero = MakeHero();
        // Written straight to HP without SetHP, so only the step can have redrawn the bar: 100 of
        // 500 is 0.12 wide.
        hero.HP = 100;
        scene.Step();
        Assert.Equal(0.6f * 100 / 500, hero.HPSr!.Size.X, 4);

        hero.SetCD(0.5f);
        Assert.Equal(0.3f, hero.CDSr!.Size.X, 4);
        Assert.Equal(0.03f, hero.CDSr.Size.Y);
    }

    /// <summary>
    /// The names must match the cases in Push; one without a case would press nothing and the hero
    /// would stand still.
    /// </summary>
    public static TheoryData<string> Sources => new() { "keys", "arrows", "gamepad", "stick" };

    /// <summary>
    /// Keys carry only the sign of each axis, so a diagonal holds two of them down. All four are
    /// written on each call, which lets a zero direction release what was held before.
    /// </summary>
    private static void Push(string source, Vector2 dir)
    {
        switch (source)
        {
            case "keys":
                Input.SetKey(KeyCode.D, dir.X > 0);
                Input.SetKey(KeyCode.A, dir.X < 0);
                Input.SetKey(KeyCode.W, dir.Y > 0);
                Input.SetKey(KeyCode.S, dir.Y < 0);
                break;
            case "arrows":
                Input.SetKey(KeyCode.RightArrow, dir.X > 0);
                Input.SetKey(KeyCode.LeftArrow, dir.X < 0);
                Input.SetKey(KeyCode.UpArrow, dir.Y > 0);
                Input.SetKey(KeyCode.DownArrow, dir.Y < 0);
                break;
            case "gamepad":
                Input.SetGamepadStick(dir);
                break;
            case "stick":
                Input.SetScreenStick(dir);
                break;
        }
    }

    private UIJoystickFight Window(Hero hero)
    {
        var window = new GameObject("UI_JoystickFight").AddComponent<UIJoystickFight>();
        window.Init(hero);
        return window;
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void KeysArrowsGamepadAndStickGiveTheSameVelocityAndFacing(string source)
    {
        var hero = MakeHero(moveSpeed: 150);
        var window = Window(hero);

        // Gamepad and stick are pushed only 0.6 of the way but must reach the same speed as a key:
        // the length of the input does not scale the velocity.
        Push(source, Vector2.Normalize(new Vector2(1, 1)) * (source is "keys" or "arrows" ? 1f : 0.6f));
        window.Steer(Input.MoveDirection, 1 / 60f);

        float c = 1.5f / MathF.Sqrt(2f);
        Assert.Equal(c, hero.RigidBody!.Velocity.X, 4);
        Assert.Equal(c, hero.RigidBody.Velocity.Y, 4);
        Assert.Equal(EAction.Walk, hero.Anim?.Action ?? EAction.Walk);
        Assert.Equal(Vector2.Normalize(new Vector2(1, 1)).X, hero.Dir.X, 4);

        Push(source, Vector2.Zero);
        window.Steer(Input.MoveDirection, 1 / 60f);
        Assert.Equal(Vector2.Zero, hero.RigidBody.Velocity);
    }

    [Fact]
    public void ReversedControlsMirrorTheVelocityAndTheFacingAndReleasingStopsTheHero()
    {
        var hero = MakeHero(moveSpeed: 200);
        var window = Window(hero);
        hero.operationOpposite = true;

        // Input to the right at speed 200 becomes -2 on the x axis. Dir is reversed with it, so
        // the hero looks where it walks.
        window.Steer(new Vector2(1, 0), 1 / 60f);

        Assert.Equal(new Vector2(-2f, 0f), hero.RigidBody!.Velocity);
        Assert.Equal(EDir.Left, Hero.FacingOf(hero.Dir));
        Assert.Equal(UIJoystickFight.WalkCheckTime, window.walkCheckDuration);

        window.Steer(Vector2.Zero, 1 / 60f);
        Assert.Equal(Vector2.Zero, hero.RigidBody.Velocity);
    }

    /// <summary>
    /// Death alone does not stop the hero: in a Multiple fight a dead one still moves at the normal
    /// 1.5. A stick at 0.000005 counts as no input.
    /// </summary>
    [Theory]
    [InlineData("paused", false)]
    [InlineData("stunned", false)]
    [InlineData("gate", false)]
    [InlineData("dead single", false)]
    [InlineData("dead coop", true)]
    [InlineData("tiny", false)]
    public void TheStickMovesOnlyAHeroThatMayMove(string state, bool moves)
    {
        var hero = MakeHero();
        var window = Window(hero);
        var stick = new Vector2(0, 1);
        switch (state)
        {
            case "paused": hero.IsPause = true; break;
            case "stunned": hero.AddState(RoleBase.ESate.Stun); break;
            case "gate": hero.EnableMoveAction(false, 0f); break;
            case "dead single": hero.Dead(); break;
            case "dead coop":
                scene.Fight.fightData!.FightType = EFightType.Multiple;
                hero.Dead();
                break;
            case "tiny": stick = new Vector2(0.000005f, 0); break;
        }
        // The body is already moving, so a zero afterwards proves that Steer stopped the hero and
        // did not merely leave it alone.
        hero.RigidBody!.Velocity = new Vector2(3, 3);

        window.Steer(stick, 1 / 60f);

        Assert.Equal(moves ? new Vector2(0, 1.5f) : Vector2.Zero, hero.RigidBody.Velocity);
    }

    private static GameObject Item(string name, float x = 0f, float y = 0f)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(x, y, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        return go;
    }

    /// <summary>
    /// The name carries the kind and the numbers: FightGold_3_25 pays 25 gold. An unknown kind, or
    /// a part that is not a number as in FightExp_x_1_1, leaves the item alone and logs one
    /// warning, while StoryNpc4 is passed over in silence.
    /// </summary>
    [Theory]
    [InlineData("FightSupplyHP", "heal")]
    [InlineData("FightSupplyMagnet", "magnet")]
    [InlineData("StoryNpc4", "nothing")]
    [InlineData("FightExp_0_2_5", "flight")]
    [InlineData("FightChestDevil_1_10_5_2", "chest")]
    [InlineData("FightGold_3_25", "gold")]
    [InlineData("FightRod_13_1", "rod4")]
    [InlineData("FightBrightness_9_4", "taken")]
    [InlineData("Wall", "warning")]
    [InlineData("FightThing_99_1", "warning")]
    [InlineData("FightExp_x_1_1", "warning")]
    public void WhatEntersTheMagnetIsDispatchedByItsName(string name, string outcome)
    {
        scene.Buff(Fight.MagnetBuffId, EBuff.SupplyMagnet, 0f, duration: 3f);
        var anim = new GameObject("HeroMagnetAnim").AddComponent<HeroMagnetAnim>();
        var hero = MakeHero();
        scene.Step();
        hero.HP = 100;
        var fight = scene.Fight;
        // Out of the magnet's reach: only the call below brings it in.
        var go = Item(name, 5f, 0f);
        var col = go.GetComponent<Collider2D>()!;
        // The same object is entered in the supply, chest and chest item tables at once, so a
        // removal from the wrong one is caught.
        fight.supplyItemDic[5] = go;
        fight.supplyItemDic2[go] = 5;
        fight.chestDic[6] = go;
        fight.chestDic2[go] = 6;
        fight.chestItemDic[7] = go;
        fight.chestItemDic2[go] = 7;

        hero.TriggerEnter(hero.ColliderMagnet!, col);
        // At 2 units a second a gem 5 units away needs far longer than this one step, so its
        // flight is still listed when checked.
        scene.Step();

        bool gone = !EngineObject.IsAlive(go);
        var warnings = scene.Messages(LogLevel.Warning).FindAll(m => m.Contains(name));
        Assert.Equal(outcome == "warning" ? 1 : 0, warnings.Count);
        Assert.Equal(outcome == "heal" ? 100 + 10 + 50 : 100, hero.HP);
        Assert.Equal(outcome == "magnet", hero.HasBuff(Fight.MagnetBuffId));
        Assert.Equal(outcome == "flight", anim.HasGo(go));
        Assert.Equal(outcome is "heal" or "magnet", !fight.supplyItemDic2.ContainsKey(go));
        Assert.Equal(outcome == "chest", !fight.chestDic2.ContainsKey(go));
        Assert.Equal(outcome is "gold" or "rod4" or "taken", !fight.chestItemDic2.ContainsKey(go));
        Assert.Equal(outcome == "gold" ? 25 : 0, fight.fightData!.RewardGold);
        Assert.Equal(outcome == "rod4" ? 1 : 0, fight.fightData.RewardRod4);
        // Taken things go; a flying gem and an opening chest stay for now, their colliders off.
        Assert.Equal(outcome is "heal" or "magnet" or "gold" or "rod4" or "taken", gone);
        if (outcome is "flight" or "chest") Assert.False(col.Enabled);
    }

    /// <summary>
    /// Places a gem inside the magnet's radius and registers it as a gem of the fight. Its name,
    /// FightExp_0_2_3, makes it worth 3 experience and sends it to pool 2.
    /// </summary>
    private (Hero hero, HeroMagnetAnim anim, GameObject gem) GemScene()
    {
        var anim = new GameObject("HeroMagnetAnim").AddComponent<HeroMagnetAnim>();
        var hero = MakeHero();
        // Stepped before the gem exists, so physics cannot have started the flight yet.
        scene.Step();
        var gem = Item("FightExp_0_2_3", 1f, 0f);
        var fight = scene.Fight;
        fight.expGoList.Add(gem);
        fight.expGoDic[1] = gem;
        fight.expGoDic2[gem] = 1;
        return (hero, anim, gem);
    }

    [Fact]
    public void ACaughtGemFliesAtTwoUnitsASecondAndIsCollectedIntoItsPool()
    {
        var (hero, anim, gem) = GemScene();
        var col = gem.GetComponent<Collider2D>()!;

        hero.TriggerEnter(hero.ColliderMagnet!, col);
        // 15 steps are 0.25 s, so the gem has covered 0.5 of its 1 unit; the next 15 bring it to
        // the hero.
        scene.Step(15);
        Assert.Equal(1f - 2f * 15 / 60f, gem.Transform.Position.X, 3);
        Assert.Equal(0, hero.ExpCur);
        // Touched again while flying: the flight goes on as it was.
        anim.AddAnim(col, hero, _ => throw new InvalidOperationException("restarted"));

        scene.Step(15);

        Assert.False(anim.HasGo(gem));
        Assert.Equal(3, hero.ExpCur);
        // The gem is pooled, not destroyed: it is inactive, but its collider is on again, ready
        // for its next use.
        Assert.False(gem.ActiveSelf);
        Assert.True(col.Enabled);
        Assert.DoesNotContain(gem, scene.Fight.expGoList);
        Assert.False(scene.Fight.expGoDic.ContainsKey(1));
        Assert.Same(gem, scene.Fight.expPoolDic[2].Peek());
    }

    [Fact]
    public void AGemWhoseHeroDiesInFlightStaysWhereItStoppedAndCanBeCaughtAgain()
    {
        var (hero, anim, gem) = GemScene();
        var col = gem.GetComponent<Collider2D>()!;
        hero.TriggerEnter(hero.ColliderMagnet!, col);
        scene.Step(10);
        float x = gem.Transform.Position.X;

        // Death cancels the flight without collecting: no experience, no pooling, and the collider
        // back on, which is what allows another catch.
        hero.Dead();
        scene.Step(10);

        Assert.Equal(x, gem.Transform.Position.X, 3);
        Assert.False(anim.HasGo(gem));
        Assert.True(col.Enabled);
        Assert.Equal(0, hero.ExpCur);
        Assert.True(gem.ActiveSelf);
    }

    [Fact]
    public void AGemEnteringTheMagnetThroughPhysicsIsCaught()
    {
        var (hero, anim, gem) = GemScene();
        // Nothing calls TriggerEnter here. The flight takes about 30 of the 40 steps; the rest
        // leave room for physics to report the overlap.
        scene.Step(40);

        Assert.Equal(3, hero.ExpCur);
        Assert.False(anim.HasGo(gem));
    }

    [Fact]
    public void ATouchingEnemyHitsAtContactThenOncePerIntervalAndAReusedOneIsDroppedWithoutAHit()
    {
        var hero = MakeHero();
        scene.Step();
        var enemy = scene.Role<Enemy>("Enemy");
        enemy.InitData(50, 100, 12, 0, 0, 100);
        // Away from the hero: only the calls below touch.
        enemy.Transform.Position = new Vector3(10, 0, 0);
        enemy.cfg = new CfgNewEnemy { Type = EEnemyType.Monster, Id = 1, OverlapInterval = 1f };
        scene.Enemies.enemyColliderDic[enemy.ColliderHit!] = enemy;

        hero.TriggerEnter(hero.ColliderHit!, enemy.ColliderHit!);
        // The repeated entry costs nothing: one hit of 12 less defence 2 takes 500 to 490.
        hero.TriggerEnter(hero.ColliderHit!, enemy.ColliderHit!);
        Assert.Equal(490, hero.HP);
        scene.Run(0.9f);
        Assert.Equal(490, hero.HP);
        scene.Run(0.2f);
        Assert.Equal(480, hero.HP);

        // The contact record holds the Guid from the moment of touch. When the next hit falls due
        // and the enemy's Guid differs, the record is removed and no damage is done.
        enemy.Guid = 51;
        scene.Run(1.1f);
        Assert.Equal(480, hero.HP);
        Assert.Empty(hero.EnterEnemyCollidersDic);

        enemy.Guid = 50;
        hero.TriggerEnter(hero.ColliderHit!, enemy.ColliderHit!);
        // The exit is reported by the magnet, not by the hit collider, and still ends the contact.
        // 470 is the touch alone; a record left behind would have struck again within the 1.1 s.
        hero.TriggerExit(hero.ColliderMagnet!, enemy.ColliderHit!);
        scene.Run(1.1f);
        Assert.Equal(470, hero.HP);
        Assert.Empty(hero.EnterEnemyCollidersDic);
    }
}

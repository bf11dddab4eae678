/*
 * Checks what happens to a bullet when it meets a role, a wall or the screen edge, and what it
 * sets off: buffs, area effects, knock-back, hit effects, child bullets and rescaling. Many tests
 * fire a bullet and then call its hit or rebound methods directly, so no collision has to be
 * arranged; the edge and wall flight tests step the scene and let it find the contact. As in the
 * flight tests, rows are added before firing, lengths and speeds are hundredths of a unit, and
 * IsInPool tells that a bullet has ended.
 */
using System.Numerics;
using Engine;
using PbGame;

namespace Game.Tests.Fights;

[Collection("World")]
public sealed class BulletHitTests : IDisposable
{
    private readonly BulletScene scene = new();

    public void Dispose() => scene.Dispose();

    // What the roles' hit handlers call on a bullet that entered them.
    private static void Hit(Bullet b, RoleBase target)
    {
        // The effect is placed at the bullet and the push is measured from it, so both run first,
        // while the bullet is still where it struck.
        b.DoHitEffect();
        b.DoBeatBack(target);
        b.ReachTargetPos(target);
    }

    /// <summary>
    /// The columns are penetration, rebound count, role rebound and whether the hit ends the
    /// bullet. -1 stands for a bullet that does not rebound.
    /// </summary>
    [Theory]
    [InlineData(false, -1, false, true)]
    [InlineData(true, -1, false, false)]
    // Rebounds left but no role rebound: a hit on a role still ends it.
    [InlineData(false, 2, false, true)]
    // Role rebound: it bounces off and flies on, back the way it came.
    [InlineData(false, 2, true, false)]
    public void AHitGivesTheHitBuffAndEndsTheBulletUnlessItPenetratesOrBouncesOffTheRole(bool penetration, int rebounds, bool roleRebound, bool ends)
    {
        scene.Roles.Buff(501, EBuff.MoveSpeedRatio, -0.1f, duration: 2);
        scene.AoeRow(7);
        scene.Bullet(1, b => { b.PathType = 8; b.IsPenetration = penetration; b.ReboundNum = rebounds; b.IsRoleRebound = roleRebound; b.HitBuffId = 501; b.HitAoeId = 7; });
        var hero = scene.Hero();
        var enemy = scene.Enemy(0, 2);
        var b = scene.Fire(1, hero, new Vector2(0, 1));
        Hit(b, enemy);

        // The buff is given in all four cases, whether or not the bullet lives on; the area effect
        // below comes only when the hit ends it.
        Assert.True(enemy.HasBuff(501));
        Assert.Equal(ends, b.IsInPool);
        Assert.Equal(ends ? [7] : new List<int>(), scene.AoeIds());
        if (roleRebound) Assert.Equal(new Vector2(0, -1), b.dir);
    }

    [Fact]
    public void APenetratingBulletPassesEveryRoleAndMakesItsHitAreaEffectWhereItsFlightEnds()
    {
        scene.Roles.Buff(501, EBuff.MoveSpeedRatio, -0.1f, duration: 2);
        scene.AoeRow(1003);
        scene.Bullet(1001, b => { b.PathType = 8; b.IsPenetration = true; b.HitBuffId = 501; b.HitAoeId = 1003; });
        // The monster fires downwards from x 5 while the heroes stand at x 0, so the bullet
        // touches nobody by itself and only the calls to Hit count.
        var monster = scene.Enemy(5, 5);
        var heroes = new[] { scene.Hero(0, 1), scene.Hero(0, 2) };
        var b = scene.Fire(1001, monster, new Vector2(0, -1));
        foreach (var h in heroes) Hit(b, h);
        Assert.All(heroes, h => Assert.True(h.HasBuff(501)));
        Assert.False(b.IsInPool);
        // Two hits have been made and still no area effect: a penetrating bullet saves it for the
        // end of its flight, reached in the run below.
        Assert.Empty(scene.AoeIds());
        scene.Run(0.2f);
        Assert.True(b.IsInPool);
        Assert.Equal([1003], scene.AoeIds());
    }

    [Fact]
    public void AHeroBulletWithTwoReboundsTurnsBackAtBothScreenEdgesThenFliesOutToTheEndOfItsRange()
    {
        // 20 units of range at 6 units a second, from the hero standing still at the origin.
        scene.Bullet(1, b => { b.PathType = 8; b.Speed = 600; b.MaxDistance = 2000; b.ReboundNum = 2; b.IsWallRebound = true; });
        var hero = scene.Hero();
        var b = scene.Fire(1, hero, new Vector2(1, 0));
        // The flight tweens were made with the object, before its first flight.
        Assert.Equal(Bullet.ReservedFlights, b.LineFlightsMade);
        var xs = new List<float>();
        var turns = new List<float>();
        float lastDir = b.dir.X;
        // The limit of 300 steps keeps a bullet that never ends from hanging the test; the
        // IsInPool check after the loop then fails.
        for (int i = 0; i < 60 * 5 && !b.IsInPool; i++)
        {
            scene.Step();
            xs.Add(b.Transform.Position.X);
            // A bounce at a side edge flips the sign of dir.X, so the position noted is the one
            // just after the turn, slightly past the edge at 1.35.
            if (MathF.Sign(b.dir.X) != MathF.Sign(lastDir))
            {
                turns.Add(b.Transform.Position.X);
                lastDir = b.dir.X;
            }
        }
        Assert.Equal(2, turns.Count);
        Assert.InRange(turns[0], 1.35f, 1.35f + 0.2f);
        Assert.InRange(turns[1], -1.35f - 0.2f, -1.35f);
        Assert.Equal(0, b.ReboundNum);
        Assert.True(b.IsInPool);
        // With both rebounds used up, the third crossing of an edge is let through, which carries
        // the bullet far beyond the screen to the right.
        Assert.True(xs[^1] > 10f, $"ended at {xs[^1]}");
        // Each bounce started its flight while the stopped one was still held: on the one made ahead.
        Assert.Equal(Bullet.ReservedFlights, b.LineFlightsMade);
    }

    [Fact]
    public void EndlessReboundsKeepABulletOnScreenUntilItHitsARoleAndEnemyBulletsNeverBounceAtTheEdge()
    {
        // A row value of 0 together with IsWallRebound means no limit. This differs from a limited
        // bullet that has counted down to 0, which has no bounce left.
        scene.Bullet(1, b => { b.PathType = 8; b.Speed = 600; b.MaxDistance = 2000; b.ReboundNum = 0; b.IsWallRebound = true; });
        scene.Bullet(1001, b => { b.PathType = 8; b.Speed = 600; b.MaxDistance = 600; b.ReboundNum = 0; b.IsWallRebound = true; });
        var hero = scene.Hero();
        // The slanted direction makes the bullet meet the side edges as well as the top and bottom
        // ones, so both axes are tested.
        var b = scene.Fire(1, hero, Vector2.Normalize(new Vector2(1, 0.7f)));
        // The enemy stands far off the hero bullet's screen, so that bullet meets nobody.
        var enemyShot = scene.Fire(1001, scene.Enemy(0, 30), new Vector2(1, 0));
        // At 60 steps a second this is 6 s, or 36 units of travel. The range is only 20 units, so
        // the bullet can still be alive only if a bounce starts its range anew.
        for (int i = 0; i < 60 * 6; i++)
        {
            scene.Step();
            var p = b.Transform.Position;
            // Looked at every 0.1 s: at 6 units a second it is at most 0.6 past an edge.
            Assert.InRange(p.X, -1.35f - 0.65f, 1.35f + 0.65f);
            Assert.InRange(p.Y, -2.4f - 0.65f, 2.4f + 0.65f);
        }
        Assert.False(b.IsInPool);
        Assert.True(enemyShot.IsInPool);
        // The enemy shot has 6 units of range from x 0, so ending near 6 shows that it crossed the
        // edge at 1.35 without turning.
        Assert.True(enemyShot.Transform.Position.X > 5.9f);
        Hit(b, scene.Enemy(3, 3));
        Assert.True(b.IsInPool);
    }

    [Fact]
    public void ABulletFarOutAtAReboundIsPutOnTheEdgeAndAimedAtItsOwner()
    {
        scene.Bullet(1, b => { b.PathType = 8; b.ReboundNum = 1; b.IsWallRebound = true; });
        var hero = scene.Hero();
        var b = scene.Fire(1, hero, new Vector2(1, 0));
        b.Transform.Position = new Vector3(2f, 0.3f, 0);
        // Null means that no role was hit, which makes this a rebound at the screen edge. The
        // bullet was put at x 2, which is 0.65 outside.
        b.DoRebound(null);
        Assert.Equal(1.35f, b.Transform.Position.X, 3);
        Assert.Equal(0.3f, b.Transform.Position.Y, 3);
        // The aim is the owner's position (0, 0), not its body centre at (0, 0.5): from (1.35,
        // 0.3) that gives (-1.35, -0.3) before normalising.
        var toOwner = Vector2.Normalize(new Vector2(-1.35f, -0.3f));
        Assert.True(Vector2.Distance(toOwner, b.dir) < 1e-4f, $"dir {b.dir}");
        Assert.True(b.OutReboundingX);
        Assert.Equal(0, b.ReboundNum);
    }

    [Fact]
    public void AWallReflectsABulletEnteringItAboutItsNormalForEveryId()
    {
        scene.Bullet(1001, b => { b.PathType = 8; b.Speed = 300; b.MaxDistance = 1000; });
        var wallGo = new GameObject("Wall");
        wallGo.Layer = BulletScene.WallLayer;
        wallGo.Transform.Position = new Vector3(2, 0.5f, 0);
        // The box covers x from 1.75 to 2.25 and y from -1 to 2, so a shot from (0, 0.5) that
        // climbs 0.1 per unit meets its left side.
        var box = wallGo.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.5f, 3f);
        box.IsTrigger = true;
        wallGo.AddComponent<Wall>();
        var monster = scene.Enemy(0, 0);
        var b = scene.Fire(1001, monster, Vector2.Normalize(new Vector2(1, 0.1f)));

        scene.Run(1f);
        Assert.True(b.dir.X < 0, $"dir {b.dir}");
        // A side hit has a horizontal normal, so only X changes sign and Y keeps its normalised
        // value, 0.1 / sqrt(1.01), about 0.0995.
        Assert.Equal(0.1f / MathF.Sqrt(1.01f), b.dir.Y, 3);
        Assert.True(b.Transform.Position.X < 1.8f);
    }

    /// <summary>
    /// Only the axis matters to a reflection, since a normal and its opposite give the same result;
    /// that is why (0.3, -1) may yield up and (1, 0.2) may yield left.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(0.3f, -1f, 0f, 1f)]
    [InlineData(1f, 0.2f, -1f, 0f)]
    [InlineData(-1f, 0.9f, -1f, 0f)]
    public void AWallsNormalIsUpWithin45DegreesOfTheVerticalElseLeft(float x, float y, float nx, float ny) =>
        Assert.Equal(new Vector2(nx, ny), Wall.Normal(new Vector2(x, y)));

    [Fact]
    public void AWallCostsALimitedBulletARoundAndOneWithoutReboundsLeftGoesThrough()
    {
        scene.Bullet(1, b => { b.PathType = 8; b.ReboundNum = 1; });
        var b = scene.Fire(1, scene.Hero(), new Vector2(1, 0));
        b.DoReboundWall(new Vector2(-1, 0));
        Assert.Equal((new Vector2(-1, 0), 0), (b.dir, b.ReboundNum));
        // The count is 0 now, so the direction has to stay (-1, 0); another reflection would have
        // turned it back to (1, 0).
        b.DoReboundWall(new Vector2(-1, 0));
        Assert.Equal(new Vector2(-1, 0), b.dir);
    }

    /// <summary>
    /// The chance is a percentage, and the cases use its two ends, so the outcome does not depend
    /// on the random draw.
    /// </summary>
    [Theory]
    [InlineData(100, true)]
    [InlineData(0, false)]
    public void KnockBackPushesTheRoleAwayFromTheBulletByItsChance(int probability, bool pushed)
    {
        scene.Bullet(1, b => { b.PathType = 8; b.BeatBackProbability = probability; b.BeatBackDis = 50; });
        var enemy = scene.Enemy(0, 1);
        enemy.InitMoveAction();
        // Fired away from the enemy, so only the knock-back called here moves it.
        var b = scene.Fire(1, scene.Hero(), new Vector2(0, -1));
        b.DoBeatBack(enemy);
        // enableMoveAction is off while the push moves the enemy. It is on again after 0.2 s, and
        // without a push it never goes off.
        Assert.Equal(pushed, !enemy.enableMoveAction);
        scene.Run(0.2f);
        // Moved to its body centre (0, 1.5) plus 0.5 units away from the bullet at (0, 0.5).
        Assert.Equal(pushed ? 2f : 1f, enemy.Transform.Position.Y, 2);
        Assert.True(enemy.enableMoveAction);
    }

    [Fact]
    public void TheHitEffectAppearsAtTheBulletUnderTheEffectRootAndGoesBackAfterThreeSeconds()
    {
        scene.Bullet(1, b => { b.PathType = 8; b.HitEffectPath = BulletScene.HitEffectPath; });
        var b = scene.Fire(1, scene.Hero(), new Vector2(0, 1));
        b.DoHitEffect();
        // The effect is expected to be the first child of the effect root, so nothing else may be
        // put there before the hit.
        var effect = scene.Roles.Fight.effectRootT!.GetChild(0).GameObject;
        Assert.Equal(b.Transform.Position, effect.Transform.Position);
        // The effect is still active but already listed for its delayed return; after the run it
        // is inactive and parked under its path.
        Assert.True(scene.Effects.delayInPoolDic.ContainsKey(effect));
        Assert.True(effect.ActiveSelf);
        scene.Run(5.5f);
        Assert.False(effect.ActiveSelf);
        Assert.Equal(1, scene.Effects.ParkedCount(BulletScene.HitEffectPath));
    }

    [Fact]
    public void AParentFiresItsChildVolleysEverySecondWhileItFliesThenNoMore()
    {
        scene.Bullet(4, b =>
        {
            b.PathType = 8; b.Speed = 100; b.MaxDistance = 100000;
            // Three volleys of two bullets make six children, each with half of the parent's
            // attack: 20 * 0.5 = 10.
            b.ChildBulletId = 5; b.ChildBulletCreateCount = 3; b.ChildBulletCount = 2; b.ChildBulletAttackRatio = 0.5f;
            // Unlike the lengths, this delay is in whole seconds, and equal ends fix it at 1 s
            // between volleys.
            b.ChildBulletDelayRange = new IntV2 { X = 1, Y = 1 };
        });
        scene.Bullet(5, b => { b.PathType = 8; b.StartPos = 3; b.Speed = 100; b.MaxDistance = 100000; });
        var parent = scene.Fire(4, scene.Hero(), new Vector2(1, 0), attack: 20);
        // The children's own range is 1000 units, so none ends during the test and the live count
        // equals the number fired so far.
        int Children() => scene.Live().FindAll(x => x.id == 5).Count;

        scene.Run(0.95f);
        Assert.Equal(0, Children());
        scene.Run(0.1f);
        Assert.Equal(2, Children());
        var child = scene.Live().Find(x => x.id == 5)!;
        Assert.Equal(10, child.Attack);
        Assert.Equal(new Vector2(1, 0), child.dir);
        // The parent has flown about 1 unit by now, so this tells a start at the parent from a
        // start at the hero, who is still at x 0.
        Assert.Equal(parent.Transform.Position.X, child.Transform.Position.X, 1);
        scene.Run(1f);
        Assert.Equal(4, Children());
        scene.Run(1f);
        Assert.Equal(6, Children());
        scene.Run(2f);
        Assert.Equal(6, Children());
        Assert.Equal(0, parent.ChildBulletCreateCount);
    }

    [Fact]
    public void TheRescaleMessageResetsTheScaleOfTheOwnersHeroBulletsOnly()
    {
        scene.Bullet(1, b => { b.Speed = 100; b.MaxDistance = 100000; });
        var hero = scene.Hero();
        var other = scene.Hero(1, 1);
        var mine = scene.Fire(1, hero);
        var theirs = scene.Fire(1, other);
        hero.BulletScaleParam = 2f;
        other.BulletScaleParam = 3f;
        // Setting the parameters alone leaves flying bullets as they are. The message names one
        // hero, so only that hero's bullet takes up its new scale.
        scene.Roles.Fight.message.BroadcastMessage(Message.EMessageFight.Buff_ScaleRatio, hero);
        Assert.Equal(2f, mine.Transform.LocalScale.X);
        Assert.Equal(1f, theirs.Transform.LocalScale.X);
        mine.Clean();
        Assert.False(mine.isRegistMessage);
        hero.BulletScaleParam = 4f;
        scene.Roles.Fight.message.BroadcastMessage(Message.EMessageFight.Buff_ScaleRatio, hero);
        // The returned bullet no longer listens, so it keeps scale 2 although its former owner now
        // has 4.
        Assert.Equal(2f, mine.Transform.LocalScale.X);
    }

    [Fact]
    public void AnAreaEffectThatEndsBulletsEndsAboutHalfOfTheMonstersAndAFifthOfTheOthers()
    {
        // A fixed seed makes the draws repeatable. Both counts below use one sequence, so extra
        // draws or a changed order give other numbers.
        FightRandom.Instance.Seed(33);
        scene.AoeRow(1010);
        scene.Config.cfgAoe.cfgDic[1010].IsHitBullet = true;
        scene.Bullet(1001, b => { b.PathType = 8; b.Speed = 100; b.MaxDistance = 100000; });
        scene.Bullet(1, b => { b.PathType = 8; b.Speed = 100; b.MaxDistance = 100000; });
        var monster = scene.Enemy(0, 0);
        var hero = scene.Hero(3, 3);
        var aoe = Aoe.CreateAoe(monster, 1010, null, new Vector3(5, 5, 0), 1, 0, 1, 1, 0)!;
        int EndedOf(int id, RoleBase owner)
        {
            int ended = 0;
            for (int i = 0; i < 200; i++)
            {
                var b = scene.Fire(id, owner);
                // The overlap is reported by hand, once per bullet, so each of the 200 shots gets
                // a single chance to be ended. Survivors are cleaned up at once and do not pile
                // up.
                aoe.TriggerEnter(aoe.collider2dArr[0], b.collider2d!);
                if (b.IsInPool) ended++;
                else b.Clean();
            }
            return ended;
        }
        // Half of 200 is 100 and a fifth is 40. The margins of 25 and 20 are about three and a
        // half standard deviations.
        Assert.InRange(EndedOf(1001, monster), 75, 125);
        Assert.InRange(EndedOf(1, hero), 20, 60);
    }
}

/*
 * Fires single bullets in a small simulated fight and checks where they start, how they travel,
 * how long they last and what state they leave behind. A test first adds a config row with
 * scene.Bullet, then creates the owner, fires by row id and moves time on with scene.Run. The row
 * has to exist before the shot that names it. A finished flight shows as IsInPool, and the pooled
 * object keeps its last position, so end points are read after the return. Row speeds and lengths
 * are hundredths of a unit, so Speed 100 is 1 unit a second.
 */
using System.Numerics;
using Engine;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>
/// xUnit does not run classes of the same collection in parallel, so this class and the hit tests
/// take turns.
/// </summary>
[Collection("World")]
public sealed class BulletFlightTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so rows, roles and pooled bullets do not
    /// carry over from one case to the next.
    /// </summary>
    private readonly BulletScene scene = new();

    public void Dispose() => scene.Dispose();

    private static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.02f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Type 1 follows the facing: (1, 2.5) less 3 in y is (1, -0.5). Types 6 and 8 follow inDir to
    /// (4, 2.5), and type 9 stays at its start.
    /// </summary>
    [Theory]
    // Owner at (1, 2), body centre (1, 2.5), facing down; inDir (1, 0); range 3 units.
    [InlineData(1, 1f, -0.5f)]
    [InlineData(4, 2f, 4.5f)]
    [InlineData(5, 2.8f, 4.9f)]
    [InlineData(6, 4f, 2.5f)]
    [InlineData(8, 4f, 2.5f)]
    [InlineData(9, 1f, 2.5f)]
    public void EachPathTypeFliesFromItsStartToItsTarget(int pathType, float endX, float endY)
    {
        scene.Bullet(1, b =>
        {
            b.PathType = pathType;
            // Type 4 reads the pair as an offset in hundredths: (1, 2.5) + (1, 2) = (2, 4.5). Type
            // 5 reads it as a direction: 3:4 becomes (0.6, 0.8), times the range of 3 gives (2.8,
            // 4.9).
            b.LocateParamArr.Add(pathType == 4 ? 100 : 3);
            b.LocateParamArr.Add(pathType == 4 ? 200 : 4);
        });
        var hero = scene.Hero(1, 2);
        var bullet = scene.Fire(1, hero, new Vector2(1, 0));
        Near(new Vector2(1, 2.5f), BulletScene.Pos2(bullet));

        scene.Run(0.2f);
        Assert.True(bullet.IsInPool);
        Near(new Vector2(endX, endY), BulletScene.Pos2(bullet));
    }

    [Fact]
    public void PathType4LastsItsRealDistanceAndOthersTheirWholeRange()
    {
        // The offset is (0.3, 0.4), which is 0.5 units long, so at 1 unit a second this flight
        // takes 0.5 s whatever the range is.
        scene.Bullet(1, b => { b.PathType = 4; b.Speed = 100; b.LocateParamArr.Add(30); b.LocateParamArr.Add(40); });
        scene.Bullet(2, b => { b.PathType = 9; b.Speed = 100; });
        var hero = scene.Hero();
        var four = scene.Fire(1, hero);
        var rest = scene.Fire(2, hero);
        // 0.5 units at 1 unit a second; the resting one waits its 3 units' time.
        scene.Run(0.45f);
        Assert.False(four.IsInPool);
        scene.Run(0.1f);
        Assert.True(four.IsInPool);
        // Total time is now 2.85 s, just short of the 3 s of the resting bullet; the next run
        // takes it to 3.05 s.
        scene.Run(2.3f);
        Assert.False(rest.IsInPool);
        scene.Run(0.2f);
        Assert.True(rest.IsInPool);
    }

    [Fact]
    public void PathType3TakesOneOf32DirectionsAndType1SpreadsWithinHalfItsWidth()
    {
        scene.Bullet(3, b => b.PathType = 3);
        scene.Bullet(1, b => b.GunPointRandomDegree = 5);
        var hero = scene.Hero();
        for (int i = 0; i < 40; i++)
        {
            // The angle is signed, so negative ones are moved up by 360 before dividing by 360 /
            // 32 = 11.25. For example -11.25 becomes 348.75, which is step 31.
            float a = RoleBase.AngleFromUp(scene.Fire(3, hero).dir);
            float k = (a < 0 ? a + 360 : a) / 11.25f;
            Assert.True(MathF.Abs(k - MathF.Round(k)) < 0.01f, $"angle {a}");
            float s = RoleBase.AngleFromUp(scene.Fire(1, hero).dir);
            // Down is 180 degrees, and Abs folds both sides of it together. The bound of 178
            // allows 2 degrees each way, the whole-number half of 5.
            Assert.InRange(MathF.Abs(s), 178f - 0.01f, 180f);
        }
    }

    [Fact]
    public void TheRandomSearchAimsAtARoleOnScreenOrEndsTheBulletSilentlyAtOnce()
    {
        scene.Bullet(1, b => { b.PathType = 2; b.TargetFindType = 1; });
        var hero = scene.LocalHero();
        // Fired before any enemy exists, so the search finds nobody and the bullet is already back
        // in the pool when Fire returns.
        var alone = scene.Fire(1, hero);
        Assert.True(alone.IsInPool);
        Assert.Null(alone.tween);

        var enemy = scene.Enemy(1, 0.5f);
        var aimed = scene.Fire(1, hero);
        Assert.False(aimed.IsInPool);
        // From the body centre (0, 0.5) to the enemy's (1, 1).
        Near(Vector2.Normalize(new Vector2(1, 0.5f)), aimed.dir);
        // The box is the screen: an enemy 3 units to the side is out of it.
        enemy.Transform.Position = new Vector3(3f, 0, 0);
        Assert.True(scene.Fire(1, hero).IsInPool);
        // The enemy side looks three times as far.
        scene.Bullet(1001, b => { b.PathType = 2; b.TargetFindType = 1; });
        // The hero at x 0 is 3 units from this foe, the same sideways distance that was out of
        // reach for the hero's own shot just above.
        var foe = scene.Enemy(-3f, 0);
        var shot = scene.Fire(1001, foe);
        Assert.False(shot.IsInPool);
        Near(new Vector2(1, 0), shot.dir);
    }

    [Fact]
    public void TheRayFanFindsARoleWithin15DegreesOfTheFacingElseKeepsTheFacing()
    {
        scene.Bullet(7, b => { b.PathType = 7; b.TargetFindType = 2; });
        scene.Bullet(2, b => { b.PathType = 2; b.TargetFindType = 2; });
        var hero = scene.Hero();
        // Facing up instead of the usual down, set before firing because the fan is spread around
        // the facing at the moment of the shot.
        hero.Dir = new Vector2(0, 1);
        // 10 degrees left of up, 2 units from the body centre.
        var at = new Vector2(0, 0.5f) + Bullet.DirOfAngle(10) * 2f;
        // A role's body centre lies 0.5 above its position, so 0.5 is taken off to put the centre,
        // not the feet, on the wanted point.
        var enemy = scene.Enemy(at.X, at.Y - 0.5f);
        var found = scene.Fire(7, hero);
        // Between unit vectors a distance of 0.05 is about 3 degrees, well below the 10 degrees
        // that separate the target from the plain facing.
        Near(Bullet.DirOfAngle(10), found.dir, 0.05f);
        scene.Run(0.2f);
        Near(at, BulletScene.Pos2(found), 0.05f);

        // 30 degrees off: nobody in the fan; type 2 flies along the facing, type 7 rests where it starts.
        var off = new Vector2(0, 0.5f) + Bullet.DirOfAngle(30) * 2f;
        enemy.Transform.Position = new Vector3(off.X, off.Y - 0.5f, 0);
        var straight = scene.Fire(2, hero);
        Near(new Vector2(0, 1), straight.dir);
        // Fired while the enemy is still 30 degrees off. Its direction is not the point here; its
        // end position, checked below, has to equal its start.
        var resting = scene.Fire(7, hero);
        // A search kind of neither sort keeps the facing and the start point for both path types.
        scene.Bullet(3, b => { b.PathType = 2; b.TargetFindType = 3; });
        var unknown = scene.Fire(3, hero);
        Near(new Vector2(0, 1), unknown.dir);
        scene.Run(0.2f);
        Assert.True(resting.IsInPool && unknown.IsInPool);
        Near(new Vector2(0, 0.5f), BulletScene.Pos2(resting));
        Near(new Vector2(0, 0.5f), BulletScene.Pos2(unknown));
    }

    [Fact]
    public void AStraightFlightLastsItsRangeOverTheOwnersSpeedAndACurveItsLengthAndTurnsAlongIt()
    {
        scene.Bullet(1, b => { b.Speed = 200; b.PathType = 8; });
        // MoveType 2 bends the path through a middle point given as an offset in hundredths from
        // the start: (0, 0.5) + (1, 0) = (1, 0.5).
        scene.Bullet(2, b => { b.Speed = 200; b.PathType = 8; b.MoveType = 2; b.MoveTypeParamArr.Add(100); b.MoveTypeParamArr.Add(0); });
        var hero = scene.Hero();
        // Row speed 2 times 1.5 gives 3 units a second, for the straight shot and the curve alike.
        hero.BulletSpeedParam = 1.5f;
        // 3 units at 3 units a second.
        var line = scene.Fire(1, hero, new Vector2(0, 1));
        Assert.Equal(0f, line.Transform.LocalAngle, 2);
        var curve = scene.Fire(2, hero, new Vector2(0, 1));
        var spline = new Spline([new Vector3(0, 0.5f, 0), new Vector3(1, 0.5f, 0), new Vector3(0, 3.5f, 0)]);
        float curveSeconds = spline.Length / 3f;
        // The curve has to outlast the straight flight clearly, as the later run of curveSeconds -
        // 1.1 needs a positive time.
        Assert.True(curveSeconds > 1.1f);

        scene.Run(0.5f);
        // Along the curve the bullet has moved right of the straight line and turned away from up.
        Assert.True(curve.Transform.Position.X > 0.2f);
        Assert.True(MathF.Abs(curve.Transform.LocalAngle) > 5f);
        // Time stands at 0.95 s here and at 1.05 s after the next run, which brackets the 1 s
        // straight flight. The last two runs bracket the curve in the same way, 0.05 s before and
        // after its length in time.
        scene.Run(0.45f);
        Assert.False(line.IsInPool);
        scene.Run(0.1f);
        Assert.True(line.IsInPool);
        scene.Run(curveSeconds - 1.1f);
        Assert.False(curve.IsInPool);
        scene.Run(0.1f);
        Assert.True(curve.IsInPool);
        Near(new Vector2(0, 3.5f), BulletScene.Pos2(curve));
    }

    [Fact]
    public void ACurveFlightOfAPooledBulletFollowsItsOwnPathEachTimeOnOneReusedCurve()
    {
        scene.Bullet(2, b => { b.Speed = 200; b.PathType = 8; b.MoveType = 2; b.MoveTypeParamArr.Add(100); b.MoveTypeParamArr.Add(0); });
        var hero = scene.Hero();
        var first = scene.Fire(2, hero, new Vector2(0, 1));
        float upSeconds = new Spline([new Vector3(0, 0.5f, 0), new Vector3(1, 0.5f, 0), new Vector3(0, 3.5f, 0)]).Length / 2f;
        scene.Run(upSeconds + 0.1f);
        Assert.True(first.IsInPool);

        // The same object again, from elsewhere and the other way: a path of another length.
        hero.Transform.Position = new Vector3(5, 5, 0);
        var second = scene.Fire(2, hero, new Vector2(0, -1));
        // The test depends on the pool handing back the same object; only then could a curve left
        // from the first flight leak into the second.
        Assert.Same(first, second);
        // The middle point is again one unit to the right of the start, although the shot now goes
        // down: the offset does not turn with the direction.
        var down = new Spline([new Vector3(5, 5.5f, 0), new Vector3(6, 5.5f, 0), new Vector3(5, 2.5f, 0)]);
        float downSeconds = down.Length / 2f;
        scene.Run(downSeconds * 0.5f);
        // Half the time has to match the point at 0.5 by distance, so the bullet keeps an even
        // pace along the curve. A curve still holding the old points would be near the origin.
        Near(new Vector2(down.GetPointByDistance(0.5f).X, down.GetPointByDistance(0.5f).Y), BulletScene.Pos2(second), 0.05f);
        scene.Run(downSeconds * 0.5f - 0.05f);
        Assert.False(second.IsInPool);
        scene.Run(0.1f);
        Assert.True(second.IsInPool);
        Near(new Vector2(5, 2.5f), BulletScene.Pos2(second));
        // Both flights on the first of the curves made with the object.
        Assert.Equal(Bullet.ReservedFlights, second.CurveFlightsMade);
    }

    [Fact]
    public void AnUnknownMoveTypeEndsTheBulletWithOneWarningNamingItsId()
    {
        scene.Bullet(1001, b => b.MoveType = 7);
        var monster = scene.Enemy(0, 0);
        var a = scene.Fire(1001, monster);
        var b = scene.Fire(1001, monster);
        Assert.True(a.IsInPool && b.IsInPool);
        Assert.Equal(0, scene.Bullets.GetMonsterBulletCount());
        // Two shots were fired with the bad row, and Assert.Single fails on none as well as on
        // two, so the warning has to come once for the id, not once per shot.
        var warning = Assert.Single(scene.Roles.Messages(LogLevel.Warning), m => m.Contains("子弹 1001"));
        Assert.Contains("7", warning);
    }

    [Fact]
    public void ACriticalShotDoublesItsAttackAndOffsetsMoveItsStartAndTarget()
    {
        scene.Bullet(1, b =>
        {
            b.PathType = 8;
            // X and Y are the two ends of a random range; equal ends make the draw certain. The
            // start becomes (0 + 0.5, 0.5 - 0.2) = (0.5, 0.3).
            b.StartOffsetRangeX = new IntV2 { X = 50, Y = 50 };
            b.StartOffsetRangeY = new IntV2 { X = -20, Y = -20 };
            b.DesOffsetRangeX = new IntV2 { X = 0, Y = 0 };
            b.DesOffsetRangeY = new IntV2 { X = 100, Y = 100 };
        });
        var hero = scene.Hero();
        var b = scene.Fire(1, hero, new Vector2(1, 0), attack: 7, crit: true);
        Assert.Equal((14, true), (b.Attack, b.IsCrit));
        Near(new Vector2(0.5f, 0.3f), BulletScene.Pos2(b));
        // The target is counted from the moved start: (0.5 + 3, 0.3 + 1) = (3.5, 1.3).
        scene.Run(0.2f);
        Near(new Vector2(3.5f, 1.3f), BulletScene.Pos2(b));
    }

    [Fact]
    public void AReusedBulletTakesItsNewIdBeforeItsScaleAndItsSideFromItsNewOwner()
    {
        scene.Roles.Buff(826, EBuff.MagnetRatio, 0.5f);
        scene.Bullet(1);
        scene.Bullet(44);
        var hero = scene.Hero();
        // With this buff row 44 is drawn at 1 + 0.5 = 1.5 while row 1 stays at 1, so the scale
        // depends on the bullet's id.
        hero.AddEquipQualityBuff(826);
        var first = scene.Fire(1, hero);
        Assert.Equal(1f, first.Transform.LocalScale.X);
        first.Clean();
        var again = scene.Fire(44, hero);
        // Both rows use the same pooled object. If the scale were worked out before the new id was
        // set, it would still be 1 from row 1.
        Assert.Same(first, again);
        Assert.Equal(1.5f, again.Transform.LocalScale.X);

        again.Clean();
        var enemy = scene.Enemy(2, 2);
        // Row 1 was a hero's bullet before; fired by an enemy it has to switch side, target mask
        // and live count, so none of these may come from the id or the last flight.
        var enemyShot = scene.Fire(1, enemy);
        Assert.Same(first, enemyShot);
        Assert.False(enemyShot.isHero);
        Assert.Equal(Layers.GetMask("TriggerHero"), enemyShot.targetLayerMask);
        Assert.Equal(1, scene.Bullets.GetMonsterBulletCount());
    }

    [Fact]
    public void ATemplateThatPresetsTheIdOfItsFirstFlightStillReadsItsRow()
    {
        // The template already carries id 3 when it is first created. Loading the row only when
        // the id changes would leave cfg null on this first shot.
        scene.Template("HeroBullets/P", BulletScene.HeroBulletLayer, ", \"id\": 3");
        scene.Bullet(3, b => b.ResName = "P");
        var b = scene.Fire(3, scene.Hero());
        Assert.NotNull(b.cfg);
        Assert.False(b.IsInPool);
    }

    [Fact]
    public void LiveListsAndPoolsFollowTheBulletsAndADelayedReturnWaitsWithItsHidePartOff()
    {
        // A range of 1000 units at 1 unit a second keeps both bullets flying for the whole test,
        // so they leave only through Clean.
        scene.Bullet(1, b => { b.DelayRecycle = 0.5f; b.Speed = 100; b.MaxDistance = 100000; });
        var hero = scene.Hero();
        hero.Guid = 42;
        var a = scene.Fire(1, hero);
        var b = scene.Fire(1, hero);
        Assert.Equal([a, b], scene.Bullets.GetBulletList(1, 42));
        Assert.Empty(scene.Bullets.GetBulletList(1, 43));
        Assert.Same(a, scene.Bullets.GetBullet(a.collider2d!));

        a.Clean();
        // The second call on an ended bullet must do nothing more; a double return would show as a
        // pool count of 2 below.
        a.Clean();
        Assert.Null(scene.Bullets.GetBullet(a.collider2d!));
        Assert.Equal([b], scene.Bullets.GetBulletList(1, 42));
        var hide = a.Transform.Find("Display")!.GameObject;
        Assert.False(hide.ActiveSelf);
        Assert.True(a.GameObject.ActiveSelf);
        Assert.False(a.Enabled);
        const string path = "Assets/RawResources/Fight/FightBullet/HeroBullets/B/B";
        Assert.Equal(0, scene.Bullets.PoolCount(path));
        // 0.4 s is inside the 0.5 s delay and the next run reaches 0.6 s. Until then the object
        // stays active but is neither in the live lists nor in the pool.
        scene.Run(0.4f);
        Assert.Equal(0, scene.Bullets.PoolCount(path));
        scene.Run(0.2f);
        Assert.Equal(1, scene.Bullets.PoolCount(path));
        Assert.False(a.GameObject.ActiveSelf);
        // The hidden part and the component are switched on again with the return, so the next
        // user of the object gets it complete.
        Assert.True(hide.ActiveSelf && a.Enabled);
    }

    [Fact]
    public void TheRepeatingHeroBulletSoundsStartAtMostOncePerHalfTheirLength()
    {
        var m = scene.Bullets;
        // 22050 samples at 22050 Hz last 1 s, so the wait is 0.5 s. The other clip lasts 0.1 s and
        // is handed out twice in a row below.
        m.audioClip_HeroBullet15 = AudioClip.Create("15", 22050, 1, 22050);
        m.audioClip_HeroBullet1 = AudioClip.Create("1", 2205, 1, 22050);
        Assert.Same(m.audioClip_HeroBullet15, m.GetAudioClip("SE_HeroBullet15.wav"));
        Assert.Null(m.GetAudioClip("SE_HeroBullet15.wav"));
        Assert.Same(m.audioClip_HeroBullet1, m.GetAudioClip("SE_HeroBullet1.wav"));
        Assert.Same(m.audioClip_HeroBullet1, m.GetAudioClip("SE_HeroBullet1.wav"));
        Assert.Null(m.GetAudioClip("SE_Other.wav"));
        scene.Run(0.45f);
        // A refused request does not restart the wait: this one at 0.45 s gets null, yet the one
        // at 0.55 s gets the clip.
        Assert.Null(m.GetAudioClip("SE_HeroBullet15.wav"));
        scene.Run(0.1f);
        Assert.Same(m.audioClip_HeroBullet15, m.GetAudioClip("SE_HeroBullet15.wav"));
    }
}

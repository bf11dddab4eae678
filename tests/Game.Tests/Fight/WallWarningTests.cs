/*
 * Tests two small behaviours: the normal a Wall gives for a bullet's entry point, and the switch
 * from warning to area effect in BossAoeWarning. The normal is checked as a plain function; the
 * rest runs in a RoleScene, where frames drive the warning's timer. The last test leaves
 * hand-built objects for the sample templates on disk, and for that it points the global content
 * root at the repository and puts it back afterwards.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Fights;

/// <summary>The small template behaviours: wall rebounds and the boss's area-effect warning.</summary>
[Collection("World")]
public sealed class WallWarningTests
{
    [Theory]
    // degrees from straight up to the entry point (counter-clockwise) → normal up?
    [InlineData(0f, true)]
    [InlineData(44f, true)]
    [InlineData(-44f, true)]
    [InlineData(46f, false)]
    [InlineData(-46f, false)]
    [InlineData(90f, false)]
    [InlineData(-90f, false)]
    [InlineData(134f, false)]
    [InlineData(136f, true)]
    [InlineData(-136f, true)]
    [InlineData(180f, true)]
    public void AnEntryWithin45DegreesOfTheVerticalBouncesUpElseLeft(float degrees, bool up)
    {
        float r = degrees * MathF.PI / 180f;
        // Counter-clockwise from up: (−sin, cos).
        var offset = new Vector2(-MathF.Sin(r), MathF.Cos(r)) * 0.7f;
        // At 46 degrees the offset is about (-0.50, 0.49): the sideways part is larger, so the
        // normal is left. Entries from the right give left as well, as the row of -90 shows.
        Assert.Equal(up ? Vector2.UnitY : -Vector2.UnitX, Wall.Normal(offset));
    }

    [Fact]
    public void CollidersWithoutABulletOnTheirParentAreIgnored()
    {
        using var scene = new RoleScene();
        var wall = new GameObject("Wall").AddComponent<Wall>();
        // The first collider has no parent at all; the second has one that carries no Bullet.
        // Neither may cause an error.
        wall.OnTriggerEnter2D(new GameObject("Loose").AddComponent<CircleCollider2D>());
        var other = new GameObject("Enemy");
        wall.OnTriggerEnter2D(RoleScene.Child(other, "ColliderHit").AddComponent<CircleCollider2D>());
        Assert.Empty(scene.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheWarningShowsForItsTimeThenTurnsIntoItsAreaEffectEachTimeItIsEnabled()
    {
        using var scene = new RoleScene();
        var root = new GameObject("BossAoeWarning");
        // Inactive while it is put together, so that the first enabling comes in the loop, after
        // the fields are set.
        root.SetActive(false);
        var aoe = RoleScene.Child(root, "Aoe");
        var warn = RoleScene.Child(root, "Warning");
        var w = root.AddComponent<BossAoeWarning>();
        w.AoeGo = aoe;
        w.WarningGo = warn;
        w.WarningDuration = 0.5f;

        for (int round = 0; round < 2; round++)
        {
            root.SetActive(true);
            Assert.Equal((false, true, 0.5f), (aoe.ActiveSelf, warn.ActiveSelf, w.duration));
            // Run(0.45) feeds 27 frames, short of the 30 that make 0.5 s. The next 6 and one more
            // step take the timer past its end.
            scene.Run(0.45f);
            Assert.Equal((false, true), (aoe.ActiveSelf, warn.ActiveSelf));
            scene.Run(0.1f);
            scene.Step();
            Assert.Equal((true, false), (aoe.ActiveSelf, warn.ActiveSelf));
            scene.Run(1f);
            Assert.Equal((true, false), (aoe.ActiveSelf, warn.ActiveSelf));
            // Back to a pool and out again: the warning starts over.
            root.SetActive(false);
        }
    }

    [Fact]
    public void TheSampleWarningAndWallCarryTheirParts()
    {
        using var scene = new RoleScene();
        ComponentRegistry.RegisterAssembly(typeof(Fight).Assembly);
        var old = AppPaths.ContentRoot;
        // The content root is shared by the whole process, so the finally block restores it even
        // when an assertion fails. The scene is disposed after that, which also clears the
        // templates cached from the sample content.
        AppPaths.ContentRoot = Path.Combine(RepoRoot(), "content");
        try
        {
            var warning = Resources.Load<Template>("Assets/RawResources/Fight/FightAoe/EnemyAoes/BossAoeWarning_Circle/BossAoeWarning_Circle")!.Instantiate();
            var w = warning.GetComponent<BossAoeWarning>()!;
            Assert.True(w.WarningDuration > 0f);
            Assert.NotNull(w.AoeGo);
            Assert.NotNull(w.WarningGo);
            scene.Step();
            Assert.Equal((false, true), (w.AoeGo!.ActiveSelf, w.WarningGo!.ActiveSelf));
            // The time comes from the template itself, so the sample's duration can change without
            // breaking this test.
            scene.Run(w.WarningDuration + 0.1f);
            Assert.Equal((true, false), (w.AoeGo.ActiveSelf, w.WarningGo.ActiveSelf));

            var map = Resources.Load<Template>(FightMap.TemplatePath(1, 1))!.Instantiate();
            var walls = map.GetComponentsInChildren<Wall>();
            Assert.NotEmpty(walls);
            Assert.All(walls, x => Assert.True(x.GameObject.GetComponent<BoxCollider2D>()!.IsTrigger));
        }
        finally
        {
            AppPaths.ContentRoot = old;
        }
    }

    private static string RepoRoot()
    {
        // Climbs from the test's output folder until a folder holds the solution file. Parent is
        // null above the drive's root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Horde.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }
}

/*
 * Checks that the hero's body drawings and the fight effects load from the repository's content
 * folder, and that they end up on screen as the game drives them. The first class works on a bare
 * role scene with managers added by hand, and also runs a Lua script against a role and its
 * animation to see which members scripts can reach. The second class starts a whole fight and
 * looks at the hero it makes. The managers are reached through static instances, so each must be
 * added to the scene before the code that looks it up.
 */
using Engine;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>The sample pack's hero body and effects as the fight loads them, and what the scripts reach of roles and bodies.</summary>
[Collection("World")]
public sealed class FightBodySampleTests : IDisposable
{
    /// <summary>
    /// A field initializer runs before the constructor body, so the scene exists before the content
    /// settings are changed.
    /// </summary>
    private readonly RoleScene scene = new();

    public FightBodySampleTests()
    {
        AppPaths.ContentRoot = Path.Combine(RepoRoot(), "content");
        Application.IsEditor = true; // the source content, as the editor reads it
    }

    /// <summary>
    /// xUnit makes a new instance for each test, so the constructor and this method enclose every
    /// single case. IsEditor is static and would otherwise leak into later tests.
    /// </summary>
    public void Dispose()
    {
        Application.IsEditor = false;
        scene.Dispose();
    }

    private static string RepoRoot()
    {
        // Climbs from the test output folder until it finds the folder with the solution file.
        // Parent is null at the drive root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Horde.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void TheSampleHeroBodyHasEveryFrameOfEveryDirection()
    {
        var cache = new GameObject("RoleSpriteManager").AddComponent<RoleSpriteManager>();
        cache.InitLoad(1);
        var seen = new HashSet<Sprite>();
        // Goes through the four directions with frames 1 to 4 of each.
        for (int d = 0; d < 4; d++)
        {
            for (int f = 1; f <= 4; f++)
            {
                var sprite = cache.GetBodySprite(1, 1, (int)EAction.Walk, d, f);
                Assert.NotNull(sprite);
                Assert.Equal((24, 32), ((int)sprite.Rect.Width, (int)sprite.Rect.Height));
                seen.Add(sprite);
            }
            // The standing drawing serves frames 2 and 4.
            Assert.Same(cache.GetBodySprite(1, 1, 0, d, 2), cache.GetBodySprite(1, 1, 0, d, 4));
        }
        // Frames 2 and 4 share one drawing, so each direction has three: 4 x 3 = 12. A drawing
        // reused across directions would lower the count.
        Assert.Equal(12, seen.Count);
        // A lookup that succeeds but logs a warning also fails the test.
        Assert.Empty(scene.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData("FightEffect_UpgradeShield")]
    [InlineData("FightEffect_Revive")]
    [InlineData("FightEffect_SupplyHp")]
    [InlineData("FightEffect_GetReward")]
    [InlineData("FightEffect_BossChestOpen")]
    public void TheSampleEffectsComeFromThePool(string name)
    {
        var pool = new GameObject("EffectManager").AddComponent<EffectManager>();
        // An effect lies in a folder of its own name, so the name appears twice.
        var path = "Assets/RawResources/Fight/FightEffect/" + name + "/" + name;

        var fx = pool.GetPool(path)!;
        Assert.NotNull(fx.GetComponentInChildren<SpriteRenderer>()!.Sprite);
        // A delay of 0 puts the effect back at once: the next line gets the same object without a
        // frame in between.
        pool.AddPool(path, fx, 0);
        Assert.Same(fx, pool.GetPool(path));
        Assert.Empty(scene.Messages(LogLevel.Warning));
        Assert.Empty(scene.Messages(LogLevel.Error));
    }

    [Fact]
    public void ScriptsLoadBodiesAndDriveThemButReachNoWeaponOrHolderInternals()
    {
        LuaRegistrations.RegisterAll();
        using var env = new LuaEnv();
        // The script looks this manager up through its static instance, so it has to exist before
        // the script runs.
        new GameObject("RoleSpriteManager").AddComponent<RoleSpriteManager>();
        var go = new GameObject("Display");
        var anim = go.AddComponent<RoleAnim>();
        // The renderer is assigned by hand because no body template is loaded here.
        anim.bodySr = go.AddComponent<SpriteRenderer>();
        var role = scene.Role();
        env.SetGlobal("anim", anim);
        env.SetGlobal("role", role);

        // Direction and action are given as strings and must arrive as enum values, while the
        // state is passed as the enum member itself.
        env.DoString("""
            CS.RoleSpriteManager.Instance:InitLoad(1)
            anim:SetId(1, 1)
            anim.Dir = "Left"
            anim.Action = "Walk"
            anim.AnimSpeedScale = 2
            anim.Play = true
            role:AddState(CS.RoleBase.ESate.Stun)
            """);
        // The sprite is checked only after a frame has run with Play switched on.
        scene.Step();

        Assert.NotNull(anim.bodySr.Sprite);
        Assert.Equal((EDir.Left, EAction.Walk, 2f, 1), (anim.Dir, anim.Action, anim.AnimSpeedScale, anim.actionFrameIdx));
        Assert.True(role.HasState(RoleBase.ESate.Stun));
        // Convert accepts whichever number type Lua hands back, where a direct cast would depend
        // on it.
        Assert.Equal(5L, Convert.ToInt64(env.DoString("return role.Defend")[0]));
        // Hidden members read as nothing.
        Assert.Equal([null, null, null, null], env.DoString("return role.Weapon, role.SE, role.skillDic, role.BaseDefend"));
        Assert.NotNull(env.DoString("return role.Display")[0]);
        Assert.Throws<LuaException>(() => env.DoString("role.MaxHP = 5"));
    }
}

/// <summary>The hero the fight set-up makes, with its role base and frame-animated body.</summary>
[Collection("World")]
public sealed class FightHeroBodyTests
{
    [Fact]
    public void TheSetUpsHeroStandsOnItsBodyDrawingsAndWalksWhereItFaces()
    {
        using var fx = new FightFixture();
        var fight = fx.Start();
        var hero = fight.hero!;
        fx.Step(2);

        var anim = hero.Anim!;
        Assert.True(anim.Play);
        Assert.Equal((1, 1), (anim.BodyId, anim.ColorId));
        Assert.Same(hero.Display, anim.bodySr);
        // Frame 2 is the standing drawing; a hero that has not moved shows it facing down.
        var standingDown = RoleSpriteManager.Instance!.GetBodySprite(1, 1, (int)EAction.Walk, (int)EDir.Down, 2);
        Assert.NotNull(standingDown);
        Assert.Same(standingDown, hero.Display!.Sprite);
        Assert.True(hero.ColliderHit!.Enabled);

        // The vector leans slightly upwards but lies mostly to the right, so the facing must be
        // Right.
        hero.ChangeDir(new System.Numerics.Vector2(1, 0.2f));
        hero.PlayAction(EAction.Walk);
        fx.StepSeconds(0.25f);

        Assert.Equal((EDir.Right, EAction.Walk), (anim.Dir, anim.Action));
        Assert.Equal(3, anim.actionFrameIdx);
        Assert.Same(RoleSpriteManager.Instance.GetBodySprite(1, 1, 0, (int)EDir.Right, 3), hero.Display.Sprite);
        // Facing right has drawings of its own, so the renderer must not be mirrored.
        Assert.False(hero.isFlipX);
    }

    /// <summary>
    /// The boundaries are the point here: exactly 45 degrees still counts as Up, exactly 135
    /// already as Down, and a zero vector falls to Up.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, EDir.Up)]
    [InlineData(0f, -1f, EDir.Down)]
    [InlineData(-1f, 0f, EDir.Left)]
    [InlineData(1f, 0f, EDir.Right)]
    [InlineData(-1f, 1f, EDir.Up)]      // exactly 45 degrees
    [InlineData(-1f, -1f, EDir.Down)]   // exactly 135 degrees
    [InlineData(0f, 0f, EDir.Up)]
    public void TheFacingRuleSplitsTheCircleInFour(float x, float y, EDir dir)
        => Assert.Equal(dir, Hero.FacingOf(new System.Numerics.Vector2(x, y)));
}

/*
 * Checks how FightHud marks a target that the camera does not show. The first tests call Step on
 * an indicator wired by hand in View, or the static helpers Metres, IconPath and MultiId, without
 * a running fight. The later ones start a fight and go through ShowHud and CloseHud; there frames
 * must be stepped between a request and its check, since the scripts do the binding and the
 * removal. These tests read static state such as Camera.Main and EnemyManager.Instance, and xUnit
 * runs the tests of one collection one after another, so they do not disturb each other.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Fights;

/// <summary>Off-screen indicators: placement at the screen edge, arrow and distance, icons, and the sample scripts' binding.</summary>
[Collection("World")]
public sealed class FightHudTests
{
    /// <summary>
    /// The smallest set-up Step needs: a camera ten units in front of the z = 0 plane, and an
    /// indicator whose BG, arrow root and distance text are assigned by hand instead of by a
    /// template.
    /// </summary>
    private sealed class View : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the scene exists before the first
        /// GameObject is made.
        /// </summary>
        private readonly RoleScene scene = new();
        public readonly Camera Camera;
        public readonly FightHud Hud;
        public readonly GameObject BG;

        public View()
        {
            var cam = new GameObject("Main Camera");
            cam.Transform.Position = new Vector3(0, 0, -10);
            Camera = cam.AddComponent<Camera>();
            Camera.OrthographicSize = Fight.NormalCameraSize;
            var root = new GameObject("FightHud");
            Hud = root.AddComponent<FightHud>();
            BG = RoleScene.Child(root, "BG");
            Hud.BG = BG;
            Hud.ArrowRoot = RoleScene.Child(BG, "ArrowRoot").Transform;
            Hud.Text_Dis = RoleScene.Child(BG, "Text_Dis").AddComponent<TextMesh>();
            // Starts hidden, so a row that expects the indicator passes only if Step itself
            // switches BG on.
            BG.SetActive(false);
        }

        /// <summary>
        /// Turns a viewport point into a world point on the z = 0 plane. The camera is
        /// orthographic, so dropping the depth leaves the viewport x and y as they were, and values
        /// outside 0 to 1 give points off screen.
        /// </summary>
        public Vector3 World(float vx, float vy)
        {
            var w = Camera.ViewportToWorldPoint(new Vector3(vx, vy, 0));
            return new Vector3(w.X, w.Y, 0);
        }

        public void Dispose() => scene.Dispose();
    }

    /// <summary>
    /// The indicator stays hidden a little beyond the border (1.05 and -0.05) and shows at 1.101.
    /// Its position is clamped to 0.15 to 0.85, or 0.1 to 0.9 on a big screen. The arrow's angle
    /// counts from straight down: 90 is right, 180 up, -90 left. It is measured from the indicator,
    /// not from the screen's centre: the target at (0.3, 1.2) lies right above its indicator at
    /// (0.3, 0.85) and gives 180. For (2, 2) the offset is 9 wide to 16 high, so 180 - atan(9/16) =
    /// 150.64.
    /// </summary>
    [Theory]
    // target's viewport point, big screen → shown, the indicator's viewport point, arrow angle
    [InlineData(0.5f, 0.5f, false, false, 0, 0, 0)]
    [InlineData(1.05f, 0.5f, false, false, 0, 0, 0)]
    [InlineData(0.5f, -0.05f, false, false, 0, 0, 0)]
    [InlineData(1.101f, 0.5f, false, true, 0.85f, 0.5f, 90f)]
    [InlineData(1.101f, 0.5f, true, true, 0.9f, 0.5f, 90f)]
    [InlineData(-0.3f, 0.5f, false, true, 0.15f, 0.5f, -90f)]
    [InlineData(0.5f, -0.4f, false, true, 0.5f, 0.15f, 0f)]
    [InlineData(0.5f, -0.4f, true, true, 0.5f, 0.1f, 0f)]
    [InlineData(0.5f, 1.5f, false, true, 0.5f, 0.85f, 180f)]
    // Beyond a corner both coordinates clamp; the arrow points along the world offset.
    [InlineData(2f, 2f, false, true, 0.85f, 0.85f, 150.64f)]
    [InlineData(0.3f, 1.2f, false, true, 0.3f, 0.85f, 180f)]
    public void AnOffScreenTargetPutsTheIndicatorOnTheClampedEdgeWithItsArrowTowardsIt(
        float vx, float vy, bool big, bool shown, float ix, float iy, float angle)
    {
        using var view = new View();
        view.Hud.Step(view.Camera, view.World(vx, vy), big);

        Assert.Equal(shown, view.BG.ActiveSelf);
        // Rows for a hidden indicator carry zeros for position and angle, which are not compared.
        if (!shown) return;
        var at = view.Camera.WorldToViewportPoint(view.Hud.Transform.Position);
        Assert.Equal(ix, at.X, 3);
        Assert.Equal(iy, at.Y, 3);
        float z = Rotations.ZAngle(view.Hud.ArrowRoot!.LocalRotation);
        // Compares angles around the circle: 270 and -90 must count as equal. 270 + 90 + 180 = 540
        // normalises to 180, and taking 180 away leaves a difference of 0.
        Assert.True(MathF.Abs(Rotations.Normalize360(z - angle + 180f) - 180f) < 0.05f, $"arrow at {z}°, expected {angle}°");
    }

    [Fact]
    public void TheDistanceReadsInFifthsOfAUnitAndIsRewrittenOnlyWhenItChanges()
    {
        using var view = new View();
        // Straight below the indicator, which sits at the bottom edge.
        var edge = view.World(0.5f, 0.15f);
        // The distance runs from the clamped indicator to the target, not from the camera or the
        // hero: 3 units below the indicator read 3 / 0.2 = 15.
        view.Hud.Step(view.Camera, edge + new Vector3(0, -3f, 0), false);
        Assert.Equal("15m", view.Hud.Text_Dis!.Text);
        var text = view.Hud.Text_Dis.Text;
        view.Hud.Step(view.Camera, edge + new Vector3(0, -3.1f, 0), false);
        // 3.1 units give 15.5, truncated to the same 15. Same compares references, so it fails if
        // an equal string is built again; Equal would not notice.
        Assert.Same(text, view.Hud.Text_Dis.Text);
        view.Hud.Step(view.Camera, edge + new Vector3(0, -10f, 0), false);
        Assert.Equal("50m", view.Hud.Text_Dis.Text);
    }

    /// <summary>
    /// 0.39 units are 1.95 fifths and give 1, where rounding would give 2; anything under a fifth
    /// reads 0.
    /// </summary>
    [Theory]
    [InlineData(3f, 15)]
    [InlineData(0.1f, 0)]
    [InlineData(0.39f, 1)]
    [InlineData(20f, 100)]
    public void MetresAreTruncatedFifthsOfAWorldUnit(float distance, int metres) => Assert.Equal(metres, FightHud.Metres(distance));

    /// <summary>
    /// The rows sit on the borders of the id ranges: 1 and 2 are the chests, 11 to 14 count Multi1
    /// to Multi4 (id - 10), and 21 to 37 count RandomEvent1 to RandomEvent17 (id - 20). Ids outside
    /// them, such as 3, 15 and 38, give null.
    /// </summary>
    [Theory]
    [InlineData(1, "Assets/RawResources/Fight/FightHud/ChestDevil.png")]
    [InlineData(2, "Assets/RawResources/Fight/FightHud/ChestBoss.png")]
    [InlineData(11, "Assets/RawResources/Fight/FightHud/Multi1.png")]
    [InlineData(14, "Assets/RawResources/Fight/FightHud/Multi4.png")]
    [InlineData(21, "Assets/RawResources/Fight/FightHud/RandomEvent1.png")]
    [InlineData(27, "Assets/RawResources/Fight/FightHud/RandomEvent7.png")]
    [InlineData(37, "Assets/RawResources/Fight/FightHud/RandomEvent17.png")]
    [InlineData(3, null)]
    [InlineData(15, null)]
    [InlineData(38, null)]
    [InlineData(0, null)]
    public void EachIdHasItsIconOrKeepsTheTemplates(int id, string? path) => Assert.Equal(path, FightHud.IconPath(id));

    /// <summary>
    /// With a maximum of 100 the HP reads as a percentage. The first class ends at 50 inclusive,
    /// the second still holds 30, and 19 is in the third. Death is decided before health: a dead
    /// role with full HP gives 14.
    /// </summary>
    [Theory]
    [InlineData(100, false, 11)]
    [InlineData(50, false, 11)]
    [InlineData(49, false, 12)]
    [InlineData(30, false, 12)]
    [InlineData(19, false, 13)]
    [InlineData(10, false, 13)]
    [InlineData(100, true, 14)]
    public void ThePartnersIdFollowsItsHealth(int hp, bool dead, int id)
    {
        using var scene = new RoleScene();
        var role = scene.Role();
        role.InitData(1, 100, 10, 0, 0, 100);
        role.HP = hp;
        role.isDead = dead;
        Assert.Equal(id, FightHud.MultiId(role));
    }

    /// <summary>
    /// Counts the live indicators under the HUD root. A child whose FightHud is already destroyed
    /// is left out, so a removal counts even while the object is still attached.
    /// </summary>
    private static int Huds(Fight fight)
    {
        int n = 0;
        for (int i = 0; i < fight.hudRootT!.ChildCount; i++)
            if (fight.hudRootT.GetChild(i).GameObject.GetComponent<FightHud>() is { } h && !h.IsDestroyed) n++;
        return n;
    }

    /// <summary>
    /// Takes the root's first child, so call it only while an indicator is known to be bound.
    /// </summary>
    private static FightHud Hud(Fight fight) => fight.hudRootT!.GetChild(0).GameObject.GetComponent<FightHud>()!;

    /// <summary>
    /// Follows one chest through its indicator's life: bound once, hidden and shown again, closed
    /// on request, then bound anew and removed because the chest is destroyed.
    /// </summary>
    [Fact]
    public void TheSampleScriptsBindOneIndicatorPerTargetThatHidesForABossAndGoesWithItsTarget()
    {
        using var fx = new FightFixture(online: false);
        var fight = fx.Start();
        var hero = fight.hero!;
        fx.Step();
        var chest = new GameObject("FightChestDevil");
        chest.Transform.SetParent(fight.enemyRootT, false);
        // Six units to the right puts the chest past the side of the view, which the 0.85 below
        // relies on.
        chest.Transform.Position = hero.Transform.Position + new Vector3(6f, 0.5f, 0);

        fight.ShowHud(FightHudId.ChestDevil, chest);
        // A second request for the same target must not add a second indicator.
        fight.ShowHud(FightHudId.ChestDevil, chest);
        fx.Step(2);

        Assert.Equal(1, Huds(fight));
        var hud = Hud(fight);
        Assert.Equal((1, chest), (hud.id, hud.go));
        Assert.Equal("ChestDevil", hud.Icon!.Sprite!.Name);
        Assert.True(hud.BG!.ActiveSelf);
        Assert.Equal(0.85f, Camera.Main!.WorldToViewportPoint(hud.Transform.Position).X, 2);
        Assert.EndsWith("m", hud.Text_Dis!.Text);
        // CloseHud goes by the target. Given the indicator itself it returns false and leaves it
        // in place, as the checks below still use it.
        Assert.False(fight.CloseHud(hud));

        // Hidden while a boss lives, back once none is left.
        var boss = new GameObject("Boss").AddComponent<Enemy>();
        // The list is filled by hand, so the boss needs no wave to bring it.
        EnemyManager.Instance!.BossList.Add(boss);
        fx.Step();
        Assert.False(hud.BG.ActiveSelf);
        EnemyManager.Instance.BossList.Clear();
        fx.Step();
        Assert.True(hud.BG.ActiveSelf);

        // The scripts remove it on the fight's request.
        fight.CloseHud(chest);
        fx.Step();
        Assert.Equal(0, Huds(fight));

        // One whose target is destroyed removes itself.
        fight.ShowHud(FightHudId.ChestBoss, chest);
        fx.Step();
        Assert.Equal("ChestBoss", Hud(fight).Icon!.Sprite!.Name);
        EngineObject.Destroy(chest);
        fx.Step(2);
        Assert.Equal(0, Huds(fight));
    }

    /// <summary>
    /// The hero serves as its own partner here, so changing its HP is enough to move the indicator
    /// through the health classes.
    /// </summary>
    [Fact]
    public void APartnersIndicatorChangesItsIconWithTheHealthClassAndHidesAfterTheEnd()
    {
        using var fx = new FightFixture(online: false);
        var fight = fx.Start();
        var hero = fight.hero!;
        fx.Step();
        fight.ShowHud(FightHudId.MultiFull, hero.GameObject);
        fx.Step();
        var hud = Hud(fight);
        Assert.Equal("Multi1", hud.Icon!.Sprite!.Name);

        // Three tenths of the maximum falls in the second class, id 12. Multiplying first matters,
        // as 3 / 10 alone is 0 in integers.
        hero.HP = hero.MaxHP * 3 / 10;
        fx.Step();
        Assert.Equal((12, "Multi2"), (hud.id, hud.Icon.Sprite!.Name));
        hero.HP = hero.MaxHP / 10;
        fx.Step();
        Assert.Equal((13, "Multi3"), (hud.id, hud.Icon.Sprite!.Name));

        // After the end the indicator stays hidden even off screen.
        fight.fightData!.FightType = PbGame.EFightType.Single;
        // The live indicator gets a new target 20 units above the hero, off screen. It must be
        // seen to show first, or its being hidden after isEnd would prove nothing.
        hud.go = new GameObject("Far");
        hud.go.Transform.Position = hero.Transform.Position + new Vector3(0, 20, 0);
        fx.Step();
        Assert.True(hud.BG!.ActiveSelf);
        fight.isEnd = true;
        fx.Step();
        Assert.False(hud.BG.ActiveSelf);
    }

    [Fact]
    public void WithThePlaceChestOptionTheSampleFightStartsWithAChestAndItsIndicatorAtTheEdge()
    {
        // An empty result means that no argument was left over. The options are kept in static
        // fields of LocalPlay, which the finally block switches off so that later tests start
        // without them.
        Assert.Empty(LaunchOptions.Apply(["--offline-fight", "--place-chest", "5,1.5"]));
        try
        {
            using var play = new Startup.SamplePlay();
            play.StepUntil(() => Fight.Instance?.hero != null, maxFrames: 2000);
            // The hero exists before the scripts have bound the indicator, hence the extra frames.
            play.Step(3);
            var fight = Fight.Instance!;
            var hud = Hud(fight);
            Assert.Equal(FightHudId.ChestDevil, hud.id);
            // The option's two numbers are an offset from the hero. The comparison is exact, so
            // the hero must not have moved since the chest was placed.
            Assert.Equal(new Vector3(5f, 1.5f, 0f), hud.go!.Transform.Position - fight.hero!.Transform.Position);
            Assert.True(hud.BG!.ActiveSelf);
            Assert.Equal(0.85f, Camera.Main!.WorldToViewportPoint(hud.Transform.Position).X, 2);
        }
        finally
        {
            LocalPlay.OfflineFight = false;
            LocalPlay.PlaceChest = false;
        }
    }

    /// <summary>
    /// Refused are one number, a part that is no number, three numbers, NaN (which does parse as a
    /// float) and a value as large as 5000. The message must name the option, and leaving the value
    /// out throws as well.
    /// </summary>
    [Theory]
    [InlineData("5")]
    [InlineData("5,x")]
    [InlineData("1,2,3")]
    [InlineData("NaN,1")]
    [InlineData("5000,1")]
    public void ThePlaceChestOptionNeedsTwoNumbers(string value)
    {
        var ex = Assert.Throws<ArgumentException>(() => LaunchOptions.Apply(["--place-chest", value]));
        Assert.Contains("--place-chest", ex.Message);
        Assert.Throws<ArgumentException>(() => LaunchOptions.Apply(["--place-chest"]));
    }
}

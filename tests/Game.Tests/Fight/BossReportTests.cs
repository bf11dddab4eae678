/*
 * Checks what a boss pattern sends to the other players of a shared fight, and what it leaves
 * undone on a client that is not the host. The reporting tests place a boss with Boss(), create a
 * pattern and step it by hand, then run the fixture until the loopback server holds the expected
 * number of messages. The remaining tests look at the sample pack's boss assets and at the
 * --boss-look launch option. Random numbers, resources and launch options are static, so the class
 * sits in the World collection, whose tests xUnit runs one at a time.
 */
using System.Numerics;
using Engine;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>The boss's co-op step reports as the loopback game server receives them, and the guest that runs nothing.</summary>
[Collection("World")]
public sealed class BossReportTests
{
    public const string PlainBossPath = "Assets/RawResources/Fight/FightRole/FightRoleEnemy/Boss/BossPlain/BossPlain";

    /// <summary>The sample's plain boss body under the fight's enemy root, with the skills of bosses 1 and 16.</summary>
    private static Enemy Boss(FightFixture fx, Fight fight)
    {
        foreach (int id in new[] { 3501, 3401, 3405, 3407, 3409, 3515, 3516, 3517, 3518 })
            fx.Config.cfgSkill.cfgDic[id] = new CfgNewSkill { Id = id };
        var go = ResourceManager.LoadGameObject(PlainBossPath)!.Instantiate();
        go.Transform.SetParent(fight.enemyRootT, false);
        // Set after the parent, so the boss stands at (-4, 6) in the world; the first report is
        // checked against this point.
        go.Transform.Position = new Vector3(-4, 6, 0);
        var boss = go.GetComponent<Enemy>()!;
        boss.InitData(5, 1000, 10, 0, 0, 50);
        return boss;
    }

    [Fact]
    public void TheHostReportsEveryStepOnceAndASwitchingStepTwiceInOrder()
    {
        using var fx = new FightFixture();
        var fight = fx.Start();
        fight.fightData!.FightType = EFightType.Multiple;
        // The first Guid names the host, the second this player. Equal values make this client the
        // host, the side that reports.
        fight.SetHost(fight.hero!.Guid, fight.hero.Guid);
        var boss = Boss(fx, fight);
        // Creating the pattern already starts its first action and sends a report, before any
        // UpdateAction.
        var action = BossActionBase.CreateBossAction(1, 1, boss)!;
        for (int i = 0; i < 3; i++) action.UpdateAction(false);
        // Leaves less than a frame of the walk, so the next step runs it out and switches. That
        // step sends two reports, the first frame of the new walk and then its ordinary step: 1
        // from creation + 3 + 2 = 6.
        action.walkDuration = 1e-4f;
        action.UpdateAction(false);

        var got = fx.StepUntilReceived<G2G_FightMulti_BossAction>(6);
        Assert.Equal(6, got.Count);
        Assert.All(got, r => Assert.Equal(EBossActionType.Walk, r.ActionType));
        Assert.Equal([true, false, false, false, true, false], got.ConvertAll(r => r.IsFirstFrame));
        Assert.Equal([true, false, false, false, true, false], got.ConvertAll(r => r.WorldPos != null));
        Assert.Equal((-4f, 6f), (got[0].WorldPos.X, got[0].WorldPos.Y));
        var walk = got[1].ActionWalk;
        Assert.Equal(Animator.StringToHash("Base Layer.Move"), walk.AnimatorName);
        Assert.Equal((boss.RigidBody!.Velocity.X, boss.Dir.Y), (walk.Velocity.X, walk.Dir.Y));
        Assert.All(got, r => Assert.Null(r.ActionRush));
    }

    [Fact]
    public void ADashReportCarriesItsMarkerSizeTurnAndSound()
    {
        using var fx = new FightFixture();
        var fight = fx.Start();
        fight.fightData!.FightType = EFightType.Multiple;
        fight.SetHost(fight.hero!.Guid, fight.hero.Guid);
        var boss = Boss(fx, fight);
        FightRandom.Instance.Seed(3);
        var action = BossActionBase.CreateBossAction(16, 5, boss)!;
        // Counts the report sent by creation. If the pattern did not open on a dash, the branch
        // below jumps to it and adds one, so the total is 2 or 3.
        int sent = 1;
        if (action.actionList[action.curActionIdx] != BossActionBase.eBossAction.Rush)
        {
            action.curActionIdx = action.actionList.IndexOf(BossActionBase.eBossAction.Rush);
            // Passing true starts the action at the new index afresh, which sends its first-frame
            // report.
            action.UpdateAction(true);
            sent++;
        }
        action.UpdateAction(false);
        sent++;
        var got = fx.StepUntilReceived<G2G_FightMulti_BossAction>(sent);
        // Indexed from the end because the total varies: the last two reports are the dash's first
        // frame and the step after it in either case.
        var first = got[^2].ActionRush;
        Assert.True(got[^2].IsFirstFrame);
        Assert.Equal((0.5f, 5f), (first.WarningSize.X, first.WarningSize.Y));
        Assert.False(first.WarningIsShow);
        var step = got[^1].ActionRush;
        Assert.True(step.WarningIsShow);
        // The size travels with the first frame alone; the following step shows the marker and
        // carries its angle.
        Assert.Null(step.WarningSize);
        Assert.Equal(action.rushWarningGo!.Transform.LocalAngle, step.WarningAngleZ);
        Assert.False(step.SeIsShow);
        boss.CleanBoss();
    }

    [Fact]
    public void ASingleFightSendsNoReportAndAGuestRunsNothing()
    {
        using var fx = new FightFixture();
        var fight = fx.Start();
        var boss = Boss(fx, fight);
        var action = BossActionBase.CreateBossAction(1, 3, boss)!;
        for (int i = 0; i < 10; i++) action.UpdateAction(false);
        // The save goes out after the steps on the same connection, so once it is in, any report would be too.
        fight.Save();
        // Waits for one save more than has already arrived, so an earlier save cannot end the wait
        // too soon.
        fx.StepUntilReceived<C2G_FightSave>(fx.Server.Received<C2G_FightSave>().Count + 1);
        Assert.Empty(fx.Server.Received<G2G_FightMulti_BossAction>());

        fight.fightData!.FightType = EFightType.Multiple;
        // A host Guid that differs from the hero's own turns this client into a guest.
        fight.SetHost(fight.hero!.Guid + 1, fight.hero.Guid);
        Assert.True(BossActionBase.IsMultiGuest());
        float idle = action.idleDuration;
        action.UpdateAction(false);
        action.NextAction();
        Assert.Equal(idle, action.idleDuration);
        Assert.Equal(0, action.curActionIdx);
        // Empties the list first, so that finding it empty below proves the guest's new pattern
        // added no skills.
        boss.RemoveAllSkill();
        var guest = BossActionBase.CreateBossAction(16, 5, boss)!;
        Assert.Equal(0f, guest.idleDuration + guest.walkDuration + guest.teleportDuration + guest.rushDuration);
        Assert.Empty(boss.GetAllSkillIdList());
    }

    [Fact]
    public void TheSamplePackHoldsTheBossMarkersTheLoopingDashSoundAndTheShowEffect()
    {
        using var fx = new FightFixture(online: false);
        fx.Start();
        var rect = ResourceManager.LoadGameObject(BossActionBase.RushWarningPath)!.Instantiate();
        var sr = BossActionBase.WarningSprite(rect)!;
        Assert.Equal(SpriteDrawMode.Sliced, sr.DrawMode);
        // The strip starts at the boss and reaches along its local up.
        Assert.Equal(0f, sr.Sprite!.Pivot.Y, 3);
        // A sliced sprite keeps its border unstretched when resized; with a zero border the whole
        // strip would stretch.
        Assert.NotEqual(Vector4.Zero, sr.Sprite.Border);
        var se = ResourceManager.LoadGameObject(BossActionBase.RushSEPath)!.Instantiate().GetComponent<AudioSource>()!;
        Assert.True(se.Loop);
        Assert.True(se.Clip is { Length: > 0.5f });
        Assert.NotNull(ResourceManager.LoadGameObject(BossActionBase.TeleportWarningPath)!.Instantiate().GetComponentInChildren<SpriteRenderer>());
        Assert.NotNull(ResourceManager.LoadGameObject(BossActionBase.BossShowPath)!.Instantiate().GetComponentInChildren<SpriteRenderer>());
        var anim = ResourceManager.LoadGameObject(PlainBossPath)!.Instantiate().GetComponent<Enemy>()!.Display!.GetComponent<Animator>()!;
        foreach (var state in new[] { "Idle", "Move", "Rush", "Die" }) Assert.True(anim.HasState(state), state);
    }

    [Fact]
    public void TheBossLookOptionPutsBoss16BesideTheHeroDashingWithItsMarker()
    {
        Assert.Empty(LaunchOptions.Apply(["--boss-look", "16:5:Rush"]));
        try
        {
            using var fx = new FightFixture(online: false);
            var fight = fx.Start();
            fx.Step(3);
            Enemy? boss = null;
            // Other enemies may share the root; the boss is the one that holds a pattern.
            foreach (var t in fight.enemyRootT!.Children)
                if (t.GameObject.GetComponent<Enemy>() is { bossAction: not null } e) boss = e;
            var action = Assert.IsType<BossAction16>(boss!.bossAction);
            Assert.Equal(BossActionBase.eBossAction.Rush, action.actionList[action.curActionIdx]);
            Assert.True(action.rushWarningGo!.ActiveInHierarchy);
            // After three frames the marker is up but the boss still idles: the warning comes
            // before the dash.
            Assert.Equal(Animator.StringToHash("Base Layer.Idle"), action.CurrentStateHash());
            fx.StepSeconds(3.1f);
            Assert.NotEqual(new Vector3(0.6f, 1.3f, 0) + fight.hero!.Transform.Position, boss.Transform.Position);
        }
        finally
        {
            // Static options would outlive the fixture, so they are reset even when an assertion
            // fails.
            LaunchOptions.Apply([]);
        }
    }

    /// <summary>
    /// In order: no variant, two refused boss ids, a variant boss 16 lacks, an unknown action, a
    /// fourth part, and text in place of numbers.
    /// </summary>
    [Theory]
    [InlineData("16")]
    [InlineData("0:1")]
    [InlineData("19:1")]
    [InlineData("16:6")]
    [InlineData("16:5:Jump")]
    [InlineData("16:5:Rush:1")]
    [InlineData("x:y")]
    public void TheBossLookOptionRefusesBadValues(string value)
    {
        var ex = Assert.Throws<ArgumentException>(() => LaunchOptions.Apply(["--boss-look", value]));
        Assert.Contains("--boss-look", ex.Message);
        Assert.Throws<ArgumentException>(() => LaunchOptions.Apply(["--boss-look"]));
        // A refused value must leave nothing behind for the next fight to pick up.
        Assert.Null(BossLook.Pending);
    }
}

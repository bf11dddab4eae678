/*
 * Kills the hero in a running fight and follows what comes next, in single player and in co-op. In
 * single player a death with a revive item polls a script function until it answers yes or no;
 * without an item, or after a no, the ghost dies and the lost end starts about two seconds later.
 * In co-op the ghost stays with its buffs until a revive or the end of the whole fight. Script
 * calls are counted by the sample FightPlay Lua module, or by delegates the tests put in its
 * place, and those must be set before the killing hit because the death uses them at once.
 */
using System.Numerics;
using Engine;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>The hero's death: the single-player revive offer and lost end, the co-op ghost and its revive.</summary>
[Collection("World")]
public sealed class HeroDeathTests
{
    /// <summary>
    /// Reads a counter from the sample script's calls table. A function not called yet has no entry
    /// there, so the Lua side turns nil into 0.
    /// </summary>
    private static int Calls(FightFixture fx, string key) => Convert.ToInt32(fx.Play.Lua($"require('FightPlay').calls.{key} or 0"));

    /// <summary>
    /// The revive count of the first player decides the single-player path: with 0 no offer is
    /// shown, with 1 or more the script is asked.
    /// </summary>
    private static PbGame.Fight Record(FightFixture fx, int revive)
    {
        var record = fx.ScriptRecord();
        record.FightPlayerData[0].FightItemsData.Revive = revive;
        return record;
    }

    /// <summary>
    /// The damage is far above the hero's HP, but it goes through BeHit, so the hit guard and the
    /// shield buff still matter when a test kills the hero twice.
    /// </summary>
    private static void Kill(Hero hero) => hero.BeHit(1_000_000, false, hero.Transform.Position);

    /// <summary>
    /// The ghost takes the hero's place: it sits beside the display under the same parent, while
    /// the display, the weapons and the colliders are switched off. The name is compared by its
    /// start only, so a suffix on the instance does no harm.
    /// </summary>
    private static void AssertGhost(Hero hero, string ghostName)
    {
        Assert.True(hero.isDead);
        Assert.NotNull(hero.ghostGo);
        Assert.True(hero.ghostGo!.ActiveSelf);
        Assert.StartsWith(ghostName, hero.ghostGo.Name);
        Assert.Same(hero.Display!.Transform.Parent, hero.ghostGo.Transform.Parent);
        Assert.False(hero.Display.GameObject.ActiveSelf);
        Assert.False(hero.WeaponRoot!.GameObject.ActiveSelf);
        Assert.False(hero.CollidersRoot!.ActiveSelf);
    }

    private static string GhostState(Hero hero) => hero.ghostGo!.GetComponent<Animator>()!.CurrentState!.Name;

    [Fact]
    public void WithoutReviveItemsTheGhostDiesAfterTwoSecondsAndTheLostEndIsReported()
    {
        using var fx = new FightFixture();
        var fight = fx.Start(Record(fx, revive: 0));
        var hero = fight.hero!;
        hero.AddBuff(Fight.MagnetBuffId);

        Kill(hero);
        AssertGhost(hero, "GhostMale");
        Assert.True(hero.IsPause);
        // With no revive to wait for, this death is final at once and drops the buffs, although
        // the ghost is still in "Idle" and plays "Die" only when the delay is over.
        Assert.Empty(hero.buffDic);
        Assert.Equal(1, Calls(fx, "FightSingleDead"));
        Assert.Equal(0, Calls(fx, "FightSingleDead_ShowRevive"));
        Assert.Equal(0, Calls(fx, "FightSingleDead_ReviveResult"));
        Assert.Equal("Idle", GhostState(hero));

        // The two steps bracket the two-second delay: at 1.9 s the fight still runs, at 2.05 s it
        // has ended.
        fx.StepSeconds(1.9f);
        Assert.False(fight.isEnd);
        fx.StepSeconds(0.15f);
        Assert.True(fight.isEnd);
        Assert.Equal("Die", GhostState(hero));
        Assert.Equal(1, Calls(fx, "FightEnd"));

        var end = Assert.Single(fx.StepUntilReceived<C2G_FightEnd>(1));
        Assert.False(end.IsWin);
        Assert.True(fight.pauseFight);
        // A death after the end changes nothing.
        hero.Dead();
        Assert.Equal(1, Calls(fx, "FightSingleDead"));
    }

    [Fact]
    public void AnswersUndecidedTwiceThenYesAreAskedOncePerFrameAndReviveWithFullHpAndTheShield()
    {
        using var fx = new FightFixture(online: false);
        var fight = fx.Start(Record(fx, revive: 1));
        var hero = fight.hero!;
        // The queue holds just the three expected answers, so a fourth poll would throw on the
        // empty queue. -1 means undecided and keeps the offer open, 1 revives.
        var answers = new Queue<int>([-1, -1, 1]);
        int polls = 0;
        fight.luaFunc_FightSingleDead_ReviveResult = () =>
        {
            polls++;
            return answers.Dequeue();
        };

        Kill(hero);
        // The first question is asked inside the killing hit itself, before any frame has passed.
        // Each later frame adds one more.
        Assert.Equal(1, polls);
        AssertGhost(hero, "GhostMale");
        Assert.True(hero.IsPause);
        Assert.Equal(1, Calls(fx, "FightSingleDead_ShowRevive"));
        fx.Step();
        Assert.Equal(2, polls);
        Assert.True(hero.isDead);
        fx.Step();
        Assert.Equal(3, polls);

        Assert.False(hero.isDead);
        Assert.False(hero.IsPause);
        Assert.Equal(hero.MaxHP, hero.HP);
        Assert.Null(hero.ghostGo);
        Assert.True(hero.Display!.GameObject.ActiveSelf);
        Assert.True(hero.WeaponRoot!.GameObject.ActiveSelf);
        Assert.True(hero.CollidersRoot!.ActiveSelf);
        Assert.True(hero.HasBuff(Fight.ShieldBuffId));
        Assert.Equal(1, Calls(fx, "FightSingleDeadStop"));
        var effect = hero.Transform.Find("FightEffect_Revive") ?? hero.Transform.Children.FirstOrDefault(c => c.Name.StartsWith("FightEffect_Revive"));
        Assert.NotNull(effect);

        // Four seconds are twice the delay of the lost end, so an end routine left running by the
        // first death would show up here.
        fx.StepSeconds(4);
        Assert.False(fight.isEnd);
        Assert.Equal(3, polls);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-2)]
    public void ANoOrAnAnswerOutsideTheContractLeadsToTheFinalDeathAndTheLostEnd(int answer)
    {
        using var fx = new FightFixture(online: false);
        var fight = fx.Start(Record(fx, revive: 2));
        var hero = fight.hero!;
        // Only -1 keeps the hero waiting and only 1 revives. 0, 7 and -2 are taken as a no on the
        // first poll, even though the record still holds two revive items.
        fight.luaFunc_FightSingleDead_ReviveResult = () => answer;

        Kill(hero);
        Assert.Equal("Idle", GhostState(hero));
        Assert.Equal(0, Calls(fx, "FightSingleDeadStop"));
        fx.StepSeconds(2.05f);
        Assert.True(fight.isEnd);
        Assert.Equal("Die", GhostState(hero));
    }

    [Fact]
    public void TheSampleScriptsReviveOnceAndTheSecondDeathEndsTheFight()
    {
        using var fx = new FightFixture(online: false);
        var fight = fx.Start(Record(fx, revive: 1));
        var hero = fight.hero!;

        Kill(hero);
        // Here the sample script answers by itself, and six frames are enough for its yes to
        // arrive and the revive to run.
        fx.Step(6);
        Assert.False(hero.isDead);
        Assert.Equal(1, Calls(fx, "FightSingleDeadStop"));

        // The revive left the shield on the hero, so it is taken off for the second hit to kill.
        hero.RemoveBuff(Fight.ShieldBuffId);
        hero.beHitInterval = 0f; // past the hit guard of the first killing hit
        Kill(hero);
        fx.Step(6);
        Assert.True(hero.isDead);
        Assert.Equal(2, Calls(fx, "FightSingleDead"));
        fx.StepSeconds(2.1f);
        Assert.True(fight.isEnd);
        Assert.Equal(1, Calls(fx, "FightEnd"));
    }

    [Fact]
    public void AFightEndingWhileTheOfferIsOpenStopsTheDeathWithoutASecondEnd()
    {
        using var fx = new FightFixture(online: false);
        var fight = fx.Start(Record(fx, revive: 1));
        var hero = fight.hero!;
        int polls = 0;
        fight.luaFunc_FightSingleDead_ReviveResult = () => { polls++; return -1; };
        hero.AddBuff(Fight.MagnetBuffId);

        Kill(hero);
        fx.Step(3);
        // The won end starts while the answer is still -1, so the death routine has to notice the
        // end by itself and stop asking.
        fight.StartRoutine(fight.FightEnd(true));
        fx.Step(3);
        // The count is taken a few frames after the end began; from here on it must stand still.
        int asked = polls;
        fx.StepSeconds(3);
        Assert.Equal(asked, polls);
        // No final death: the ghost keeps its buffs and never plays "Die".
        Assert.True(hero.HasBuff(Fight.MagnetBuffId));
        Assert.Equal("Idle", GhostState(hero));
        Assert.Equal(1, Calls(fx, "FightEnd"));
    }

    [Theory]
    [InlineData(200, "GhostMale")]
    [InlineData(201, "GhostFemale")]
    public void SkinsAbove200TakeTheFemaleGhost(int skinId, string ghost)
    {
        using var fx = new FightFixture(online: false);
        var hero = fx.Start(Record(fx, revive: 0)).hero!;
        // The skin is set before the hit because the ghost is chosen at the moment of death. 200
        // still gives the male ghost, 201 is the first female one.
        hero.skinId = skinId;
        Kill(hero);
        AssertGhost(hero, ghost);
        Assert.Equal(skinId > 200, Hero.IsFemaleSkin(skinId));
    }

    [Fact]
    public void TheSamplePackHasBothGhostsWithADieStateAndTheThreeSounds()
    {
        using var fx = new FightFixture(online: false);
        foreach (var path in new[] { Hero.GhostMalePath, Hero.GhostFemalePath })
        {
            var ghost = ResourceManager.LoadGameObject(path)!.Instantiate();
            Assert.True(ghost.GetComponent<Animator>()!.HasState(Hero.GhostDieState), path);
        }
        // A missing clip gives null, which fails the pattern just as a clip of 0.1 s or less does.
        foreach (var path in new[] { Hero.SEPath_DieMale, Hero.SEPath_DieFemale, Hero.SEPath_Revive })
            Assert.True(ResourceManager.LoadAudioClip(path) is { Length: > 0.1f }, path);
    }

    private sealed class CoopCalls
    {
        public int Dead, DeadStop, Countdown, CloseCountdown;
        public readonly List<bool> Highlight = [];
    }

    /// <summary>
    /// Turns a started single-player fight into a co-op one and counts the script calls in place of
    /// the Lua functions. Passing the hero's own Guid as host makes this side the host; another id,
    /// such as 77, makes it a guest.
    /// </summary>
    private static CoopCalls Coop(Fight fight, ulong host)
    {
        fight.fightData!.FightType = EFightType.Multiple;
        fight.SetHost(host, fight.hero!.Guid);
        var c = new CoopCalls();
        fight.luaFunc_FightMultiDead = () => c.Dead++;
        fight.luaFunc_FightMultiDeadStop = () => c.DeadStop++;
        fight.luaFunc_FightMultiShowCountdown = () => c.Countdown++;
        fight.luaFunc_FightMultiCloseCountdown = () => c.CloseCountdown++;
        fight.luaFunc_FightMultiHighlightReviveItem = on => c.Highlight.Add(on);
        return c;
    }

    [Fact]
    public void ACoopHostsDeathLeavesAGhostWithItsBuffsTellsThePartnerAndShowsTheCountdownWhenAllAreDead()
    {
        using var fx = new FightFixture();
        var fight = fx.Start();
        var hero = fight.hero!;
        var calls = Coop(fight, hero.Guid);
        hero.AddBuff(Fight.MagnetBuffId);

        Kill(hero);
        AssertGhost(hero, "GhostMale");
        Assert.True(hero.HasBuff(Fight.MagnetBuffId));
        // The hero is the only player in this fight, so its death already means that all are dead
        // and the countdown shows at once.
        Assert.Equal((1, 1), (calls.Dead, calls.Countdown));
        Assert.Equal([true], calls.Highlight);
        var dead = Assert.Single(fx.StepUntilReceived<G2G_FightMulti_HeroDead>(1));
        Assert.Equal(hero.Guid, dead.Guid);
        // Three seconds are longer than the single-player delay, which shows that a co-op death
        // does not end the fight by itself.
        fx.StepSeconds(3);
        Assert.False(fight.isEnd);

        fight.FightItems_MultiHeroRevive();
        Assert.False(hero.isDead);
        Assert.False(hero.IsPause);
        Assert.Equal(hero.MaxHP, hero.HP);
        Assert.Null(hero.ghostGo);
        Assert.True(hero.HasBuff(Fight.ShieldBuffId));
        Assert.Equal((1, 1), (calls.DeadStop, calls.CloseCountdown));
        Assert.Equal([true, false], calls.Highlight);
    }

    [Fact]
    public void ACoopGuestWithoutReviveItemsNeitherHighlightsNorShowsTheCountdown()
    {
        using var fx = new FightFixture(online: false);
        var fight = fx.Start(Record(fx, revive: 0));
        var calls = Coop(fight, host: 77);
        Kill(fight.hero!);
        // The guest's own death is still announced to the script; only the highlight and the
        // countdown stay away.
        Assert.Equal((1, 0), (calls.Dead, calls.Countdown));
        Assert.Empty(calls.Highlight);
    }

    [Theory]
    [InlineData(3.2f, false)]
    [InlineData(3.3f, true)]
    public void ACoopReviveBesideALivingBossPutsAFarHeroOnTheArena(float distance, bool moved)
    {
        using var fx = new FightFixture(online: false);
        var fight = fx.Start();
        var hero = fight.hero!;
        Coop(fight, hero.Guid);
        var enemies = EnemyManager.Instance!;
        // The living boss and its bounds have to be in place before the revive, which uses both to
        // decide whether to move the hero.
        enemies.BossList.Add(new GameObject("Boss").AddComponent<Enemy>());
        var arena = new GameObject("BossBounds");
        arena.Transform.Position = new Vector3(10f, 5f, 0f);
        enemies.bossBounds = arena;
        // The limit lies between 3.2 and 3.3 units from the arena's centre along X: a hero at X
        // 13.2 stays, one at 13.3 is put on the centre (10, 5).
        var start = new Vector3(10f + distance, 5f, 0f);
        hero.Transform.Position = start;

        Kill(hero);
        hero.MultiRevive();
        Assert.Equal(moved ? arena.Transform.Position : start, hero.Transform.Position);
    }

    [Fact]
    public void TheEndOfTheCoopFightKillsTheGhostForGoodAndStartsTheLostEndOnce()
    {
        using var fx = new FightFixture(online: false);
        var fight = fx.Start();
        var hero = fight.hero!;
        Coop(fight, hero.Guid);
        hero.AddBuff(Fight.MagnetBuffId);
        Kill(hero);

        hero.EndMultiFight();
        // The second call must change nothing: the end and the full-screen mask are each counted
        // once below.
        hero.EndMultiFight();
        Assert.Empty(hero.buffDic);
        Assert.Equal("Die", GhostState(hero));
        Assert.True(fight.isEnd);
        Assert.Equal(1, Calls(fx, "FightEnd"));
        // The fight counts as ended right away, but the pause and the mask are checked only after
        // the two-second delay.
        fx.StepSeconds(2.1f);
        Assert.True(fight.pauseFight);
        Assert.Equal(1, Calls(fx, "ShowUI_FullScreenMask"));
    }

    [Fact]
    public void WithTheHeroDiesAtOptionTheSampleScriptsReviveOnceThenShowTheLostEnd()
    {
        Assert.Empty(LaunchOptions.Apply(["--offline-fight", "--hero-dies-at", "1"]));
        try
        {
            using var play = new Startup.SamplePlay();
            play.StepUntil(() => Fight.Instance?.hero != null, maxFrames: 2000);
            // Waits for the second death's end; the counters below then show two deaths with one
            // revive between them.
            play.StepUntil(() => Fight.Instance!.isEnd, maxFrames: 1200);
            Assert.Equal(1, Convert.ToInt32(play.Lua("require('FightPlay').calls.FightSingleDeadStop")));
            Assert.Equal(2, Convert.ToInt32(play.Lua("require('FightPlay').calls.FightSingleDead")));
            play.Step(2);
            Assert.Equal(ConfigManager.GetTextLanguage("Tid_Fight_End"), GameObject.Find("FightLabel")!.GetComponent<ScreenText>()!.Text);
        }
        finally
        {
            // The launch options live in static fields that outlast this test, so they are reset
            // even when an assertion fails, or later fights would start offline with a dying hero.
            LocalPlay.OfflineFight = false;
            LocalPlay.HeroDiesAt = 0f;
        }
    }

    /// <summary>
    /// "0" and "-1" are numbers but not above zero, "soon" is no number, and "Infinity" is above
    /// zero but not a usable time. The option without a value is refused too.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("soon")]
    [InlineData("Infinity")]
    public void TheHeroDiesAtOptionNeedsSecondsAboveZero(string value)
    {
        var ex = Assert.Throws<ArgumentException>(() => LaunchOptions.Apply(["--hero-dies-at", value]));
        Assert.Contains("--hero-dies-at", ex.Message);
        Assert.Throws<ArgumentException>(() => LaunchOptions.Apply(["--hero-dies-at"]));
    }
}

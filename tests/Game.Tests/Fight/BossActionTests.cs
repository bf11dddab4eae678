/*
 * Tests boss patterns in a BossWorld, which each test creates for itself and disposes at the end.
 * One group of tests makes real bosses by id and variant and checks their action lists, order and
 * skills. The other attaches a Probe with a table of a single action, so that one block can be
 * measured from its first step until it starts again. Time is fed in steps of a sixtieth of a
 * second, and the duration fields of the pattern count down with it. The expected step counts have
 * a small margin, because a timer may run out one step earlier or later.
 */
using System.Numerics;
using Engine;
using static Game.BossActionBase.eBossAction;

namespace Game.Tests.Fights;

/// <summary>Boss patterns: the lists of the eighteen bosses, the five blocks over fed time, the switches and their skills.</summary>
[Collection("World")]
public sealed class BossActionTests
{
    /// <summary>
    /// Gives one letter per action so that a list can be compared as a word; whatever is not Idle,
    /// Walk or Rush becomes T.
    /// </summary>
    private static string Letters(IEnumerable<BossActionBase.eBossAction> list)
        => string.Concat(list.Select(a => a switch { Idle => "I", Walk => "W", Rush => "R", _ => "T" }));

    /// <summary>
    /// The three words are the lists for variants 1 and 2, 3 and 4, and 5 upwards; variant 8 is
    /// tried as well to show that higher numbers keep the last list. The flags say whether the next
    /// action is drawn at random and whether the boss has a death animation.
    /// </summary>
    [Theory]
    [InlineData(1, "W", "IW", "IW", false, true)]
    [InlineData(2, "W", "IW", "IW", false, true)]
    [InlineData(3, "W", "IW", "IWR", true, true)]
    [InlineData(4, "W", "IW", "IWR", true, false)]
    [InlineData(5, "W", "IW", "IW", false, true)]
    [InlineData(6, "W", "IW", "IW", false, true)]
    [InlineData(7, "W", "IW", "IWR", true, true)]
    [InlineData(8, "W", "IW", "IWR", true, false)]
    [InlineData(9, "W", "TW", "TW", false, true)]
    [InlineData(10, "W", "IW", "IW", false, true)]
    [InlineData(11, "W", "IW", "IWR", true, true)]
    [InlineData(12, "IT", "ITW", "ITWR", true, false)]
    [InlineData(13, "W", "IW", "IWR", true, true)]
    [InlineData(14, "W", "IW", "IWR", true, true)]
    [InlineData(15, "W", "IW", "IWT", true, true)]
    [InlineData(16, "IW", "IWT", "IWTR", true, false)]
    [InlineData(17, "IW", "IWT", "IWTR", true, false)]
    [InlineData(18, "IW", "IWT", "IWTR", true, false)]
    public void EveryBossHasItsListOrderAndDeathByVariantAndRunsEveryEntry(int boss, string v12, string v34, string v5, bool random, bool hasDie)
    {
        using var w = new BossWorld(seed: boss);
        foreach (var (variant, list) in new[] { (1, v12), (2, v12), (3, v34), (4, v34), (5, v5), (8, v5) })
        {
            var a = w.Make(boss, variant);
            Assert.Equal(list, Letters(a.actionList));
            Assert.Equal(random, a.isRandom);
            Assert.Equal(hasDie, a.HasDie());
            // An ordered boss must begin with entry 0. A random one may begin anywhere, so its
            // index is not checked.
            if (!random) Assert.Equal(0, a.curActionIdx);
            // Every entry's block runs from its first step on.
            for (int i = 0; i < a.actionList.Count; i++)
            {
                // Setting the index and updating with true starts the entry as if it had just been
                // chosen, so entries a random boss might not draw are run too. Thirty steps are
                // half a second.
                a.curActionIdx = i;
                a.UpdateAction(true);
                w.Steps(30);
            }
            // The same boss role serves the next variant, so the old pattern's objects and skills
            // have to go first.
            w.Boss.CleanBoss();
            w.Boss.RemoveAllSkill();
        }
        var last = w.Make(boss, 5);
        last.Die();
        if (hasDie) Assert.Equal("Die", w.State());
        else Assert.NotEqual("Die", w.State());
    }

    [Fact]
    public void OnlyBossIdsOneToEighteenHaveAPattern()
    {
        using var w = new BossWorld();
        // The ids on both sides of the range 1 to 18 give null and no exception.
        Assert.Null(BossActionBase.CreateBossAction(0, 1, w.Boss));
        Assert.Null(BossActionBase.CreateBossAction(19, 1, w.Boss));
        Assert.Equal(18, BossPatterns.Count);
    }

    /// <summary>A pattern over a table made for the test, counting the first steps of its actions.</summary>
    private sealed class Probe : BossActionBase
    {
        /// <summary>
        /// Counts begun actions. The probe's table has one entry, so a value of 2 means that the
        /// action ended and was started again.
        /// </summary>
        public int starts;

        /// <summary>
        /// Start already begins the first action, so starts is 1 and the first skills are in place
        /// when the constructor returns. It runs after the base constructor because it needs the
        /// table.
        /// </summary>
        public Probe(BossPattern table, RoleBase role, int variant = 1) : base(variant, table) => Start(role);

        public override void ActionIdle(bool firstFrame)
        {
            if (firstFrame) starts++;
            Hold(firstFrame);
        }

        public override void ActionWalk(bool firstFrame)
        {
            if (firstFrame) starts++;
            // A table describes either a walk to a point or a chase, and the walk to a point goes
            // first if it is set.
            if (pattern!.Walk != null) ToPointWalk(firstFrame);
            else FollowWalk(firstFrame, pattern.Follow);
        }

        public override void ActionRush(bool firstFrame)
        {
            if (firstFrame) starts++;
            Dash(firstFrame);
        }

        public override void ActionTeleport(bool firstFrame)
        {
            if (firstFrame) starts++;
            Teleport(firstFrame);
        }
    }

    /// <summary>
    /// A range without spread, the same for all variants, so that durations can be checked against
    /// exact numbers.
    /// </summary>
    private static ByVariant<BossRange> Fixed(int s) => ByVariant<BossRange>.All(BossRange.Fixed(s));

    /// <summary>
    /// Puts the one action into the lists of all variants, so it can be followed only by itself.
    /// The tests add the settings of its block through a with expression.
    /// </summary>
    private static BossPattern Table(BossActionBase.eBossAction kind) => new(99, [kind], [kind], [kind], IsRandom: false, HasDie: true);

    private static Probe Attach(BossWorld w, BossPattern table)
    {
        var p = new Probe(table, w.Boss);
        // The world's steps reach the pattern through the boss, so without this line the probe
        // would stop after its first step.
        w.Boss.bossAction = p;
        return p;
    }

    [Fact]
    public void AHoldPlaysItsStateStopsAddsItsSkillsAndEndsAfterItsTime()
    {
        using var w = new BossWorld();
        // The boss is moving beforehand, so the zero velocity below shows that the hold stops it.
        w.Boss.RigidBody!.Velocity = new Vector2(1, 1);
        var p = Attach(w, Table(Idle) with { Hold = new("Rush", Fixed(2), [3402, 3401]) });
        Assert.Equal((1, "Rush", Vector2.Zero), (p.starts, w.State(), w.Velocity));
        Assert.Equal([3401, 3402], w.Skills());
        Assert.Equal(2f, p.idleDuration);
        // Two seconds are 120 steps. After 118 the first hold must still be running, and the
        // second one has to begin at step 119 to 121.
        w.Steps(118);
        Assert.Equal(1, p.starts);
        int more = w.StepUntil(() => p.starts == 2, 5);
        Assert.InRange(118 + more, 119, 121);
        // The restart removes the skills and adds them again, so there are still two and not four.
        Assert.Equal([3401, 3402], w.Skills());
    }

    [Fact]
    public void AToPointWalkAimsWalksPastThePointPausesAndCountsItsTimeOnlyWhileWalking()
    {
        using var w = new BossWorld();
        w.Place(w.Hero, 3, 0);
        // Speed 100 is one unit a second, 10 is the walking time in seconds, and the pause at the
        // point lasts 2.
        var p = Attach(w, Table(Walk) with { Walk = new(ByVariant<int>.All(100), 10, Fixed(2), BossWalkStates.Standard, [3501], Retry: false) });
        Assert.Equal(100, w.Boss.BaseMoveSpeed);
        Assert.Equal(("Move", new Vector2(1, 0), new Vector2(1, 0)), (w.State(), w.Velocity, w.Boss.Dir));
        Assert.Equal(new Vector3(3, 0, 0), p.targetPos);
        Assert.Equal(w.Hero.Guid, p.targetPlayerGuid);

        int frames = w.StepUntil(() => p.walkIdleDuration > 0, 400);
        // Three units at one unit a second take about 3 seconds, which leaves about 10 - 3 = 7 of
        // the walking time.
        Assert.InRange(frames / 60f, 2.9f, 3.2f);
        Assert.Equal(("Idle", Vector2.Zero), (w.State(), w.Velocity));
        float walked = p.walkDuration;
        Assert.InRange(walked, 6.8f, 7.1f);

        // The hero moves straight above the boss during the pause. The next walk has to aim again
        // and go up, while the walking time stands still until then.
        w.Place(w.Hero, w.Boss.Transform.Position.X, 4);
        w.Steps(100);
        Assert.Equal(walked, p.walkDuration);
        w.StepUntil(() => p.walkIdleDuration <= 0, 30);
        Assert.Equal("Move", w.State());
        Assert.InRange(w.Velocity.Y, 0.99f, 1f);
        Assert.InRange(MathF.Abs(w.Velocity.X), 0f, 0.05f);
    }

    [Theory]
    [InlineData(3, 1f)]
    [InlineData(8, 1f)]
    [InlineData(1, 0f)]
    [InlineData(16, 0f)]
    public void AWalkThatFindsNoPlayerRetriesAfterASecondOnlyForTheBossesThatDoSo(int boss, float pause)
    {
        using var w = new BossWorld();
        // All three places where a player could be found are emptied, so the search for a target
        // really comes back with nothing.
        w.Fight.playerList.Clear();
        w.Fight.playerDic.Clear();
        w.Fight.hero = null;
        var a = w.Make(boss, 1);
        // Bosses with more than one entry may begin with another action, so the walk is then
        // started by hand.
        if (a.actionList[a.curActionIdx] != Walk)
        {
            a.curActionIdx = a.actionList.IndexOf(Walk);
            a.UpdateAction(true);
        }
        Assert.Equal(pause, a.walkIdleDuration);
    }

    [Fact]
    public void AFollowWalkChasesStandsAndChasesAgainAndItsTimeCountsOnlyWhileChasing()
    {
        using var w = new BossWorld();
        w.Place(w.Hero, 0, -4);
        w.Boss.RigidBody!.Velocity = new Vector2(7, 7);
        var p = Attach(w, Table(Walk) with { Follow = new(ByVariant<int>.All(100), ByVariant<float>.All(5), Fixed(2), Fixed(1), [3503]) });
        // The first step only sets the state and leaves the old velocity of (7, 7) alone; the
        // direction to the hero comes with the next step.
        Assert.Equal(("Move", new Vector2(7, 7)), (w.State(), w.Velocity));
        w.Steps(1);
        Assert.InRange(w.Velocity.Y, -1f, -0.99f);
        Assert.Equal(w.Velocity, w.Boss.Dir);

        // The chase lasts 2 seconds, about 120 steps, before the boss stands for 1.
        int chase = w.StepUntil(() => p.followIdleDuration > 0, 200);
        Assert.InRange(chase, 118, 122);
        Assert.Equal(("Idle", Vector2.Zero), (w.State(), w.Velocity));
        float left = p.walkDuration;
        w.Steps(30);
        Assert.Equal(left, p.walkDuration);
        int stand = w.StepUntil(() => p.followIdleDuration <= 0, 40);
        Assert.Equal("Move", w.State());

        // 5 s of chasing with two 1 s stands: the action ends at about 7 s.
        int total = 1 + chase + 30 + stand + w.StepUntil(() => p.starts == 2, 500);
        Assert.InRange(total / 60f, 6.9f, 7.1f);
    }

    [Fact]
    public void ADashSizesAndTurnsItsWarningRunsFiveUnitsWithItsSoundAndCountsItsTimeOutsideWarnings()
    {
        using var w = new BossWorld();
        w.Place(w.Hero, 3, 3);
        var p = Attach(w, Table(Rush) with { Dash = new(10, "Idle", "Move", "Idle", [3517]) });
        // Both objects are kept here, because the pattern clears its own fields when the boss is
        // cleaned.
        var warning = p.rushWarningGo!;
        var se = p.rushSEGo!;
        Assert.Same(w.Boss.Transform, warning.Transform.Parent);
        Assert.Same(w.Boss.Transform, se.Transform.Parent);
        // The warning is as long as the dash, 5 units, so it covers the path the boss will take.
        Assert.Equal(new Vector2(0.5f, 5f), warning.GetComponent<SpriteRenderer>()!.Size);
        Assert.False(warning.ActiveSelf);
        Assert.False(se.ActiveSelf);
        Assert.Equal((300, 3f, "Idle"), (w.Boss.BaseMoveSpeed, w.Boss.MoveSpeed, w.State()));
        Assert.Contains(p.rushWarningDuration, new[] { 1f, 2f, 3f });
        // The length of the warning is drawn from 1, 2 or 3 seconds and counts down from the next
        // step on, so it is noted first.
        float warn = p.rushWarningDuration;

        w.Steps(1);
        Assert.True(warning.ActiveSelf);
        // The hero is up and to the right, which is 45 degrees clockwise from up, or -45 + 360 =
        // 315.
        Assert.Equal(315f, (warning.Transform.LocalAngle + 360f) % 360f, 3);
        int frames = 1 + w.StepUntil(() => p.rushRunDuration > 0, 400);
        Assert.InRange(frames / 60f, warn - 0.05f, warn + 0.05f);
        // The full 10 seconds are still there, because the warning does not use up the action's
        // time; the run does.
        Assert.Equal(10f, p.rushDuration);
        Assert.Equal((false, true, "Move"), (warning.ActiveSelf, se.ActiveSelf, w.State()));
        // At speed 300 the boss covers 3 units a second, so 5 units take 5 / 3 seconds.
        Assert.Equal(5f / 3f, p.rushRunDuration, 4);
        var dir = Vector2.Normalize(new Vector2(1, 1));
        Assert.True(Vector2.Distance(dir * 3f, w.Velocity) < 1e-4f);

        w.StepUntil(() => p.rushRunDuration <= 0, 200);
        Assert.Equal(("Idle", Vector2.Zero), (w.State(), w.Velocity));
        Assert.InRange(new Vector2(w.Boss.Transform.Position.X, w.Boss.Transform.Position.Y).Length(), 4.85f, 5.15f);
        // One run has been taken off: 10 - 5 / 3 is about 8.33.
        Assert.InRange(p.rushDuration, 10f - 5f / 3f - 0.05f, 10f - 5f / 3f + 0.05f);
        Assert.True(p.rushWarningDuration >= 1);
        w.Steps(1);
        Assert.Equal((true, false), (warning.ActiveSelf, se.ActiveSelf));

        w.StepUntil(() => p.starts == 2, 3000);
        // A restarted dash goes on using the warning and sound objects of the first one and does
        // not create them again.
        Assert.Same(warning, p.rushWarningGo);
        Assert.Same(se, p.rushSEGo);
        // Cleaning the boss has to release both objects, since the pattern owns them.
        w.Boss.CleanBoss();
        Assert.Null(p.rushWarningGo);
        Assert.Null(p.rushSEGo);
        Assert.True(warning.IsDestroyed || !EngineObject.IsAlive(warning));
    }

    /// <summary>
    /// Left is positive and right is negative: (-1, 0) gives 90 and (1, 0) gives -90, and down left
    /// is 90 + 45 = 135. The zero vector has no direction and gives 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, -90f)]
    [InlineData(-1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(-1f, -1f, 135f)]
    [InlineData(0f, 0f, 0f)]
    public void TheWarningAngleIsCountedCounterClockwiseFromUp(float x, float y, float degrees)
        => Assert.Equal(degrees, BossActionBase.AngleFromUp(new Vector2(x, y)), 3);

    [Fact]
    public void ATeleportMarksAPlayerJumpsThereWithTheShowEffectStandsAndMarksAgain()
    {
        using var w = new BossWorld();
        w.Place(w.Hero, 2, -3);
        var p = Attach(w, Table(Teleport) with { Teleport = new("Idle", Fixed(5), 1, [3409]) });
        var circle = p.teleportWarningGo!;
        // The circle hangs on the skill root and not on the boss, so it stays on the marked spot.
        Assert.Same(w.Fight.enemySkillRootT, circle.Transform.Parent);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1f), circle.Transform.LocalScale);
        Assert.True(circle.ActiveSelf);
        Assert.Equal(new Vector3(2, -3, 0), circle.Transform.Position);
        Assert.Equal((1f, 5f, "Idle"), (p.teleportWarningDuration, p.teleportDuration, w.State()));

        int jump = w.StepUntil(() => w.Boss.Transform.Position == new Vector3(2, -3, 0), 100);
        // The warning lasts one second, so the jump comes after about 60 steps and goes to the
        // marked place.
        Assert.InRange(jump, 59, 61);
        Assert.False(circle.ActiveSelf);
        Assert.Equal(1f, p.teleportIdleDuration);
        var show = w.Fight.enemyRootT!.Find("Show(Clone)") ?? FindShow(w);
        Assert.NotNull(show);
        Assert.Equal(new Vector3(2, -3, 0), show!.Position);

        float left = p.teleportDuration;
        // The hero moves while the boss stands, so the next circle has to appear at the new place.
        // Standing does not use up the action's time either.
        w.Place(w.Hero, -1, 1);
        w.Steps(30);
        Assert.Equal(left, p.teleportDuration);
        int mark = w.StepUntil(() => circle.ActiveSelf, 40);
        Assert.Equal(new Vector3(-1, 1, 0), circle.Transform.Position);

        // 5 s of warnings with four 1 s stands between the jumps: about 9 s in all.
        int total = jump + 30 + mark + w.StepUntil(() => p.starts == 2, 800);
        Assert.InRange(total / 60f, 8.9f, 9.1f);
    }

    /// <summary>
    /// Returns the first child of the enemy root whose name starts with Show, or null if there is
    /// none.
    /// </summary>
    private static Transform? FindShow(BossWorld w)
    {
        foreach (var t in w.Fight.enemyRootT!.Children)
            if (t.Name.StartsWith("Show", StringComparison.Ordinal)) return t;
        return null;
    }

    [Theory]
    [InlineData(1, 3, "IW")]
    [InlineData(5, 5, "IW")]
    [InlineData(9, 4, "TW")]
    [InlineData(10, 3, "IW")]
    public void AnOrderedBossStartsWithItsFirstEntryAndAlternatesStrictly(int boss, int variant, string pair)
    {
        using var w = new BossWorld();
        var a = w.Make(boss, variant);
        var seen = new List<BossActionBase.eBossAction> { a.actionList[a.curActionIdx] };
        // The limit of 200 seconds ends the loop if the boss gets stuck; the count below then
        // fails instead of the test running on without end.
        for (int f = 0; f < 60 * 200 && seen.Count < 12; f++)
        {
            int before = a.curActionIdx;
            w.Steps(1);
            // A switch is seen as a change of the index within one step, which works here because
            // an ordered list of two entries never stays on the same one.
            if (a.curActionIdx != before) seen.Add(a.actionList[a.curActionIdx]);
        }
        Assert.Equal(12, seen.Count);
        Assert.Equal(string.Concat(Enumerable.Repeat(pair, 6)), Letters(seen));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Boss12WithVariantsOneAndTwoOnlyHoldsPlayingRushAndTeleports(int variant)
    {
        using var w = new BossWorld(seed: 40 + variant);
        var a = w.Make(12, variant);
        var kinds = new HashSet<BossActionBase.eBossAction>();
        for (int f = 0; f < 60 * 240; f++)
        {
            var kind = a.actionList[a.curActionIdx];
            kinds.Add(kind);
            // This boss plays the Rush state while it holds, so the state alone does not mean a
            // dash. Over 240 seconds the Rush action itself must not turn up.
            if (kind == Idle) Assert.Equal("Rush", w.State());
            w.Steps(1);
        }
        Assert.Equal([Idle, Teleport], kinds.Order());
    }

    [Fact]
    public void EverySwitchRemovesAllSkillsAndAddsTheNewActionsOwnEvenWhenTheyAreShared()
    {
        using var w = new BossWorld(seed: 5);
        var a = w.Make(11, 5);
        // The skills expected for each action, in ascending order. 3404 belongs to all three, so
        // it has to be removed and added again at each switch.
        var own = new Dictionary<BossActionBase.eBossAction, int[]>
        {
            [Idle] = [3404, 3514],
            [Walk] = [3404, 3515],
            [Rush] = [3404, 3405],
        };
        int switches = 0;
        var kinds = new HashSet<BossActionBase.eBossAction>();
        while (switches < 8)
        {
            // A skill added anew starts with its cooldown at 0.
            w.Boss.GetSkill(3404)!.cd = 1000;
            // At most 40 seconds pass here, so counting down could bring 1000 to about 960 at the
            // lowest. A value under 500 therefore means a new skill object, and this notices a
            // switch even if the same action follows.
            w.StepUntil(() => w.Boss.GetSkill(3404)!.cd < 500, 60 * 40);
            switches++;
            kinds.Add(a.actionList[a.curActionIdx]);
            Assert.Equal(own[a.actionList[a.curActionIdx]], w.Skills());
        }
        Assert.True(kinds.Count >= 2);
    }

    /// <summary>
    /// Forty draws are enough for both heroes to turn up. With one dead, the living one is drawn
    /// each time; with both dead, either can be drawn again, so the result is not null.
    /// </summary>
    [Fact]
    public void ARandomTargetIsALivingHeroWhileOneLivesAndTheOtherOneWhenBothAreDead()
    {
        using var w = new BossWorld(heroes: 2);
        var (a, b) = (w.Fight.playerList[0], w.Fight.playerList[1]);
        var drawn = new HashSet<Hero>();
        for (int i = 0; i < 40; i++) drawn.Add(w.Fight.GetRandomPlayer()!);
        Assert.Equal(2, drawn.Count);
        a.isDead = true;
        for (int i = 0; i < 40; i++) Assert.Same(b, w.Fight.GetRandomPlayer());
        b.isDead = true;
        drawn.Clear();
        for (int i = 0; i < 40; i++) drawn.Add(w.Fight.GetRandomPlayer()!);
        Assert.Equal(2, drawn.Count);
    }

    [Fact]
    public void AChaseLeavesADeadPlayerForTheLivingOne()
    {
        using var w = new BossWorld(seed: 2, heroes: 2);
        var (a, b) = (w.Fight.playerList[0], w.Fight.playerList[1]);
        // The heroes stand on opposite sides of the boss, so the sign of its horizontal velocity
        // tells which one it is chasing.
        w.Place(a, 5, 0);
        w.Place(b, -5, 0);
        var p = w.Make(2, 1);
        w.Steps(2);
        // The first target is drawn at random, so the test looks up which hero was taken and lets
        // that one die.
        var chased = p.targetPlayerGuid == a.Guid ? a : b;
        chased.isDead = true;
        w.Steps(2);
        var other = ReferenceEquals(chased, a) ? b : a;
        Assert.Equal(other.Guid, p.targetPlayerGuid);
        Assert.Equal(MathF.Sign(other.Transform.Position.X), MathF.Sign(w.Velocity.X));
    }
}

/*
 * Checks how a hero gains experience, what skills a level-up offers and how the scripts' answer is
 * applied. When ExpCur reaches ExpMax, the hero raises its level, pauses and hands the offer to
 * luaFunc_ShowUI_FightLevel. EndDoFightLevelUpgrade then takes the chosen skill, pays the old
 * level's cost and opens the next offer if the surplus is enough. Tests stand in for the scripts
 * by setting that callback, which has to happen before experience is added. Skill ids are a base
 * times ten plus a level, with rows made by SkillRows.
 */
using Engine;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>The hero's in-fight level: the curve, the gains, the offers and the level-up with the scripts' answer.</summary>
[Collection("World")]
public sealed class HeroProgressionTests : IDisposable
{
    public const string ShieldTemplate = Hero.UpgradeShieldPath + ".prefab";
    private readonly RoleScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Builds a hero in a fight of the given type and level. The fight data and cfg come first,
    /// because InitFightLevel works out ExpLevelParam from them. The count in arrays becomes that
    /// many wave entries in cfg; with 0, cfg is left as the scene made it.
    /// </summary>
    private Hero MakeHero(EFightType type = EFightType.Single, ELevelsType levels = ELevelsType.Main, int levelsId = 1, int arrays = 0)
    {
        scene.Fight.fightData = new PbGame.Fight { LevelsType = levels, FightType = type, LevelsId = levelsId };
        if (arrays > 0)
        {
            var cfg = new CfgNewLevels { Id = levelsId };
            for (int i = 0; i < arrays; i++) cfg.TimeWaveArrs.Add(new CfgTimeWaveArr());
            scene.Fight.cfg = cfg;
        }
        var hero = scene.Role<Hero>("Hero");
        hero.InitData(1001, 500, 30, 2, 10, 150);
        hero.InitFightLevel(0, 0);
        return hero;
    }

    /// <summary>
    /// Most rows sit at either side of a change in the curve. It starts at 10 and gains 10 a level
    /// up to 190 at level 18, then jumps to 300 at 19. From level 50 co-op needs ten times as much,
    /// 9100 against 910. Single play makes the same jump at 65, from 1150 to 11600.
    /// </summary>
    [Theory]
    [InlineData(0, false, 10)]
    [InlineData(9, false, 100)]
    [InlineData(18, false, 190)]
    [InlineData(19, false, 300)]
    [InlineData(29, false, 500)]
    [InlineData(49, false, 900)]
    [InlineData(49, true, 900)]
    [InlineData(50, false, 910)]
    [InlineData(50, true, 9100)]
    [InlineData(64, false, 1150)]
    [InlineData(64, true, 11500)]
    [InlineData(65, false, 11600)]
    public void TheExperienceNeededForTheNextLevel(int level, bool coop, int expMax)
    {
        var hero = MakeHero(coop ? EFightType.Multiple : EFightType.Single);
        hero.FightLevel = level;

        // Setting FightLevel does not refresh ExpMax, so it has to be recomputed by hand here.
        hero.ResetFightExpMax();

        Assert.Equal(expMax, hero.ExpMax);
    }

    /// <summary>
    /// Columns are level type, number of wave entries, level id and factor. For Main with two
    /// entries the factor drops from 1.5 to 1 after level 30. With one entry it goes from 3 to 2.5
    /// after 20, to 2 after 30 and to 1.5 after 50. With three or four entries it is 1.
    /// </summary>
    [Theory]
    [InlineData(ELevelsType.Main, 3, 5, 1f)]
    [InlineData(ELevelsType.Main, 4, 60, 1f)]
    [InlineData(ELevelsType.Main, 2, 30, 1.5f)]
    [InlineData(ELevelsType.Main, 2, 31, 1f)]
    [InlineData(ELevelsType.Main, 1, 20, 3f)]
    [InlineData(ELevelsType.Main, 1, 21, 2.5f)]
    [InlineData(ELevelsType.Main, 1, 30, 2.5f)]
    [InlineData(ELevelsType.Main, 1, 31, 2f)]
    [InlineData(ELevelsType.Main, 1, 50, 2f)]
    [InlineData(ELevelsType.Main, 1, 51, 1.5f)]
    [InlineData(ELevelsType.Equip, 1, 5, 3f)]
    [InlineData(ELevelsType.Challenge, 1, 5, 1f)]
    [InlineData(ELevelsType.Dungeon, 2, 5, 1f)]
    public void TheLevelsFactorOnGemExperience(ELevelsType type, int arrays, int levelsId, float factor)
    {
        var hero = MakeHero(levels: type, levelsId: levelsId, arrays: arrays);

        Assert.Equal(factor, hero.ExpLevelParam);
    }

    [Theory]
    [InlineData(EFightType.Single, 1f, 1f, 3, 3)]
    [InlineData(EFightType.Single, 2.5f, 1f, 3, 7)]     // 7.5 truncates
    [InlineData(EFightType.Single, 1f, 1.5f, 3, 4)]     // the hero's own factor after the level's
    [InlineData(EFightType.Multiple, 1f, 1f, 1, 1)]     // the co-op share never drops a gem to 0
    [InlineData(EFightType.Multiple, 1f, 1f, 10, 8)]
    [InlineData(EFightType.Multiple, 3f, 1f, 2, 4)]     // 6 × 0.8 = 4.8
    public void GemExperienceTakesTheLevelsFactorTheCoopShareAndTheHerosFactor(EFightType type, float level, float own, int exp, int gained)
    {
        var hero = MakeHero(type);
        hero.ExpLevelParam = level;
        hero.ExpParam = own;
        // Level 30 needs far more experience than any row gives, so no level-up opens and ExpCur
        // shows just the gain.
        hero.FightLevel = 30;
        hero.ResetFightExpMax();

        hero.AddFightExp(exp);

        Assert.Equal(gained, hero.ExpCur);
    }

    [Fact]
    public void TheExperienceSoundCoolsDownForAFifthOfASecond()
    {
        var hero = MakeHero();
        hero.FightLevel = 30;
        hero.ResetFightExpMax();

        hero.AddFightExp(1);
        Assert.Equal(0.2f, hero.audioClip_AddExp_Interval);
        // Six steps leave the cool-down running, so the second gem must not set it back to 0.2.
        // Seven more bring it to zero or below.
        scene.Step(6);
        hero.AddFightExp(1);
        Assert.True(hero.audioClip_AddExp_Interval is > 0f and < 0.2f, "a second gem inside 0.2 s does not restart the cool-down");
        scene.Step(7);

        Assert.True(hero.audioClip_AddExp_Interval <= 0f);
        // The clip is null here, but the call matters for its side effect: with the cool-down
        // over, it starts again at 0.2.
        Assert.Null(hero.GetAudioClip_AddExp() is null ? null : "clip");
        Assert.Equal(0.2f, hero.audioClip_AddExp_Interval);
    }

    // Skill rows: active bases 1 to 7 and passive bases 90 to 96, each with levels 1 to 6; base 3's
    // evolution needs passive 90, bases 110 and 111 evolve into 1106 together.
    private void SkillRows()
    {
        // The evolve argument is the base, without a level, of the other skill that the evolution
        // needs. Row 35 with 90, for example, asks for any of 901 to 906.
        void Row(int id, bool active, int evolve = 0) => scene.Skill(new CfgNewSkill { Id = id, IsHeroActive = active, EvolveIdPre = evolve, Cd = 1f });
        for (int l = 1; l <= 6; l++)
        {
            for (int b = 1; b <= 7; b++) Row(b * 10 + l, true, b == 3 ? 90 : 0);
            for (int b = 90; b <= 96; b++) Row(b * 10 + l, false);
            Row(1100 + l, true, 111);
            Row(1110 + l, true, 110);
        }
        // These two ids are the fallback pair, offered when a hero has nothing else left to take.
        Row(2111, true);
        Row(2121, false);
        // The new skills that may be offered: active base 7 and passive base 90, both at level 1.
        scene.Config.cfgGlobal.cfg = new CfgNewGlobal { FightSkillIdArr = { 71, 901 } };
    }

    private static Hero Holding(Hero hero, params int[] ids)
    {
        foreach (var id in ids) hero.AddSkill(id);
        return hero;
    }

    /// <summary>
    /// Each row holds the skills the hero has, then the ids it should be offered. Order inside the
    /// second array does not matter, as the test sorts both sides.
    /// </summary>
    public static TheoryData<int[], int[]> Offers => new()
    {
        // Five actives: their next levels and the new active and passive.
        { [11, 21, 31, 41, 51], [12, 22, 32, 42, 52, 71, 901] },
        // Six actives: no new active.
        { [11, 21, 31, 41, 51, 61], [12, 22, 32, 42, 52, 62, 901] },
        // Twelve skills: next levels only.
        { [11, 21, 31, 41, 51, 61, 911, 921, 931, 941, 951, 961], [12, 22, 32, 42, 52, 62, 912, 922, 932, 942, 952, 962] },
        // Level 5 without its evolution source offers nothing for it; passives stop at 5.
        { [35, 915], [71, 901] },
        // With the source held at any level, the evolution.
        { [35, 901], [36, 71, 902] },
        // 110 and 111 at 5 with each other's source: 1106 once.
        { [1105, 1115], [1106, 71, 901] },
        // Only at level 5 exactly does the other base count.
        { [1105, 1114], [1115, 71, 901] },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void TheOfferHoldsNextLevelsEvolutionsAndNewSkillsWithinTheLimits(int[] held, int[] offered)
    {
        SkillRows();
        var hero = Holding(MakeHero(), held);

        var offer = hero.RandomGetFightUpgradeSkillIdArr();

        Array.Sort(offer);
        // Sorted as a copy, so the row supplied by Offers stays as written.
        var want = (int[])offered.Clone();
        Array.Sort(want);
        Assert.Equal(want, offer);
    }

    [Fact]
    public void AHeroWithNothingLeftToTakeIsOfferedTheFallback()
    {
        SkillRows();
        // Replaces the config from SkillRows, so 71 and 901 are not on offer. The hero holds six
        // actives and six passives at level 5. Base 3 is left out because 905 would open its
        // evolution 36 and the offer would not be empty.
        scene.Config.cfgGlobal.cfg = new CfgNewGlobal();
        var hero = Holding(MakeHero(), 15, 25, 45, 55, 65, 75, 905, 915, 925, 935, 945, 955);

        Assert.Equal([2111, 2121], hero.RandomGetFightUpgradeSkillIdArr());
    }

    [Fact]
    public void ChoosingAnEvolutionRemovesItsLevelFiveAndKeepsAPassiveSource()
    {
        SkillRows();
        var hero = Holding(MakeHero(), 35, 905);
        // 10 is exactly the cost of the first level. The callback does nothing, so the offer is
        // still open when the answer is given below.
        hero.ExpCur = 10;
        scene.Fight.luaFunc_ShowUI_FightLevel = (_, _, _) => { };
        hero.DoFightLevelUpgrade();

        // The choice of 36 takes the place of 35, while the passive 905 that made it possible
        // stays. The second argument ends up in flashNum.
        hero.EndDoFightLevelUpgrade(36, 2);

        Assert.Equal([36, 905], hero.GetSkillIds().Order());
        Assert.Equal(2, hero.flashNum);
    }

    [Fact]
    public void TheScriptsGetTheOfferAndTheHeldSkillsInArraysKeptByLength()
    {
        SkillRows();
        var hero = Holding(MakeHero(), 11);
        var seen = new List<(int[] offer, int[] offerCopy, int[] held, int[] heldCopy)>();
        // The arrays are refilled on later calls, so their contents are copied at once; the
        // references are kept as well to check the reuse.
        scene.Fight.luaFunc_ShowUI_FightLevel = (offer, held, _) => seen.Add((offer, [.. offer], held, [.. held]));

        // Building an offer uses up random draws. The same seed is set before the expected offer
        // and again before the real one, so both draw alike.
        FightRandom.Instance.Seed(41);
        var expected = hero.RandomGetFightUpgradeSkillIdArr();
        FightRandom.Instance.Seed(41);
        hero.AddFightExp_ByInitBuff(10);
        // Answering before the second expected offer is worked out makes the held skill 12, which
        // is what the next level-up will start from.
        hero.EndDoFightLevelUpgrade(12, 0);
        FightRandom.Instance.Seed(42);
        var expectedNext = hero.RandomGetFightUpgradeSkillIdArr();
        FightRandom.Instance.Seed(42);
        hero.AddFightExp_ByInitBuff(20);

        Assert.Equal(2, seen.Count);
        // The same draws as a fresh offer, and the skills held at each call.
        Assert.Equal(expected, seen[0].offerCopy);
        Assert.Equal(expectedNext, seen[1].offerCopy);
        Assert.Equal([11], seen[0].heldCopy);
        Assert.Equal([12], seen[1].heldCopy);
        // Arrays of one length are the same, refilled; a fresh offer is a new array.
        Assert.Same(seen[0].held, seen[1].held);
        // An offer array is reused only for an offer of the same length, so whether the two are
        // one object depends on the lengths drawn.
        Assert.Equal(expectedNext.Length == expected.Length, ReferenceEquals(seen[0].offer, seen[1].offer));
        Assert.NotSame(hero.RandomGetFightUpgradeSkillIdArr(), hero.RandomGetFightUpgradeSkillIdArr());
    }

    [Fact]
    public void ALevelUpPausesTheHeroAndTheSurplusChainsTheNextOnceAnswered()
    {
        SkillRows();
        var hero = Holding(MakeHero(), 11);
        var shown = new List<int[]>();
        scene.Fight.luaFunc_ShowUI_FightLevel = (offer, _, _) => shown.Add(offer);

        // 35 covers the first level at 10 and the second at 20, with 5 left over. The callback
        // only records the offer, so the second level-up has to wait for an answer.
        hero.AddFightExp_ByInitBuff(10 + 20 + 5);
        Assert.Single(shown);
        Assert.True(hero.FightLevelUpgrading);
        Assert.True(hero.IsPause);
        // The level goes up when the offer opens, but its cost is taken only with the answer.
        Assert.Equal(1, hero.FightLevel);
        // Experience during the open offer adds up without a second level-up.
        hero.AddFightExp_ByInitBuff(1);
        Assert.Single(shown);

        hero.EndDoFightLevelUpgrade(12, 0);
        Assert.Equal(2, shown.Count);
        Assert.Equal(2, hero.FightLevel);
        // 35 + 1 gained while waiting, less 10 for the first level, leaves 26. That meets the 20
        // for the next, so a second offer opens at once; its answer leaves 6, short of the 30 then
        // needed.
        Assert.Equal(26, hero.ExpCur);

        hero.EndDoFightLevelUpgrade(13, 0);
        Assert.Equal(2, shown.Count);
        Assert.False(hero.FightLevelUpgrading);
        Assert.False(hero.IsPause);
        Assert.Equal((2, 6, 30), (hero.FightLevel, hero.ExpCur, hero.ExpMax));
        Assert.Equal([13], hero.GetSkillIds());
    }

    [Fact]
    public void AScriptAnsweringInsideTheCallIsHandledAfterItReturnsWithTheShieldAndHealFirst()
    {
        SkillRows();
        scene.Write(ShieldTemplate, """{ "name": "FightEffect_UpgradeShield" }""");
        scene.Buff(602, EBuff.AttackRatio, 0f);
        var hero = Holding(MakeHero(), 11);
        hero.AddBuff(602);
        hero.HP = 100;
        // The depth counter shows whether one callback runs inside another. A deepest value of 1
        // means the next offer opens only after the previous call has returned.
        int depth = 0, deepest = 0;
        var seen = new List<(bool shield, int hp, int level)>();
        scene.Fight.luaFunc_ShowUI_FightLevel = (offer, _, flash) =>
        {
            depth++;
            deepest = Math.Max(deepest, depth);
            // Recorded on entry, before answering, to prove that the shield is up and the 10 HP
            // are added by the time the scripts are called.
            seen.Add((EngineObject.IsAlive(hero.UpgradeShieldGo), hero.HP, hero.FightLevel));
            hero.EndDoFightLevelUpgrade(offer[0], flash);
            depth--;
        };

        // Pays for three levels at 10, 20 and 30 and leaves 5, so one gain runs through three
        // offers.
        hero.AddFightExp_ByInitBuff(10 + 20 + 30 + 5);
        scene.Step();

        Assert.Equal(1, deepest);
        Assert.Equal([(true, 110, 1), (true, 120, 2), (true, 130, 3)], seen);
        Assert.False(hero.FightLevelUpgrading);
        Assert.False(hero.IsPause);
        Assert.Null(hero.UpgradeShieldGo);
        Assert.Equal((3, 5), (hero.FightLevel, hero.ExpCur));
    }

    [Fact]
    public void TheShieldIsHiddenBetweenLevelUpsShownAgainAtTheHeroAndGoesWithTheHero()
    {
        SkillRows();
        scene.Write(ShieldTemplate, """{ "name": "FightEffect_UpgradeShield" }""");
        var hero = Holding(MakeHero(), 11);
        scene.Fight.luaFunc_ShowUI_FightLevel = (_, _, _) => { };

        hero.AddFightExp_ByInitBuff(10);
        // The reference is kept because UpgradeShieldGo becomes null after the answer, although
        // the object lives on, inactive, for the next level-up.
        var first = hero.UpgradeShieldGo;
        Assert.True(EngineObject.IsAlive(first));
        Assert.True(first!.ActiveSelf);
        hero.EndDoFightLevelUpgrade(12, 0);
        Assert.Null(hero.UpgradeShieldGo);
        scene.Step();
        Assert.True(EngineObject.IsAlive(first));
        Assert.False(first.ActiveSelf);

        // The hero moves while the shield is hidden, so showing it again must also place it anew,
        // at BodyCenter or at the hero's own transform if there is none.
        hero.Transform.Position = new System.Numerics.Vector3(3f, -2f, 0f);
        hero.AddFightExp_ByInitBuff(20);
        Assert.Same(first, hero.UpgradeShieldGo);
        Assert.True(first.ActiveSelf);
        Assert.Equal(((hero.BodyCenter ?? hero.Transform).Position.X, (hero.BodyCenter ?? hero.Transform).Position.Y),
            (first.Transform.Position.X, first.Transform.Position.Y));

        hero.EndDoFightLevelUpgrade(13, 0);
        // The shield is hidden and UpgradeShieldGo is null at this point, yet the hero must still
        // take the object with it.
        EngineObject.Destroy(hero.GameObject);
        scene.Step();
        Assert.False(EngineObject.IsAlive(first));
    }

    [Fact]
    public void AnAnswerWithNoOfferOpenIsIgnored()
    {
        SkillRows();
        var hero = Holding(MakeHero(), 11);

        // No experience was added, so no offer is open: the choice of 12 is dropped, level and
        // experience stay at 0, and a single warning is logged.
        hero.EndDoFightLevelUpgrade(12, 3);

        Assert.Equal([11], hero.GetSkillIds());
        Assert.Equal((0, 0), (hero.FightLevel, hero.ExpCur));
        Assert.Single(scene.Messages(LogLevel.Warning), m => m.Contains("EndDoFightLevelUpgrade"));
    }
}

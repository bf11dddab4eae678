/*
 * Drives the boundary between the native fight and the Lua scripts, along with the queries and
 * item calls that act on the local hero. Each test opens its own offline fixture, which loads the
 * scripts' fight module first; the scene is then loaded and Init binds the callbacks from
 * NativeCallLua. Tests that alter that table must therefore do so between LoadScene and Init.
 * Frames advance only when a test steps them, so any result checked without a step is one the call
 * produced at once.
 */
using Google.Protobuf;
using Engine;
using PbGame;

namespace Game.Tests.Fights;

/// <summary>The scripts' callbacks of the fight, the hero queries and the fight items.</summary>
[Collection("World")]
public sealed class FightCallbackTests
{
    [Fact]
    public void TheSeventeenCallbacksAreBoundAndAnswerAsTheSampleScriptsDo()
    {
        // Offline is enough here, as the callbacks are answered by the scripts and not by the game
        // server.
        using var fx = new FightFixture(online: false);
        var fight = fx.Start();

        Assert.NotNull(fight.nativeCallLua);
        // Each key must have a public field named luaFunc_ plus the key, since the reflection
        // lookup builds the name that way; a renamed field breaks the test as surely as an unbound
        // one.
        foreach (var key in Fight.NativeCallLuaKeys)
            Assert.NotNull(typeof(Fight).GetField("luaFunc_" + key)!.GetValue(fight));
        // Distinct keeps a key listed twice from hiding a missing one behind the right total.
        Assert.Equal(17, Fight.NativeCallLuaKeys.Distinct().Count());

        Assert.InRange(fight.luaFunc_GetServerTime!(), DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 5, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 5);
        Assert.False(fight.luaFunc_FightChallengeIsComplelte!(1));
        // The revive answer is undecided for a few polls, then yes once, then no.
        fight.luaFunc_FightSingleDead!();
        // Each poll moves the script's answer on, so ToList runs the five polls exactly once; a
        // lazy sequence would poll again whenever it was enumerated.
        var answers = Enumerable.Range(0, 5).Select(_ => fight.luaFunc_FightSingleDead_ReviveResult!()).ToList();
        Assert.Equal([-1, -1, -1, -1, 1], answers);
        // Showing the revive prompt restarts the wait: one checked poll and three discarded ones
        // use up the four undecided answers, and the fifth gives 0, a refusal this time.
        fight.luaFunc_FightSingleDead_ShowRevive!();
        Assert.Equal(-1, fight.luaFunc_FightSingleDead_ReviveResult!());
        for (int i = 0; i < 3; i++) fight.luaFunc_FightSingleDead_ReviveResult!();
        Assert.Equal(0, fight.luaFunc_FightSingleDead_ReviveResult!());
    }

    [Fact]
    public void TheLevelUpOfferIsAnsweredOnTheNextFrame()
    {
        using var fx = new FightFixture(online: false);
        var hero = fx.Start().hero!;

        // Exactly the 10 points the first level needs, so nothing carries over. The hero stays
        // paused at level 1 until the offer is answered.
        hero.AddFightExp_ByInitBuff(hero.ExpMax);
        Assert.True(hero.FightLevelUpgrading);
        Assert.True(hero.IsPause);
        Assert.Equal(1, hero.FightLevel);

        fx.Step(2);
        Assert.False(hero.FightLevelUpgrading);
        Assert.False(hero.IsPause);
        Assert.Equal((0, 20), (hero.ExpCur, hero.ExpMax));
        // The sample scripts take the offer's first entry: the pistol's next level, the aura, or the passive buff.
        Assert.True(hero.HasSkill(1012) || hero.HasSkill(1021) || hero.HasBuff(1), string.Join(",", hero.GetSkillIds()));
    }

    /// <summary>
    /// The cases cover several missing keys listed in one message, a correctly spelt name that is
    /// not accepted for the key the fight looks up, a value that is no function, and the whole
    /// table gone.
    /// </summary>
    [Theory]
    [InlineData("NativeCallLua.FightEnd = nil; NativeCallLua.GetServerTime = nil", "NativeCallLua 缺少函数：FightEnd, GetServerTime")]
    [InlineData("NativeCallLua.FightChallengeIsComplete = NativeCallLua.FightChallengeIsComplelte; NativeCallLua.FightChallengeIsComplelte = nil", "缺少函数：FightChallengeIsComplelte")]
    [InlineData("NativeCallLua.ShowUI_FightLevel = 3", "缺少函数：ShowUI_FightLevel")]
    [InlineData("NativeCallLua = nil", "脚本没有表 NativeCallLua")]
    public void AMissingCallbackFailsTheSetUpNamingEveryMissingKey(string change, string message)
    {
        using var fx = new FightFixture(online: false);
        var fight = fx.LoadScene();
        fx.Play.Env!.DoString(change);

        var ex = Assert.Throws<FightInitException>(() => fight.Init(fx.Guid, fx.ScriptRecord().ToByteArray()));

        Assert.Contains(message, ex.Message);
        // The extra frame would let a half-finished set-up show itself; no hero root may exist
        // after the failed Init.
        fx.Step();
        Assert.Null(GameObject.Find("HeroRootT"));
    }

    [Theory]
    [InlineData(4, Fight.MagnetBuffId, 0)]
    [InlineData(3, Fight.ShieldBuffId, 0)]
    [InlineData(2, 0, Fight.BombAoeId)]
    [InlineData(1, 0, 0)]
    [InlineData(9, 0, 0)]
    public void FightItemsActOnTheirPlayersHero(int idx, int buff, int aoe)
    {
        using var fx = new FightFixture(online: false);
        var fight = fx.Start();
        var hero = fight.hero!;

        // No player has this guid, so the item must leave the local hero untouched.
        fight.UseFightItems(idx, fx.Guid + 1);
        Assert.Empty(hero.buffDic);
        fight.UseFightItems(idx, fx.Guid);

        // Zero in a case means that nothing is expected; items 1 and 9 therefore must add neither
        // a buff nor an area effect.
        Assert.Equal(buff == 0 ? [] : [buff], hero.GetAllBuffIdList());
        Assert.Equal(aoe == 0 ? [] : [aoe], AoeManager.Instance!.aoeDic.Keys.Select(a => a.id));
    }

    [Fact]
    public void HeroQueriesAnswerForTheLocalHero()
    {
        using var fx = new FightFixture(online: false);
        var fight = fx.Start();
        var hero = fight.hero!;

        Assert.Same(hero, fight.GetRandomPlayer());
        Assert.Same(hero, fight.GetPlayer(fx.Guid));
        Assert.Null(fight.GetPlayer(7));
        Assert.Equal(fx.Guid, fight.GetHeroData(fx.Guid)!.Guid);
        Assert.Null(fight.GetHeroData(7));
        Assert.Same(hero, fight.GetRole(hero.ColliderHit!));
        // Only the hit collider leads back to the hero; the magnet collider belongs to the same
        // hero but must not resolve to a role.
        Assert.Null(fight.GetRole(hero.ColliderMagnet!));
        Assert.Equal([1011], fight.GetHeroSkillIds(fx.Guid)!);
        Assert.Null(fight.GetHeroSkillIds(7));
        Assert.Equal((0, 0, 10), (fight.GetFightLevel(), fight.GetFightExpCur(), fight.GetFightExpMax()));
        Assert.False(fight.HasHeroDead());
        // With a single hero in the fight, this one flag is enough to make AllHeroDead true.
        hero.isDead = true;
        Assert.True(fight.AllHeroDead());
        // The co-op revive brings the dead local hero back with the shield.
        fight.FightItems_MultiHeroRevive();
        Assert.False(hero.isDead);
        Assert.True(hero.HasBuff(Fight.ShieldBuffId));
    }

    [Fact]
    public void CleanEmptiesTheBusAndClosesTheJoystick()
    {
        using var fx = new FightFixture(online: false);
        var fight = fx.Start();
        int calls = 0;
        fight.message.Regist(Message.EMessageFight.Buff_ScaleRatio, (_, _) => calls++);

        fight.Clean();

        // The handler was registered before Clean, so a count still at zero proves that Clean
        // dropped it.
        fight.message.BroadcastMessage(Message.EMessageFight.Buff_ScaleRatio, null);
        Assert.Equal(0, calls);
        Assert.Null(UIManager.Instance!.Get("JoystickFight"));
    }
}

/*
 * Runs a fight's save and end routines frame by frame and checks them from three sides: the
 * fight's own state, the messages the loopback server received, and the counters the scripts keep.
 * Tests that need the server to hold a fight begin with StartOnServer, while the others start the
 * fixture's fight directly. Fight time moves when a test steps the fixture, so the order of
 * stepping and asserting is part of what is checked. The connection and the enemy manager are
 * reached through static instances, so whatever a test changes there outlives the local variables.
 */
using Engine;
using Google.Protobuf;
using PbGame;
using Servers;

namespace Game.Tests.Fights;

/// <summary>The fight's saves and its end routine, against the loopback game server.</summary>
[Collection("World")]
public sealed class FightSaveEndTests
{
    /// <summary>
    /// The key is pasted into the Lua source, so it must be a plain identifier. A function the
    /// scripts have not counted yet is nil there, and "or 0" turns that into zero.
    /// </summary>
    private static int Calls(FightFixture fx, string key) => Convert.ToInt32(fx.Play.Lua($"require('FightPlay').calls.{key} or 0"));

    /// <summary>
    /// The ten reward counters get different values, 11 to 20, so two swapped fields fail the
    /// ordered comparisons in the tests.
    /// </summary>
    private static void FillCounters(PbGame.Fight d)
    {
        d.RewardGold = 11; d.RewardRoleExp = 12; d.RewardPaper = 13;
        d.RewardEquipGrayNum = 14; d.RewardEquipGreenNum = 15; d.RewardEquipBlueNum = 16;
        d.RewardRod1 = 17; d.RewardRod2 = 18; d.RewardRod3 = 19; d.RewardRod4 = 20;
        d.SuppluHpNum = 2; d.SupplyMagnetNum = 1; d.BossTime = 42;
    }

    // The server holds a fight for the account (as after the scripts' C2G_FightNew), so saves and the end apply to it.
    private static Fight StartOnServer(FightFixture fx)
    {
        // The send only queues work for the loopback server, so the fight is started after the
        // server shows its record. Starting sooner could let the first save arrive before there is
        // a fight to apply it to.
        Connection_GS.Instance.SendRPC("pb_game.C2G_FightNew", new C2G_FightNew { LevelsType = ELevelsType.Main, LevelsId = 1 }.ToByteArray());
        fx.Play.StepUntil(() => fx.Server.FightOf(fx.Guid) != null, maxFrames: 600);
        return fx.Start();
    }

    /// <summary>
    /// HP is set after InitData, so a boss can enter already damaged: 1000 and 700 stand for 300
    /// damage. It is put in BossList by hand because the end routine clears that list.
    /// </summary>
    private static Enemy MakeBoss(int maxHp, int hp)
    {
        var boss = new GameObject("Boss").AddComponent<Enemy>();
        boss.InitData(900, maxHp, 10, 0, 0, 50);
        boss.HP = hp;
        EnemyManager.Instance!.BossList.Add(boss);
        return boss;
    }

    [Fact]
    public void ASaveAtABossCarriesTheRunningFightAndEachHerosStateAndLeavesThePeriodicCountAlone()
    {
        using var fx = new FightFixture();
        var fight = StartOnServer(fx);
        // Waiting for the first periodic save makes the later explicit one the second message,
        // index 1.
        fx.StepUntilReceived<C2G_FightSave>(1);
        var hero = fight.hero!;
        FillCounters(fight.fightData!);
        // The fraction is there to show that the saved time is cut, not rounded: 59.9 goes out as
        // 59. No frame is stepped before Save, so the clock cannot move on.
        fight.time = 59.9f;
        fight.timeWaveIdx = 0;
        fight.KillEnemyNum = 37;
        hero.HP = 321;
        // Five points stay below the ten a new hero needs for a level, so the save must show level
        // 0 with experience 5.
        hero.AddFightExp_ByInitBuff(5);
        float periodic = fight.saveDuration;
        // Frames stepped while waiting on the loopback server pass fight time too; far from the next periodic save.
        Assert.InRange(periodic, 0f, 30f);

        // A boss entering the fight saves, as the enemy manager does.
        MakeBoss(1000, 1000);
        fight.Save();

        var save = fx.StepUntilReceived<C2G_FightSave>(2)[1];
        // A Save that reset the periodic count would leave it lower than before. The comparison is
        // not an equality because the frames stepped while waiting add to it.
        Assert.True(fight.saveDuration >= periodic);
        Assert.Equal((59, 0, 37), (save.Time, save.TimeWaveIdx, save.KillEnemyNum));
        Assert.Equal([11, 12, 13, 14, 15, 16, 17, 18, 19, 20],
            new[] { save.RewardGold, save.RewardRoleExp, save.RewardPaper, save.RewardEquipGrayNum, save.RewardEquipGreenNum,
                save.RewardEquipBlueNum, save.RewardRod1, save.RewardRod2, save.RewardRod3, save.RewardRod4 });
        Assert.Equal((2, 1, 42), (save.SupplyHpNum, save.SupplyMagnetNum, save.BossTime));
        var p = Assert.Single(save.FightPlayerData);
        Assert.Equal((fx.Guid, 321, 0, 5), (p.Guid, p.PropertyMap["Hp"].Value, p.FightLevel, p.FightExp));
        Assert.Equal(hero.GetSkillIds(), p.SkillIds);
        // The record itself holds what was saved, and so does the server's copy.
        Assert.Equal(321, fight.fightData!.FightPlayerData[0].PropertyMap["Hp"].Value);
        Assert.Equal((59, 37, 42), (fx.Server.FightOf(fx.Guid)!.Record.Time, fx.Server.FightOf(fx.Guid)!.Record.KillEnemyNum, fx.Server.FightOf(fx.Guid)!.Record.BossTime));
    }

    [Fact]
    public void AGuestSavesNothingAndAPlayerWithoutHpFailsTheSave()
    {
        using var fx = new FightFixture();
        var fight = fx.Start();
        fx.StepUntilReceived<C2G_FightSave>(1);

        // Both changes are needed to make this client a guest: a multiplayer fight and a host guid
        // other than the hero's own.
        fight.fightData!.FightType = EFightType.Multiple;
        fight.SetHost(77, fight.hero!.Guid);
        fight.Save();
        fight.StartRoutine(fight.FightEnd(true));
        fx.StepSeconds(3);
        // The one save is the periodic one received before the role changed, so the guest's Save
        // added nothing.
        Assert.Single(fx.Server.Received<C2G_FightSave>());
        Assert.Empty(fx.Server.Received<C2G_FightEnd>());
        // The guest's end freezes the fight but shows no mask.
        Assert.True(fight.pauseFight);
        Assert.True(fight.hero.IsPause);
        Assert.Equal(1, Calls(fx, "FightEnd"));
        Assert.Equal(0, Calls(fx, "ShowUI_FullScreenMask"));

        // Making the hero its own host lets Save get past the guest check and reach the missing
        // property.
        fight.SetHost(fight.hero.Guid, fight.hero.Guid);
        fight.fightData.FightPlayerData[0].PropertyMap.Remove("Hp");
        var ex = Assert.Throws<InvalidOperationException>(fight.Save);
        Assert.Contains("\"Hp\"", ex.Message);
    }

    [Fact]
    public void TheEndRunsOnceWaitsTwoSecondsThenTheBossRewardsAndReportsTheBossDamage()
    {
        using var fx = new FightFixture();
        var fight = StartOnServer(fx);
        FillCounters(fight.fightData!);
        MakeBoss(1000, 700);
        var reward = new GameObject("BossChest");
        fight.bossRewardsList.Add(reward);

        // The first routine runs up to its first wait inside StartRoutine, which is why isEnd can
        // be checked without a step. The second finds the end under way, so its win flag must not
        // reach the report.
        fight.StartRoutine(fight.FightEnd(false));
        fight.StartRoutine(fight.FightEnd(true));
        Assert.True(fight.isEnd);
        Assert.Empty(EnemyManager.Instance!.BossList);
        Assert.Equal(1, Calls(fx, "FightEnd"));

        // The rewards are looked at 2 s after the start and then every second: picked up at 4.5 s,
        // the end goes on at the look at 5 s. The heroes move meanwhile.
        fx.StepSeconds(4.5f);
        Assert.False(fight.pauseFight);
        Assert.False(fight.hero!.IsPause);
        reward.SetActive(false);
        // This stops at 4.95 s, just short of the look at 5 s; the next 0.1 s passes it.
        fx.StepSeconds(0.45f);
        Assert.False(fight.pauseFight);
        fx.StepSeconds(0.1f);
        Assert.True(fight.pauseFight);
        Assert.True(fight.hero.IsPause);
        Assert.Equal(1, Calls(fx, "ShowUI_FullScreenMask"));

        var end = Assert.Single(fx.StepUntilReceived<C2G_FightEnd>(1));
        Assert.False(end.IsWin);
        // The report carries damage dealt, 1000 - 700 = 300, not the HP left. BossList was emptied
        // when the end began, so the figure has to come from before that.
        Assert.Equal(300, end.BossHp);
        Assert.Equal([11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 42],
            new[] { end.RewardGold, end.RewardRoleExp, end.RewardPaper, end.RewardEquipGrayNum, end.RewardEquipGreenNum,
                end.RewardEquipBlueNum, end.RewardRod1, end.RewardRod2, end.RewardRod3, end.RewardRod4, end.BossTime });
        // The server's answer goes to the scripts.
        fx.Play.StepUntil(() => Convert.ToInt32(fx.Play.Lua("require('Net').unhandled['pb_game.G2C_FightEnd'] or 0")) == 1, maxFrames: 600);
        Assert.True(fx.Server.FightOf(fx.Guid)!.Ended);

        fx.StepSeconds(3);
        Assert.Single(fx.Server.Received<C2G_FightEnd>());
        Assert.Equal(1, Calls(fx, "FightEnd"));
    }

    [Fact]
    public void RewardsLeftLyingHoldTheEndTwelveSecondsAtMostAndALostReportCarriesNoWinOrBossField()
    {
        using var fx = new FightFixture();
        var fight = fx.Start();
        // The reward stays active, so the looks from 2 s on keep finding it until the limit lets
        // the end go on between 11.9 s and 12.05 s.
        fight.bossRewardsList.Add(new GameObject("BossChest"));
        fight.StartRoutine(fight.FightEnd(false));

        fx.StepSeconds(11.9f);
        Assert.False(fight.pauseFight);
        fx.StepSeconds(0.15f);
        Assert.True(fight.pauseFight);

        fx.StepUntilReceived<C2G_FightEnd>(1);
        var envelope = fx.Server.FightReceived.Single(r => r.Method == C2G_FightEnd.Descriptor.FullName);
        // A parsed message gives a default value whether or not the field was sent, so the raw
        // bytes are walked and their field numbers collected. ReadTag returns 0 at the end of the
        // input.
        var input = envelope.SerializedRequest.CreateCodedInput();
        var numbers = new List<int>();
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            numbers.Add(WireFormat.GetTagFieldNumber(tag));
            input.SkipLastField();
        }
        Assert.DoesNotContain(1, numbers);
        Assert.DoesNotContain(13, numbers);
    }

    [Fact]
    public void AGuestWhoseFightEndedElsewhereFreezesAtOnceWithoutAReport()
    {
        using var fx = new FightFixture();
        var fight = fx.Start();
        // In a fight that is not multiplayer the call must change nothing.
        fight.FightEnd_MultiOther();
        Assert.False(fight.isEnd);

        fight.fightData!.FightType = EFightType.Multiple;
        fight.SetHost(77, fight.hero!.Guid);
        MakeBoss(100, 50);
        fight.FightEnd_MultiOther();
        // The repeated call must be ignored, which the single FightEnd count shows.
        fight.FightEnd_MultiOther();
        Assert.True(fight.isEnd && fight.pauseFight && fight.hero.IsPause);
        Assert.Empty(EnemyManager.Instance!.BossList);
        Assert.Equal(1, Calls(fx, "FightEnd"));
        fx.StepSeconds(3);
        Assert.Empty(fx.Server.Received<C2G_FightEnd>());
        Assert.Equal(0, Calls(fx, "ShowUI_FullScreenMask"));
    }

    [Fact]
    public void TheEndReportAndASpentQualityBuffWaitForTheConnectionAndGoOutAfterTheReconnectWhileSavesDrop()
    {
        using var fx = new FightFixture();
        var fight = StartOnServer(fx);
        fx.StepUntilReceived<C2G_FightSave>(1);
        var gs = Connection_GS.Instance;
        var peer = fx.Server.Loopback.Connections.Single();

        peer.Close();
        fx.Play.StepUntil(() => gs.IsDisconnect, maxFrames: 600);
        // Three messages are tried while disconnected: the buff report and the end report are
        // kept, the save is dropped, so the kept count is 2.
        gs.SendRPC_Native(new C2G_FightUseEquipQualityBuff { EquipQualityBuffId = 7 });
        fight.Save();
        fight.StartRoutine(fight.FightEnd(false));
        fx.StepSeconds(2.1f);
        Assert.True(fight.pauseFight);
        Assert.Equal(2, gs.KeptReportCount);
        Assert.Empty(fx.Server.Received<C2G_FightEnd>());

        // The scripts log in again first (here: the reconnect), then the kept reports follow.
        var scripts = gs.LuaConnectCallback;
        ulong guid = fx.Guid;
        // The callback runs on connecting, before the kept reports go out. Sending the reconnect
        // here lets the server tie those reports to the account.
        gs.LuaConnectCallback = () =>
        {
            scripts?.Invoke();
            gs.SendRPC("pb_game.C2G_Reconnect", new C2G_Reconnect { Guid = guid }.ToByteArray());
        };
        try
        {
            gs.StartNetWork("127.0.0.1", fx.Server.Port);
            fx.StepUntilReceived<C2G_FightEnd>(1);
        }
        finally
        {
            // The connection is shared through its static instance, so the callback is put back
            // even when the wait fails.
            gs.LuaConnectCallback = scripts;
        }
        Assert.Equal(0, gs.KeptReportCount);
        var end = Assert.Single(fx.Server.ReportsOf<C2G_FightEnd>(guid));
        Assert.False(end.IsWin);
        Assert.Equal(7, Assert.Single(fx.Server.ReportsOf<C2G_FightUseEquipQualityBuff>(guid)).EquipQualityBuffId);
        var kinds = fx.Server.Reports.Select(r => r.Message.Descriptor.Name).ToList();
        // The one save dates from before the disconnect; the kept reports follow in the order they
        // were sent.
        Assert.Equal(["C2G_FightSave", "C2G_FightUseEquipQualityBuff", "C2G_FightEnd"], kinds);
        Assert.True(fx.Server.FightOf(guid)!.Ended);
    }

    [Fact]
    public void AnOfflineFightKeepsNoReportForALaterConnection()
    {
        using var fx = new FightFixture(online: false);
        var fight = fx.Start();
        fight.StartRoutine(fight.FightEnd(false));
        fx.StepSeconds(2.1f);
        Assert.True(fight.pauseFight);
        Assert.Equal(0, Connection_GS.Instance.KeptReportCount);
    }
}

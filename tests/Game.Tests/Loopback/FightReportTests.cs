/*
 * Tests a GameServer over a real connection, checking both the answers a client gets and what the
 * server remembers of the fight. The constructor logs one RawPlayer in, and since xUnit builds a
 * new instance per test, no reports or fights carry over. Reports are sent without waiting. The
 * end report is the one that is answered, so its answer also marks the point from which the
 * server's lists can be read.
 */
using PbGame;
using Servers;

namespace Game.Tests.Loopback;

/// <summary>The fight reports the loopback game server records, its record of the fight and its end answer.</summary>
public sealed class FightReportTests : IDisposable
{
    private readonly GameServer server = new();
    private readonly RawPlayer player;

    public FightReportTests()
    {
        player = new RawPlayer(server.Port);
        player.LogIn();
    }

    /// <summary>
    /// The client goes first, so its read loop ends as a local drop and not as a close by the
    /// server.
    /// </summary>
    public void Dispose()
    {
        player.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// The fields are non-zero because protobuf does not send a zero: a field lost on the way would
    /// otherwise still compare equal.
    /// </summary>
    private static C2G_FightSave Save(int time)
    {
        var save = new C2G_FightSave
        {
            Time = time, TimeWaveIdx = 1, KillEnemyNum = 42, RewardGold = 120, RewardRoleExp = 7, RewardPaper = 3,
            RewardEquipGrayNum = 2, RewardEquipGreenNum = 1, RewardEquipBlueNum = 1, RewardRod1 = 1, RewardRod4 = 1,
            SupplyHpNum = 2, SupplyMagnetNum = 1, BossTime = 9,
        };
        return save;
    }

    [Fact]
    public void EveryReportIsRecordedInOrderAndTheSavesKeepTheRecord()
    {
        player.Send(new C2G_FightNew { LevelsType = ELevelsType.Main, LevelsId = 2 });
        var started = player.Next<G2C_FightNew>();
        Assert.True(started.IsOK);
        Assert.True(started.FightData.IsNew);
        Assert.Equal(2, started.FightData.LevelsId);
        var me = Assert.Single(started.FightData.FightPlayerData);
        Assert.Equal(player.Guid, me.Guid);
        // Sorted before comparing, because the order of keys in the map is not part of the
        // contract.
        Assert.Equal(["Attack", "Defend", "FoodRecovery", "Hp", "MoveSpeed"], me.PropertyMap.Keys.Order());

        var save = Save(60);
        // A clone keeps the guid and properties the server handed out while leaving the received
        // message as it came.
        var hero = started.FightData.FightPlayerData[0].Clone();
        hero.FightLevel = 4;
        hero.SkillIds.Add([11, 21]);
        hero.PropertyMap["Hp"].Value = 321;
        save.FightPlayerData.Add(hero);
        // Sent after the save and with 3 where the save has 2, so the record shows which of the
        // two counts.
        var supply = new C2G_FightSaveSupply { SupplyHpNum = 3, SupplyMagnetNum = 1 };
        var buff = new C2G_FightUseEquipQualityBuff { EquipQualityBuffId = 7 };
        var end = new C2G_FightEnd { IsWin = true, RewardGold = 150, BossTime = 12, BossHp = 300 };
        player.Send(save);
        player.Send(supply);
        player.Send(buff);
        player.Send(end);

        var result = player.Next<G2C_FightEnd>();
        // Level and types come from the started fight, while the 150 gold comes from the end
        // report and not from the save's 120.
        Assert.Equal(new G2C_FightEnd
        {
            LevelsType = ELevelsType.Main, FightType = EFightType.Single, LevelsId = 2, IsWin = true, Star = 3,
            CurrencyArr = { new Currency { Type = ECurrencyType.Ltcoin, Num = 150 } },
        }, result);

        // Messages compare by value; the cast to object lets four message types share one list.
        Assert.Equal<object>([save, supply, buff, end], server.Reports.Select(r => (object)r.Message));
        Assert.All(server.Reports, r => Assert.Equal(player.Guid, r.Player));
        Assert.Equal(save, Assert.Single(server.ReportsOf<C2G_FightSave>(player.Guid)));
        Assert.Empty(server.ReportsOf<C2G_FightSave>(player.Guid + 1));

        var kept = server.FightOf(player.Guid)!;
        Assert.True(kept.Ended);
        Assert.Equal(60, kept.Record.Time);
        Assert.Equal(42, kept.Record.KillEnemyNum);
        // The supply report's 3 has replaced the save's 2.
        Assert.Equal(3, kept.Record.SuppluHpNum);
        Assert.Equal(321, kept.Record.FightPlayerData[0].PropertyMap["Hp"].Value);
        Assert.Equal([11, 21], kept.Record.FightPlayerData[0].SkillIds);
        // The buff came in a report of its own after the save and is filed under the player who
        // sent it.
        Assert.Equal([7], kept.Record.FightPlayerData[0].UsedEquipQualityBuff);

        // an ended fight cannot be continued
        player.Send(new C2G_FightContinue());
        Assert.False(player.Next<G2C_FightContinue>().IsOK);
    }

    [Fact]
    public void AnEndWithoutAFightIsStillAnsweredAndALostOneHasNoStars()
    {
        player.Send(new C2G_FightEnd { RewardGold = 5 });
        var result = player.Next<G2C_FightEnd>();
        Assert.False(result.IsWin);
        Assert.Equal(0, result.Star);
        // With no fight started there is no level to name, so it stays 0.
        Assert.Equal(0, result.LevelsId);
        Assert.Single(server.ReportsOf<C2G_FightEnd>());
    }

    [Fact]
    public void ATestCanGiveTheRecordOfANewFight()
    {
        // BGMId 9 comes from this delegate alone, so seeing it in the answer proves the given
        // record was used.
        server.FightRecord = start => new PbGame.Fight { IsNew = true, LevelsId = start.Request.LevelsId, BGMId = 9 };
        player.Send(new C2G_FightNew { LevelsId = 5 });
        Assert.Equal(9, player.Next<G2C_FightNew>().FightData.BGMId);

        // A throwing delegate costs neither the connection nor the answer: the client gets IsOK
        // false and the reason goes to the warnings.
        server.FightRecord = _ => throw new InvalidOperationException("no such level");
        player.Send(new C2G_FightNew { LevelsId = 6 });
        var refused = player.Next<G2C_FightNew>();
        Assert.False(refused.IsOK);
        Assert.Contains(server.Warnings, w => w.Contains("no such level", StringComparison.Ordinal));
    }
}

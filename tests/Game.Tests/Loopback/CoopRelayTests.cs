/*
 * Drives the loopback game server with two raw players through rooms, the co-op fight, the relay
 * between partners, the host role and the relay's fault rules. Most tests call kit.StartFight,
 * which makes A the host and B the guest, then send messages and read what each player receives.
 * The server handles the two connections independently, so a test that depends on order across
 * players first waits for an answer, a notice or a relayed message. Server counters, warnings and
 * fight records are read only after such a wait.
 */
using Google.Protobuf;
using PbGame;
using Servers;

namespace Game.Tests.Loopback;

/// <summary>Co-op rooms, the fight relay, the host poll and the drop notice of the loopback game server, with two raw players.</summary>
public sealed class CoopRelayTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test, so each one has its own server and
    /// freshly logged-in players.
    /// </summary>
    private readonly CoopKit kit = new();

    /// <summary>
    /// Read through the kit each time, because DropAndReturnA replaces the kit's A with a new
    /// connection.
    /// </summary>
    private RawPlayer A => kit.A;
    private RawPlayer B => kit.B;
    private GameServer Server => kit.Server;

    public void Dispose() => kit.Dispose();

    // Everything the player sent before has been handled once the answer to a poll is back.
    private static void Sync(RawPlayer player)
    {
        player.Send(new C2G_FightMulti_IsHost());
        player.Next<G2C_FightMulti_IsHost>();
    }

    [Fact]
    public void AnInviteAndItsConfirmMakeARoomThatBothAreToldOfAndThatCanBeRemoved()
    {
        A.Send(new C2G_LevelsEnterMulti_Invite { GuestGuid = B.Guid });
        Assert.True(A.Next<G2C_LevelsEnterMulti_Invite>().IsOK);
        Assert.Equal(new G2C_LevelsEnterMulti_InviteGuest { HostGuid = A.Guid, HostName = GameServer.RoleName }, B.Next<G2C_LevelsEnterMulti_InviteGuest>());
        B.Send(new C2G_LevelsEnterMulti_Confirm { HostGuid = A.Guid });
        Assert.True(B.Next<G2C_LevelsEnterMulti_Confirm>().IsOK);
        Assert.Equal(B.Guid, A.Next<G2C_LevelsEnterMulti_ConfirmInfo>().GuestGuid);
        A.Send(new C2G_LevelsEnterMulti_ConfirmInfo { LevelsType = ELevelsType.Challenge, LevelsId = 3, GuestGuid = B.Guid });

        var toHost = A.Next<G2C_LevelsEnterMulti_AddRoom>();
        // Protobuf messages compare by value, so this one line shows that guest and host were told
        // the same room.
        Assert.Equal(toHost, B.Next<G2C_LevelsEnterMulti_AddRoom>());
        Assert.Equal(ELevelsType.Challenge, toHost.LevelsType);
        Assert.Equal(3, toHost.LevelsId);
        Assert.Equal((A.Guid, A.Name, B.Guid, B.Name), (toHost.HostGuid, toHost.HostRole.Name, toHost.GuestGuid, toHost.GuestRole.Name));
        Assert.Equal(new GameServer.RoomInfo(A.Guid, B.Guid, true, ELevelsType.Challenge, 3), Server.RoomOfPlayer(B.Guid));

        // The guest removes the room here, yet both notices carry the host's guid, which is what
        // identifies the room.
        B.Send(new C2G_LevelsEnterMulti_RemoveRoom());
        Assert.Equal(A.Guid, B.Next<G2C_LevelsEnterMulti_RemoveRoom>().HostGuid);
        Assert.Equal(A.Guid, A.Next<G2C_LevelsEnterMulti_RemoveRoom>().HostGuid);
        Assert.Null(Server.RoomOfPlayer(A.Guid));
    }

    [Fact]
    public void ALoginListsThePlayersOnlineAsFriendsAndTellsThemOfTheNewcomer()
    {
        // B logged in after A when the kit was built, so A has already been told of one newcomer.
        Assert.Equal(B.Guid, Assert.Single(A.FriendPushes).RoleGuid);
        using var c = new RawPlayer(Server.Port);
        // The login is sent by hand because the test needs the whole answer, with its friends map.
        c.Send(new C2G_Login());
        var answer = c.Next<G2C_Login>();
        var friends = answer.AccountData.FriendsData.FriendsMap;
        Assert.Equal([A.Guid, B.Guid], friends.Keys.Order());
        Assert.Equal(B.Name, friends[B.Guid].Name);
        // The pushes travel on the connections of A and B, so the answer to the third player says
        // nothing about their arrival. A should then hold two, for B and the third player, and B
        // one.
        CoopKit.Eventually(() => A.FriendPushes.Length == 2 && B.FriendPushes.Length == 1, "the pushes of the third login");
        var push = B.FriendPushes[0];
        Assert.Equal((answer.AccountData.Guid, answer.AccountData.RoleData.Name), (push.RoleGuid, push.RoleData.Name));

        // a player gone offline is no longer listed
        B.Dispose();
        // The server has to notice the closed socket before the next login, or B could still be
        // listed.
        CoopKit.Eventually(() => !Server.OnlineGuids.Contains(B.Guid), "B's drop");
        using var d = new RawPlayer(Server.Port);
        d.Send(new C2G_Login());
        Assert.Equal([A.Guid, answer.AccountData.Guid], d.Next<G2C_Login>().AccountData.FriendsData.FriendsMap.Keys.Order());
    }

    [Fact]
    public void TwoOffersOfOneLevelForAutomaticJoiningMakeARoom()
    {
        A.Send(new C2G_LevelsEnterMulti_HostAutoJoin { LevelId = 2 });
        A.Send(new C2G_LevelsEnterMulti_QuitHostAutoJoin());
        // A's offer and its withdrawal must be handled before B's offer arrives on another
        // connection; otherwise B could be paired with the offer being withdrawn.
        Sync(A);
        B.Send(new C2G_LevelsEnterMulti_HostAutoJoin { LevelId = 2 });
        // Makes sure B's offer stands before A offers again, since the order of the offers decides
        // who hosts.
        Sync(B);
        A.Send(new C2G_LevelsEnterMulti_HostAutoJoin { LevelId = 2 });

        var room = A.Next<G2C_LevelsEnterMulti_AddRoom>();
        Assert.Equal(room, B.Next<G2C_LevelsEnterMulti_AddRoom>());
        // A withdrew its first offer, so B offered first and hosts
        Assert.Equal((B.Guid, A.Guid, 2), (room.HostGuid, room.GuestGuid, room.LevelsId));
    }

    [Fact]
    public void InvitesAndConfirmsThatNameNoOneAreRefused()
    {
        A.Send(new C2G_LevelsEnterMulti_Invite { GuestGuid = A.Guid });
        Assert.False(A.Next<G2C_LevelsEnterMulti_Invite>().IsOK);
        // No player has the guid 999. As with an invite to oneself, the sender gets an answer with
        // IsOK false instead of silence.
        A.Send(new C2G_LevelsEnterMulti_Invite { GuestGuid = 999 });
        Assert.False(A.Next<G2C_LevelsEnterMulti_Invite>().IsOK);
        // B was never invited by A
        B.Send(new C2G_LevelsEnterMulti_Confirm { HostGuid = A.Guid });
        Assert.False(B.Next<G2C_LevelsEnterMulti_Confirm>().IsOK);
        // a co-op fight without a room
        A.Send(new C2G_FightNew { FightType = EFightType.Multiple, LevelsId = 1, GuestGuid = B.Guid });
        Assert.False(A.Next<G2C_FightNew>().IsOK);
    }

    [Fact]
    public void TheCoopRecordNamesBothPlayersTheHostFirst()
    {
        var record = kit.StartFight();
        Assert.Equal(EFightType.Multiple, record.FightType);
        Assert.Equal([A.Guid, B.Guid], record.FightPlayerData.Select(p => p.Guid));
        // The fight is looked up by the guest's guid and names A as host, so either player's guid
        // leads to the shared fight.
        Assert.Equal(A.Guid, Server.FightOf(B.Guid)!.Host);
    }

    [Fact]
    public void RelayEnvelopesGoUnchangedBothWaysInOrder()
    {
        kit.StartFight();
        var fromA = new List<byte[]>();
        var fromB = new List<byte[]>();
        for (int i = 1; i <= 40; i++)
        {
            IMessage a = i % 3 == 0 ? new G2G_FightMulti_EnemyUpdate { Time = i, KillEnemyNum = i } : CoopKit.Update(A.Guid, i);
            // The envelope is serialized once and sent as those bytes, so the comparison below is
            // byte for byte and would show any re-encoding by the server.
            var body = Framing.Envelope(a);
            fromA.Add(body);
            A.SendBody(body);
            var b = Framing.Envelope(CoopKit.Update(B.Guid, 1000 + i));
            fromB.Add(b);
            B.SendBody(b);
        }
        // fields this build does not know travel too
        var unknown = Framing.Envelope("pb_game.G2G_FightMulti_FromALaterBuild", [0x08, 0x01]);
        A.SendBody(unknown);
        fromA.Add(unknown);

        // Reading starts only after everything is sent; each list holds one sender's envelopes in
        // sending order, so a swap or a loss shows at the first envelope that differs.
        foreach (var body in fromA) Assert.Equal(body, B.NextRaw().Body);
        foreach (var body in fromB) Assert.Equal(body, A.NextRaw().Body);
        // Forwarded counts a type for both directions. Of A's 40 messages the 13 with i divisible
        // by 3 are enemy updates, which leaves 27 hero updates; B's 40 bring the total to 67.
        Assert.Equal(27, Server.Relayed("G2G_FightMulti_HeroUpdate").Forwarded - 40);
    }

    [Fact]
    public void WhatOnlyTheServerSendsIsDroppedAndLogged()
    {
        kit.StartFight();
        A.Send(new G2G_FightMulti_MidOut());
        A.Send(new G2G_FightMulti_Quit());
        A.Send(new G2G_FightMulti_HeroEndMultiFight { Guid = B.Guid });
        // This update is the marker: the server handles A's messages in order, so once B has it
        // the three before it have been dealt with and their counters are final.
        A.Send(CoopKit.Update(A.Guid, 5));

        // the next thing B gets is the hero update: the three before it were not forwarded
        Assert.Equal(5, CoopKit.ExpOf(B.NextRaw().Body));
        foreach (var name in (string[])["G2G_FightMulti_MidOut", "G2G_FightMulti_Quit", "G2G_FightMulti_HeroEndMultiFight"])
        {
            Assert.Equal(1, Server.Relayed(name).Refused);
            Assert.Contains(Server.Warnings, w => w.Contains("pb_game." + name + " from player " + A.Guid, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void RelayOutsideACoopFightGoesNowhere()
    {
        A.Send(CoopKit.Update(A.Guid, 1));
        // The poll's answer shows that the update sent before it has been handled, so the refusal
        // count can be read. Without a fight the poll itself answers false.
        A.Send(new C2G_FightMulti_IsHost());
        Assert.False(A.Next<G2C_FightMulti_IsHost>().IsHost);
        Assert.Equal(1, Server.Relayed("G2G_FightMulti_HeroUpdate").Refused);
    }

    [Fact]
    public void TheHostPollSaysFalseWhileTheHostIsThereAndTrueToTheOneLeftAfterADrop()
    {
        kit.StartFight();
        B.Send(new C2G_FightMulti_IsHost());
        Assert.False(B.Next<G2C_FightMulti_IsHost>().IsHost);
        A.Send(new C2G_FightMulti_IsHost());
        Assert.True(A.Next<G2C_FightMulti_IsHost>().IsHost);

        A.Dispose();
        // Waiting for the drop notice ensures the server has handled the loss of A before B polls.
        B.Next<G2G_FightMulti_MidOut>();
        B.Send(new C2G_FightMulti_IsHost());
        Assert.True(B.Next<G2C_FightMulti_IsHost>().IsHost);
        Assert.Equal(B.Guid, Server.FightOf(B.Guid)!.Host);
    }

    /// <summary>
    /// The counterpart of the host's drop: the same notice goes out, but the role is already with
    /// the one who is left and does not move.
    /// </summary>
    [Fact]
    public void AGuestThatDropsIsReportedToTheHostWhoStaysHost()
    {
        kit.StartFight();
        B.Dispose();
        A.Next<G2G_FightMulti_MidOut>();
        A.Send(new C2G_FightMulti_IsHost());
        Assert.True(A.Next<G2C_FightMulti_IsHost>().IsHost);
    }

    [Fact]
    public void ADroppedHostContinuesAndThePartnerIsHostFromThenOn()
    {
        var record = kit.StartFight();
        var save = new C2G_FightSave { Time = 61, TimeWaveIdx = 1, KillEnemyNum = 30 };
        // The save carries the players of the starting record, and the resumed fight is checked
        // for both of them below.
        save.FightPlayerData.Add(record.FightPlayerData);
        A.Send(save);
        // The update follows the save on the same connection, so its arrival at B is the sign that
        // the save is stored before A's connection is cut.
        A.Send(CoopKit.Update(A.Guid, 1));
        Assert.Equal(1, CoopKit.ExpOf(B.NextRaw().Body)); // the save was handled before this

        kit.DropAndReturnA();
        B.Next<G2G_FightMulti_MidOut>();
        // The new connection sends only this request; the server finds the fight by A's account
        // and answers with the values of the last save.
        A.Send(new C2G_FightContinue_Multi());
        var resumed = A.Next<G2C_FightContinue_Multi>();
        Assert.True(resumed.IsOK);
        Assert.False(resumed.FightData.IsNew);
        Assert.Equal((61, 1, 30), (resumed.FightData.Time, resumed.FightData.TimeWaveIdx, resumed.FightData.KillEnemyNum));
        Assert.Equal([A.Guid, B.Guid], resumed.FightData.FightPlayerData.Select(p => p.Guid));

        // the rejoiner asks its partner for the state; the partner answers
        A.Send(new G2G_FightMulti_Reconnect_Request());
        B.Next<G2G_FightMulti_Reconnect_Request>();
        B.Send(new G2G_FightMulti_Reconnect_Result { Time = 62 });
        Assert.Equal(62, A.Next<G2G_FightMulti_Reconnect_Result>().Time);

        // The role passed to B when A dropped and does not return with A, so the polls now answer
        // the other way round.
        B.Send(new C2G_FightMulti_IsHost());
        Assert.True(B.Next<G2C_FightMulti_IsHost>().IsHost);
        A.Send(new C2G_FightMulti_IsHost());
        Assert.False(A.Next<G2C_FightMulti_IsHost>().IsHost);

        // the host's saves count from now on, the rejoiner's do not
        A.Send(new C2G_FightSave { Time = 5 });
        // Each poll flushes the save sent before it, which fixes the order: A's 5 is handled
        // before B's 70.
        A.Send(new C2G_FightMulti_IsHost());
        A.Next<G2C_FightMulti_IsHost>();
        B.Send(new C2G_FightSave { Time = 70 });
        B.Send(new C2G_FightMulti_IsHost());
        B.Next<G2C_FightMulti_IsHost>();
        Assert.Equal(70, Server.FightOf(A.Guid)!.Record.Time);
        // The warning is what shows that A's save was turned away, as B's later 70 would stand in
        // the record either way.
        Assert.Contains(Server.Warnings, w => w.Contains("a save from player " + A.Guid, StringComparison.Ordinal));
    }

    [Fact]
    public void AContinueWithoutACoopFightIsRefused()
    {
        A.Send(new C2G_FightContinue_Multi());
        Assert.False(A.Next<G2C_FightContinue_Multi>().IsOK);
    }

    [Fact]
    public void AQuitTellsThePartnerWhoBecomesHost()
    {
        kit.StartFight();
        A.Send(new C2G_FightQuit());
        A.Next<G2C_FightQuit>();
        // A quit reaches the partner as its own message, different from the notice for a lost
        // connection.
        B.Next<G2G_FightMulti_Quit>();
        B.Send(new C2G_FightMulti_IsHost());
        Assert.True(B.Next<G2C_FightMulti_IsHost>().IsHost);
        // Unlike a dropped player, one who quit cannot continue, even though the partner is still
        // in the fight.
        A.Send(new C2G_FightContinue_Multi());
        Assert.False(A.Next<G2C_FightContinue_Multi>().IsOK);
    }

    [Fact]
    public void TheHostsEndReachesBothAndALostOneEndsThePartnersFight()
    {
        kit.StartFight();
        // the guest's report is answered but ends nothing
        B.Send(new C2G_FightEnd { RewardGold = 1 });
        Assert.False(B.Next<G2C_FightEnd>().IsWin);
        Assert.False(Server.FightOf(A.Guid)!.Ended);

        // The host's report ends the fight for both: B first gets the message naming A as the one
        // who ended it, then the same result A received.
        A.Send(new C2G_FightEnd { RewardGold = 40, BossHp = 10 });
        var toHost = A.Next<G2C_FightEnd>();
        Assert.Equal(EFightType.Multiple, toHost.FightType);
        Assert.Equal(A.Guid, B.Next<G2G_FightMulti_HeroEndMultiFight>().Guid);
        Assert.Equal(toHost, B.Next<G2C_FightEnd>());
        // The guest's report had no effect on the fight but is still recorded, so there are two.
        Assert.Equal(2, Server.ReportsOf<C2G_FightEnd>().Length);
        Assert.True(Server.FightOf(B.Guid)!.Ended);
    }

    [Fact]
    public void TheServerCanEndACoopFightForBoth()
    {
        kit.StartFight();
        // Either player's guid selects the fight, and the notice to both carries the guid given
        // here. The second call below returns false because the fight has already ended.
        Assert.True(Server.EndCoopFight(B.Guid));
        Assert.Equal(B.Guid, A.Next<G2G_FightMulti_HeroEndMultiFight>().Guid);
        Assert.Equal(B.Guid, B.Next<G2G_FightMulti_HeroEndMultiFight>().Guid);
        Assert.False(Server.EndCoopFight(B.Guid));
    }

    /// <summary>
    /// Every nth message of the type is hit, and a delayed one goes out after holdFor later
    /// envelopes. With Delay 2/1, update 2 waits for 3, 4 for 5, and 6 for D, so a message of
    /// another type counts towards the release. With Delay 3/2, update 3 follows 4 and 5, while 6
    /// has seen only D and is still held.
    /// </summary>
    [Theory]
    [InlineData(RelayFault.Drop, 2, 1, "1 3 5 D")]
    [InlineData(RelayFault.Duplicate, 3, 1, "1 2 3 3 4 5 6 6 D")]
    [InlineData(RelayFault.Delay, 2, 1, "1 3 2 5 4 D 6")]
    [InlineData(RelayFault.Delay, 3, 2, "1 2 4 5 3 D")]
    [InlineData(RelayFault.Drop, 1, 1, "D")]
    public void RulesDropDuplicateOrDelayAMessageTypeByCount(RelayFault fault, int every, int holdFor, string expected)
    {
        kit.StartFight();
        Server.SetRelayRule("G2G_FightMulti_HeroUpdate", RelayRule.Every(fault, every, holdFor));
        for (int i = 1; i <= 6; i++) A.Send(CoopKit.Update(A.Guid, i));
        A.Send(new G2G_FightMulti_HeroDead { Guid = A.Guid });

        var got = new List<string>();
        // Reads as many envelopes as the expected text has entries, because a message still held,
        // like 6 under Delay 3/2, would never arrive to end an open loop.
        foreach (var _ in expected.Split(' '))
        {
            var (method, body) = B.NextRaw();
            got.Add(method == G2G_FightMulti_HeroDead.Descriptor.FullName ? "D" : CoopKit.ExpOf(body).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(expected, string.Join(' ', got));
    }

    [Fact]
    public void HeldEnvelopesCanBeReleasedAndRulesCleared()
    {
        kit.StartFight();
        // Hits each enemy update and holds it for five later ones, so the two sent next cannot
        // come free by themselves. The rule is set by the full name here and by the short name
        // elsewhere; both are accepted.
        Server.SetRelayRule("pb_game.G2G_FightMulti_EnemyUpdate", RelayRule.Every(RelayFault.Delay, 1, holdFor: 5));
        A.Send(new G2G_FightMulti_EnemyUpdate { Time = 1 });
        A.Send(new G2G_FightMulti_EnemyUpdate { Time = 2 });
        Sync(A); // both are held before they are released
        Server.ReleaseHeld();
        Server.ClearRelayRules();
        // The rules are cleared by now, so the third update passes straight through and arrives
        // behind the two released ones.
        A.Send(new G2G_FightMulti_EnemyUpdate { Time = 3 });
        Assert.Equal([1f, 2f, 3f], [B.Next<G2G_FightMulti_EnemyUpdate>().Time, B.Next<G2G_FightMulti_EnemyUpdate>().Time, B.Next<G2G_FightMulti_EnemyUpdate>().Time]);
        // Rules are for messages relayed between partners; one addressed to the server is rejected
        // with an exception.
        Assert.Throws<ArgumentException>(() => Server.SetRelayRule("C2G_FightEnd", RelayRule.Every(RelayFault.Drop, 1)));
    }

    [Fact]
    public void ASeededChanceRuleDropsTheSameEnvelopesOnEveryRun()
    {
        string Run()
        {
            // Each run has its own server, so the rule starts again from seed 7 and meets the same
            // 40 updates.
            using var again = new CoopKit();
            again.StartFight();
            again.Server.SetRelayRule("G2G_FightMulti_HeroUpdate", RelayRule.WithChance(RelayFault.Drop, 0.3, seed: 7));
            for (int i = 1; i <= 40; i++) again.A.Send(CoopKit.Update(again.A.Guid, i));
            // No rule covers this type, so it always arrives and ends the loop, however many
            // updates were dropped.
            again.A.Send(new G2G_FightMulti_HeroDead());
            var got = new List<int>();
            while (true)
            {
                var (method, body) = again.B.NextRaw();
                if (method == G2G_FightMulti_HeroDead.Descriptor.FullName) break;
                got.Add(CoopKit.ExpOf(body));
            }
            return string.Join(' ', got);
        }

        var first = Run();
        Assert.Equal(first, Run());
        int kept = first.Split(' ').Length;
        // A chance of 0.3 leaves about 28 of 40. The upper bound of 39 demands at least one drop,
        // so a rule that does nothing would fail although both runs agree.
        Assert.InRange(kept, 15, 39);
    }
}

/*
 * Fixes the wire layout of the Account record and of the friend and room messages, then checks how
 * such records behave once parsed, merged or cloned. Cases pairs a message with its exact hex for
 * the encoding theory. The other tests start from hex or from built records and look mostly at
 * embedded records, where absent (null) and present but empty are different states that must
 * survive the trip.
 */
using Google.Protobuf;
using PbGame;

namespace Game.Tests.Schema;

using Fight = PbGame.Fight;

public sealed class AccountRecordWireTests
{
    /// <summary>
    /// Enum values are fixed here along with field numbers: Google is written as 1802, so it is 2,
    /// and Paper as 0801, so it is 1. Main is the zero value, which is why the first room row has
    /// no 08 tag while Challenge gives 0801. Two-byte tags work out as in B002: 0x30 + 2 * 128 =
    /// 304 = 38 * 8, field 38 as a varint. Map entries are small messages with the key in field 1
    /// and the value in field 2.
    /// </summary>
    public static TheoryData<string, IMessage, string> Cases() => new()
    {
        { "new account", new Account(), "" },
        { "identity", new Account { SaveTime = 1, Guid = 2, Bind3RdType = EAccount3RdType.Google, Bind3RdId = "g" },
            "0801 1002 1802 220167" },
        { "maps", new Account
            {
                CurrencyMap = { ["0"] = new Currency { Num = 5 } },
                SkinMap = { [3] = true },
                ItemBag = { ["1"] = new ItemMap { Type = EItemType.Paper } },
            },
            "2A07 0A0130 12021005 4204 0803 1001 4A07 0A0131 12020801" },
        // fields 16 to 38 have two-byte tags
        { "ad card", new Account { AdCard = true }, "B00201" },
        { "empty vip", new Account { VIPData = new VIP() }, "820100" },
        { "city position at origin", new Account { CityPos = new FloatV2() }, "820200" },
        { "fight left midway", new Account { MidwayOutFight = new Fight() }, "C20100" },
        { "level progress", new Account
            {
                LevelsMainData = new LevelsMain(), LevelsChallengeData = new LevelsChallenge(),
                LevelsEquipData = new LevelsEquip(), LevelsGoldMineData = new LevelsGoldMine(),
            },
            "A20100 AA0100 B20100 BA0100" },
        { "own records", new Account
            {
                PowerData = new AccountPower(), RoleData = new Role(), FriendsData = new AccountFriends(),
                MailArr = { new Mail() }, SaveSettingData = new SaveSetting(), CheckInData = new CheckIn(),
                WorkData = new Work(), InviteGiftData = new InviteGift(), LevelGiftData = new LevelGift(), TaskData = new PbGame.Task(),
            },
            "3200 3A00 5200 5A00 6200 6A00 7200 7A00 8A0100 920100" },
        { "review and guide", new Account { IsGoodReview = true, GuideId = 7 }, "D80101 E00107" },
        { "new friends record", new AccountFriends(), "" },
        { "new chat log", new FriendsChat(), "" },
        { "friends", new AccountFriends
            {
                FriendsMap = { [1] = new Role() },
                ApplyMap = { [2] = new Role() },
                ChatMap = { [1] = new FriendsChat { HasNew = true } },
                RoleDataFlashTime = 3,
            },
            "0A04 0801 1200 1204 0802 1200 1A06 0801 12021001 2003" },
        { "chat log", new FriendsChat { ChatArr = { new Chat(), new Chat() }, HasNew = true }, "0A00 0A00 1001" },
        { "application", new G2C_ApplyAddFriends { IsOK = true, SendRoleGuid = 1, ApplyRoleGuid = 2, ApplyRoleData = new Role() },
            "0801 1801 2002 2A00" },
        { "application refused", new G2C_ApplyAddFriends { ErrorId = 4 }, "1004" },
        { "friend added", new G2C_AddFriends { RoleGuid = 9, RoleData = new Role() }, "0809 1200" },
        // an empty role present is written with length 0; an absent one not at all
        { "room", new G2C_LevelsEnterMulti_AddRoom
            {
                LevelsType = ELevelsType.Main, LevelsId = 2, HostGuid = 1, HostRole = new Role(), GuestGuid = 3,
            },
            "1002 1801 2200 2803" },
        { "room with both roles", new G2C_LevelsEnterMulti_AddRoom
            {
                LevelsType = ELevelsType.Challenge, HostRole = new Role(), GuestRole = new Role(),
            },
            "0801 2200 3200" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SerialisesToTheWireLayout(string what, IMessage message, string expectedHex)
    {
        _ = what; // names the case in the runner
        WireAssert.Encodes(message, expectedHex);
    }

    [Fact]
    public void EmptyBodyGivesAnEmptyAccount()
    {
        // Zero bytes are a valid message. Strings and collections then come back empty, not null,
        // while embedded records come back null and need a check before use.
        var account = Account.Parser.ParseFrom(ByteString.Empty);

        Assert.Equal("", account.Bind3RdId);
        Assert.Empty(account.CurrencyMap);
        Assert.Empty(account.SkinMap);
        Assert.Empty(account.ItemBag);
        Assert.Empty(account.MailArr);
        // Walks the descriptor instead of naming the fields, so an embedded record added to
        // Account later is covered too. Lists and maps are skipped because their accessors return
        // a collection, which is never null.
        foreach (var field in Account.Descriptor.Fields.InFieldNumberOrder())
        {
            if (field.FieldType == Google.Protobuf.Reflection.FieldType.Message && !field.IsRepeated && !field.IsMap)
                Assert.Null(field.Accessor.GetValue(account));
        }
    }

    [Fact]
    public void PresentEmptyRecordParsesBackPresent()
    {
        // Fields 24 and 16, each with length 0. They stand in descending order, which a parser
        // must accept although the serialiser writes them ascending.
        var account = Account.Parser.ParseFrom(WireHex.Bytes("C20100 820100"));
        Assert.NotNull(account.MidwayOutFight);
        Assert.NotNull(account.VIPData);
        Assert.Null(account.TaskData);
    }

    [Fact]
    public void MergeAppendsTheReceivedMailsLast()
    {
        // Merging joins lists and does not replace them, nor does it match mails by Guid. Merging
        // the same record twice would double its mails.
        var target = new Account { MailArr = { new Mail { Guid = 1 }, new Mail { Guid = 2 }, new Mail { Guid = 3 } } };

        target.MergeFrom(new Account { MailArr = { new Mail { Guid = 4 }, new Mail { Guid = 5 } } });

        Assert.Equal(new ulong[] { 1, 2, 3, 4, 5 }, target.MailArr.Select(m => m.Guid));
    }

    [Fact]
    public void MergeCreatesMissingRecordsAndMergesPresentOnes()
    {
        var target = new Account { LevelsMainData = new LevelsMain { MaxCompleteLevelId = 3 } };

        // Three cases in one merge: a record on both sides is merged field by field, one missing
        // in the target is created, and an empty but present one still makes the target's
        // non-null.
        target.MergeFrom(new Account
        {
            LevelsMainData = new LevelsMain { CompleteMap = { [1] = 2 } },
            LevelsEquipData = new LevelsEquip { PlayNum = 1 },
            FriendsData = new AccountFriends(),
        });

        // The incoming record leaves the level at 0, and a merge skips default values, so 3 stays.
        // It follows that a merge cannot reset a number to 0.
        Assert.Equal(3, target.LevelsMainData.MaxCompleteLevelId);
        Assert.Equal(2, target.LevelsMainData.CompleteMap[1]);
        Assert.Equal(1, target.LevelsEquipData.PlayNum);
        Assert.NotNull(target.FriendsData);
    }

    [Fact]
    public void CloneCopiesEmbeddedRecordsDeeply()
    {
        var account = new Account
        {
            TaskData = new PbGame.Task { TaskMap = { [5] = 2 } },
            FriendsData = new AccountFriends { ChatMap = { [1] = new FriendsChat { ChatArr = { new Chat { Name = "a" } } } } },
        };

        // The changes go two and three levels down, into a map value and a list item, so a copy
        // that shared the inner records would alter the account as well.
        var copy = account.Clone();
        copy.TaskData.TaskMap[5] = 9;
        copy.FriendsData.ChatMap[1].ChatArr[0].Name = "b";

        Assert.Equal(2, account.TaskData.TaskMap[5]);
        Assert.Equal("a", account.FriendsData.ChatMap[1].ChatArr[0].Name);
    }

    [Fact]
    public void AbsentRolesParseBackAbsent()
    {
        // The bytes set just one other field, IsOK or RoleGuid, so the role must stay null and not
        // turn into an empty one.
        Assert.Null(G2C_ApplyAddFriends.Parser.ParseFrom(WireHex.Bytes("0801")).ApplyRoleData);
        Assert.Null(G2C_AddFriends.Parser.ParseFrom(WireHex.Bytes("0809")).RoleData);
        // 22 is field 4, the host's role, with length 0: present though empty, while the guest's
        // role is not mentioned and stays null.
        var room = G2C_LevelsEnterMulti_AddRoom.Parser.ParseFrom(WireHex.Bytes("2200"));
        Assert.NotNull(room.HostRole);
        Assert.Null(room.GuestRole);
    }
}

/*
 * Pins the protobuf wire format of account messages such as currency, items, friends, mail,
 * check-in, work, VIP and tasks against bytes written out by hand as hex. The main table, Cases,
 * feeds one theory that hands each message and its hex to WireAssert. The remaining tests go the
 * other way: they parse hand-made bytes and check unknown fields, absent sub-messages, mixed
 * packing and repeated map keys. Two more compare equal encodings and check that a clone is
 * independent. The tests share no mutable state, so they can run in any order.
 */
using Google.Protobuf;
using PbGame;
using PbTask = PbGame.Task;

namespace Game.Tests.Schema;

public sealed class AccountWireTests
{
    /// <summary>
    /// Rows bind by position to what, message and expectedHex. A tag byte is field number times 8
    /// plus wire type, so "0A0408021005" reads as field 1 length-delimited (0A), 4 bytes long,
    /// holding 08 02 (Type = 2) and 10 05 (Num = 5). A plain field at its default writes nothing,
    /// which is why "use equipment" loses its Type and gives "0801". A sub-message that is set but
    /// empty still writes its tag and a zero length, as in "0A00".
    /// </summary>
    public static TheoryData<string, IMessage, string> Cases() => new()
    {
        // currencies, items, stamina
        { "empty currency pushed", new G2C_RefreshCurrency { CurrencyData = new Currency() }, "0A00" },
        { "currency pushed", new G2C_RefreshCurrency { CurrencyData = new Currency { Type = ECurrencyType.Power, Num = 5 } }, "0A0408021005" },
        { "stamina", new AccountPower { Time = 1, BuyCount = 2, BuyTime = 3 }, "0801 1002 1803" },
        { "stamina asked", new C2G_FlashPower(), "" },
        { "stamina answered", new G2C_FlashPower { Data = new AccountPower() }, "0A00" },
        // the key is a varint, not a fixed-width field
        { "bag page", new ItemMap { Type = EItemType.Rod, Map = { [300] = new Item { Guid = 300 } } }, "0807 1208 08AC02 120308AC02" },
        { "nothing added", new G2C_AddItems(), "" },
        { "items added", new G2C_AddItems { ShowItemArr = { new Item { Id = 1 } }, ItemArr = { new Item { Id = 1 }, new Item { Id = 2 } } },
            "0A021801 12021801 12021802" },
        { "items removed", new G2C_RemoveItems { ItemArr = { new Item { Num = 1 } } }, "0A022001" },
        { "use paper", new C2G_UseItem { Guid = 1, Type = EItemType.Paper }, "0801 1001" },
        { "use equipment", new C2G_UseItem { Guid = 1, Type = EItemType.Equip }, "0801" },
        { "item used", new G2C_UseItem { IsOK = true, Type = EItemType.Rod, Id = 2, TmpBool = true }, "0801 1007 1802 2001" },
        // friends
        { "search", new C2G_SearchAddFriends { Name = "ab" }, "0A026162" },
        { "found", new G2C_SearchAddFriends { IsOK = true, TargetRoleGuid = 9 }, "0801 1009" },
        { "apply", new C2G_ApplyAddFriends { TargetRoleGuid = 9 }, "0809" },
        { "confirm", new C2G_ConfirmAddFriends { IsConfirm = true, ApplyRoleGuid = 9 }, "0801 1009" },
        { "confirm answered", new G2C_ConfirmAddFriends(), "" },
        { "confirm refused", new G2C_ConfirmAddFriends { ErrorId = 3, ApplyRoleGuid = 9 }, "0803 1009" },
        { "remove friend", new C2G_RemoveFriends { FriendsGuid = 42 }, "082A" },
        { "friend removed", new G2C_RemoveFriends { SendRoleGuid = 1, FriendGuid = 42 }, "0801 102A" },
        { "refresh friend", new C2G_FlashFriendsRoleData { FriendGuid = 42 }, "082A" },
        // mail
        { "new mail", new G2C_NewMail { NewMail = new Mail { Guid = 1 } }, "0A020801" },
        { "read mail", new C2G_ReadMail { Guid = 1 }, "0801" },
        // a negative key is a ten-byte varint
        { "mail read", new G2C_ReadMail
            {
                IsOK = true, Guid = 1,
                CurrencyArr = { new Currency { Num = 1 } },
                ItemArr = { new Item { Id = 2 } },
                FestivityReward = { [-1] = 5 },
            },
            "0801 1001 1A021001 22021802 2A0D08FFFFFFFFFFFFFFFFFF011005" },
        // settings, check-in, rookie gift
        { "new settings", new SaveSetting(), "" },
        { "rookie gift recorded", new SaveSetting { BuyRookieGift = true }, "1001" },
        { "settings", new SaveSetting { ShowWeapon = true, LastInGameTime = 2 }, "0801 1802" },
        { "new check-in reward", new CfgCheckIn(), "" },
        { "check-in reward", new CfgCheckIn { Day = 1, RewardArr = { new Currency { Num = 100 } } }, "0801 12021064" },
        { "new check-in", new CheckIn(), "" },
        { "check-in state", new CheckIn { Day = 1, CheckDay = 2, CheckTime = 3 }, "0801 1002 1803" },
        { "check in", new C2G_CheckIn(), "" },
        { "checked in", new G2C_CheckIn { IsOK = true, Data = new CheckIn(), RewardArr = { new Currency() } }, "0801 1200 1A00" },
        { "rookie gift", new G2C_RookieGift_Buy { IsOK = true, ErrorId = 2, CurrencyData = new Currency(), ItemArr = { new Item() } },
            "0801 1002 1A00 2200" },
        // work and invite gift
        { "work", new Work { StartTime = 1, WeatherId = 2, SalaryNum = 3 }, "0801 1002 1803" },
        { "work with a value", new Work { TmpFArr = { 1.0 } }, "2208000000000000F03F" },
        { "work lists", new Work { CurrencyArr = { new Currency() }, ItemArr = { new Item() } }, "2A00 3200" },
        { "refresh work", new C2G_WorkFlash(), "" },
        { "work refreshed", new G2C_WorkFlash { IsOK = true, SalaryNum = 5, CurrencyArr = { new Currency() }, ItemArr = { new Item() } },
            "0801 1005 1A00 2200" },
        { "end work", new C2G_WorkEnd(), "" },
        { "work ended", new G2C_WorkEnd { IsOK = true, CurrencyArr = { new Currency() }, ItemArr = { new Item() }, Data = new Work() },
            "0801 1200 1A00 2200" },
        { "new invite gift", new InviteGift(), "" },
        // an empty name is written too, duplicates kept
        { "invitations", new InviteGift { InvitePlayerName = "x", BeInvitePlayerNameArr = { "", "a", "a" } }, "0A0178 1200 120161 120161" },
        { "name inviter", new C2G_InviteGift_InviteName { Name = "x" }, "0A0178" },
        { "inviter named", new G2C_InviteGift_InviteName { IsOK = true, Name = "x", CurrencyData = new Currency() }, "0801 120178 1A00" },
        { "named as inviter", new G2C_InviteGift_BeInviteName { Name = "y" }, "0A0179" },
        // VIP, ad card, level gift
        { "vip", new VIP { ValidTime = 1, GetGemTime = 2 }, "0801 1002" },
        { "vip granted", new G2C_VIP_Buy { Data = new VIP() }, "0A00" },
        { "claim gems", new C2G_VIP_GetGem(), "" },
        { "gems claimed", new G2C_VIP_GetGem { IsOK = true, GetGemTime = 7, CurrencyData = new Currency() }, "0801 1007 1A00" },
        { "ad card", new G2C_Ad_Buy(), "" },
        { "level gift granted", new G2C_LevelGift_Buy(), "" },
        { "level gift", new LevelGift { IsBuyed = true, RewardGetMap = { [3] = true } }, "0801 12040803 1001" },
        { "take level reward", new C2G_LevelGift_GetReward { Level = 3 }, "0803" },
        // int32 sign-extended, not zigzag
        { "negative level", new C2G_LevelGift_GetReward { Level = -1 }, "08FFFFFFFFFFFFFFFFFF01" },
        { "level reward", new G2C_LevelGift_GetReward { IsOK = true, Level = 3, CurrencyArr = { new Currency() }, ItemArr = { new Item() } },
            "0801 1003 1A00 2200" },
        // tasks
        { "tasks", new PbTask { TaskMap = { [5] = 2 }, RewardMap = { [1] = true } }, "12040805 1002 1A040801 1001" },
        { "tasks with a validity time", new PbTask { ValidTime = 1, TaskMap = { [5] = 2 } }, "0801 12040805 1002" },
        { "refresh tasks", new C2G_Task_FlashTime(), "" },
        { "tasks refreshed", new G2C_Task_FlashTime { Data = new PbTask() }, "1200" },
        { "complete task", new C2G_Task_Complete { Id = 5 }, "0805" },
        { "task at progress 0", new G2C_Task_Complete { Id = 5 }, "0805" },
        { "task progress", new G2C_Task_Complete { Id = 5, Progress = 2 }, "0805 1002" },
        { "take task reward", new C2G_Task_GetReward { Idx = 1 }, "0801" },
        { "task reward", new G2C_Task_GetReward { IsOK = true, Idx = 1, CurrencyArr = { new Currency() }, ItemArr = { new Item() } },
            "0801 1001 1A00 2200" },
    };

    /// <summary>
    /// Changing a field's number or type in the schema changes the tag or payload and fails the
    /// matching row, even when the C# code still compiles. Both ends must agree on these bytes, so
    /// edit an expected hex only together with an intended protocol change.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void SerialisesToTheWireLayout(string what, IMessage message, string expectedHex)
    {
        _ = what; // names the case in the runner
        WireAssert.Encodes(message, expectedHex);
    }

    /// <summary>
    /// Covers messages that declare no fields, looked up by their full schema name, package
    /// included. Input they cannot interpret has to survive a parse and a write unchanged.
    /// </summary>
    [Theory]
    [InlineData("pb_game.C2G_FlashPower")]
    [InlineData("pb_game.C2G_CheckIn")]
    [InlineData("pb_game.C2G_WorkFlash")]
    [InlineData("pb_game.C2G_WorkEnd")]
    [InlineData("pb_game.C2G_VIP_GetGem")]
    [InlineData("pb_game.G2C_Ad_Buy")]
    [InlineData("pb_game.G2C_LevelGift_Buy")]
    [InlineData("pb_game.C2G_Task_FlashTime")]
    public void MessagesWithoutFieldsKeepWhatTheyDoNotKnow(string fullName)
    {
        // Single throws when no message or more than one matches, so a renamed or removed message
        // fails here instead of being skipped.
        var descriptor = PbGame.PbGameReflection.Descriptor.MessageTypes.Single(t => t.FullName == fullName);
        // This precondition gives the round trip its meaning: if the message declared field 1, 2
        // or 3, the bytes below could be read as known data and would no longer exercise unknown
        // fields.
        Assert.Empty(descriptor.Fields.InFieldNumberOrder());

        // Three fields with different wire types: 08 01 is field 1 as a varint, 12 05 is field 2
        // with five bytes of text ("hello"), and 1D is field 3 as a fixed32 holding 1.0f in
        // little-endian order.
        var bytes = WireHex.Bytes("0801 1205 68656C6C6F 1D0000803F");
        Assert.Equal(bytes, descriptor.Parser.ParseFrom(bytes).ToByteArray());
    }

    /// <summary>
    /// Zero bytes are a valid message. Repeated fields then read as empty collections and not as
    /// null, so callers can enumerate them without a check.
    /// </summary>
    [Fact]
    public void EmptyItemListsParseBackEmpty()
    {
        var added = G2C_AddItems.Parser.ParseFrom(ByteString.Empty);
        Assert.Empty(added.ShowItemArr);
        Assert.Empty(added.ItemArr);
    }

    /// <summary>
    /// Tag 21 is field 4 with wire type 1 (one fixed64), and tag 22 is field 4 with wire type 2 (a
    /// packed run, here 8 bytes long). The parser accepts both forms for the same repeated number
    /// and appends in input order, giving 1.0, 2.0, 3.0.
    /// </summary>
    [Fact]
    public void WorkValuesAreReadPackedAndSingleInAnyMix()
    {
        // 1.0 and 2.0 as single fixed64 fields, then 3.0 packed
        var work = Work.Parser.ParseFrom(WireHex.Bytes("21000000000000F03F 210000000000000040 2208 0000000000000840"));
        Assert.Equal(new[] { 1.0, 2.0, 3.0 }, work.TmpFArr);
    }

    /// <summary>
    /// The hex sets at most field 1 and leaves the sub-message out. Where the sub-message is itself
    /// field 1, as in G2C_VIP_Buy, the input is empty. Add only messages that have a singular
    /// sub-message, since the loop asserts on nothing else.
    /// </summary>
    [Theory]
    [InlineData("G2C_CheckIn", "0801")]
    [InlineData("G2C_RookieGift_Buy", "0801")]
    [InlineData("G2C_WorkEnd", "0801")]
    [InlineData("G2C_InviteGift_InviteName", "0801")]
    [InlineData("G2C_VIP_Buy", "")]
    [InlineData("G2C_VIP_GetGem", "0801")]
    [InlineData("G2C_Task_FlashTime", "0801")]
    [InlineData("G2C_NewMail", "")]
    [InlineData("G2C_FlashPower", "")]
    [InlineData("G2C_RefreshCurrency", "")]
    public void AbsentRecordsParseBackAbsent(string name, string hex)
    {
        // Matches on the short name, without the package prefix that the full-name lookup above
        // needs.
        var descriptor = PbGame.PbGameReflection.Descriptor.MessageTypes.Single(t => t.Name == name);
        var parsed = descriptor.Parser.ParseFrom(WireHex.Bytes(hex));
        foreach (var field in descriptor.Fields.InFieldNumberOrder())
        {
            // Repeated and map fields report IsRepeated and come back as empty collections, and
            // scalars come back as default values, so only singular sub-messages can be null.
            if (field.FieldType == Google.Protobuf.Reflection.FieldType.Message && !field.IsRepeated)
                Assert.Null(field.Accessor.GetValue(parsed));
        }
    }

    /// <summary>
    /// Each entry is a small message with the key in field 1 and the value in field 2. "12020800"
    /// carries only key 0, so its value falls back to false or 0, yet the entry still exists in the
    /// map.
    /// </summary>
    [Fact]
    public void LaterMapEntryWinsAndDefaultsStay()
    {
        // level 3 taken, then level 3 not taken; level 0 not taken
        var gift = LevelGift.Parser.ParseFrom(WireHex.Bytes("120408031001 120408031000 12020800"));
        Assert.False(gift.RewardGetMap[3]);
        // Separates a stored false from a missing entry, which the value alone cannot show.
        Assert.True(gift.RewardGetMap.ContainsKey(0));
        Assert.False(gift.RewardGetMap[0]);

        // Key 5 arrives with 2 and then with 4. The later entry replaces the earlier one, so the
        // result is 4 and not a sum of 6.
        var task = PbTask.Parser.ParseFrom(WireHex.Bytes("120408051002 120408051004 12020800 1A020800"));
        Assert.Equal(4, task.TaskMap[5]);
        Assert.Equal(0, task.TaskMap[0]);
        Assert.False(task.RewardMap[0]);
    }

    /// <summary>
    /// Field names never travel on the wire, only numbers and values do. Both messages hold the
    /// guid in field 1, so 77 becomes 08 4D in each.
    /// </summary>
    [Fact]
    public void NamesOfTheGuidFieldsDifferButTheBytesAgree()
    {
        Assert.Equal(
            new C2G_RemoveFriends { FriendsGuid = 77 }.ToByteArray(),
            new C2G_FlashFriendsRoleData { FriendGuid = 77 }.ToByteArray());
    }

    [Fact]
    public void BagPageKeepsItsItemsByIdOnCopy()
    {
        var page = new ItemMap { Type = EItemType.Equip, Map = { [5] = new Item { Guid = 5, DataEquip = new Equip { Id = 1 } } } };

        var copy = page.Clone();
        // Clone copies map values and their nested messages. With a shallow copy this write would
        // reach the source page too, and the check below would read 2 instead of 1.
        copy.Map[5].DataEquip.Id = 2;

        Assert.Equal(1, page.Map[5].DataEquip.Id);
    }
}

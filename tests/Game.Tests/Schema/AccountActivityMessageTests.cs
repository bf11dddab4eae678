/*
 * Fixes the protobuf wire bytes of the messages for achievements, shop, arcade, farm, story and
 * similar account activities. Encodings pairs a message with the exact hex it must serialise to,
 * and Readings pairs it with hex it must be parsed from, including forms the serialiser would not
 * write itself. Both tables feed a theory that leaves the comparison to WireAssert. The remaining
 * tests cover false map values, empty list items and the request envelope.
 */
using System.Text;
using Google.Protobuf;
using PbGame;

namespace Game.Tests.Schema;

public sealed class AccountActivityMessageTests
{
    /// <summary>
    /// A tag is the field number times 8 plus the wire type, so 08 is field 1 as a varint and 12 is
    /// field 2 with a length. From field 16 on it takes two bytes: 8201 is 2 + 128 = 130, or 16 * 8
    /// + 2. Fields at their default are left out, while an empty message that is set still writes
    /// its tag and length 0. A changed field number or type shows up here as other bytes.
    /// </summary>
    public static TheoryData<string, IMessage, string> Encodings => new WireCases
    {
        { new Achievement(), "" },
        { new G2C_Achievement_Flash(), "" },
        { new G2C_Achievement_Flash { Data = new Achievement() }, "0A00" },
        { new Achievement { InGameDays = 3, RewardMapInGameDays = { [1] = true } }, "0803 1204 08011001" },
        { new Achievement { GetEquipQualityMap = { ["Red"] = true } }, "1A07 0A03526564 1001" },
        { new Achievement { RewardMapInvitePlayerNum = { [1] = true } }, "8201 04 08011001" },
        { new Achievement { CompleteLevelMain = 1 }, "8801 01" },
        { new Achievement { RewardMapLevelsMainStarNum = { [2] = true } }, "C201 04 08021001" },
        { new C2G_Achievement_GetReward { Id = 3 }, "0803" },
        {
            new G2C_Achievement_GetReward { IsOK = true, CurrencyData = new Currency { Type = ECurrencyType.Qecash, Num = 5 } },
            "0801 1A04 08011005"
        },
        { new AccountLeaderboard { FestivityMapGuid = ulong.MaxValue }, "08 FFFFFFFFFFFFFFFFFF01" },
        { new AccountLeaderboard { OtherMapGuid = 2 }, "1002" },
        { new AccountFestivity { BuyMagnet = true }, "6001" },
        { new AccountFestivity { FlashTime = 1, PlayNum = 2, OpenTime = 3, TotalValue = 4, BuySkin = true }, "0801 1002 1803 2004 2801" },
        { new AccountFirstBuyGift { Buy1 = true, Buy2 = true, Buy3 = true }, "0801 1001 1801" },
        { new G2C_AccountFestivity_Flash { FlashTime = 5, PlayNum = 0 }, "0805" },
        { new C2G_GoodReviewGift(), "" },
        { new C2G_Guide { GuideId = 7 }, "0807" },
        { new AccountAds(), "" },
        { new AccountAds { FlashTime = 1, FishingRodNum = 1 }, "0801 7001" },
        { new G2C_AccountAds_Flash { FlashTime = 9 }, "0809" },
        { new C2G_AccountAds_GetReward { Id = 5, TmpId = 0 }, "0805" },
        {
            new G2C_AccountAds_GetReward { Num = 1, CurrencyArr = { new Currency() }, ItemArr = { new Item() }, WorkStartTime = 2 },
            "1801 2200 2A00 3002"
        },
        { new G2C_AccountAds_GetReward { LevelsEquipData = new LevelsEquip() }, "3A00" },
        { new AccountUnResolve(), "" },
        { new AccountUnResolve { FightEndData = new G2C_FightEnd() }, "0A00" },
        { new C2G_AccountUnResolve_Do(), "" },
        { new G2C_AccountUnResolve_Do(), "" },
        { new C2G_Gacha_Buy { GachaId = 2 }, "0802" },
        { new C2G_Gacha_Buy { Num = 3 }, "1003" },
        { new G2C_Gacha_Buy(), "" },
        { new G2C_Gacha_Buy { IsOK = true, ItemArr = { new Item { Id = 1 }, new Item { Id = 2 } } }, "0801 12021801 12021802" },
        { new C2G_Gacha_Paper { GachaId = 4 }, "0804" },
        { new AccountLibrary(), "" },
        { new AccountLibrary { FlashTime = 1, PlayNum = 2 }, "0801 1002" },
        { new G2C_AccountLibrary_Flash { FlashTime = 1, PlayNum = 2 }, "0801 1002" },
        { new C2G_AccountLibrary_Play { PaperNum = 1, Gold = 2 }, "0801 1002" },
        { new G2C_AccountLibrary_Play(), "" },
        { new G2C_AccountLibrary_Play { PlayNum = 1, ItemArr = { new Item() }, Gold = 3 }, "1001 1A00 2003" },
        { new CfgArcade { EnterGoldArr = { 1, 2 }, EnterGem = 3 }, "0A020102 1003" },
        { new CfgArcade { GeneExpArr = { new IntV2() } }, "1A00" },
        { new AccountArcade(), "" },
        { new AccountArcade { FlashTime = 1, PlayNum1 = 2, PlayNum2 = 3, PlayNum3 = 4 }, "0801 1002 1803 2004" },
        { new G2C_AccountArcade_Flash { FlashTime = 1, PlayNum3 = 4 }, "0801 2004" },
        { new C2G_Arcade_Enter { Id = 1, EnterType = 2 }, "0801 1002" },
        { new G2C_Arcade_Enter { IsOK = true, EnterType = 2 }, "0801 1802" },
        { new C2G_Arcade_PlayEnd { Id = 1, GeneExp = 0 }, "0801" },
        { new G2C_Arcade_PlayEnd { PlayNum = 2, GeneExp = 3 }, "1802 2003" },
        { new Field(), "" },
        { new Field { IsUnlock = true, CropId = 2, Time = 9 }, "0801 1002 1809" },
        { new AccountFarm(), "" },
        { new AccountFarm { FieldArr = { new Field() } }, "0A00" },
        { new AccountFarm { BigEaterTotalExp = 4 }, "1004" },
        { new G2C_AccountFarm_Flash { BigEaterTotalExp = 4 }, "0804" },
        {
            new CfgFarm
            {
                // Repeated messages get a tag for each item, as in 0A 02 1001, but repeated
                // numbers share one packed run: 1A 01 03 is field 3, one byte long, holding 3. The
                // single number between them, 2805, has no length.
                FieldUnlockPriceArr = { new Currency { Num = 1 } },
                CropSeedPriceArr = { new Currency { Num = 2 } },
                CropTimeArr = { 3 },
                CropEatArr = { new IntV2 { X = 4 } },
                BigEaterTotalExp = 5,
                BigEaterExpPointArr = { 6 },
            },
            "0A021001 12021002 1A0103 22020804 2805 320106"
        },
        { new C2G_Farm_UnlockField { FieldId = 1 }, "0801" },
        { new G2C_Farm_UnlockField { IsOK = true, FieldId = 1 }, "0801 1001" },
        { new C2G_Farm_Seed { FieldId = 1, SeedId = 2 }, "0801 1002" },
        { new G2C_Farm_Seed { CropId = 3, Time = 9 }, "1803 2009" },
        { new C2G_Farm_Get { FieldId = 2 }, "0802" },
        { new G2C_Farm_Get { IsOK = true, FieldId = 2 }, "0801 1002" },
        { new AccountStory(), "" },
        { new AccountStory { Id = 2, Step = 3 }, "0802 1003" },
        { new C2G_AccountStory_Step(), "" },
        { new C2G_AccountStory_Step { Id = 2, Step = 3 }, "0802 1003" },
        { new G2C_AccountStory_Step(), "" },
        { new G2C_AccountStory_Step { IsOK = true, Id = 2, Step = 3 }, "0801 1002 1803" },
        { new C2G_AccountStory_ChapterComplete(), "" },
        { new G2C_AccountStory_ChapterComplete { Id = 2, Step = 3 }, "1002 1803" },
    };

    /// <summary>
    /// The expected hex has its fields in ascending number, whatever order the initialiser sets
    /// them in.
    /// </summary>
    [Theory, MemberData(nameof(Encodings))]
    public void EncodesAsOnTheWire(string label, IMessage message, string hex)
    {
        // A row carries three values, so the method must accept the label even though it only
        // identifies the row.
        _ = label;
        WireAssert.Encodes(message, hex);
    }

    /// <summary>
    /// These rows only go from bytes to message. The first two could not stand in Encodings: 1801
    /// 1A0102 reads as the list 1, 2, but the serialiser would write it back as one run, 1A020102.
    /// Schema rules let a reader meet either form, so both must be accepted within one message.
    /// </summary>
    public static TheoryData<string, IMessage, string> Readings => new WireCases
    {
        // packed and unpacked runs mix, in arrival order
        { new CfgFarm { CropTimeArr = { 1, 2 }, BigEaterExpPointArr = { 3, 4 } }, "1801 1A0102 3003 320104" },
        { new CfgArcade { EnterGoldArr = { 1, 2 } }, "0801 0A0102" },
        // field 1 of an answer is the success flag, not the chapter
        { new G2C_AccountStory_Step { IsOK = true }, "0801" },
        { new G2C_AccountStory_ChapterComplete { IsOK = true, Id = 5 }, "0801 1005" },
        { new AccountUnResolve(), "" },
    };

    [Theory, MemberData(nameof(Readings))]
    public void ReadsOtherEncodings(string label, IMessage expected, string hex)
    {
        _ = label;
        // Compares whole messages, so a value read into the wrong field fails as well as a missing
        // one.
        WireAssert.Parses(expected, hex);
    }

    [Fact]
    public void FalseRewardFlagIsARealEntry()
    {
        // A plain bool field that is false vanishes from the wire, but a map entry is written for
        // its key whatever the value. Code that reads these maps must therefore tell a missing key
        // from one that holds false.
        var achievement = new Achievement { RewardMapInGameDays = { [1] = false } };
        var parsed = Achievement.Parser.ParseFrom(achievement.ToByteArray());
        // Checked before the indexer, which throws on a missing key.
        Assert.True(parsed.RewardMapInGameDays.ContainsKey(1));
        Assert.False(parsed.RewardMapInGameDays[1]);
        // Equality counts the entry too, so a record with a false flag differs from a new one.
        Assert.NotEqual(new Achievement(), parsed);
    }

    [Fact]
    public void EmptyFieldsKeepTheirPlacesInTheList()
    {
        // An empty item is written as 0A00, so the list becomes 0A00 0A021001 0A00. If empty items
        // were dropped, the crop would move from index 1 to index 0 and belong to another field.
        var farm = new AccountFarm { FieldArr = { new Field(), new Field { CropId = 1 }, new Field() } };
        var parsed = AccountFarm.Parser.ParseFrom(farm.ToByteArray());
        Assert.Equal(3, parsed.FieldArr.Count);
        Assert.Equal(1, parsed.FieldArr[1].CropId);
    }

    [Fact]
    public void EmptyReviewGiftEnvelopeCarriesOnlyItsName()
    {
        // The name is sent as plain text, so renaming the package or the message changes the
        // bytes.
        const string name = "pb_game.C2G_GoodReviewGift";
        var envelope = new Server_Request { Method = name, SerializedRequest = new C2G_GoodReviewGift().ToByteString() };
        // 0A is field 1 with a length, and 1A is 26, the number of characters in the name. The
        // request serialises to no bytes, and an empty bytes field is left out, so nothing follows
        // the name.
        var expected = new byte[] { 0x0A, 0x1A }.Concat(Encoding.ASCII.GetBytes(name)).ToArray();
        // 2 bytes of tag and length plus 26 of name. This guards the hand-written length byte
        // against a change to the name.
        Assert.Equal(28, expected.Length);
        Assert.Equal(expected, envelope.ToByteArray());
    }
}

/*
 * Checks how leaderboard, festivity, dungeon, shop and trade messages behave as protobuf data.
 * Three tables drive theories through WireAssert: Encodings covers message to bytes, Readings
 * covers valid bytes that a writer would lay out differently, and Rewrites covers input that
 * changes or keeps undefined fields when written back. The facts after them cover behaviour that
 * one row cannot express: equality, null against empty, cloning, merging and JSON names. Expected
 * bytes are written as hex, with spaces only for reading.
 */
using Google.Protobuf;
using PbGame;

namespace Game.Tests.Schema;

public sealed class CommerceRankingMessageTests
{
    /// <summary>
    /// Varint form of 64 set bits: nine FF bytes carry 7 bits each (63 in total) and the final 01
    /// carries the last one. A negative int32 or enum value is sign-extended to 64 bits first, so
    /// -1 takes ten bytes there as well, and ulong.MaxValue has the same payload. Rows put the tag
    /// in front, for example "18" for field 3.
    /// </summary>
    private const string MinusOne = "FFFFFFFFFFFFFFFFFF01";

    /// <summary>
    /// Rows give only the message and its hex, while the theory takes three arguments; the leading
    /// label is supplied by WireCases. The property builds a new table on each read, so message
    /// instances are not shared between reads. Enum rows with undeclared numbers, such as
    /// (EEquip)9, show that the number is written as it is and not rejected.
    /// </summary>
    public static TheoryData<string, IMessage, string> Encodings => new WireCases
    {
        // leaderboard records
        { new LeaderboardPlayer(), "" },
        { new Leaderboard_Festivity(), "" },
        { new LeaderboardData(), "" },
        { new LeaderboardPlayer { IsRevers = true }, "2001" },
        { new LeaderboardPlayer { Guid = 1, Value = 5 }, "0801 1805" },
        { new LeaderboardPlayer { RoleData = new Role() }, "1200" },
        { new LeaderboardPlayer { Value = -1 }, "18" + MinusOne },
        { new LeaderboardData { SkinData = new Leaderboard_Skin() }, "1A00" },
        { new LeaderboardData { FestivityRoleNum = 1, OtherRoleNum = 2, NextCleanTime = 3 }, "0801 2002 5803" },
        { new Leaderboard_Attack { AllPlayers = { new LeaderboardPlayer { Guid = 1 } } }, "12020801" },
        { new Leaderboard_LevelsChallenge { FlashTimeStamp = -1 }, "08" + MinusOne },
        {
            new LeaderboardData
            {
                // The seven maps get the same content, so only the tag tells them apart and two
                // swapped field numbers would show up. In 12 06 08 01 12 02 08 01, field 2 holds a
                // 6-byte entry: key 1, then a 2-byte value message with FlashTimeStamp = 1. The
                // other tags, 2A to 52, are fields 5 to 10.
                FestivityDataMap = { [1] = new Leaderboard_Festivity { FlashTimeStamp = 1 } },
                AttackDataMap = { [1] = new Leaderboard_Attack { FlashTimeStamp = 1 } },
                HpDataMap = { [1] = new Leaderboard_Hp { FlashTimeStamp = 1 } },
                LevelDataMap = { [1] = new Leaderboard_Level { FlashTimeStamp = 1 } },
                LevelsMainDataMap = { [1] = new Leaderboard_LevelsMain { FlashTimeStamp = 1 } },
                LevelsMainStarDataMap = { [1] = new Leaderboard_LevelsMainStar { FlashTimeStamp = 1 } },
                LevelsChallengeDataMap = { [1] = new Leaderboard_LevelsChallenge { FlashTimeStamp = 1 } },
            },
            "1206080112020801 2A06080112020801 3206080112020801 3A06080112020801 4206080112020801 4A06080112020801 5206080112020801"
        },
        // leaderboard messages
        { new C2G_GetLeaderboard { Type = ELeaderboardType.Festivity, FlashTimeStamp = 0 }, "" },
        { new C2G_GetLeaderboard { Type = ELeaderboardType.Skin, FlashTimeStamp = 1 }, "0801 1001" },
        { new C2G_GetLeaderboard { Type = ELeaderboardType.Skin, FlashTimeStamp = -1 }, "0801 10" + MinusOne },
        { new Center2G_FlashLeaderboard { IsOK = true }, "0801" },
        { new Center2G_FlashLeaderboard { Type = ELeaderboardType.Attack, MapGuid = 1, PlayerGuid = 2, Data = new LeaderboardData() }, "1002 1801 2002 2A00" },
        { new G2C_GetLeaderboard { IsEmpty = true }, "1801" },
        { new G2C_GetLeaderboard { Data = new LeaderboardData() }, "3200" },
        { new G2C_GetLeaderboard { IsBroadcast = true, IsOK = true, Type = ELeaderboardType.Level, MapGuid = 5 }, "0801 1001 2004 2805" },
        { new G2Center_CleanOtherLeaderboard { PlayerGuidArr = { 1, 300 } }, "0A03 01AC02" },
        { new G2Center_CleanOtherLeaderboard(), "" },
        { new Center2G_CleanOtherLeaderboard { PlayerGuidArr = { 1, 300 } }, "0A03 01AC02" },
        { new G2Center_FlashLeaderboard { Type = ELeaderboardType.Hp, MapGuid = 2, PlayerData = new LeaderboardPlayer() }, "0803 1002 1A00" },
        { new G2Center_ClearLeaderboard { Type = ELeaderboardType.LevelsChallenge }, "0807" },
        { new Center2G_ClearLeaderboard { Type = (ELeaderboardType)8 }, "0808" },
        // festivity
        { new Festivity(), "" },
        { new Festivity { IsOpen = true, Time = 1, Type = EFestivity.Crazy, OpenTime = 0 }, "0801 1001 1803" },
        { new Festivity { Type = (EFestivity)7 }, "1807" },
        { new Festivity { OpenTime = 2 }, "2002" },
        { new G2C_FestivityOpen { Time = 1, Type = EFestivity.Run }, "0801 1002" },
        { new G2C_FestivityOpen { Type = (EFestivity)(-1) }, "10" + MinusOne },
        { new G2C_FestivityClose { Time = 2 }, "0802" },
        { new C2G_FestivityPlay { Time = -1 }, "10" + MinusOne },
        { new C2G_FestivityPlay { GemNum = 1, Step = 3 }, "0801 1803" },
        { new G2C_FestivityPlay { IsOK = true, PlayNum = 2, GemNum = 3 }, "0801 1002 1803" },
        { new G2C_FestivityReward { RewardId = 1, RewardTime = 2 }, "0801 1002" },
        { new C2G_FestivityBuyPlayNum { Idx = 1 }, "0801" },
        { new G2C_FestivityBuyPlayNum { IsOK = true, CurPlayNum = 4 }, "0801 1004" },
        // dungeon
        { new Dungeon(), "" },
        { new G2C_Dungeon_Flash { IsOpen = true, Time = 1 }, "0801 1001" },
        { new Dungeon { IsOpen = true, Time = 1 }, "0801 1001" },
        { new Dungeon { TodayTime = 1, IsSpecialReward = true }, "1801 2801" },
        { new Dungeon { RewardCount = 2 }, "2002" },
        { new G2C_Dungeon_GetInfo { TodayTime = 1, IsSpecialReward = true }, "0801 1001" },
        { new DungeonPlayer { PlayerGuid = 1, LayerId = 2 }, "0801 1802" },
        { new DungeonPlayer { PlayerGuid = 1, RoleData = new Role(), LayerId = 2 }, "0801 1200 1802" },
        { new DungeonPlayer { BossHp = 3, TodayPlayNum = 4 }, "2003 2804" },
        { new G2C_Dungeon_GetInfo { MyRankData = new DungeonPlayer() }, "2A00" },
        { new G2C_Dungeon_GetInfo { LeaderboardArr = { new DungeonPlayer { PlayerGuid = 3 } } }, "1A020803" },
        { new G2C_Dungeon_GetInfo { MyRank = -1 }, "20" + MinusOne },
        { new Dungeon { LeaderboardArr = { new DungeonPlayer { PlayerGuid = 3 } } }, "32020803" },
        { new Dungeon { JoinPlayerMap = { [7] = new DungeonPlayer { LayerId = 1 } } }, "3A06 0807 12021801" },
        { new C2G_Dungeon_GetInfo(), "" },
        // currency and equipment shops
        { new CfgShopCurrency_Gem { Id = 1, GemNum = 2, ExtraNum = 3, ReachStoreNum = 4 }, "0801 1002 1803 2004" },
        { new CfgShopCurrency_Gold { Id = 1, GoldNum = 2, ReachStoreNum = 3, PriceGemNum = 4 }, "0801 1002 1803 2004" },
        { new C2G_ShopCurrency_BuyGold { Id = 1, InShop = true }, "0801 1001" },
        { new G2C_ShopCurrency_BuyGold { IsOK = true, GoldNum = 100 }, "0801 1064" },
        { new C2G_ShopEquip_Buy { Id = 3, Is10 = true, InShop = false }, "0803 1001" },
        { new CfgShopEquip { QualityArr = { 1, 2, 3 } }, "3203 010203" },
        { new CfgShopEquip { ProbabilityArr = { 5 } }, "3A01 05" },
        { new CfgShopEquip { Id = 1, Buy1NeedGemNum = 2, Buy1NeedGemNumFestivity = 5, Buy10NeedGemNum = 3, Buy10NeedGemNumReachStore = 6 }, "0801 1002 1805 2003 2806" },
        { new C2G_ShopEquip_BuyMatS { EquipType = EEquip.Weapon }, "" },
        { new C2G_ShopEquip_BuyMatS { EquipType = (EEquip)9 }, "0809" },
        { new G2C_ShopEquip_Buy(), "" },
        { new G2C_ShopEquip_Buy { ItemArr = { new Item { Id = 1 }, new Item { Id = 2 } } }, "12021801 12021802" },
        { new G2C_ShopEquip_BuyMatS { ItemData = new Item() }, "1200" },
        { new G2C_ShopEquip_BuyMatS { IsOK = true }, "0801" },
        // skin, paper, market and festivity shops
        { new C2G_ShopSkin_Buy { SkinId = 3, ColorId = 2, InShop = true }, "0803 1002 1801" },
        { new C2G_ShopSkin_Buy { SkinId = 3, ColorId = 2 }, "0803 1002" },
        { new G2C_ShopSkin_Buy { ErrorId = -1 }, "10" + MinusOne },
        { new G2C_ShopSkin_Buy { IsOK = true, SkinId = 3, ColorId = 4 }, "0801 1803 2004" },
        { new CfgShopPaper_Random { Id = 1, NeedGoldNum = 2, RandomPaperNum = 3 }, "0801 1002 1803" },
        { new CfgShopPaper_Paper { Id = 1, NeedGemNum = 2, PaperNum = 3 }, "0801 1002 1803" },
        { new G2C_ShopPaper_Buy(), "" },
        { new C2G_ShopPaper_Buy { IsRandom = true, Id = 1 }, "0801 1001" },
        { new C2G_ShopPaper_Buy { Id = 2, Type = EEquip.Ring }, "1002 1802" },
        { new C2G_ShopPaper_Buy { Type = (EEquip)9 }, "1809" },
        { new C2G_ShopPaper_Buy { Type = (EEquip)(-1) }, "18" + MinusOne },
        {
            new G2C_ShopMarket_Buy
            {
                // The currency takes 4 bytes: 08 02 for Power and 10 32 for 50, since lengths and
                // values are in hex. The item takes 8 bytes: Guid 7, Type 6, Id 3 and Num 1, in
                // field-number order whatever the order in the initializer.
                IsOK = true,
                CurrencyArr = { new Currency { Type = ECurrencyType.Power, Num = 50 } },
                ItemArr = { new Item { Guid = 7, Type = EItemType.FightItem, Id = 3, Num = 1 } },
            },
            "0801 1204 08021032 1A08 0807100618032001"
        },
        { new G2C_ShopMarket_Buy { IsOK = true, CurrencyArr = { new Currency() } }, "0801 1200" },
        { new C2G_ShopMarket_Buy { Idx = 1, InShop = true }, "0801 1001" },
        { new C2G_ShopFestivity_Buy { Idx = 1, SkinId = 2, ColorId = 3 }, "0801 1002 1803" },
        { new G2C_ShopFestivity_Buy { IsOK = true, Idx = 2 }, "0801 1002" },
        // player trade
        { new CfgTrade(), "" },
        {
            new CfgTrade { CanTradeItemType = EItemType.Equip, CanTradeItemId = 5, IsLimitCurrency = true, LimitCurrencyType = ECurrencyType.Ltcoin, LimitCurrencyNum = 100 },
            "1005 1801 2864"
        },
        { new CfgTrade { LimitCurrencyType = (ECurrencyType)9 }, "2009" },
        { new CfgTrade { CanTradeItemId = -1 }, "10" + MinusOne },
        { new CfgTrade { CanTradeItemType = EItemType.Story, LimitCurrencyNum = -1 }, "080B 28" + MinusOne },
        { new C2G_TradeInvite { TargetPlayerGuid = ulong.MaxValue }, "08" + MinusOne },
        { new G2C_TradeInvite { IsOK = true, InvitePlayerGuid = 2 }, "0801 1002" },
        { new C2G_TradeConfirm { InvitePlayerGuid = 2 }, "0802" },
        { new G2C_TradeConfirm { IsOK = true, ConfirmGuid = 2, InvitePlayerGuid = 3 }, "0801 1002 1803" },
        { new C2G_TradeCancel { OtherGuid = 300 }, "08AC02" },
        { new G2C_TradeCancel { OtherGuid = 300 }, "10AC02" },
        { new C2G_TradeConfirmItem { Price = new Currency() }, "1A00" },
        { new C2G_TradeConfirmItem { OtherGuid = 1, ItemData = new Item() }, "0801 1200" },
        { new G2C_TradeConfirmItem { IsOK = true, SendGuid = 2, ItemData = new Item(), Price = new Currency() }, "0801 1002 1A00 2200" },
        { new C2G_TradeBuy { ItemGuid = 4 }, "0804" },
        { new G2C_TradeBuy(), "" },
        { new G2C_TradeBuy { IsOK = true, BuyerGuid = 2, SellerGuid = 3, Price = new Currency { Num = 5 } }, "0801 1002 1803 22021005" },
    };

    /// <summary>
    /// The label plays no part in the check; it only tells rows apart in the test output.
    /// </summary>
    [Theory, MemberData(nameof(Encodings))]
    public void EncodesAsOnTheWire(string label, IMessage message, string hex)
    {
        _ = label;
        WireAssert.Encodes(message, hex);
    }

    /// <summary>
    /// Each row pairs the expected message with bytes that the writer would not necessarily produce
    /// but a reader must accept. "0805 0A020607" is one unpacked 5 followed by a packed 6 and 7,
    /// read as one list. A map entry without a value yields an empty message and not null, and one
    /// without a key lands under 0. "8180808010" encodes 2^32 + 1, whose low 32 bits are 1. Because
    /// some rows do not re-encode to their own input, they cannot move to Encodings.
    /// </summary>
    public static TheoryData<string, IMessage, string> Readings => new WireCases
    {
        { new G2Center_CleanOtherLeaderboard { PlayerGuidArr = { 5, 6 } }, "0805 0806" },
        { new G2Center_CleanOtherLeaderboard { PlayerGuidArr = { 5, 6, 7 } }, "0805 0A020607" },
        { new C2G_GetLeaderboard(), "" },
        { new CfgShopEquip { QualityArr = { 1, 2, 3 } }, "3001 3002 3003" },
        { new CfgShopEquip { QualityArr = { 1, 2, 3 } }, "320101 3002 3003" },
        { new CfgShopEquip(), "3200" },
        // map entry with only a key, with only a value, and a repeated key
        { new LeaderboardData { FestivityDataMap = { [5] = new Leaderboard_Festivity() } }, "1202 0805" },
        { new LeaderboardData { FestivityDataMap = { [0] = new Leaderboard_Festivity { FlashTimeStamp = 1 } } }, "1204 12020801" },
        { new LeaderboardData { HpDataMap = { [1] = new Leaderboard_Hp { FlashTimeStamp = 2 } } }, "3206 0801 12020801 3206 0801 12020802" },
        { new Dungeon { JoinPlayerMap = { [5] = new DungeonPlayer() } }, "3A02 0805" },
        { new Dungeon { JoinPlayerMap = { [0] = new DungeonPlayer { LayerId = 1 } } }, "3A04 12021801" },
        { new Dungeon { JoinPlayerMap = { [5] = new DungeonPlayer { LayerId = 2 } } }, "3A06 0805 12021801 3A06 0805 12021802" },
        // a varint longer than 32 bits keeps its low 32 bits in an int32 field
        { new DungeonPlayer { LayerId = 1 }, "18 8180808010" },
        { new C2G_FestivityPlay { Time = 1 }, "10 8180808010" },
        // any non-zero varint is true
        { new Festivity { IsOpen = true }, "0802" },
        // a repeated sub-message merges
        { new C2G_TradeConfirmItem { ItemData = new Item { Num = 3, Id = 7 } }, "12022003 12021807" },
        { new G2C_GetLeaderboard { Data = new LeaderboardData { FestivityRoleNum = 1, OtherRoleNum = 2 } }, "32020801 32022002" },
        { new G2C_TradeBuy(), "" },
    };

    /// <summary>
    /// Works from bytes to message, so the expected message comes before the hex, the same column
    /// order as in the encoding table.
    /// </summary>
    [Theory, MemberData(nameof(Readings))]
    public void ReadsOtherEncodings(string label, IMessage expected, string hex)
    {
        _ = label;
        WireAssert.Parses(expected, hex);
    }

    /// <summary>
    /// Columns are an empty message that picks the type, the input bytes and the bytes expected
    /// after a parse and a write. Known fields come out first in number order and undefined ones
    /// after them, so "2802 0801" turns into "0801 2802" for LeaderboardPlayer. Known values are
    /// also normalised: a bool sent as 2 is written as 1. Rows that use an undefined number, such
    /// as 7 in G2C_GetLeaderboard, stop testing this once the schema defines that number.
    /// </summary>
    public static TheoryData<string, IMessage, string, string> Rewrites => new RewriteCases
    {
        // field 1 of the cancel notice is not defined: it is kept and written after field 2
        { new G2C_TradeCancel(), "08AC02", "08AC02" },
        { new G2C_TradeCancel(), "0801 1005", "1005 0801" },
        { new G2C_GetLeaderboard(), "3802", "3802" },
        { new LeaderboardPlayer(), "2802 0801", "0801 2802" },
        { new Leaderboard_Skin(), "1801", "1801" },
        { new LeaderboardData(), "6001", "6001" },
        { new DungeonPlayer(), "3001", "3001" },
        { new G2C_Dungeon_Flash(), "1801", "1801" },
        { new Dungeon(), "4001", "4001" },
        { new C2G_Dungeon_GetInfo(), "0805", "0805" },
        { new Festivity(), "2801", "2801" },
        // a known number with another wire type stays outside the schema
        { new Festivity(), "09 0100000000000000", "09 0100000000000000" },
        { new C2G_GetLeaderboard(), "09 0100000000000000", "09 0100000000000000" },
        { new G2C_ShopFestivity_Buy(), "1801", "1801" },
        { new C2G_ShopCurrency_BuyGold(), "4801", "4801" },
        { new Festivity(), "0802", "0801" },
        { new G2C_ShopMarket_Buy(), "0802", "0801" },
        // list elements written grouped, each list in its own order
        { new G2C_ShopMarket_Buy(), "1A021801 12021001 1A021802 0801 12021002", "0801 12021001 12021002 1A021801 1A021802" },
    };

    /// <summary>
    /// Input and output are both strings, so swapping the two columns still compiles; keep the
    /// received bytes first.
    /// </summary>
    [Theory, MemberData(nameof(Rewrites))]
    public void KeepsWhatTheSchemaDoesNotDefine(string label, IMessage like, string input, string output)
    {
        _ = label;
        WireAssert.Rewrites(like, input, output);
    }

    /// <summary>
    /// Two messages whose declared fields all match can still be unequal when one carries undefined
    /// data. Code that compares parsed messages with ones built locally has to allow for this.
    /// </summary>
    [Fact]
    public void UndefinedFieldsTakePartInEquality()
    {
        var plain = new G2C_TradeCancel { OtherGuid = 5 };
        // 08 01 is field 1, which this message does not define, and 10 05 is OtherGuid = 5.
        var withExtra = G2C_TradeCancel.Parser.ParseFrom(WireHex.Bytes("0801 1005"));
        // Establishes that the declared field matches the plain message, so the inequality below
        // can come only from the retained extra field.
        Assert.Equal(5UL, withExtra.OtherGuid);
        Assert.NotEqual(plain, withExtra);
        // Clone carries the undefined fields along; if it dropped them, the copy would not equal
        // its source.
        Assert.Equal(withExtra, withExtra.Clone());
    }

    /// <summary>
    /// A sub-message has presence, unlike a plain number: null means it was not sent, while an
    /// empty one means it was sent with default values. Code reading Price must therefore handle
    /// null.
    /// </summary>
    [Fact]
    public void AbsentPriceDiffersFromEmptyPrice()
    {
        var absent = G2C_TradeBuy.Parser.ParseFrom(WireHex.Bytes("0801"));
        Assert.Null(absent.Price);
        // Writing the parsed message back must not invent a price. An empty Price would add 22 00
        // to these bytes.
        Assert.Equal("0801", WireHex.Of(absent));
        // Equality keeps the distinction as well, although both sides would show a price of zero.
        Assert.NotEqual(new G2C_TradeBuy { IsOK = true, Price = new Currency() }, absent);
    }

    /// <summary>
    /// Changes go to the copy and the checks read the source, so a clone that shared either nested
    /// message would give 9 or 8 here instead of 1 or 2.
    /// </summary>
    [Fact]
    public void CopiedOfferOwnsItsItem()
    {
        var offer = new C2G_TradeConfirmItem { ItemData = new Item { Num = 1 }, Price = new Currency { Num = 2 } };
        var copy = offer.Clone();
        copy.ItemData.Num = 9;
        copy.Price.Num = 8;
        Assert.Equal(1, offer.ItemData.Num);
        Assert.Equal(2, offer.Price.Num);
    }

    /// <summary>
    /// Merging another object treats a default value as not set, because a plain field does not
    /// record whether it was assigned. Merging bytes is different, as the last step shows.
    /// </summary>
    [Fact]
    public void MergingTakesOnlyNonDefaultValues()
    {
        var target = new G2C_TradeConfirmItem { IsOK = true, Price = new Currency { Type = ECurrencyType.Power, Num = 3 } };
        // Nested messages merge field by field and are not swapped whole: the incoming Price has
        // Type at its default, so Power stays, while Num goes from 3 to 7. IsOK also stays true
        // because the source holds false.
        target.MergeFrom(new G2C_TradeConfirmItem { Price = new Currency { Num = 7 } });
        Assert.True(target.IsOK);
        Assert.Equal(ECurrencyType.Power, target.Price.Type);
        Assert.Equal(7, target.Price.Num);

        // Here the target has no Price yet, so the merge has to create one before it can take over
        // Num = 4.
        var empty = new G2C_TradeConfirmItem();
        empty.MergeFrom(new G2C_TradeConfirmItem { Price = new Currency { Num = 4 } });
        Assert.Equal(4, empty.Price.Num);

        var open = new Festivity { IsOpen = true, Type = EFestivity.Hide };
        // An empty source changes nothing, so merging objects cannot switch IsOpen back to false.
        open.MergeFrom(new Festivity());
        Assert.Equal(new Festivity { IsOpen = true, Type = EFestivity.Hide }, open);
        // 08 00 names field 1 explicitly with the value 0. The parser assigns what it reads, even
        // a default, so this route does clear the flag.
        open.MergeFrom(WireHex.Bytes("0800"));
        Assert.False(open.IsOpen);
    }

    /// <summary>
    /// Merging is not idempotent for lists: applying the same message twice doubles its rows. Maps
    /// keep one entry per key, so repeating a map merge leaves the same keys.
    /// </summary>
    [Fact]
    public void MergingListsAppendsAndMapsReplaceByKey()
    {
        var clean = new Center2G_CleanOtherLeaderboard { PlayerGuidArr = { 1, 2 } };
        clean.MergeFrom(new Center2G_CleanOtherLeaderboard { PlayerGuidArr = { 2, 3 } });
        // The 2 present on both sides appears twice, since list elements are appended without
        // looking for duplicates.
        Assert.Equal(new ulong[] { 1, 2, 2, 3 }, clean.PlayerGuidArr);

        // Both rows have Guid 1 and both remain, giving a count of 2, because a guid inside a row
        // is ordinary data and not a key. The timestamp stays 4 after the first merge, whose
        // source has 0, and becomes 6 only when a non-default value arrives.
        var list = new Leaderboard_Level { FlashTimeStamp = 4, AllPlayers = { new LeaderboardPlayer { Guid = 1 } } };
        list.MergeFrom(new Leaderboard_Level { AllPlayers = { new LeaderboardPlayer { Guid = 1 } } });
        Assert.Equal(4, list.FlashTimeStamp);
        Assert.Equal(2, list.AllPlayers.Count);
        list.MergeFrom(new Leaderboard_Level { FlashTimeStamp = 6 });
        Assert.Equal(6, list.FlashTimeStamp);

        var dungeon = new Dungeon
        {
            JoinPlayerMap = { [1] = new DungeonPlayer { LayerId = 1 }, [2] = new DungeonPlayer { LayerId = 2 } },
            LeaderboardArr = { new DungeonPlayer { PlayerGuid = 1 } },
        };
        // Key 2 exists on both sides and takes the incoming LayerId 9, key 1 is missing from the
        // source and keeps its 1, and the list grows to two equal rows.
        dungeon.MergeFrom(new Dungeon
        {
            JoinPlayerMap = { [2] = new DungeonPlayer { LayerId = 9 } },
            LeaderboardArr = { new DungeonPlayer { PlayerGuid = 1 } },
        });
        Assert.Equal(1, dungeon.JoinPlayerMap[1].LayerId);
        Assert.Equal(9, dungeon.JoinPlayerMap[2].LayerId);
        Assert.Equal(2, dungeon.LeaderboardArr.Count);
    }

    /// <summary>
    /// The map key (7) and the PlayerGuid inside the row (8) are encoded separately, and neither is
    /// derived from or checked against the other. Code that fills JoinPlayerMap must keep them in
    /// step itself if it relies on them matching.
    /// </summary>
    [Fact]
    public void EntryKeyAndRowIdAreIndependent()
    {
        var dungeon = new Dungeon { JoinPlayerMap = { [7] = new DungeonPlayer { PlayerGuid = 8 } } };
        var parsed = Dungeon.Parser.ParseFrom(dungeon.ToByteArray());
        Assert.Equal(8UL, parsed.JoinPlayerMap[7].PlayerGuid);
    }

    /// <summary>
    /// List equality compares position by position, while map equality compares the value under
    /// each key. Messages b and c each vary one of these against a, so a failure points to the
    /// collection responsible.
    /// </summary>
    [Fact]
    public void RowOrderCountsButEntryOrderDoesNot()
    {
        var a = new Dungeon
        {
            JoinPlayerMap = { [1] = new DungeonPlayer(), [2] = new DungeonPlayer() },
            LeaderboardArr = { new DungeonPlayer { PlayerGuid = 1 }, new DungeonPlayer { PlayerGuid = 2 } },
        };
        // Differs from a only in inserting key 2 before key 1.
        var b = new Dungeon
        {
            JoinPlayerMap = { [2] = new DungeonPlayer(), [1] = new DungeonPlayer() },
            LeaderboardArr = { new DungeonPlayer { PlayerGuid = 1 }, new DungeonPlayer { PlayerGuid = 2 } },
        };
        Assert.Equal(a, b);
        // Has the same map as a but swaps the two leaderboard rows, so the inequality rests on
        // list order alone.
        var c = new Dungeon
        {
            JoinPlayerMap = { [1] = new DungeonPlayer(), [2] = new DungeonPlayer() },
            LeaderboardArr = { new DungeonPlayer { PlayerGuid = 2 }, new DungeonPlayer { PlayerGuid = 1 } },
        };
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void JsonNamesDropUnderscores()
    {
        // ToString on a generated message returns JSON and leaves out plain fields at their
        // default. That is why the two Buy10 prices, both 0 here, must not appear in the text.
        var json = new CfgShopEquip { Buy1NeedGemNumFestivity = 5 }.ToString();
        // The match includes the space that the formatter puts after the colon, and ordinal
        // comparison keeps the result independent of culture.
        Assert.Contains("\"Buy1NeedGemNumFestivity\": 5", json, StringComparison.Ordinal);
        Assert.DoesNotContain("Buy10", json, StringComparison.Ordinal);
        // Looks the field up by its number, 3, the same one that gives tag 18 in the CfgShopEquip
        // encoding row, so the JSON name is tied to the wire field and not to the C# property.
        Assert.Equal("Buy1NeedGemNumFestivity", CfgShopEquip.Descriptor.FindFieldByNumber(3).JsonName);
    }
}

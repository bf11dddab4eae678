/*
 * Checks the exact protobuf bytes of the fight and level-progress messages, then the merge, parse
 * and clone behaviour their users depend on. Cases pairs a filled message with the hex expected
 * for it, and one theory passes each row to WireAssert. The facts below it build or parse their
 * own messages and share no state, so they can run in any order. A changed field number, field
 * type or enum value in the schema shows up here as a different hex string.
 */
using Google.Protobuf;
using PbGame;

namespace Game.Tests.Schema;

public sealed class FightWireTests
{
    /// <summary>
    /// A row holds a label, the message and its expected hex. A tag byte is the field number times
    /// 8 plus the wire type, so 08B006 reads as field 1, varint, and B0 06 gives 48 + 6 * 128 =
    /// 816. Fields at their default write nothing: the main single fight request is only 1801
    /// because Main and Single are the zero values of their enums. A sub-message that is set but
    /// empty still writes its tag and a zero length, as in 0A00.
    /// </summary>
    public static TheoryData<string, IMessage, string> Cases() => new()
    {
        { "consumables", new FightItems { Revive = 1, Bomb = 2, Shield = 3, Magnet = 4 }, "0801 1002 1803 2004" },
        { "co-op fight request", new C2G_FightNew
            {
                LevelsType = ELevelsType.Equip, FightType = EFightType.Multiple, LevelsId = 7, GuestGuid = 3,
            },
            "0802 1001 1807 2003" },
        { "main single fight request", new C2G_FightNew { LevelsId = 1 }, "1801" },
        { "resume", new C2G_FightContinue(), "" },
        { "resume co-op", new C2G_FightContinue_Multi(), "" },
        { "supply boxes", new C2G_FightSaveSupply { SupplyHpNum = 1, SupplyMagnetNum = 2 }, "0801 1002" },
        { "spent quality buff", new C2G_FightUseEquipQualityBuff { EquipQualityBuffId = 816 }, "08B006" },
        { "use items", new C2G_FightUseItem { Revive = 1, Magnet = 2 }, "0801 2002" },
        { "items spent", new G2C_FightUseItem { IsOK = true, Revive = 1, Bomb = 2, Shield = 3, Magnet = 4 }, "0801 1001 1802 2003 2804" },
        { "refresh offer", new C2G_FightFlash(), "" },
        { "offer refreshed", new G2C_FightFlash { IsOK = true, FlashNum = 2 }, "0801 1002" },
        { "quit", new C2G_FightQuit(), "" },
        { "quit confirmed", new G2C_FightQuit(), "" },
        // a lost fight writes no IsWin, a fight without boss no BossHp
        { "lost without boss", new C2G_FightEnd { RewardGold = 5 }, "1005" },
        { "won against a boss", new C2G_FightEnd { IsWin = true, BossTime = 12, BossHp = 100 }, "0801 600C 6864" },
        { "all rewards", new C2G_FightEnd
            {
                RewardGold = 1, RewardRoleExp = 2, RewardPaper = 3, RewardEquipGrayNum = 4, RewardEquipGreenNum = 5,
                RewardEquipBlueNum = 6, RewardRod1 = 7, RewardRod2 = 8, RewardRod3 = 9, RewardRod4 = 10,
            },
            "1001 1802 2003 2804 3005 3806 4007 4808 5009 580A" },
        { "result", new G2C_FightEnd
            {
                LevelsType = ELevelsType.Main, FightType = EFightType.Single, LevelsId = 1, IsWin = true,
                CurrencyArr = { new Currency { Type = ECurrencyType.Qecash, Num = 5 } },
                ItemArr = { new Item { Id = 1 } },
                Star = 3,
            },
            "1801 2001 2A0408011005 32021801 3803" },
        { "challenge result", new G2C_FightEnd { LevelsType = ELevelsType.Challenge, FightType = EFightType.Multiple }, "0801 1001" },
        // level progress
        { "new equipment counters", new LevelsEquip(), "" },
        { "equipment counters", new LevelsEquip { FlashTime = 300, PlayNum = 2, AdsNum = 1 }, "08AC02 1002 1801" },
        { "main progress", new LevelsMain { CompleteMap = { [1] = 3 }, MaxCompleteLevelId = 1 }, "0A0408011003 1001" },
        { "challenge progress", new LevelsChallenge { CompleteId = 4 }, "0804" },
        { "gold-mine counters", new LevelsGoldMine { FlashTime = 1, PlayNum = 2 }, "0801 1002" },
        { "equipment counters pushed", new G2C_LevelsEquip_Flash { Data = new LevelsEquip() }, "0A00" },
        { "gold-mine counters pushed", new G2C_LevelsGoldMine_Flash { FlashTime = 1, PlayNum = 2 }, "0801 1002" },
        { "gold-mine play", new C2G_LevelsGoldMine_Play { Gold = 100 }, "0864" },
        { "gold-mine play refused", new G2C_LevelsGoldMine_Play(), "" },
        { "gold-mine play accepted", new G2C_LevelsGoldMine_Play { IsOK = true, Gold = 100, FlashTime = 300, PlayNum = 1 },
            "0801 1064 18AC02 2001" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SerialisesToTheWireLayout(string what, IMessage message, string expectedHex)
    {
        _ = what; // names the case in the runner
        WireAssert.Encodes(message, expectedHex);
    }

    [Fact]
    public void MergingAPushWithoutDataKeepsTheTargetsData()
    {
        var target = new G2C_LevelsEquip_Flash { Data = new LevelsEquip { PlayNum = 3 } };

        // The source has no Data, and merging skips an absent sub-message. Were it copied over as
        // null, the counters would be lost and the assertion below would fail on a null Data.
        target.MergeFrom(new G2C_LevelsEquip_Flash());

        Assert.Equal(3, target.Data.PlayNum);
    }

    [Fact]
    public void MergingAPushWithDataCreatesItInTheTarget()
    {
        var target = G2C_LevelsEquip_Flash.Parser.ParseFrom(ByteString.Empty);
        // Pins the starting point: without this check the test could pass on a target that already
        // had a Data to merge into.
        Assert.Null(target.Data);

        // The target has nothing to merge into, so the merge has to create Data first and then
        // take over AdsNum.
        target.MergeFrom(new G2C_LevelsEquip_Flash { Data = new LevelsEquip { AdsNum = 2 } });

        Assert.NotNull(target.Data);
        Assert.Equal(2, target.Data.AdsNum);
    }

    [Fact]
    public void LaterCompletionEntryOfOneLevelWins()
    {
        // Both entries are 4 bytes long and use key 1: 08 01 is the key, then 10 03 and 10 05 are
        // the values 3 and 5.
        var main = LevelsMain.Parser.ParseFrom(WireHex.Bytes("0A0408011003 0A0408011005"));
        Assert.Equal(5, main.CompleteMap[1]);
        // The second entry replaces the first, so one level never appears twice in the map.
        Assert.Single(main.CompleteMap);
    }

    [Fact]
    public void CloneOfTheResultIsDeep()
    {
        var result = new G2C_FightEnd { ItemArr = { new Item { Id = 1, DataEquip = new Equip { Level = 2 } } } };

        var copy = result.Clone();
        // The change is made two levels down, inside a list element's sub-message. A clone that
        // copied only the list would share this Equip, and the original's level would turn from 2
        // to 9.
        copy.ItemArr[0].DataEquip.Level = 9;

        Assert.Equal(2, result.ItemArr[0].DataEquip.Level);
    }
}

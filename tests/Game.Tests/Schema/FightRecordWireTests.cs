/*
 * Pins the wire format of the saved fight, its players and the messages that create, resume and
 * save it. Cases lists messages with their expected hex for the theory, and Player builds the
 * small player record that a row and the clone test share. The facts then check reading and
 * copying: unpacked lists, deep clones, and unknown fields that survive a round trip. Every
 * message is built or parsed inside the test or row that uses it.
 */
using Google.Protobuf;
using PbGame;

namespace Game.Tests.Schema;

using Fight = PbGame.Fight;

public sealed class FightRecordWireTests
{
    /// <summary>
    /// The property map is keyed by name, so the key travels as text: 0A024870 is "Hp". Type Hp is
    /// the enum's zero value and is left out, which leaves Value alone in the record: 1032 for 50
    /// hit points.
    /// </summary>
    private static FightPlayer Player(ulong guid, int hp) => new()
    {
        Guid = guid,
        PropertyMap = { ["Hp"] = new EquipProperty { Type = EEquipProperty.Hp, Value = hp } },
    };

    /// <summary>
    /// Large values spread over several bytes, low seven bits first: 704 = 5 * 128 + 64 is C005,
    /// and in a packed list the length counts bytes, so one element gives 2A02C005. An empty Role
    /// or Fight is still written, as 1200 or 1A00, since it is set and not null. Field 32,
    /// LevelsEquipPaperNum, has the tag 32 * 8 = 256, written 8002.
    /// </summary>
    public static TheoryData<string, IMessage, string> Cases() => new()
    {
        // a new fight: clock, wave, kills and counters at 0 are absent
        { "new co-op fight", new Fight
            {
                IsNew = true, FightType = EFightType.Multiple, LevelsId = 1,
                FightPlayerData = { new FightPlayer { Guid = 5 } },
            },
            "0801 1801 2001 62020805" },
        { "caps and clock", new Fight
            {
                LevelsType = ELevelsType.Dungeon, MaxMatNumGray = 1, MaxMatNumGreen = 2, MaxMatNumBlue = 3,
                MaxRod1Num = 4, MaxRod2Num = 5, MaxRod3Num = 6, MaxRod4Num = 7, Time = 59, TimeWaveIdx = 2, KillEnemyNum = 8,
            },
            "1003 2801 3002 3803 4004 4805 5006 5807 683B 7002 7808" },
        // fields 16 and above have two-byte tags
        { "reward counters and music", new Fight
            {
                RewardGold = 1, RewardRoleExp = 2, RewardPaper = 3, RewardEquipGrayNum = 4, RewardEquipGreenNum = 5,
                RewardEquipBlueNum = 6, RewardRod1 = 7, RewardRod2 = 8, RewardRod3 = 9, RewardRod4 = 10,
                SuppluHpNum = 1, SupplyMagnetNum = 2, BGMId = 3, BossBGMIdArr = { 1, 2 }, RandomEventArr = { 3, 7 },
                BossTime = 40, LevelsEquipPaperNum = 6,
            },
            "800101 880102 900103 980104 A00105 A80106 B00107 B80108 C00109 C8010A D00101 D80102 E00103 EA01020102 F201020307 F80128 800206" },
        { "player", new FightPlayer
            {
                Guid = 5,
                RoleData = new Role(),
                PropertyMap = { ["Hp"] = new EquipProperty { Type = EEquipProperty.Hp, Value = 100 } },
                GeneBuffIdArr = { 1 },
                RoleLevelBuffIdArr = { 704 },
                MaxHp = 100,
                FlashNum = 2,
                FightLevel = 3,
                FightExp = 4,
                SkillIds = { 11, 21 },
                UsedEquipQualityBuff = { 816 },
                FightItemsData = new FightItems { Revive = 1 },
            },
            "0805 1200 1A08 0A024870 12021064 220101 2A02C005 3064 3802 4003 4804 52020B15 5A02B006 62020801" },
        { "player property by name", Player(1, 50), "0801 1A080A0248701202 1032" },
        { "fight created", new G2C_FightNew { IsOK = true, FightData = new Fight() }, "0801 1A00" },
        { "fight refused", new G2C_FightNew { ErrorId = 3 }, "1003" },
        { "fight to resume", new G2C_FightContinue { IsOK = true, FightData = new Fight { LevelsId = 2 } }, "0801 12022002" },
        { "co-op fight to resume", new G2C_FightContinue_Multi { IsOK = true, FightData = new Fight() }, "0801 1200" },
        { "save", new C2G_FightSave
            {
                FightPlayerData = { new FightPlayer { Guid = 5 } },
                Time = 59, TimeWaveIdx = 1, KillEnemyNum = 2,
                RewardGold = 3, RewardRoleExp = 4, RewardPaper = 5, RewardEquipGrayNum = 6, RewardEquipGreenNum = 7,
                RewardEquipBlueNum = 8, RewardRod1 = 9, RewardRod2 = 10, RewardRod3 = 11, RewardRod4 = 12,
                SupplyHpNum = 1, SupplyMagnetNum = 2, BossTime = 13,
            },
            "0A020805 103B 1801 2002 2803 3004 3805 4006 4807 5008 5809 600A 680B 700C 7801 800102 88010D" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SerialisesToTheWireLayout(string what, IMessage message, string expectedHex)
    {
        _ = what; // names the case in the runner
        // Encodes the whole message, nested players included, so a change to FightPlayer also
        // affects the rows for Fight and C2G_FightSave that contain one.
        WireAssert.Encodes(message, expectedHex);
    }

    [Fact]
    public void RepeatedNumbersAreReadUnpackedToo()
    {
        // SkillIds (10) and UsedEquipQualityBuff (11) as single varints
        var player = FightPlayer.Parser.ParseFrom(WireHex.Bytes("500B 5015 58B006"));
        // 0B and 15 are hexadecimal for 11 and 21, and each comes with its own tag 50. B006 is 6 *
        // 128 + 48 = 816.
        Assert.Equal(new[] { 11, 21 }, player.SkillIds);
        Assert.Equal(new[] { 816 }, player.UsedEquipQualityBuff);

        // F001 is field 30 as a varint (30 * 8 = 240). The packed form that the writer uses for
        // this list starts with F201 instead.
        var fight = Fight.Parser.ParseFrom(WireHex.Bytes("F00103 F00107"));
        Assert.Equal(new[] { 3, 7 }, fight.RandomEventArr);
    }

    /// <summary>
    /// Changing a cloned fight must leave its source alone, down to the property objects inside
    /// each player's map.
    /// </summary>
    [Fact]
    public void CloneCopiesPlayersDeeply()
    {
        var fight = new Fight { FightPlayerData = { Player(1, 50) } };

        var copy = fight.Clone();
        // One change goes to a value inside a map and the next to a list, because the two
        // collections are copied separately.
        copy.FightPlayerData[0].PropertyMap["Hp"].Value = 10;
        copy.FightPlayerData[0].SkillIds.Add(11);

        // The source keeps the 50 that Player set, and its skill list is still empty.
        Assert.Equal(50, fight.FightPlayerData[0].PropertyMap["Hp"].Value);
        Assert.Empty(fight.FightPlayerData[0].SkillIds);
    }

    [Fact]
    public void RecordKeepsFieldsItDoesNotKnow()
    {
        // field 40, varint 1
        var bytes = WireHex.Bytes("0801 C00201");
        // 0801 is IsNew and is understood, while field 40 is kept aside as unknown and written
        // after the known fields. As 40 is also the higher number, the output matches the input
        // byte for byte.
        Assert.Equal(bytes, Fight.Parser.ParseFrom(bytes).ToByteArray());
    }
}

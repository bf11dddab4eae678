/*
 * Pins the bytes of the random-event records exchanged in a fight: cages, wands, rabbits, dig
 * spots, gold pig, ufo, fruit chains and gift boxes, plus the snapshot that holds one record per
 * event. Cases supplies the rows for the encoding theory, and At builds the positions used in most
 * of them. Positions at the origin are used on purpose, because an empty position and a missing
 * one must not be confused. The facts at the end cover reading: unpacked lists, maps with default
 * elements, a missing position and unknown fields.
 */
using Google.Protobuf;
using PbGame;

namespace Game.Tests.Schema;

// The records, not the fight's event classes of the same names.
using RandomEvent_Gift = PbGame.RandomEvent_Gift;
using RandomEvent_Hostages = PbGame.RandomEvent_Hostages;
using RandomEvent_Hostages2 = PbGame.RandomEvent_Hostages2;
using RandomEvent_LaserWand = PbGame.RandomEvent_LaserWand;
using RandomEvent_LaserWand2 = PbGame.RandomEvent_LaserWand2;
using RandomEvent_GoldPig = PbGame.RandomEvent_GoldPig;
using RandomEvent_Rabbit = PbGame.RandomEvent_Rabbit;
using RandomEvent_Snake = PbGame.RandomEvent_Snake;
using RandomEvent_Ufo = PbGame.RandomEvent_Ufo;
using RandomEvent_Treasure = PbGame.RandomEvent_Treasure;

public sealed class RandomEventWireTests
{
    /// <summary>
    /// With no arguments both coordinates are 0 and write nothing, so the record is present but
    /// empty, 0A00 as field 1. A coordinate that is given costs 5 bytes, one for the tag and four
    /// for the float.
    /// </summary>
    private static FloatV2 At(float x = 0, float y = 0) => new() { X = x, Y = y };

    /// <summary>
    /// Floats are four bytes, lowest first: 1 is 3F800000 and appears as 0000803F. Lengths add up
    /// from the inside: the freed cage has 7 bytes of position, 2 of count, 5 of duration and 2 of
    /// flag, together 16, hex 10. Its map entry adds 2 bytes for the key and 2 for tag and length,
    /// giving 20, hex 14. In the snapshot, the Hostages2 record is field 10, so its tag is 10 * 8 +
    /// 2 = 82, hex 52.
    /// </summary>
    public static TheoryData<string, IMessage, string> Cases() => new()
    {
        // an element at the origin still carries its position, as an empty record
        { "cage at origin", new RandomEvent_Hostage { WorldPos = At() }, "0A00" },
        { "freed cage", new RandomEvent_Hostage { WorldPos = At(1), InHostages = 2, Duration = 10f, IsEnd = true },
            "0A050D0000803F 1002 1D00002041 2001" },
        { "cages by index", new RandomEvent_Hostages
            {
                Id = 1,
                HostageMap = { [1] = new RandomEvent_Hostage { WorldPos = At(1), InHostages = 2, Duration = 10f, IsEnd = true } },
            },
            "0801 1214 0801 1210 0A050D0000803F 1002 1D00002041 2001" },
        { "wands run", new RandomEvent_LaserWand { Id = 2 }, "0802" },
        { "rabbit facing right", new RandomEvent_Rabbit { WorldPos = At(), Dir = EDir.Right, RabbitIdx = 1 }, "0A00 1002 1801" },
        { "placed rabbit faces down", new RandomEvent_Rabbit { WorldPos = At(), RabbitIdx = 2 }, "0A00 1802" },
        { "dig spot", new RandomEvent_Treasure { WorldPos = At(), InTreasure = 1, Duration = 0.5f, IsTrue = true },
            "0A00 1001 1D0000003F 2001" },
        { "finished dig spot", new RandomEvent_Treasure { WorldPos = At(), Duration = 10f, IsEnd = true }, "0A00 1D00002041 2801" },
        { "gold pig gone", new RandomEvent_GoldPig { Id = 5, IsEnd = true }, "0805 2001" },
        { "gold pig walking", new RandomEvent_GoldPig { Id = 5, WorldPos = At(0, 2), Dir = EDir.Up }, "0805 1205150000 0040 1803" },
        { "ufo", new RandomEvent_Ufo { Id = 6, WorldPos = At(1) }, "0806 12050D0000803F" },
        { "fruit on a chain", new RandomEvent_Snake { WorldPos = At(), FollowHeroGuid = 300, FruitId = 10 }, "0A00 10AC02 180A" },
        { "stopped fruit chain", new RandomEvent_Snakes { Id = 7, IsEnd = true, EndHeroGuid = 1000 }, "0807 1801 20E807" },
        { "opened gift box", new RandomEvent_Gift { WorldPos = At(), IsTrue = true, IsOpen = true, IsShow = true }, "0A00 1001 1801 2001" },
        { "stopped gifts", new RandomEvent_Gifts { Id = 8, IsEnd = true }, "0808 1801" },
        { "patrolling wands run", new RandomEvent_LaserWand2 { Id = 9 }, "0809" },
        { "code-lock cage", new RandomEvent_Hostage2
            {
                WorldPos = At(),
                PasswordTipsArr = { 3, 1, 6, 2 },
                ValidPasswordNum = 4,
                PasswordArr = { 1, 2, 3, 4, 5, 6 },
                IsEnd = true,
            },
            "0A00 120403010602 1804 2206010203040506 2801" },
        { "code-lock cages", new RandomEvent_Hostages2 { Id = 10 }, "080A" },
        // field k carries event k
        { "snapshot of events 2 and 10", new G2G_FightMulti_RandomEvent
            {
                LaserWandData = new RandomEvent_LaserWand { Id = 2 },
                Hostages2Data = new RandomEvent_Hostages2 { Id = 10 },
            },
            "12020802 5202080A" },
        { "snapshot of events 1, 3 to 9", new G2G_FightMulti_RandomEvent
            {
                HostagesData = new RandomEvent_Hostages { Id = 1 },
                RabbitsData = new RandomEvent_Rabbits { Id = 3 },
                TreasureData = new RandomEvent_Treasures { Id = 4 },
                GoldPigData = new RandomEvent_GoldPig { Id = 5 },
                UfoData = new RandomEvent_Ufo { Id = 6 },
                SnakeData = new RandomEvent_Snakes { Id = 7 },
                GiftData = new RandomEvent_Gifts { Id = 8 },
                LaserWand2Data = new RandomEvent_LaserWand2 { Id = 9 },
            },
            "0A020801 1A020803 22020804 2A020805 32020806 3A020807 42020808 4A020809" },
        { "gold item", new G2G_FightMulti_RandomEvent_GoldPig_CreateGold
            {
                GoldGuid = 5, GoldNum = 30, StartWorldPos = At(1, 2), EndWorldPos = At(),
            },
            "0805 101E 1A0A0D0000803F1500000040 2200" },
        { "paper item", new G2G_FightMulti_RandomEvent_GoldPig_CreatePaper
            {
                PaperGuid = 6, PaperNum = 3, StartWorldPos = At(1, 2), EndWorldPos = At(-1),
            },
            "0806 1003 1A0A0D0000803F1500000040 22050D000080BF" },
        { "hit on the guest's hero", new G2G_FightMulti_RandomEvent_Snake_OtherHeroBeHit(), "" },
        { "wand position", new G2G_FightMulti_RandomEvent_LaserWand2_Move { LaserWandGuid = 300, WorldPos = At(0, -1) },
            "08AC02 120515000080BF" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SerialisesToTheWireLayout(string what, IMessage message, string expectedHex)
    {
        _ = what; // names the case in the runner
        WireAssert.Encodes(message, expectedHex);
    }

    [Fact]
    public void PasswordListsAreReadUnpackedToo()
    {
        // field 2 twice as single varints, then field 4 packed
        var cage = RandomEvent_Hostage2.Parser.ParseFrom(WireHex.Bytes("1003 1001 2203060504"));
        // The two single values are collected in the order they arrive. The order of digits is
        // part of the data, so the list is compared unsorted.
        Assert.Equal(new[] { 3, 1 }, cage.PasswordTipsArr);
        // Here 22 03 announces three packed bytes, and both forms must be accepted within one
        // message.
        Assert.Equal(new[] { 6, 5, 4 }, cage.PasswordArr);
    }

    [Fact]
    public void ElementMapsKeepIndexZeroAndDefaultElements()
    {
        // The indices start at 0, which is the default key, and the boxes hold only an empty
        // position. This is the case where skipping defaults could lose an entry.
        var gifts = new RandomEvent_Gifts { Id = 8, IsEnd = true };
        for (var i = 0; i < 3; i++)
            gifts.GiftMap[i] = new RandomEvent_Gift { WorldPos = At() };

        var parsed = RandomEvent_Gifts.Parser.ParseFrom(gifts.ToByteArray());

        // The keys are sorted before comparing because a map gives no promise about the order of
        // its entries.
        Assert.Equal(new[] { 0, 1, 2 }, parsed.GiftMap.Keys.OrderBy(k => k));
        foreach (var box in parsed.GiftMap.Values)
        {
            // The position at the origin comes back as a record, so code that reads its
            // coordinates meets no null.
            Assert.NotNull(box.WorldPos);
            Assert.False(box.IsTrue);
            Assert.False(box.IsShow);
        }
    }

    [Fact]
    public void MissingPositionOfAGonePigReadsAbsent()
    {
        // The bytes hold only the id 5 and the end flag; field 2, the position, was not sent.
        var pig = RandomEvent_GoldPig.Parser.ParseFrom(WireHex.Bytes("0805 2001"));
        Assert.Null(pig.WorldPos);
        // An unsent direction cannot be told from Down, the zero value of the enum. Only the
        // position shows whether it was left out.
        Assert.Equal(EDir.Down, pig.Dir);
        Assert.True(pig.IsEnd);
    }

    [Fact]
    public void SnapshotKeepsFieldsItDoesNotKnow()
    {
        // event 2 plus an unknown field 11
        var bytes = WireHex.Bytes("12020802 5801");
        var snapshot = G2G_FightMulti_RandomEvent.Parser.ParseFrom(bytes);
        // The known part must read normally in spite of the extra field behind it.
        Assert.Equal(2, snapshot.LaserWandData.Id);
        // 58 is the tag of field 11, since 11 * 8 = 88. The field is stored with the message and
        // written back, so a program with an older schema can pass a snapshot on without losing
        // data.
        Assert.Equal(bytes, snapshot.ToByteArray());
    }
}

/*
 * Checks how the fight configuration records for levels, waves, skills, bullets, buffs and enemies
 * behave as protobuf messages. Two tables drive the theories: Encodings goes from message to
 * bytes, and Readings goes from list encodings that the writer would not produce to the expected
 * message. The remaining facts cover what code relies on when it copies or compares records: deep
 * clones, equality regardless of map order, and the difference between an absent and a zero
 * sub-record. Each test builds its own records, so none depends on another.
 */
using Google.Protobuf;
using PbGame;

namespace Game.Tests.Schema;

public sealed class FightConfigRecordTests
{
    /// <summary>
    /// Rows give just a message and its hex. WireCases takes these two and supplies the label that
    /// the theory expects as its first argument. Values at their default leave no bytes, so
    /// IsCreated = false is expected to write nothing, and the Monster enemy shows its Id alone.
    /// </summary>
    public static TheoryData<string, IMessage, string> Encodings => new WireCases
    {
        { new CfgTimeWave { IsCreated = true }, "2001" },
        { new CfgTimeWave { IsCreated = false }, "" },
        { new CfgNewLevels { ExpNormalDropArr1 = { 20, 50, 30 } }, "6A03 14321E" },
        // fields from 16 on take two-byte tags
        { new CfgNewLevels { ExpOverDropArr2 = { 1 } }, "8201 01 01" },
        { new CfgNewLevels { SupplyMagnetNum = 1 }, "E801 01" },
        { new CfgNewLevels { EnemyHPRatioMap = { [3] = 1.5f } }, "3A07 0803 150000C03F" },
        { new CfgNewLevels { EnemyAttackRatioMap = { [2] = 1.5f } }, "4207 0802 150000C03F" },
        { new CfgNewLevels { TimeWave2BaseScale = new FloatV2(), TimeWave3BaseScale = new FloatV2 { X = 1 } }, "5200 5A05 0D0000803F" },
        { new CfgNewLevelsChallenge { CfgLevels = new CfgNewLevels { Id = 1 }, BrightnessNum = 2 }, "0A020801 1002" },
        {
            new CfgTimeWaveArr
            {
                // The outer 0A15 announces 0x15 = 21 bytes for the one wave: 2 for Time, 11 for
                // ScreenEnemyNum and 8 for the enemy with its tag and length. A field added to the
                // wave changes this length as well.
                Arr =
                {
                    new CfgTimeWave
                    {
                        // 30 is written as 1E. The -1 on the next line needs ten bytes, as
                        // negative int32 values are extended to 64 bits first.
                        Time = 30,
                        ScreenEnemyNum = -1,
                        EnemyArr = { new CfgTimeWaveEnemy { Type = EEnemyType.Boss, Id = 1, BossVariantId = 2 } },
                    },
                },
            },
            "0A15 081E 10FFFFFFFFFFFFFFFFFF01 1A06 080310011802"
        },
        { new CfgNewSkill { BulletDegreeRange = new IntV2() }, "8A0100" },
        { new CfgNewSkill { Id = 11011, Cd = 0.5f, BulletIdArr = { 1, 2 } }, "088356 550000003F 7A020102" },
        { new CfgNewSkill { IsUseBuff = true }, "D80101" },
        { new CfgNewBullet { ReboundNum = -1 }, "A001 FFFFFFFFFFFFFFFFFF01" },
        { new CfgNewBullet { StartOffsetRangeX = new IntV2() }, "7A00" },
        { new CfgNewBullet { HitEffectPath = "e", DelayRecycle = 1 }, "8A02 0165 9502 0000803F" },
        { new CfgNewAoe { Id = 1000, HitBuffId = 3 }, "08E807 6003" },
        { new CfgNewBuff { Type = (EBuff)74 }, "104A" },
        { new CfgNewBuff { Id = 1, ShowEffect = true }, "0801 3001" },
        { new CfgNewEnemy { Type = EEnemyType.Monster, Id = 7 }, "1007" },
        {
            new CfgNewEnemy { MoveActionMonster1 = new CfgEnemyMoveAction_Monster1 { Speed = 120, HighSpeedDis = 300, HighSpeed = 500 } },
            "2A08 0878 10AC02 18F403"
        },
        { new CfgNewEnemy { MoveActionMonster2 = new CfgEnemyMoveAction_Monster2 { MoveDis = 1 } }, "3202 2001" },
        {
            new CfgNewEnemy { MoveActionDevil1 = new CfgEnemyMoveAction_Devil1 { SpeedDurationRange = new IntV2 { X = 2, Y = 4 } } },
            "3A06 1204 08021004"
        },
        {
            new CfgNewEnemy
            {
                // Boss is written as 0803. The map entry after it holds 0x0B = 11 bytes: key 3 as
                // 0803, then the variant as 1207 and seven bytes. The number 3 occurs twice
                // because VariantId repeats the key inside the value.
                Type = EEnemyType.Boss,
                MoveActionBossVariantMap = { [3] = new CfgEnemyMoveAction_BossVariant { VariantId = 3, HPRatioAdd = 0.5f } },
            },
            "0803 420B 0803 1207 0803 150000003F"
        },
        { new CfgNewEnemy { DeadSkillProbability = 5 }, "6005" },
    };

    [Theory, MemberData(nameof(Encodings))]
    public void EncodesAsOnTheWire(string label, IMessage message, string hex)
    {
        _ = label;
        WireAssert.Encodes(message, hex);
    }

    /// <summary>
    /// A list of numbers may arrive as single elements, as one packed block or as a mix. "5801
    /// 5A020203" gives 1 from a lone varint and 2, 3 from a block, and the reader must join them in
    /// that order.
    /// </summary>
    public static TheoryData<string, IMessage, string> Readings => new WireCases
    {
        { new CfgNewLevels { ExpNormalDropArr1 = { 20, 50, 30 } }, "6814 6832 681E" },
        { new CfgNewSkill { BulletIdArr = { 1, 2 } }, "7801 7802" },
        { new CfgNewBullet { LocateParamArr = { 1, 2, 3 } }, "5801 5A020203" },
    };

    [Theory, MemberData(nameof(Readings))]
    public void ReadsOtherEncodings(string label, IMessage expected, string hex)
    {
        _ = label;
        WireAssert.Parses(expected, hex);
    }

    /// <summary>
    /// Configuration used as a template must not change when a fight marks waves as created in its
    /// copy. Clone therefore has to copy the nested wave lists and not just refer to them.
    /// </summary>
    [Fact]
    public void ClonedLevelSharesNoWaves()
    {
        var shared = new CfgNewLevels
        {
            Id = 1,
            TimeWaveArrs = { new CfgTimeWaveArr { Arr = { new CfgTimeWave { Time = 60, ScreenEnemyNum = 10 } } } },
            EnemyHPRatioMap = { [0] = 1f },
        };
        var copy = shared.Clone();
        Assert.Equal(shared, copy);

        // Both changes sit two lists deep, where a shallow copy would still share the wave object
        // with the source.
        copy.TimeWaveArrs[0].Arr[0].IsCreated = true;
        copy.TimeWaveArrs[0].Arr[0].EnemyArr.Add(new CfgTimeWaveEnemy { Id = 2 });

        Assert.False(shared.TimeWaveArrs[0].Arr[0].IsCreated);
        Assert.Empty(shared.TimeWaveArrs[0].Arr[0].EnemyArr);
        Assert.NotEqual(shared, copy);
    }

    /// <summary>
    /// A map has no order of its own, so records filled in a different order must be equal and also
    /// have equal hash codes, or they would count as two keys in a dictionary or set.
    /// </summary>
    [Fact]
    public void MapOrderDoesNotMatterForEquality()
    {
        var a = new CfgNewLevels { EnemyHPRatioMap = { [0] = 1f, [3] = 2.5f } };
        var b = new CfgNewLevels { EnemyHPRatioMap = { [3] = 2.5f, [0] = 1f } };
        Assert.Equal(a, b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
    }

    [Fact]
    public void PresentZeroRangeDiffersFromAbsent()
    {
        var absent = new CfgNewSkill();
        // 8A01 is the tag of field 17 (17 * 8 + 2 = 138) and 00 its length, so the range exists
        // with X and Y at 0. The unset property gives null, and Equals treats the two as
        // different.
        var present = CfgNewSkill.Parser.ParseFrom(WireHex.Bytes("8A0100"));
        Assert.Null(absent.BulletDegreeRange);
        Assert.NotNull(present.BulletDegreeRange);
        Assert.NotEqual(absent, present);
    }
}

/*
 * Pins the protobuf bytes of the co-op fight, boss action, rejoin and room messages, so that a
 * changed field number, type or packing breaks a test. Cases pairs a message with its expected
 * hex, and SerialisesToTheWireLayout runs once per row and hands both to WireAssert. The facts
 * after it look at the reading side: they parse bytes that were just serialised or written by hand
 * through WireHex, and check which entries, lists and sub-records arrive. The last theory finds
 * messages without fields through the schema descriptor and checks that unknown data passes
 * through them. The tests share no mutable state, so their order does not matter.
 */
using Google.Protobuf;
using PbGame;

namespace Game.Tests.Schema;

/// <summary>
/// Protobuf knows a field by its number and wire type, not by its name. Renaming a property
/// therefore leaves the expected bytes alone, while renumbering or retyping it changes them. A
/// field added to a message does not disturb the existing rows as long as they leave it at its
/// default.
/// </summary>
public sealed class CoopWireTests
{
    /// <summary>
    /// Gives a position that is present even when both coordinates are 0. The parent then still
    /// writes its tag with length 0, as in "1A00" for field 3, whereas a position left null writes
    /// nothing. At(1) takes five bytes, 0D 0000803F: the tag of X, then 1.0f in little-endian
    /// order. At(0, 1) leaves X out and starts with 15, the tag of Y.
    /// </summary>
    private static FloatV2 At(float x = 0, float y = 0) => new() { X = x, Y = y };

    /// <summary>
    /// A tag is the field number times 8 plus the wire type: 0 for a varint, 2 for length-delimited
    /// data, 5 for four fixed bytes. In "0807 2064", 08 is field 1 with value 7, and 20 is field 4
    /// with value 0x64 = 100, the number of Idle. Walk is the enum's zero value, so the walking
    /// hero writes no field 4 at all. From field 16 on the tag needs two bytes: FightLevel = 2
    /// gives 16 * 8 = 128, written 80 01, then 02.
    /// </summary>
    public static TheoryData<string, IMessage, string> Cases() => new()
    {
        { "walking hero writes no action", new G2G_FightMulti_HeroUpdate { Guid = 7, Action = EAction.Walk }, "0807" },
        { "idle hero", new G2G_FightMulti_HeroUpdate { Guid = 7, Action = EAction.Idle }, "0807 2064" },
        { "hero update", new G2G_FightMulti_HeroUpdate
            {
                Guid = 1,
                Pos = At(1),
                Hp = 50,
                MaxHpParam = 1.5f,
                RemoveEnemyExpArr = { 3, 4 },
                SkillIdArr = { 11 },
                FightLevel = 2,
                FightExp = 17,
            },
            "0801 12050D0000803F 2832 3D0000C03F 42020304 52010B 800102 880111" },
        { "hero update with bullets and guest kills", new G2G_FightMulti_HeroUpdate
            {
                BuffIdArr = { 999 },
                EquipBuffIdMap = { [101] = 2 },
                NewBulletArr = { new FightMultiEnemyBullet { Id = 1 } },
                NewAoeArr = { new FightMultiEnemyAoe { Id = 2 } },
                GuestRemoveDevilBoss = { 9 },
                IsUpgrading = true,
            },
            "4801 5A02E707 62040865 1002 6A020801 72021002 7A0109" },
        { "enemy update", new G2G_FightMulti_EnemyUpdate
            {
                EnemyMoveHeroMap = { [5] = 7 },
                RemoveEnemyMap = { [6] = true },
                Time = 1f,
                KillEnemyNum = 3,
                TimeWaveIdx = 1,
                ChestGuidArr = { 2 },
                ExpGuidIdx = 9,
            },
            "120408051007 1A0408061001 450000803F 4803 5001 5A0102 A00109" },
        { "enemy update lists and counters", new G2G_FightMulti_EnemyUpdate
            {
                NewEnemyArr = { new FightMultiEnemy { Guid = 1 } },
                NewEnemyBulletArr = { new FightMultiEnemyBullet { Id = 1000 } },
                NewEnemyAoeArr = { new FightMultiEnemyAoe { Id = 1001 } },
                NewEnemyExpArr = { new FightMultiEnemyExp { Guid = 3 } },
                NewEnemyChestArr = { new FightMultiEnemyChest { Guid = 4 } },
                ChestItemGuidArr = { 5 },
                SupplyBoxGuidArr = { 6 },
                SupplyItemGuidArr = { 7 },
                EnemyGuidIdx = 11,
                ChestGuidIdx = 12,
                ChestItemGuidIdx = 13,
                SupplyBoxGuidIdx = 14,
                SupplyItemGuidIdx = 15,
            },
            "0A020801 220308E807 2A0310E907 32020803 3A020804 620105 6A0106 720107 780B 80010C 88010D 90010E 98010F" },
        { "boss spawn record", new FightMultiEnemy
            {
                Guid = 1, Type = EEnemyType.Boss, Id = 2, Hp = 100, Attack = 10, HpRatio = 1f, AttackRatio = 1f,
                BossVariantId = 3, Pos = At(), MoveHeroGuid = 8,
            },
            "0801 1003 1802 2064 280A 350000803F 3D0000803F 4003 4A00 5008" },
        { "bullet", new FightMultiEnemyBullet
            {
                Id = 1001, RoleGuid = 4, Attack = 5, IsCrit = true, InWorldPos = At(), InDir = At(0, 1),
                MultiTargetPos = At(1), MultiDir = At(-1), MultiDuration = 0.5f,
            },
            "08E907 1004 1805 2001 2A00 32051500 00803F 3A050D0000803F 42050D000080BF 4D0000003F" },
        { "area effect", new FightMultiEnemyAoe
            {
                Id = 27, OnRoleGuid = 1, OnWorldPos = At(), Attack = 3, MoveSpeedRatio = -0.5f, DurationRatio = 1f,
                ScaleRatio = 2f, AttackIntervalRatio = 0.5f, MultiTargetPos = At(), MultiDir = At(1), MultiDuration = 0.25f,
            },
            "101B 1801 2200 2803 35000000BF 3D0000803F 4500000040 4D0000003F 5200 5A050D0000803F 650000803E" },
        { "area effect of an owner", new FightMultiEnemyAoe { RoleGuid = 1000, Id = 1001 }, "08E807 10E907" },
        { "exp gem", new FightMultiEnemyExp { Guid = 9, ExpId = 2, ExpNum = 30, WorldPos = At() }, "0809 1002 181E 2200" },
        { "boss chest", new FightMultiEnemyChest
            {
                Guid = 1, WorldPos = At(), IsBoss = true, Gold = 10, RoleExp = 20, Paper = 3, EquipGray = 4, EquipGreen = 5,
                EquipBlue = 2, Rod1 = 1, Rod2 = 1, Rod3 = 1, Rod4 = 1,
            },
            "0801 1200 1801 200A 2814 3003 3804 4005 4802 5001 5801 6001 6801" },
        { "chest request", new G2G_FightMulti_OpenChestRequest { Guid = 3 }, "0803" },
        // a devil chest with gold and role experience: the other guids stay unwritten
        { "opened devil chest", new G2G_FightMulti_OpenChest { Guid = 3, GoldGuid = 10, RoleExpGuid = 11 }, "0803 100A 180B" },
        { "opened boss chest", new G2G_FightMulti_OpenChest
            {
                Guid = 4, GoldGuid = 1, RoleExpGuid = 2, PaperGuid = 3, EquipGrayGuid = 4, EquipGreenGuid = 7, EquipBlueGuid = 9,
                Rod1Guid = 10, Rod2Guid = 11, Rod3Guid = 12, Rod4Guid = 20,
            },
            "0804 1001 1802 2003 2804 3007 3809 400A 480B 500C 5814" },
        { "chest item taken", new G2G_FightMulti_GetChestItem { PlayerGuid = 1, ChestItemGuid = 2 }, "0801 1002" },
        { "hp supply box", new G2G_FightMulti_CreateSupplyBox { Guid = 1, IsHp = true, WorldPos = At(1) }, "0801 1001 1A050D0000803F" },
        { "magnet supply box", new G2G_FightMulti_CreateSupplyBox { Guid = 2, WorldPos = At() }, "0802 1A00" },
        { "supply box request", new G2G_FightMulti_OpenSupplyBox_Request { Guid = 1 }, "0801" },
        { "supply box opened", new G2G_FightMulti_OpenSupplyBox { Guid = 1, SupplyItemGuid = 4 }, "0801 1004" },
        { "supply item dropped", new G2G_FightMulti_CreatSupplyItem { Guid = 2, IsHp = true, WorldPos = At() }, "0802 1001 1A00" },
        { "supply item taken", new G2G_FightMulti_UseSupplyItem { Guid = 2, PlayerGuid = 1 }, "0802 1001" },
        { "hero dead", new G2G_FightMulti_HeroDead { Guid = 1 }, "0801" },
        { "hero revived", new G2G_FightMulti_HeroRevive { Guid = 2 }, "0802" },
        { "co-op fight ended", new G2G_FightMulti_HeroEndMultiFight { Guid = 3 }, "0803" },
        { "message naming nothing", new G2G_FightMulti_HeroDead(), "" },
        // boss actions
        { "ordinary idle step", new G2G_FightMulti_BossAction(), "" },
        { "first idle step", new G2G_FightMulti_BossAction { IsFirstFrame = true, WorldPos = At(1) }, "1001 1A050D0000803F" },
        { "walk step", new G2G_FightMulti_BossAction
            {
                ActionType = EBossActionType.Walk,
                ActionWalk = new BossActionWalk { AnimatorName = -1, Velocity = At(1), Dir = At() },
            },
            "0801 2214 08FFFFFFFFFFFFFFFFFF01 12050D0000803F 1A00" },
        { "first rush step", new G2G_FightMulti_BossAction
            {
                ActionType = EBossActionType.Rush,
                IsFirstFrame = true,
                WorldPos = At(),
                ActionRush = new BossActionRush
                {
                    AnimatorName = 5, WarningIsShow = true, WarningSize = At(0.5f, 3f), WarningAngleZ = 90f,
                },
            },
            "0802 1001 1A00 2A15 0805 2001 2A0A0D0000003F1500004040 350000B442" },
        { "dash step", new G2G_FightMulti_BossAction
            {
                ActionType = EBossActionType.Rush,
                ActionRush = new BossActionRush { Velocity = At(0, 2), Dir = At(0, 1), SeIsShow = true },
            },
            "0802 2A10 1205150000 0040 1A051500 00803F 3801" },
        { "blink step", new G2G_FightMulti_BossAction
            {
                ActionType = EBossActionType.Teleport,
                ActionTeleport = new BossActionTeleport { Doing = true, DoingWorldPos = At(1) },
            },
            "0803 3209 2001 2A050D0000803F" },
        { "circle shown", new G2G_FightMulti_BossAction
            {
                ActionType = EBossActionType.Teleport,
                ActionTeleport = new BossActionTeleport { AnimatorName = 1, WarningIsShow = true, WarningWorldPos = At(-1) },
            },
            "0803 320B 0801 1001 1A050D000080BF" },
        // rejoin and host role
        { "rejoin request", new G2G_FightMulti_Reconnect_Request(), "" },
        { "rejoin snapshot", new G2G_FightMulti_Reconnect_Result
            {
                MonsterArr = { new FightMultiEnemy { Guid = 1 }, new FightMultiEnemy { Guid = 2 } },
                Time = 2f,
                HeroSkillIdArr = { 11, 21 },
                ExpGuidIdx = 5,
                OtherHeroSkillIdArr = { 31 },
            },
            "1A020801 1A020802 2500000040 42020B15 880105 9A01011F" },
        { "rejoin snapshot with boss", new G2G_FightMulti_Reconnect_Result
            {
                Boss = new FightMultiEnemy { Guid = 3, Type = EEnemyType.Boss, HpRatio = 1500f, AttackRatio = 1f },
                BossBoundsPos = At(1),
                KillEnemyNum = 4,
                TimeWaveIdx = 1,
                HeroHp = 80,
                HeroFightLevel = 3,
                HeroFightExp = 7,
                HeroFightPos = At(),
                EnemyGuidIdx = 9,
                ChestGuidIdx = 1,
                ChestItemGuidIdx = 2,
                SupplyBoxGuidIdx = 3,
                SupplyItemGuidIdx = 4,
                OtherHeroHp = 60,
            },
            "0A0E 0803 1003 350080BB44 3D0000803F 12050D0000803F 2804 3001 3850 4803 5007 5A00 6009 6801 7002 7803 800104 90013C" },
        { "partner left midway", new G2G_FightMulti_MidOut(), "" },
        { "partner quit", new G2G_FightMulti_Quit(), "" },
        { "host poll", new C2G_FightMulti_IsHost(), "" },
        { "not host", new G2C_FightMulti_IsHost(), "" },
        { "made host", new G2C_FightMulti_IsHost { IsHost = true }, "0801" },
        // rooms
        { "offer a level", new C2G_LevelsEnterMulti_HostAutoJoin { LevelId = 5 }, "0805" },
        { "withdraw the offer", new C2G_LevelsEnterMulti_QuitHostAutoJoin(), "" },
        { "invite", new C2G_LevelsEnterMulti_Invite { GuestGuid = 9 }, "0809" },
        { "invite refused", new G2C_LevelsEnterMulti_Invite(), "" },
        { "invite answered", new G2C_LevelsEnterMulti_Invite { IsOK = true }, "0801" },
        { "invited", new G2C_LevelsEnterMulti_InviteGuest { HostGuid = 1, HostName = "勇者" }, "0801 1206E58B87E88085" },
        { "invited by a nameless host", new G2C_LevelsEnterMulti_InviteGuest { HostGuid = 1 }, "0801" },
        { "accept", new C2G_LevelsEnterMulti_Confirm { HostGuid = 1 }, "0801" },
        { "accept answered", new G2C_LevelsEnterMulti_Confirm { IsOK = true }, "0801" },
        { "guest accepted", new G2C_LevelsEnterMulti_ConfirmInfo { GuestGuid = 9 }, "0809" },
        { "room level", new C2G_LevelsEnterMulti_ConfirmInfo { LevelsType = ELevelsType.Challenge, LevelsId = 3, GuestGuid = 9 },
            "0801 1003 1809" },
        { "remove room", new C2G_LevelsEnterMulti_RemoveRoom(), "" },
        { "room removed", new G2C_LevelsEnterMulti_RemoveRoom { HostGuid = 1 }, "0801" },
    };

    /// <summary>
    /// Fields are written in order of field number, whatever the order in the initialiser. The hero
    /// update with bullets sets IsUpgrading last, yet its bytes begin with 4801 because that is
    /// field 9 and the lists beside it start at field 11. A new row has to list its hex in number
    /// order too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void SerialisesToTheWireLayout(string what, IMessage message, string expectedHex)
    {
        _ = what; // names the case in the runner
        // The spaces in expectedHex are there for reading and need not fall between fields:
        // "32051500 00803F" splits one float. Negative int values take ten bytes, which is why
        // AnimatorName = -1 reads 08 FFFFFFFFFFFFFFFFFF01 and brings the walk record to 0x14 = 20
        // bytes. The bytes do not name their message type either: "0801" is the right answer for
        // several rows, so a receiver must know the type before it parses.
        WireAssert.Encodes(message, expectedHex);
    }

    /// <summary>
    /// A plain field at 0 vanishes from the wire, but a map entry is written for each key, even if
    /// its value is 0. A reader can thus tell a buff whose count fell to 0 from one that was not
    /// mentioned.
    /// </summary>
    [Fact]
    public void EmptiedBuffStackStaysListedWithCountZero()
    {
        var update = new G2G_FightMulti_HeroUpdate { EquipBuffIdMap = { [101] = 0, [102] = 3 } };

        // Goes through real bytes, because the object built above would hold the zero entry
        // whether or not it survives serialisation.
        var parsed = G2G_FightMulti_HeroUpdate.Parser.ParseFrom(update.ToByteArray());

        // Both keys must arrive. Were the zero entry dropped, the count would be 1.
        Assert.Equal(2, parsed.EquipBuffIdMap.Count);
        // The map's indexer throws for a missing key instead of returning 0, so this line cannot
        // pass by accident when the entry is gone.
        Assert.Equal(0, parsed.EquipBuffIdMap[101]);
        Assert.Equal(3, parsed.EquipBuffIdMap[102]);
    }

    /// <summary>
    /// In this map the key says which enemy is removed and the bool adds how. False is the default
    /// of bool, so the test makes sure that such an entry still reaches the reader, who has to go
    /// by the key and not by the value.
    /// </summary>
    [Fact]
    public void SilentRemovalStaysInTheRemovalMap()
    {
        // One entry of each kind: 4 carries the default value and 5 a value that differs from it.
        var update = new G2G_FightMulti_EnemyUpdate { RemoveEnemyMap = { [4] = false, [5] = true } };

        var parsed = G2G_FightMulti_EnemyUpdate.Parser.ParseFrom(update.ToByteArray());

        // Reading key 4 throws if the entry was lost, so the assertion covers both the presence of
        // the key and its value.
        Assert.False(parsed.RemoveEnemyMap[4]);
        Assert.True(parsed.RemoveEnemyMap[5]);
    }

    /// <summary>
    /// A value of 0 is data here: the entry for enemy 5 must arrive with target 0. If it were lost,
    /// a receiver could not tell "no target now" from "target unchanged".
    /// </summary>
    [Fact]
    public void EnemyWithoutTargetKeepsItsRetargetEntry()
    {
        var update = new G2G_FightMulti_EnemyUpdate { EnemyMoveHeroMap = { [5] = 0 } };

        var parsed = G2G_FightMulti_EnemyUpdate.Parser.ParseFrom(update.ToByteArray());

        // Guids are unsigned 64-bit numbers, hence 0ul. A missing key would throw before the
        // comparison.
        Assert.Equal(0ul, parsed.EnemyMoveHeroMap[5]);
    }

    /// <summary>
    /// Writers pack these lists into one length-delimited block, but a protobuf reader must also
    /// accept one tag per element. Packed, the first list would be 5A 02 02 03; here it comes as 58
    /// 02, 58 03, where 58 is field 11 with wire type 0.
    /// </summary>
    [Fact]
    public void GuidListsAreReadUnpackedToo()
    {
        // field 11 as two single varints, field 8 of the hero update likewise
        var world = G2G_FightMulti_EnemyUpdate.Parser.ParseFrom(WireHex.Bytes("5802 5803"));
        // Elements are appended in the order in which they arrive, so the list order is part of
        // what is checked.
        Assert.Equal(new ulong[] { 2, 3 }, world.ChestGuidArr);

        // 40 is field 8 as a varint and appears twice, once per guid. 50 is field 10 as a varint,
        // with 0x64 = 100 as its one element.
        var hero = G2G_FightMulti_HeroUpdate.Parser.ParseFrom(WireHex.Bytes("4005 4006 5064"));
        Assert.Equal(new ulong[] { 5, 6 }, hero.RemoveEnemyExpArr);
        Assert.Equal(new[] { 100 }, hero.SkillIdArr);
    }

    /// <summary>
    /// The action type and the sub-record are separate fields, and parsing does not create the
    /// records of other actions. Code that reads an action has to pick the record by type and
    /// expect null in the rest.
    /// </summary>
    [Fact]
    public void BossActionCarriesOnlyTheRecordItWasGiven()
    {
        // 0803 sets field 1 to 3, Teleport. 3200 is field 6 with length 0, a record that is
        // present though all its values are defaults.
        var parsed = G2G_FightMulti_BossAction.Parser.ParseFrom(WireHex.Bytes("0803 3200"));

        Assert.Equal(EBossActionType.Teleport, parsed.ActionType);
        // Length 0 still yields an object. Without the bytes 3200 this property would be null,
        // although the type says Teleport.
        Assert.NotNull(parsed.ActionTeleport);
        Assert.Null(parsed.ActionWalk);
        Assert.Null(parsed.ActionRush);
        // The position has its own tag, 1A, which is not in the input, so it stays null and does
        // not become the point (0, 0).
        Assert.Null(parsed.WorldPos);
    }

    /// <summary>
    /// The names are protobuf full names, with the package pb_game in front, and not C# type names.
    /// Apart from the RandomEvent_Snake message, these types also have a row in Cases that shows
    /// them writing no bytes.
    /// </summary>
    [Theory]
    [InlineData("pb_game.G2G_FightMulti_Reconnect_Request")]
    [InlineData("pb_game.G2G_FightMulti_MidOut")]
    [InlineData("pb_game.G2G_FightMulti_Quit")]
    [InlineData("pb_game.C2G_FightMulti_IsHost")]
    [InlineData("pb_game.G2G_FightMulti_RandomEvent_Snake_OtherHeroBeHit")]
    [InlineData("pb_game.C2G_LevelsEnterMulti_QuitHostAutoJoin")]
    [InlineData("pb_game.C2G_LevelsEnterMulti_RemoveRoom")]
    public void MessagesWithoutFieldsKeepWhatTheyDoNotKnow(string fullName)
    {
        // Single throws when no message, or more than one, has this name, so a renamed or deleted
        // message fails here before any assertion.
        var descriptor = PbGame.PbGameReflection.Descriptor.MessageTypes.Single(t => t.FullName == fullName);
        // Guards the premise of the test: once a message gains a field 1 or 2, the bytes used
        // below could count as known data.
        Assert.Empty(descriptor.Fields.InFieldNumberOrder());
        Assert.Empty(descriptor.Parser.ParseFrom(ByteString.Empty).ToByteArray());

        // Field 1 as the varint 1, then field 2 as five bytes, the text "hello". Two wire types
        // are used so that both kinds of unknown field are covered.
        var bytes = WireHex.Bytes("0801 1205 68656C6C6F");
        // The parser keeps fields it has no definition for and writes them back, so a program with
        // an older schema can pass a message on without losing data.
        Assert.Equal(bytes, descriptor.Parser.ParseFrom(bytes).ToByteArray());
    }
}

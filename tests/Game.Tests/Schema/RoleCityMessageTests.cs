/*
 * Pins the wire format of the messages around a player's role and the city: equipment, skins,
 * levels, genes, pets, market, fishing and chat. Three tables feed three theories: Encodings for
 * the bytes written, Readings for other valid input, and Rewrites for fields the schema does not
 * define. The facts then parse what they have serialised and look at cases where a default value
 * still carries meaning, such as an empty list element or a map entry of zero. Records that were
 * never sent must in turn stay null.
 */
using Google.Protobuf;
using PbGame;

namespace Game.Tests.Schema;

public sealed class RoleCityMessageTests
{
    /// <summary>
    /// The top bit of a 64-bit number, which fits ulong but no signed type. As a varint it needs
    /// ten bytes, nine times 80 and then 01, so it catches code that cuts keys or ids to 32 or 63
    /// bits.
    /// </summary>
    private const ulong HighBit = 1UL << 63;

    /// <summary>
    /// Rows come in small groups by feature. Several set a field to its zero value and expect no
    /// bytes: EEquip.Weapon, EEquipQuality.Gray and EItemType.Equip are zeros of their enums. List
    /// elements and map entries are different and are written even when empty, so three default
    /// pets give 5206 1200 1200 1200 and three false flags give 1203 000000. Signed -1 and
    /// ulong.MaxValue share the same ten bytes; only the field's type decides which one is read.
    /// </summary>
    public static TheoryData<string, IMessage, string> Encodings => new WireCases
    {
        // role record
        { new Role(), "" },
        { new CityPlayer { RoleData = new Role() }, "1200" },
        { new Role { Name = "a", SkinId = 201, FestivityRewardTime = 1 }, "0A0161 10C901 6001" },
        { new Role { GeneData = new RoleGene() }, "4A00" },
        { new Role { PetData = new RolePet() }, "5200" },
        { new Role { PetData = new RolePet { PetArr = { new PbGame.Pet(), new PbGame.Pet(), new PbGame.Pet() } } }, "5206 1200 1200 1200" },
        { new Role { EquipMap = { ["Weapon"] = new Item { Id = 1 } } }, "220C 0A06576561706F6E 12021801" },
        { new Role { AbilityMap = { [1] = new IntMap { Map = { [2] = 3 } } } }, "3A0A 0801 1206 0A0408021003" },
        { new RoleGene { TotalGeneExpIntelligence = 1, CourageActiveMap = { [4] = true } }, "1801 2A04 08041001" },
        { new PbGame.Pet { IsBuyed = true, Exp = 2, IsCarry = true }, "0801 1002 1801" },
        { new RolePet { CarryMaxNum = 2 }, "0802" },
        { new C2G_CreateRole { Name = "n", SkinId = 1, ColorId = 2 }, "0A016E 1001 1802" },
        { new G2C_CreateRole { ErrorId = 3, Name = "n" }, "1003 1A016E" },
        // equipment records
        { new EquipProperty { Type = EEquipProperty.Hp, Value = 0 }, "" },
        { new EquipProperty { Type = EEquipProperty.MoveSpeed, Value = 250 }, "0804 10FA01" },
        { new CfgEquip { Type = EEquip.Weapon, Id = 3 }, "0803" },
        { new CfgEquip { WeaponGunpointPos = new FloatV2(), BaseSkillId = 1121 }, "2200 70E108" },
        { new CfgEquip { Quality = EEquipQuality.Red, BaseProperty = new EquipProperty() }, "3005 5200" },
        { new CfgEquipQualityBuff { Id = 1, Des = "", BuffId = 812 }, "0801 18AC06" },
        // pet configuration
        { new CfgPet(), "" },
        { new CfgPet { MaxPetLevel = 5 }, "1005" },
        { new CfgPet { Pet1Ability = new IntV2() }, "4200" },
        { new CfgPet { Pet2ExpArr = { 10, 30 } }, "2202 0A1E" },
        { new CfgPet { Pet3AbilityArr = { new IntV2 { X = 1, Y = 2 } } }, "5A04 08011002" },
        { new CfgPet { CarryMaxNumPriceArr = { 100 } }, "7201 64" },
        // equipment operations
        { new C2G_EquipDoff { EquipType = EEquip.Weapon }, "" },
        { new G2C_EquipDoff { IsOK = true }, "0801" },
        { new G2C_EquipDoff { IsOK = true, EquipType = EEquip.Ring }, "0801 1002" },
        { new G2C_EquipDowngradeQuality { IsOK = true, Quality = EEquipQuality.Gray }, "0801" },
        { new G2C_EquipDowngradeQuality { Quality = EEquipQuality.Blue, RecyclePaper = 4 }, "2002 3004" },
        { new C2G_EquipUpgradeQuality { MainEquipItemGuid = 5, MaterialEquipItemGuidArr = { 1, 2, 3 } }, "0805 1203 010203" },
        { new C2G_EquipUpgradeQuality { MainEquipItemGuid = 5 }, "0805" },
        { new C2G_EquipWear { EquipItemGuid = ulong.MaxValue }, "08 FFFFFFFFFFFFFFFFFF01" },
        { new C2G_EquipWear { EquipItemGuid = 0 }, "" },
        { new G2C_EquipUpgradeQuality { MainEquipItem = new Item() }, "1200" },
        { new G2C_EquipUpgradeQuality { IsOK = true }, "0801" },
        { new G2C_EquipWear { ErrorId = -1 }, "10 FFFFFFFFFFFFFFFFFF01" },
        { new C2G_EquipUpgradeLevel { EquipItemGuid = 1, IsQuick = true }, "0801 1001" },
        { new G2C_EquipUpgradeLevel { EquipItemGuid = 1, Level = -1 }, "1801 20FFFFFFFFFFFFFFFFFF01" },
        { new C2G_EquipDowngradeLevel { EquipItemGuid = 2 }, "0802" },
        { new G2C_EquipDowngradeLevel { RecycleGold = 5, RecyclePaper = 6 }, "2005 2806" },
        { new C2G_EquipDowngradeQuality { EquipItemGuid = 2 }, "0802" },
        { new C2G_Mat2Equip { MatItemGuid = 2 }, "0802" },
        { new G2C_Mat2Equip { IsOK = true }, "0801" },
        // skins
        { new C2G_ChangeSkin { SkinId = 0, ColorId = 0 }, "" },
        { new G2C_AddSkin { SkinId = 201, ColorId = 5 }, "08C901 1005" },
        { new G2C_ChangeSkin { SkinId = 3, ColorId = 2 }, "1003 1802" },
        { new G2C_ChangeSkin { IsOK = true, SkinId = 3, ColorId = 2 }, "0801 1003 1802" },
        {
            new CfgSkin
            {
                // Six lists of the same type get six different values, so a mix-up of any two
                // field numbers changes the hex. Each takes three bytes: tag, length 1 and the
                // value.
                MalePriceArr = { 1 },
                MalePriceInShopArr = { 2 },
                MalePriceFestivityArr = { 3 },
                FemalePriceArr = { 4 },
                FemalePriceInShopArr = { 5 },
                FemalePriceFestivityArr = { 6 },
            },
            "0A0101 120102 1A0103 220104 2A0105 320106"
        },
        { new CfgSkin { SkinIdPriceIdxMap = { [201] = 3 } }, "3A05 08C901 1003" },
        // role levels, abilities and strengthening
        { new C2G_Strengthen(), "" },
        { new G2C_Strengthen(), "" },
        { new G2C_Strengthen { IsOK = true, StrengthenLevel = 3 }, "0801 1803" },
        { new G2C_EnableAbility(), "" },
        { new G2C_EnableAbility { ErrorId = 1, Level = 2, Idx = 3 }, "1001 1802 2003" },
        { new C2G_EnableAbility { Level = 2, Idx = 3 }, "0802 1003" },
        { new G2C_AddExp { Level = 2, Exp = 3 }, "0802 1003" },
        { new CfgRoleLevel { NormalBuffArr = { new IntV2() }, SpecialBuff = new IntV2() }, "1A00 2200" },
        { new CfgRoleLevelBuff { Des = "", DesParam = "p", AddProperty = new EquipProperty(), BuffId = 704 }, "1A0170 2200 28C005" },
        {
            new CfgRoleLevelStrengthen { AddPropertyMap = { ["Hp"] = new EquipProperty { Value = 5 } }, SpecialAddProperty = new EquipProperty() },
            "1A08 0A024870 12021005 2A00"
        },
        // genes
        { new CfgRoleGene { TotalGeneExp = 1, GenePointExpArr = { 1, 2 }, IntelligenceGeneArr = { 3 } }, "0801 12020102 2A0103" },
        { new G2C_RoleGene_Flash(), "" },
        { new G2C_RoleGene_Flash { TotalGeneExpDragonBlood = 1, TotalGeneExpCourage = 2 }, "0801 1002" },
        { new C2G_RoleGene_Active { Type = 0, Id = 0 }, "" },
        { new G2C_RoleGene_Active(), "" },
        { new G2C_RoleGene_Active { IsOK = true, Type = 1, Id = 2 }, "0801 1001 1802" },
        // city hub
        { new C2G_ExitCity(), "" },
        { new G2C_ExitCity { Guid = 1 }, "0801" },
        { new C2G_CityShowWeapon { IsShow = false }, "" },
        { new C2G_CityShowFightState(), "" },
        { new G2C_CityShowWeapon { Guid = 1, IsShow = true }, "0801 1001" },
        { new G2C_CityShowFightState { Guid = 1, IsShow = true }, "0801 1001" },
        { new C2G_EnterCity { EnterPos = new FloatV2() }, "0A00" },
        { new C2G_CityMove { Pos = new FloatV2 { X = 1 } }, "0A05 0D0000803F" },
        { new G2C_CityMove { Guid = 1, Dir = new FloatV2() }, "0801 1A00" },
        { new G2C_EnterCity { PoolId = 0, IsTestAccount = false }, "" },
        { new G2C_EnterCity { PlayerGuid = 1, PoolId = 2, IsTestAccount = true }, "0801 1002 1801" },
        { new G2C_EnterCity { PlayerArr = { new CityPlayer { Guid = 1 }, new CityPlayer { Guid = 2 } } }, "22020801 22020802" },
        { new CityPlayer { Pos = new FloatV2(), Dir = new FloatV2(), ShowWeapon = true, ShowFightState = true }, "1A00 2200 2801 3001" },
        { new C2G_ChangeCityPool { PoolId = 2, Pos = new FloatV2() }, "0802 1200" },
        { new G2C_ChangeCityPool { ErrorId = 4 }, "1004" },
        { new G2C_FlashRoleData { Guid = 1, RoleData = new Role() }, "0801 1200" },
        { new PbGame.City { Guid = "c", SaveTime = 1, RegistNum = 2 }, "0A0163 1001 1802" },
        { new PbGame.City { FreezeMap = { [HighBit] = true } }, "220D 08 80808080808080808001 1001" },
        { new PbGame.City { TestMap = { [2] = true } }, "3204 08021001" },
        {
            new PbGame.City
            {
                // Four empty records, seen only through their tags: 2A, 3A, 42 and 4A are fields
                // 5, 7, 8 and 9. Field 6 is missing between them because it is the TestMap, which
                // has no entries here.
                FestivityData = new Festivity(),
                PropExchangeData = new CityPropExchangeData(),
                DungeonData = new Dungeon(),
                FishingLeaderboardData = new FishingLeaderboard(),
            },
            "2A00 3A00 4200 4A00"
        },
        // player market
        { new C2G_CityPropExchange_GetInfo(), "" },
        { new C2G_CityPropExchange_GetRemoveInfo(), "" },
        { new G2C_CityPropExchange_Add(), "" },
        { new G2C_CityPropExchange_Remove(), "" },
        { new G2C_CityPropExchange_Buy(), "" },
        { new C2G_CityPropExchange_Remove { ItemGuid = 7 }, "0807" },
        { new G2C_CityPropExchange_Remove { IsOK = true, ItemGuid = 7 }, "0801 1007" },
        { new C2G_CityPropExchange_Buy { ItemGuid = 7 }, "0807" },
        { new G2C_CityPropExchange_Buy { IsOK = true, ItemGuid = 7 }, "0801 1007" },
        { new G2C_CityPropExchange_GetInfo(), "" },
        { new G2C_CityPropExchange_GetInfo { Data = new CityPropExchangeData() }, "0A00" },
        { new CityPropExchangeData { PropExchangeMap = { [7] = new CityPropExchange { AddTime = 1 } } }, "0A06 0807 12022801" },
        {
            new G2C_CityPropExchange_GetRemoveInfo { DataArr = { new CityPropExchange { PlayerGuid = 1 }, new CityPropExchange { PlayerGuid = 2 } } },
            "0A020801 0A020802"
        },
        { new CityPropExchange { PlayerGuid = 0, PlayerName = "", AddTime = 0 }, "" },
        { new CityPropExchange { PlayerName = "s", ItemData = new Item(), Price = new Currency() }, "120173 1A00 2200" },
        { new C2G_CityPropExchange_Add { ItemData = new Item(), Price = new Currency { Num = 9 } }, "0A00 12021009" },
        { new G2C_CityPropExchange_Add { IsOK = true, AddData = new CityPropExchange() }, "0801 1200" },
        // fishing
        { new C2G_GetFishingLeaderboard(), "" },
        { new AccountFishing(), "" },
        { new AccountFishing { FishingMap = { [3] = true }, TotalFishingNum = 2 }, "0A04 08031001 1002" },
        { new G2C_AccountFishing_Flash { FishingMap = { [3] = true } }, "0A04 08031001" },
        { new G2C_BuyFishingRod(), "" },
        { new C2G_BuyFishingRod { RodType = 2 }, "0802" },
        { new CfgFishingRod { RodType = 1, PriceGem = 2 }, "0801 1002" },
        { new CfgFishing { RodType = 1, FishId = 2, FirstGem = 3, OtherGold = 4 }, "0801 1002 1803 2004" },
        { new G2C_CityFishingEnd { Gold = new Currency() }, "2200" },
        { new G2C_CityFishingEnd { IsOK = true, Guid = 1, FishId = 2 }, "0801 1001 1802" },
        { new C2G_CityFishingStart { RodType = 3 }, "0803" },
        { new G2C_CityFishingStart { IsOK = true, Guid = 1, RodType = 3 }, "0801 1001 1803" },
        { new C2G_CityFishingEnd { RodType = 3 }, "0803" },
        { new C2G_AccountFishing_GetFirstGem { FishId = 3 }, "0803" },
        { new G2C_AccountFishing_GetFirstGem { Gem = new Currency() }, "1A00" },
        { new G2C_GetFishingLeaderboard { Data = new FishingLeaderboard() }, "0A00" },
        {
            new FishingLeaderboard
            {
                // One list per ranking, each with a different field filled: 08 01 is the Guid in
                // the first, 18 02 the Value in the second. Swapping the lists would therefore be
                // noticed.
                UnlockLeaderboard = { new LeaderboardPlayer { Guid = 1 } },
                TotalNumLeaderboard = { new LeaderboardPlayer { Value = 2 } },
            },
            "0A020801 12021802"
        },
        // chat
        { new Chat(), "" },
        { new Chat { Name = "a", Content = "b" }, "0A0161 120162" },
        { new C2G_Chat_Zone { ChatData = new Chat() }, "0A00" },
        { new C2G_Chat_Private { ChatData = new Chat() }, "1200" },
        { new C2G_Chat_Private { ReciveRoleGuidArr = { 1, 300 } }, "0A03 01AC02" },
        { new C2G_Chat_Friend { FriendGuid = 1, ChatData = new Chat() }, "0801 1200" },
        { new G2C_Chat_Zone { ChatData = new Chat() }, "1A00" },
        { new G2C_Chat_Private { IsOK = true, RoleGuid = 2, ChatData = new Chat() }, "0801 1002 1A00" },
        { new G2C_Chat_Friend { SendGuid = 1, FriendGuid = 2, ChatData = new Chat() }, "1001 1802 2200" },
        { new C2G_Chat_FriendRead { FriendGuid = 0 }, "" },
        // pet operations
        { new C2G_RolePet_AddCarryMaxNum(), "" },
        { new G2C_RolePet_AddCarryMaxNum { IsOK = true, CarryMaxNum = 2 }, "0801 1002" },
        { new C2G_RolePet_Buy { Id = 1 }, "0801" },
        { new G2C_RolePet_Buy { IsOK = true, Id = 1 }, "0801 1001" },
        { new G2C_RolePet_Carry(), "" },
        { new G2C_RolePet_Carry { IsCarryArr = { false, false, false } }, "1203 000000" },
        { new C2G_RolePet_Carry { Id = 2, IsCarry = false }, "0802" },
        { new C2G_RolePet_Carry(), "" },
        { new C2G_RolePet_Feed { ItemGuid = HighBit, ItemType = EItemType.Crop }, "10 80808080808080808001 1808" },
        { new C2G_RolePet_Feed { Id = 1, ItemType = EItemType.Equip }, "0801" },
        { new G2C_RolePet_Feed { IsOK = true, Id = 2, Exp = 3 }, "0801 1002 1803" },
    };

    /// <summary>
    /// Checks only the writing direction against fixed bytes; the alternative input forms are left
    /// to ReadsOtherEncodings.
    /// </summary>
    [Theory, MemberData(nameof(Encodings))]
    public void EncodesAsOnTheWire(string label, IMessage message, string hex)
    {
        // The label is not used by the check; assigning it to a discard avoids an unused-parameter
        // warning.
        _ = label;
        WireAssert.Encodes(message, hex);
    }

    /// <summary>
    /// Input that differs from what the writer would send but must give the same message. Number
    /// lists may come one element at a time, 1001 1002 1003, or mixed with packed runs, and keep
    /// their order. A repeated map key keeps the later value, so skin 201 ends at 4 and not 3.
    /// Empty input equals a message whose slot is Weapon, because that slot is never written.
    /// </summary>
    public static TheoryData<string, IMessage, string> Readings => new WireCases
    {
        { new C2G_EquipDoff { EquipType = EEquip.Weapon }, "" },
        { new CfgEquip { Type = EEquip.Weapon }, "" },
        { new C2G_EquipUpgradeQuality { MaterialEquipItemGuidArr = { 1, 2, 3 } }, "1001 1002 1003" },
        { new C2G_EquipUpgradeQuality { MainEquipItemGuid = 5, MaterialEquipItemGuidArr = { 1, 2, 3 } }, "0805 120101 1002 120103" },
        { new CfgSkin { MalePriceArr = { 1, 2 } }, "0801 0802" },
        { new CfgSkin { SkinIdPriceIdxMap = { [201] = 4 } }, "3A05 08C901 1003 3A05 08C901 1004" },
        { new CfgPet { Pet2ExpArr = { 10, 30 } }, "200A 201E" },
        { new CfgRoleGene { DragonBloodGeneArr = { 1, 2 } }, "1801 1A0102" },
        { new C2G_Chat_Private { ReciveRoleGuidArr = { 1, 2 } }, "0801 0802" },
        { new G2C_RolePet_Carry { IsCarryArr = { true, false } }, "1001 1000" },
        { new CityPropExchangeData { PropExchangeMap = { [7] = new CityPropExchange { AddTime = 2 } } }, "0A06 0807 12022801 0A06 0807 12022802" },
        { new CfgRoleLevelStrengthen { AddPropertyMap = { ["Hp"] = new EquipProperty { Value = 2 } } }, "1A08 0A024870 12021001 1A08 0A024870 12021002" },
        { new PbGame.City(), "" },
    };

    /// <summary>
    /// The table gives the expected message first and the bytes second, the same argument order as
    /// in the encoding theory, although the check runs from bytes to message.
    /// </summary>
    [Theory, MemberData(nameof(Readings))]
    public void ReadsOtherEncodings(string label, IMessage expected, string hex)
    {
        _ = label;
        WireAssert.Parses(expected, hex);
    }

    /// <summary>
    /// The messages in these rows are empty, so the data of interest comes from the input hex
    /// alone. In the last row the order changes: the known field 1 is written first and the unknown
    /// field 3 after it, turning 1803 0801 into 0801 1803. Compare such output by content or by
    /// this order, not with the input.
    /// </summary>
    public static TheoryData<string, IMessage, string, string> Rewrites => new RewriteCases
    {
        // field-less requests keep whatever arrives and write it back
        { new C2G_Strengthen(), "0801", "0801" },
        { new C2G_RolePet_AddCarryMaxNum(), "0801 1203616263", "0801 1203616263" },
        { new C2G_ExitCity(), "2805", "2805" },
        // a market answer knows no error number: field 3 stays outside the schema
        { new G2C_CityPropExchange_Buy(), "1803 0801", "0801 1803" },
    };

    /// <summary>
    /// Input and output are separate columns because preserving a field does not mean preserving
    /// its place.
    /// </summary>
    [Theory, MemberData(nameof(Rewrites))]
    public void KeepsWhatTheSchemaDoesNotDefine(string label, IMessage like, string input, string output)
    {
        _ = label;
        WireAssert.Rewrites(like, input, output);
    }

    [Fact]
    public void EquipmentSlotKeysAreTheSlotNames()
    {
        // The map is keyed by plain text, so the schema accepts any string, including a lower-case
        // name or a number.
        var role = new Role { EquipMap = { ["weapon"] = new Item(), ["0"] = new Item() } };
        var parsed = Role.Parser.ParseFrom(role.ToByteArray());
        // Keys are compared exactly. An item stored under weapon is not found under Weapon, so
        // code that fills the map has to use one spelling throughout.
        Assert.False(parsed.EquipMap.ContainsKey("Weapon"));
        // The slot name is looked up in the descriptor by number. This gives the schema's
        // spelling, which could differ from the C# member name for enums that carry a prefix.
        var slot = PbGameReflection.Descriptor.FindTypeByName<Google.Protobuf.Reflection.EnumDescriptor>("EEquip").FindValueByNumber((int)EEquip.Weapon).Name;
        // This is the spelling used as key in the encoding row for EquipMap; renaming the enum
        // value would leave the keys of stored roles behind.
        Assert.Equal("Weapon", slot);
    }

    [Fact]
    public void EmptyPetsKeepTheirPositions()
    {
        // The first two pets hold nothing but defaults. The filled one stands last, so that
        // dropping an empty pet would move it.
        var role = new Role { PetData = new RolePet { PetArr = { new PbGame.Pet(), new PbGame.Pet(), new PbGame.Pet { Exp = 5 } } } };
        var parsed = Role.Parser.ParseFrom(role.ToByteArray());
        // Each empty element still costs two bytes, its tag and a zero length, and that is what
        // preserves the count.
        Assert.Equal(3, parsed.PetData.PetArr.Count);
        // A pet is identified here by its index, so the experience must still be found at position
        // 2.
        Assert.Equal(5, parsed.PetData.PetArr[2].Exp);
    }

    [Fact]
    public void ZeroStatInAMapStaysPresent()
    {
        // Both the type Hp and the value 0 are defaults, so the record itself has no content; only
        // the map entry shows that it exists.
        var strengthen = new CfgRoleLevelStrengthen { AddPropertyMap = { ["Hp"] = new EquipProperty() } };
        var parsed = CfgRoleLevelStrengthen.Parser.ParseFrom(strengthen.ToByteArray());
        // The presence is checked first, because a missing entry and a bonus of zero are different
        // statements.
        Assert.True(parsed.AddPropertyMap.TryGetValue("Hp", out var hp));
        // Hp is the zero value of the enum, so an unsent type reads as Hp.
        Assert.Equal(EEquipProperty.Hp, hp!.Type);
        Assert.Equal(0, hp.Value);
    }

    [Fact]
    public void FalseFlagsAndZeroKeysAreRealMapEntries()
    {
        // Combines the smallest and the largest single-bit key with the value false. In the first
        // entry key and value are both defaults, the case most easily mistaken for nothing.
        var city = new PbGame.City { FreezeMap = { [0] = false }, TestMap = { [HighBit] = false } };
        var parsed = PbGame.City.Parser.ParseFrom(city.ToByteArray());
        // Map equality covers keys and values, so this fails if an entry is lost or a key is
        // shortened.
        Assert.Equal(city, parsed);
        // The indexer throws on a missing key. Reading false this way therefore also proves that
        // the entry is there.
        Assert.False(parsed.FreezeMap[0]);
        Assert.False(parsed.TestMap[HighBit]);

        var fishing = new AccountFishing { FishingMap = { [7] = false } };
        // Sends the entry through serialising, parsing and cloning in one go, before the merge
        // below tries the remaining way of copying it.
        var copy = AccountFishing.Parser.ParseFrom(fishing.ToByteArray()).Clone();
        // ContainsKey and not the value is what counts: a fish with the flag false is on record,
        // unlike one that has no entry.
        Assert.True(copy.FishingMap.ContainsKey(7));
        var merged = new AccountFishing();
        // The target starts with an empty map, so the entry can come only from the merge, which
        // must not skip it for being false.
        merged.MergeFrom(copy);
        Assert.False(merged.FishingMap[7]);
    }

    [Fact]
    public void AbsentCityRecordsStayAbsent()
    {
        // The input is only the city's Guid, the single letter c.
        var parsed = PbGame.City.Parser.ParseFrom(WireHex.Bytes("0A0163"));
        // Unsent records read as null and not as empty objects, so a caller loading a city has to
        // create them or test for null.
        Assert.Null(parsed.FestivityData);
        Assert.Null(parsed.PropExchangeData);
        Assert.Null(parsed.DungeonData);
        Assert.Null(parsed.FishingLeaderboardData);
        // Maps behave differently from records: they are never null, only empty, and can be used
        // without a check.
        Assert.Empty(parsed.FreezeMap);
        Assert.Empty(parsed.TestMap);
    }
}

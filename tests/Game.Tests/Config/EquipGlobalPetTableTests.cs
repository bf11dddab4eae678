/*
 * Checks the loaders of the equipment, quality buff, global and pet tables. Equipment and buffs
 * have one record per row, the global table has one field per line, and the pet table has blocks
 * at fixed lines. Valid text is written through the scene and loaded by the table's own loader,
 * while broken text goes into an otherwise valid set and through the full load, which must log one
 * error with the cell's position.
 */
using Engine;
using PbGame;
using static Game.Tests.Config.FightTables;

namespace Game.Tests.Config;

[Collection("World")]
public sealed class EquipGlobalPetTableTests : IDisposable
{
    private readonly ConfigScene scene = new();

    public void Dispose() => scene.Dispose();

    private ConfigManager M => scene.Manager;

    /// <summary>
    /// Clearing the log lets one test call this twice and still find a single error each time. The
    /// given table must be written after WriteAll, which would otherwise overwrite it.
    /// </summary>
    private string LoadError(string table, string text)
    {
        scene.ClearLog();
        WriteAll(scene);
        scene.WriteTable(table, text);
        Assert.False(M.LoadAllConfig());
        return Assert.Single(scene.Messages(LogLevel.Error));
    }

    private ConfigEquip LoadEquip(params string[] rows)
    {
        scene.WriteTable("Equip.txt", Header(15) + string.Concat(rows));
        M.cfgEquip.Load();
        return M.cfgEquip;
    }

    [Fact]
    public void EquipmentRowsCarryTheIdAndTypeOfTheRowAbove()
    {
        // The second row leaves id and type empty and takes 5 and 0 (Weapon) from the first; the
        // fourth takes 6 and 2 (Ring) from the third. Quality, at index 6, is given on each row.
        var equip = LoadEquip(
            Row(EquipCells, (0, "5"), (3, "0"), (6, "0")),
            Row(EquipCells, (0, ""), (3, ""), (6, "1"), (4, ""), (5, ""), (9, "7"), (14, "")),
            Row(EquipCells, (0, "6"), (3, "2"), (6, "0")),
            Row(EquipCells, (0, ""), (3, ""), (6, "3")));

        Assert.Equal(EEquip.Weapon, equip.GetCfg(5, EEquipQuality.Gray).Type);
        var green = equip.GetCfg(5, EEquipQuality.Green);
        // Type is not set here because Weapon is the zero value. The emptied position, show id and
        // skill cells leave their fields at the defaults; they are not carried down as id and type
        // are.
        Assert.Equal(new CfgEquip { Id = 5, Quality = EEquipQuality.Green, QualityBuffId = 7 }, green);
        Assert.Equal(EEquip.Ring, equip.GetCfg(6, EEquipQuality.Purple).Type);
        Assert.Equal(new FloatV2 { X = 0.3f, Y = 0.1f }, equip.GetCfg(5, EEquipQuality.Gray).WeaponGunpointPos);
        Assert.Equal((1, 1011), (equip.GetCfg(5, EEquipQuality.Gray).ShowId, equip.GetCfg(5, EEquipQuality.Gray).BaseSkillId));
    }

    /// <summary>
    /// With no row above to take an id from, the carried id is still -1, and the row loads under it
    /// without an error.
    /// </summary>
    [Fact]
    public void AFirstRowWithoutAnIdIsStoredUnderMinusOne() =>
        Assert.NotNull(LoadEquip(Row(EquipCells, (0, ""))).GetCfg(-1, EEquipQuality.Gray));

    [Fact]
    public void TheSameEquipmentAndQualityTwiceFailsAtTheSecondRow()
    {
        // The second row inherits id 1 and repeats quality 0; the clash shows after the whole row
        // is read, hence column 15. An empty quality fails at once in its own column, 7.
        Assert.StartsWith(ErrorStart("Equip.txt", 3, 15), LoadError("Equip.txt", Header(15) + Row(EquipCells) + Row(EquipCells, (0, ""))));
        Assert.StartsWith(ErrorStart("Equip.txt", 2, 7), LoadError("Equip.txt", Header(15) + Row(EquipCells, (6, ""))));
    }

    [Fact]
    public void QualityBuffsWalkDownFromTheGivenQualityToTheFirstMissingOne()
    {
        // Item 1 has buffs 0, 7 and 9 from Gray to Blue; item 2 has Gray and Blue but no Green.
        var equip = LoadEquip(
            Row(EquipCells, (0, "1"), (6, "0"), (9, "0")),
            Row(EquipCells, (0, ""), (6, "1"), (9, "7")),
            Row(EquipCells, (0, ""), (6, "2"), (9, "9")),
            Row(EquipCells, (0, "2"), (6, "0"), (9, "4")),
            Row(EquipCells, (0, ""), (6, "2"), (9, "6")));

        // From Blue the walk collects 9, then 7, and Gray's buff 0 is left out. For item 2 it
        // collects 6 and stops at the missing Green, so Gray's 4 is not reached. A missing
        // starting quality gives an empty list, but an unknown item throws.
        Assert.Equal([9, 7], equip.GetQualityBuffArr(1, EEquipQuality.Blue));
        Assert.Equal([6], equip.GetQualityBuffArr(2, EEquipQuality.Blue));
        Assert.Equal([4], equip.GetQualityBuffArr(2, EEquipQuality.Gray));
        Assert.Empty(equip.GetQualityBuffArr(2, EEquipQuality.Green));
        Assert.Throws<KeyNotFoundException>(() => equip.GetQualityBuffArr(3, EEquipQuality.Gray));
        Assert.Throws<KeyNotFoundException>(() => equip.GetCfg(1, EEquipQuality.Red));
    }

    [Fact]
    public void QualityBuffRowsNeedIdAndBuff()
    {
        // Only the first and last of the four cells reach the record; the two between may hold
        // notes or nothing.
        scene.WriteTable("EquipQualityBuff.txt", Header(4) + Row(3, "desc", "", 812) + Row(4, "", "", 9));
        M.cfgEquipQualityBuff.Load();
        Assert.Equal(new CfgEquipQualityBuff { Id = 3, BuffId = 812 }, M.cfgEquipQualityBuff.GetCfg(3));
        Assert.Throws<KeyNotFoundException>(() => M.cfgEquipQualityBuff.GetCfg(5));

        Assert.StartsWith(ErrorStart("EquipQualityBuff.txt", 2, 4), LoadError("EquipQualityBuff.txt", Header(4) + Row(3, "", "", "")));
        Assert.StartsWith(ErrorStart("EquipQualityBuff.txt", 3, 4), LoadError("EquipQualityBuff.txt", Header(4) + Row(3, "", "", 1) + Row(3, "", "", 1)));
    }

    [Fact]
    public void TheGlobalRecordFillsItsFirstFiveFieldsOnly()
    {
        scene.WriteTable("NewGlobal.txt", "t\tv\nhp\t120\tignored\natk\t11\nspeed\t310\nexp\t1;2;5;10\nskills\t1011;1021\nmore\t99\n");
        M.cfgGlobal.Load();

        Assert.Equal(new CfgNewGlobal
        {
            HeroBaseHP = 120, HeroBaseAttack = 11, HeroBaseMoveSpeed = 310, FightExpArr = { 1, 2, 5, 10 }, FightSkillIdArr = { 1011, 1021 },
        }, M.cfgGlobal.GetCfg());
        M.cfgGlobal.Clear();
        // A cleared global loader gives null, whereas the cleared pet loader gives an empty
        // record.
        Assert.Null(M.cfgGlobal.GetCfg());
    }

    [Theory]
    [InlineData("t\tv\nhp\t1\natk\t1\nspeed\tfast\nexp\t1\nskills\t1\n", 4, 2)]
    [InlineData("t\tv\nhp\t1\natk\t1\nspeed\t1\nexp\t1;;2\nskills\t1\n", 5, 2)]
    [InlineData("t\tv\nhp\t1\natk\t1\nspeed\t1\n", 5, 2)]
    public void AGlobalValueThatDoesNotParseNamesItsLineAndColumnTwo(string table, int row, int column) =>
        Assert.StartsWith(ErrorStart("NewGlobal.txt", row, column), LoadError("NewGlobal.txt", table));

    [Fact]
    public void ThePetTableIsReadFromItsBlocks()
    {
        // A level cap of 3 means two experience thresholds per pet, one for each step up, and
        // three buffs per block, one for each level.
        scene.WriteTable("Pet.txt", PetTable(3, [10, 30], [20, 50], [25, 60], "1;5", [7, 8, 9], "(1;5)(2;10)", [11, 12, 13], [21, 22, 23]));
        M.cfgPet.Load();

        Assert.Equal(new CfgPet
        {
            MaxPetLevel = 3, Pet1ExpArr = { 10, 30 }, Pet2ExpArr = { 20, 50 }, Pet3ExpArr = { 25, 60 }, Pet2Ability = new IntV2 { X = 1, Y = 5 },
            Pet2AbilityBuffIdArr = { 7, 8, 9 }, Pet3AbilityArr = { new IntV2 { X = 1, Y = 5 }, new IntV2 { X = 2, Y = 10 } },
            Pet3Ability1BuffIdArr = { 11, 12, 13 }, Pet3Ability2BuffIdArr = { 21, 22, 23 },
        }, M.cfgPet.GetCfg());
    }

    /// <summary>
    /// Pet 1 has thresholds 10, 30, 60 and 100. Reaching one is enough, so 9 gives level 1 and 10
    /// gives level 2; 99 passes three for level 4, and 5000 stays at the cap of 5. Pet numbers
    /// outside 1 to 3 give level 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1)]
    [InlineData(1, 9, 1)]
    [InlineData(1, 10, 2)]
    [InlineData(1, 99, 4)]
    [InlineData(1, 100, 5)]
    [InlineData(1, 5000, 5)]
    [InlineData(2, 55, 3)]
    [InlineData(3, 0, 1)]
    [InlineData(4, 500, 1)]
    [InlineData(0, 500, 1)]
    public void PetLevelsComeFromTheThresholds(int pet, int exp, int level)
    {
        scene.WriteTable("Pet.txt", PetTable(5, [10, 30, 60, 100], [20, 50, 90, 150], [20, 50, 90, 150], "1;5", [1, 1, 1, 1, 1], "", [1, 1, 1, 1, 1], [1, 1, 1, 1, 1]));
        M.cfgPet.Load();
        Assert.Equal(level, M.cfgPet.GetLevel(pet, exp));
    }

    [Fact]
    public void WithALevelCapOfOneEveryPetIsLevelOne()
    {
        // With a cap of 1 there is no step up, so the threshold lists are empty and each buff
        // block has a single entry.
        scene.WriteTable("Pet.txt", PetTable(1, [], [], [], "1;5", [4], "", [5], [6]));
        M.cfgPet.Load();

        Assert.Empty(M.cfgPet.GetCfg().Pet1ExpArr);
        Assert.Equal(1, M.cfgPet.GetLevel(1, 0));
        Assert.Equal(1, M.cfgPet.GetLevel(2, 1000));
        Assert.Equal([4], M.cfgPet.GetCfg().Pet2AbilityBuffIdArr);
    }

    /// <summary>
    /// A cap of 0 is rejected at its own cell, line index 4, which is reported as row 5. In the
    /// other case the block has an empty first cell, then 21 and 22, so the missing third buff is
    /// column 4 of row 29.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 1)]
    [InlineData(3, 29, 4)] // the second buff block of pet 3 is one short
    public void ABadPetTableNamesTheCellThatFailed(int maxLevel, int row, int column)
    {
        var text = PetTable(maxLevel, [10, 30], [20, 50], [25, 60], "1;5", [7, 8, 9], "(1;5)", [11, 12, 13], [21, 22]);
        var error = LoadError("Pet.txt", text);
        Assert.StartsWith(ErrorStart("Pet.txt", row, column), error);
    }

    [Fact]
    public void ClearingThePetLoaderLeavesAnEmptyRecord()
    {
        // A full load fills the pet record first; otherwise the comparison after Clear would prove
        // nothing.
        WriteAll(scene);
        M.LoadAllConfig();
        M.cfgPet.Clear();
        Assert.Equal(new CfgPet(), M.cfgPet.GetCfg());
    }
}

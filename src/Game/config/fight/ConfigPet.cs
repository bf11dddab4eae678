using Google.Protobuf.Collections;
using PbGame;

namespace Game;

/// <summary>The pet table, read by fixed cells into the one <see cref="CfgPet"/> record.</summary>
public sealed class ConfigPet
{
    public const string TablePath = ConfigManager.ConfigFolder + "Pet.txt";

    public CfgPet cfg = new();

    public void Load()
    {
        var m = ConfigManager.Current;
        m.configReader.ReadConfig(TablePath);
        var pet = new CfgPet();
        cfg = pet;

        Seek(m, 4, 0);
        pet.MaxPetLevel = m.NextInt();
        int levels = pet.MaxPetLevel;
        if (levels < 1) throw new FormatException("MaxPetLevel " + levels + " is below 1");

        ReadInts(m, 4, 1, levels - 1, pet.Pet1ExpArr);
        ReadInts(m, 7, 1, levels - 1, pet.Pet2ExpArr);
        ReadInts(m, 10, 1, levels - 1, pet.Pet3ExpArr);

        Seek(m, 22, 0);
        var ability = m.NextList();
        pet.Pet2Ability = new IntV2 { X = ConfigCell.IntAt(ability, 0), Y = ConfigCell.IntAt(ability, 1) };
        ReadInts(m, 22, 1, levels, pet.Pet2AbilityBuffIdArr);

        Seek(m, 25, 0);
        foreach (var group in ConfigReader.GetCellInfoCombine2(m.NextCell()))
            pet.Pet3AbilityArr.Add(new IntV2 { X = ConfigCell.IntAt(group, 0), Y = ConfigCell.IntAt(group, 1) });
        ReadInts(m, 25, 1, levels, pet.Pet3Ability1BuffIdArr);
        ReadInts(m, 28, 1, levels, pet.Pet3Ability2BuffIdArr);
    }

    /// <summary>Replaces the record with an empty one.</summary>
    public void Clear() => cfg = new CfgPet();

    public CfgPet GetCfg() => cfg;

    /// <summary>
    /// The level of pet 1, 2 or 3 for an amount of experience: 1 below the first threshold, one
    /// more per threshold reached, <see cref="CfgPet.MaxPetLevel"/> from the last one. Any other
    /// pet, and a pet without thresholds (a level cap of 1), is level 1.
    /// </summary>
    public int GetLevel(int petId, int exp)
    {
        RepeatedField<int>? thresholds = petId switch
        {
            1 => cfg.Pet1ExpArr,
            2 => cfg.Pet2ExpArr,
            3 => cfg.Pet3ExpArr,
            _ => null,
        };
        if (thresholds is null || thresholds.Count == 0) return 1;
        if (exp >= thresholds[^1]) return cfg.MaxPetLevel;
        for (int i = 0; i < thresholds.Count; i++)
        {
            if (thresholds[i] > exp) return 1 + i;
        }
        return cfg.MaxPetLevel;
    }

    private static void Seek(ConfigManager m, int line, int column)
    {
        m.s_readLine = line;
        m.s_readIndex = column;
    }

    private static void ReadInts(ConfigManager m, int line, int column, int count, RepeatedField<int> list)
    {
        Seek(m, line, column);
        for (int i = 0; i < count; i++) list.Add(m.NextInt());
    }
}

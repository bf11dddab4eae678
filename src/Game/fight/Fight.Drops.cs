using Engine;
using Google.Protobuf.Collections;
using PbGame;

namespace Game;

// Drop names and the reward counters. Every drop object is named by its kind prefix and fields
// joined by "_": field 1 is the drop kind (EFightDrop), the fields after it its amounts.
public sealed partial class Fight
{
    public const string ExpPrefix = "FightExp";
    public const string ChestDevilPrefix = "FightChestDevil";
    public const string ChestBossPrefix = "FightChestBoss";
    public const string RodPrefix = "FightRod";

    /// <summary>Above this many lying gems a new drop is added to a lying one.</summary>
    public const int ExpMergeCount = 500;
    public const int ExpMergeTries = 10;

    // Gem names by (kind, amount): the usual drops repeat the same few, so they are made once.
    private readonly Dictionary<long, string> expNameCache = [];

    /// <summary>The reward item word of a kind 3 to 9 ("Gold" … "Brightness"); rods are "Rod".</summary>
    public static string DropItemWord(EFightDrop kind) => kind switch
    {
        EFightDrop.Gold => "Gold",
        EFightDrop.RoleExp => "RoleExp",
        EFightDrop.Paper => "Paper",
        EFightDrop.EquipGray => "EquipGray",
        EFightDrop.EquipGreen => "EquipGreen",
        EFightDrop.EquipBlue => "EquipBlue",
        EFightDrop.Brightness => "Brightness",
        EFightDrop.Rod1 or EFightDrop.Rod2 or EFightDrop.Rod3 or EFightDrop.Rod4 => "Rod",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not a reward item"),
    };

    /// <summary>The gem name "FightExp_0_kind_amount".</summary>
    [LuaHidden]
    public string ExpDropName(int expId, int expNum)
    {
        long key = ((long)expId << 32) | (uint)expNum;
        if (expNameCache.TryGetValue(key, out var name)) return name;
        name = DropName(ExpPrefix, (int)EFightDrop.Exp, expId, expNum);
        // Merged sums keep growing: only the first few hundred distinct names are kept.
        if (expNameCache.Count < 1024) expNameCache[key] = name;
        return name;
    }

    /// <summary>A drop name: the prefix and the fields joined by "_".</summary>
    public static string DropName(string prefix, params ReadOnlySpan<int> fields)
    {
        var sb = new System.Text.StringBuilder(prefix, prefix.Length + fields.Length * 6);
        foreach (int f in fields) sb.Append('_').Append(f.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return sb.ToString();
    }

    /// <summary>
    /// Field <paramref name="index"/> of a drop name as an integer (field 0 is the prefix word, so
    /// 1 is the kind). False when the name has no such field or it is not a whole number.
    /// </summary>
    [LuaHidden]
    public static bool TryGetDropField(string? name, int index, out int value)
    {
        value = 0;
        if (name is null || index < 1) return false;
        int start = 0;
        for (int i = 0; i < index; i++)
        {
            int next = name.IndexOf('_', start);
            if (next < 0) return false;
            start = next + 1;
        }
        int end = name.IndexOf('_', start);
        var span = end < 0 ? name.AsSpan(start) : name.AsSpan(start, end - start);
        return int.TryParse(span, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out value);
    }

    /// <summary>Field <paramref name="index"/> of a drop name, 0 when it is missing or bad.</summary>
    public static int GetDropField(string? name, int index) => TryGetDropField(name, index, out int v) ? v : 0;

    /// <summary>The drop kind of a name (field 1), or -1 for a name that is not a drop name.</summary>
    public static int GetDropKind(string? name) => TryGetDropField(name, 1, out int v) ? v : -1;

    /// <summary>The gem drop weights of an enemy type; past the level's normal level the "over" weights. Nothing for other types.</summary>
    public RepeatedField<int>? GetDropParam(EEnemyType enemyType)
    {
        if (cfg is null) return null;
        bool over = hero is not null && hero.FightLevel > cfg.ExpNormalLevel;
        return enemyType switch
        {
            EEnemyType.Monster => over ? cfg.ExpOverDropArr1 : cfg.ExpNormalDropArr1,
            EEnemyType.BigMonster => over ? cfg.ExpOverDropArr2 : cfg.ExpNormalDropArr2,
            _ => null,
        };
    }

    /// <summary>Adds a collected reward to the record's counter of its kind; gems, chests and brightness count nowhere.</summary>
    public void AddDropReward(EFightDrop dropType, int num)
    {
        var d = fightData;
        if (d is null) return;
        switch (dropType)
        {
            case EFightDrop.Gold: d.RewardGold += num; break;
            case EFightDrop.RoleExp: d.RewardRoleExp += num; break;
            case EFightDrop.Paper: d.RewardPaper += num; break;
            case EFightDrop.EquipGray: d.RewardEquipGrayNum += num; break;
            case EFightDrop.EquipGreen: d.RewardEquipGreenNum += num; break;
            case EFightDrop.EquipBlue: d.RewardEquipBlueNum += num; break;
            case EFightDrop.Rod1: d.RewardRod1 += num; break;
            case EFightDrop.Rod2: d.RewardRod2 += num; break;
            case EFightDrop.Rod3: d.RewardRod3 += num; break;
            case EFightDrop.Rod4: d.RewardRod4 += num; break;
        }
    }

    // A new drop object from its template under the enemy skill root; none (logged) when the template is missing.
    private GameObject? NewDropObject(string path)
    {
        var template = ResourceManager.LoadGameObject(path);
        if (template is null)
        {
            Logger.LogError("找不到资源：" + path);
            return null;
        }
        SpareGems(template, path);
        var go = template.Instantiate();
        go.Transform.SetParent(enemySkillRootT, worldPositionStays: false);
        return go;
    }
}

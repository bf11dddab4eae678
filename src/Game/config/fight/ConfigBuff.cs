using PbGame;

namespace Game;

/// <summary>The buff table: one <see cref="CfgNewBuff"/> per row, by id.</summary>
public sealed class ConfigBuff : IdTable<CfgNewBuff>
{
    public const string TablePath = ConfigManager.ConfigFolder + "NewBuff.txt";

    protected override string Path => TablePath;

    protected override int IdOf(CfgNewBuff row) => row.Id;

    // The kind is kept as its number, also one the enumeration does not name.
    protected override CfgNewBuff ReadRow(ConfigManager m) => new()
    {
        Id = m.NextInt(),
        Type = (EBuff)m.NextInt(),
        Value = m.NextFloat(),
        Duration = m.NextFloat(),
        Interval = m.NextFloat(),
        ShowEffect = m.NextFlag(),
    };
}

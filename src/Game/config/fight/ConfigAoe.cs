/*
 * Parses area-effect rows for the table base class, which takes the key from IdOf and the record
 * from ReadRow. ReadRow pulls eight cells left to right through the manager's shared cursor, so
 * the order of the reads is the column order. Moving or dropping one read shifts the cells after
 * it.
 */
using PbGame;

namespace Game;

/// <summary>The area-effect table: one <see cref="CfgNewAoe"/> per row, by id.</summary>
public sealed class ConfigAoe : IdTable<CfgNewAoe>
{
    public const string TablePath = ConfigManager.ConfigFolder + "NewAoe.txt";

    protected override string Path => TablePath;

    protected override int IdOf(CfgNewAoe row) => row.Id;

    protected override CfgNewAoe ReadRow(ConfigManager m)
    {
        var cfg = new CfgNewAoe
        {
            Id = m.NextInt(),
            ResName = m.NextCell(),
            Duration = m.NextFloat(),
            AttackInterval = m.NextFloat(),
            IsHitBullet = m.NextFlag(),
        };

        // The cell is taken before its length is tested, so an empty one still moves the cursor
        // on. Its fields then keep the defaults of a new record.
        var beatBack = m.NextCell();
        if (beatBack.Length > 0)
        {
            var pieces = ConfigReader.GetCellInfoCombine1(beatBack);
            cfg.BeatBackProbability = ConfigCell.IntAt(pieces, 0);
            cfg.BeatBackDis = ConfigCell.IntAt(pieces, 1);
        }

        var move = m.NextCell();
        if (move.Length > 0)
        {
            var pieces = ConfigReader.GetCellInfoCombine1(move);
            cfg.MoveType = ConfigCell.IntAt(pieces, 0);
            cfg.MoveDis = ConfigCell.IntAt(pieces, 1);
            cfg.MoveSpeed = ConfigCell.IntAt(pieces, 2);
            cfg.MoveDirNeedReset = ConfigCell.FlagAt(pieces, 3);
        }

        var hitBuff = m.NextCell();
        if (hitBuff.Length > 0) cfg.HitBuffId = ConfigCell.ToInt(hitBuff);
        return cfg;
    }
}

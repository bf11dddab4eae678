/*
 * Parses bullet rows for the table base class, which takes the key from IdOf and the record from
 * ReadRow. ReadRow consumes sixteen cells in column order through the manager's shared cursor.
 * Several cells pack a list split on ";", and ReadPath and TryRanges decode two such layouts from
 * text already taken, so neither moves the cursor. A new column needs its read at the matching
 * place here.
 */
using PbGame;

namespace Game;

/// <summary>The bullet table: one <see cref="CfgNewBullet"/> per row, by id.</summary>
public sealed class ConfigBullet : IdTable<CfgNewBullet>
{
    public const string TablePath = ConfigManager.ConfigFolder + "NewBullet.txt";

    protected override string Path => TablePath;

    protected override int IdOf(CfgNewBullet row) => row.Id;

    protected override CfgNewBullet ReadRow(ConfigManager m)
    {
        var cfg = new CfgNewBullet { Id = m.NextInt(), ResName = m.NextCell() };

        var motion = m.NextList();
        cfg.Speed = ConfigCell.IntAt(motion, 0);
        cfg.MoveEaseId = ConfigCell.IntAt(motion, 1);
        cfg.StartPos = ConfigCell.IntAt(motion, 2);

        // The whole path cell is taken here, so the columns after it line up whichever path type
        // ReadPath finds.
        ReadPath(cfg, m.NextList());
        cfg.MaxDistance = m.NextInt();

        var move = m.NextList();
        cfg.MoveType = ConfigCell.IntAt(move, 0);
        // Piece 0 is the move type, so the parameters are appended from piece 1 on.
        ConfigRows.AppendInts(cfg.MoveTypeParamArr, move, 1);

        // Both offset cells are consumed even when empty; the ranges are assigned only when
        // TryRanges gives true, because its outputs are null otherwise.
        if (TryRanges(m.NextCell(), out var startX, out var startY))
        {
            cfg.StartOffsetRangeX = startX;
            cfg.StartOffsetRangeY = startY;
        }
        if (TryRanges(m.NextCell(), out var desX, out var desY))
        {
            cfg.DesOffsetRangeX = desX;
            cfg.DesOffsetRangeY = desY;
        }

        cfg.IsPenetration = m.NextFlag();
        // Set before the cell is looked at, so an empty rebound cell leaves -1, which stays
        // distinct from a written count of 0.
        cfg.ReboundNum = -1;
        var rebound = m.NextCell();
        if (rebound.Length > 0)
        {
            var pieces = ConfigReader.GetCellInfoCombine1(rebound);
            cfg.ReboundNum = ConfigCell.IntAt(pieces, 0);
            cfg.IsWallRebound = ConfigCell.FlagAt(pieces, 1);
            cfg.IsRoleRebound = ConfigCell.FlagAt(pieces, 2);
        }

        var beatBack = m.NextCell();
        if (beatBack.Length > 0)
        {
            var pieces = ConfigReader.GetCellInfoCombine1(beatBack);
            cfg.BeatBackProbability = ConfigCell.IntAt(pieces, 0);
            cfg.BeatBackDis = ConfigCell.IntAt(pieces, 1);
        }

        var hitAoe = m.NextCell();
        if (hitAoe.Length > 0)
        {
            var pieces = ConfigReader.GetCellInfoCombine1(hitAoe);
            cfg.HitAoeId = ConfigCell.IntAt(pieces, 0);
            // The second piece is optional: "12" sets only the id and leaves the speed parameter
            // at its default, while "12;1.5" sets both.
            if (pieces.Length > 1) cfg.HitAoeMoveSpeedParam = ConfigCell.FloatAt(pieces, 1);
        }

        var hitBuff = m.NextCell();
        if (hitBuff.Length > 0) cfg.HitBuffId = ConfigCell.ToInt(hitBuff);

        var child = m.NextCell();
        if (child.Length > 0)
        {
            var pieces = ConfigReader.GetCellInfoCombine1(child);
            cfg.ChildBulletCreateCount = ConfigCell.IntAt(pieces, 0);
            // Pieces 1 and 2 form one range, so the later fields start at piece 3:
            // "2;10;20;3;0.5;7" gives create count 2, delay range 10 and 20, count 3, attack ratio
            // 0.5 and child id 7.
            cfg.ChildBulletDelayRange = new IntV2 { X = ConfigCell.IntAt(pieces, 1), Y = ConfigCell.IntAt(pieces, 2) };
            cfg.ChildBulletCount = ConfigCell.IntAt(pieces, 3);
            cfg.ChildBulletAttackRatio = ConfigCell.FloatAt(pieces, 4);
            cfg.ChildBulletId = ConfigCell.IntAt(pieces, 5);
        }

        cfg.HitEffectPath = m.NextCell();
        var delay = m.NextCell();
        if (delay.Length > 0) cfg.DelayRecycle = ConfigCell.ToInt(delay);
        return cfg;
    }

    // The path-type cell: the type, then the parameters that type takes.
    private static void ReadPath(CfgNewBullet cfg, string[] pieces)
    {
        cfg.PathType = ConfigCell.IntAt(pieces, 0);
        // The type decides what the later pieces mean: "2;3;10;20" gives find type 3 with
        // parameters 10 and 20, while "4;10;20" puts both numbers in LocateParamArr. For a type
        // without a case only PathType is stored and further pieces are ignored.
        switch (cfg.PathType)
        {
            case 1:
                cfg.GunPointRandomDegree = ConfigCell.IntAt(pieces, 1);
                cfg.GunPointIsInDir = ConfigCell.FlagAt(pieces, 2);
                break;
            case 2 or 7:
                cfg.TargetFindType = ConfigCell.IntAt(pieces, 1);
                ConfigRows.AppendInts(cfg.TargetFindParamArr, pieces, 2);
                break;
            case 4 or 5:
                ConfigRows.AppendInts(cfg.LocateParamArr, pieces, 1);
                break;
        }
    }

    // An offset cell x1;y1;x2;y2 gives the x range and the y range; an empty cell gives neither.
    private static bool TryRanges(string cell, out IntV2 x, out IntV2 y)
    {
        // The outputs are null when the result is false, despite their non-null types, so a caller
        // may use them only after true.
        x = y = null!;
        if (cell.Length == 0) return false;
        var pieces = ConfigReader.GetCellInfoCombine1(cell);
        // The pieces pair up by axis: "-5;5;0;10" gives x the bounds -5 and 5, and y the bounds 0
        // and 10.
        x = new IntV2 { X = ConfigCell.IntAt(pieces, 0), Y = ConfigCell.IntAt(pieces, 1) };
        y = new IntV2 { X = ConfigCell.IntAt(pieces, 2), Y = ConfigCell.IntAt(pieces, 3) };
        return true;
    }
}

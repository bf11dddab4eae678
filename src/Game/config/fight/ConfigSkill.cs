/*
 * Turns each row of the skill table into one record: the inherited Load calls ReadRow per row and
 * stores the result under the id IdOf returns. ReadRow takes cells strictly left to right from the
 * shared cursor, so both branches of an optional group must move past the same number of columns.
 */
using PbGame;

namespace Game;

/// <summary>The skill table: one <see cref="CfgNewSkill"/> per row, by id.</summary>
public sealed class ConfigSkill : IdTable<CfgNewSkill>
{
    public const string TablePath = ConfigManager.ConfigFolder + "NewSkill.txt";

    protected override string Path => TablePath;

    protected override int IdOf(CfgNewSkill row) => row.Id;

    protected override CfgNewSkill ReadRow(ConfigManager m)
    {
        var cfg = new CfgNewSkill { Id = m.NextInt() };
        m.SkipCells(5); // name, description and icon columns are for the scripts
        var follower = m.NextCell();
        if (follower.Length > 0) cfg.FollowerId = ConfigCell.ToInt(follower);
        cfg.IsHeroWeapon = m.NextFlag();

        var active = m.NextList();
        cfg.IsHeroActive = ConfigCell.FlagAt(active, 0);
        // For other skills the second piece is ignored and EvolveIdPre keeps its default.
        if (cfg.IsHeroActive) cfg.EvolveIdPre = ConfigCell.IntAt(active, 1);

        cfg.ReleaseNum = m.NextInt();
        cfg.Cd = m.NextFloat();
        cfg.WaitCd = m.NextFloat();
        cfg.AttackRatio = m.NextFloat();
        cfg.CritRatio = m.NextFloat();
        cfg.MoveSpeedRatio = m.NextFloat();

        var bullets = m.NextCell();
        if (bullets.Length == 0)
        {
            // Passes over the interval, degrees and control cells that the other branch reads, so
            // that the aoe cell comes next.
            m.SkipCells(3);
        }
        else
        {
            ConfigRows.AppendInts(cfg.BulletIdArr, ConfigReader.GetCellInfoCombine1(bullets));
            cfg.BulletInterval = m.NextFloat();
            var degrees = m.NextCell();
            // An empty degrees cell leaves the range unset and DoubleDirBulletId at 0, but the
            // cell itself has been consumed.
            if (degrees.Length > 0)
            {
                var pieces = ConfigReader.GetCellInfoCombine1(degrees);
                cfg.BulletDegreeRange = new IntV2 { X = ConfigCell.IntAt(pieces, 0), Y = ConfigCell.IntAt(pieces, 1) };
                cfg.DoubleDirBulletId = ConfigCell.IntAt(pieces, 2);
            }
            cfg.IsControllBullet = m.NextFlag();
        }

        var aoes = m.NextCell();
        if (aoes.Length == 0)
        {
            // The interval and the flag list are skipped to leave the cursor on the buff cell.
            m.SkipCells(2);
        }
        else
        {
            ConfigRows.AppendInts(cfg.AoeIdArr, ConfigReader.GetCellInfoCombine1(aoes));
            cfg.AoeInterval = m.NextFloat();
            var flags = m.NextList();
            cfg.IsControllAoe = ConfigCell.FlagAt(flags, 0);
            cfg.IsOnSkillRole = ConfigCell.FlagAt(flags, 1);
            cfg.IsRandomAoe = ConfigCell.FlagAt(flags, 2);
        }

        // The last group is a single cell, so nothing has to be skipped when it is empty.
        var buff = m.NextCell();
        if (buff.Length > 0)
        {
            var pieces = ConfigReader.GetCellInfoCombine1(buff);
            cfg.BuffId = ConfigCell.IntAt(pieces, 0);
            cfg.IsControllBuff = ConfigCell.FlagAt(pieces, 1);
            cfg.IsUseBuff = ConfigCell.FlagAt(pieces, 2);
        }
        return cfg;
    }
}

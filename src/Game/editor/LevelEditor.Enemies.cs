using PbGame;

namespace Game;

// What the enemy picker lists and how an enemy is captioned.
public sealed partial class LevelEditor
{
    /// <summary>One choice of the enemy picker.</summary>
    public readonly record struct EnemyChoice(EEnemyType Type, int Id, int BossVariantId);

    public const string EnemyFolder = "Assets/RawResources/Fight/FightRole/FightRoleEnemy/";

    /// <summary>
    /// The choices of one kind: ids 1 to the kind's count, for a boss one choice per variant key 1
    /// to its variant count. Empty when the table has no enemy of that kind; a gap in the ids (or
    /// variant keys) throws <see cref="KeyNotFoundException"/>.
    /// </summary>
    public List<EnemyChoice> EnemyChoices(EEnemyType type)
    {
        var choices = new List<EnemyChoice>();
        if (!cfgEnemy.cfgDic.TryGetValue(type, out var ofType) || ofType.Count == 0) return choices;
        for (int id = 1; id <= ofType.Count; id++)
        {
            var enemy = cfgEnemy.GetCfg(type, id);
            if (type == EEnemyType.Boss)
            {
                var variants = enemy.MoveActionBossVariantMap;
                for (int key = 1; key <= variants.Count; key++)
                {
                    if (!variants.TryGetValue(key, out var variant)) throw new KeyNotFoundException("boss " + id + " has no variant " + key);
                    choices.Add(new EnemyChoice(type, id, variant.VariantId));
                }
            }
            else choices.Add(new EnemyChoice(type, id, 0));
        }
        return choices;
    }

    /// <summary>
    /// The caption of an enemy in the UI text markup. The enemy's row is looked up first for every
    /// kind, so an enemy without a row throws <see cref="KeyNotFoundException"/>.
    /// </summary>
    public string GetEnemyDes(EEnemyType type, int id, int bossVariantId)
    {
        var enemy = cfgEnemy.GetCfg(type, id);
        return type switch
        {
            EEnemyType.Monster => "M-" + id + (enemy.MoveActionId == 2 ? "\n<color=yellow>冲锋</color>" : ""),
            EEnemyType.BigMonster => "<color=green>BigM-" + id + "</color>" + DeadSkillTag(enemy.DeadSkillId),
            EEnemyType.Devil => "<color=purple>D-" + id + "</color>",
            EEnemyType.Boss => "<color=red>B-" + id + "-" + bossVariantId + "</color>",
            _ => "",
        };
    }

    private static string DeadSkillTag(int skillId) => skillId switch
    {
        3201 => "\n<color=yellow>减速沙地</color>",
        3202 => "\n<color=yellow>掉血毒潭</color>",
        3203 => "\n<color=yellow>反弹水球</color>",
        3204 => "\n<color=yellow>溜冰地</color>",
        3205 => "\n<color=yellow>反向蘑菇</color>",
        _ => "",
    };

    /// <summary>The content path (without the template extension) of an enemy's template; null for a kind without one.</summary>
    public static string? EnemyTemplatePath(EEnemyType type, int id, int bossVariantId) => type switch
    {
        EEnemyType.Monster => EnemyFolder + "Monster/Monster" + id + "/Monster" + id,
        EEnemyType.BigMonster => EnemyFolder + "BigMonster/BigMonster" + id + "/BigMonster" + id,
        EEnemyType.Devil => EnemyFolder + "Devil/Devil" + id + "/Devil" + id,
        EEnemyType.Boss => EnemyFolder + "Boss/Boss" + id + "/Boss" + id + "_Variant" + bossVariantId,
        _ => null,
    };

    /// <summary>The UI material of a boss variant.</summary>
    public static string BossMaterialPath(int id, int bossVariantId)
        => EnemyFolder + "Boss/Boss" + id + "/MaterialUI_Boss" + id + "_Variant" + bossVariantId + ".mat";
}

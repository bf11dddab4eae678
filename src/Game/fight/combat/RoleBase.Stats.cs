using Engine;

namespace Game;

// Stats: base values, their factors and the values derived from them.
public partial class RoleBase
{
    // The factors that buffs and area effects change are kept as unclamped sums and clamped only
    // when read, so that a change and its reversal give back the base exactly, whatever the
    // clamps did in between. The sums are doubles: sums of float deltas are exact there.
    private double maxHpParam = 1, attackParam = 1, moveSpeedParam = 1;
    private double attackIntervalParam = 1, attackDecParam = 1, critRatioParam;
    private double bulletSpeedParam = 1, bulletScaleParam = 1, aoeDurationParam = 1, aoeScaleParam = 1, expParam = 1;
    private int hp;

    /// <summary>Identity: a hero carries its player's id, an enemy the enemy counter's value.</summary>
    public ulong Guid { get; set; }

    public int BaseMaxHP { get; set; }

    /// <summary>Factor of the maximum; reads 0 or more.</summary>
    public float MaxHpParam { get => MathF.Max(0f, (float)maxHpParam); set => maxHpParam = value; }

    /// <summary>Current hit points: stored as min(<see cref="MaxHP"/>, value), with no lower bound.</summary>
    public int HP { get => hp; set => hp = Math.Min(MaxHP, value); }

    public int BaseAttack { get; set; }

    /// <summary>Factor of the attack; reads 0 or more.</summary>
    public float AttackParam { get => MathF.Max(0f, (float)attackParam); set => attackParam = value; }

    /// <summary>Factor of every skill cooldown.</summary>
    public float AttackIntervalParam { get => (float)attackIntervalParam; set => attackIntervalParam = value; }

    /// <summary>Factor of the damage the role takes.</summary>
    public float AttackDecParam { get => (float)attackDecParam; set => attackDecParam = value; }

    /// <summary>Added to each skill's critical-hit ratio.</summary>
    public float CritRatioParam { get => (float)critRatioParam; set => critRatioParam = value; }

    [LuaHidden] public int BaseDefend { get; set; }

    [LuaHidden] public int BaseFoodRecovery { get; set; }

    /// <summary>Hundredths of a world unit per second.</summary>
    public int BaseMoveSpeed { get; set; }

    /// <summary>Factor of the speed; reads 0.2 or more.</summary>
    public float MoveSpeedParam { get => MathF.Max(0.2f, (float)moveSpeedParam); set => moveSpeedParam = value; }

    public float BulletSpeedParam { get => (float)bulletSpeedParam; set => bulletSpeedParam = value; }

    public float BulletScaleParam { get => (float)bulletScaleParam; set => bulletScaleParam = value; }

    public float AoeDurationParam { get => (float)aoeDurationParam; set => aoeDurationParam = value; }

    public float AoeScaleParam { get => (float)aoeScaleParam; set => aoeScaleParam = value; }

    public float ExpParam { get => (float)expParam; set => expParam = value; }

    public int MaxHP => ToInt(MaxHpParam * BaseMaxHP);

    public int Attack => ToInt(AttackParam * BaseAttack);

    public int Defend => BaseDefend;

    public int FoodRecovery => BaseFoodRecovery;

    /// <summary>World units per second.</summary>
    public float MoveSpeed => MoveSpeedParam * (BaseMoveSpeed / 100f);

    // Reversible changes of the factors: a buff adds its value when it starts and the negated value
    // when it ends. Adding through these keeps the exact sums; "X += v" on a clamped property would
    // add to the clamped reading instead.
    [LuaHidden] public void AddMaxHpParam(float v) => maxHpParam += v;
    [LuaHidden] public void AddAttackParam(float v) => attackParam += v;
    [LuaHidden] public void AddMoveSpeedParam(float v) => moveSpeedParam += v;
    [LuaHidden] public void AddAttackIntervalParam(float v) => attackIntervalParam += v;
    [LuaHidden] public void AddAttackDecParam(float v) => attackDecParam += v;
    [LuaHidden] public void AddCritRatioParam(float v) => critRatioParam += v;
    [LuaHidden] public void AddBulletSpeedParam(float v) => bulletSpeedParam += v;
    [LuaHidden] public void AddBulletScaleParam(float v) => bulletScaleParam += v;
    [LuaHidden] public void AddAoeDurationParam(float v) => aoeDurationParam += v;
    [LuaHidden] public void AddAoeScaleParam(float v) => aoeScaleParam += v;
    [LuaHidden] public void AddExpParam(float v) => expParam += v;

    /// <summary>Float to int toward zero, saturating at the int range; NaN gives 0.</summary>
    [LuaHidden]
    public static int ToInt(float v)
    {
        if (float.IsNaN(v)) return 0;
        if (v >= int.MaxValue) return int.MaxValue;
        if (v <= int.MinValue) return int.MinValue;
        return (int)v;
    }
}

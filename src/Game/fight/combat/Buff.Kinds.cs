/*
 * Applies, steps and undoes the effect of one held buff on its role, chosen by cfg.Type. StartKind
 * grants what holds from the beginning or sets the starting state, IntervalKind re-checks hit
 * points, kills and timers, and EndKind takes off whatever is still applied. Between those calls
 * the state lives in TmpValue, TmpFloat and guardTime, and its meaning depends on the kind: a
 * flag, a step count, a hit-point percentage or seconds left. The start must therefore run before
 * the first interval step. The DoBuff and CancelBuff methods called on hits and deaths write the
 * same fields, so a change of meaning here must be matched there.
 */
using PbGame;

namespace Game;

// What each kind does when it starts, at each interval step and when it ends. V is cfg.Value, I
// cfg.Interval, T TmpValue, F TmpFloat, K the fight's kill count. Factors change only through the
// role's Add*Param, so that every start is undone exactly by its end. The kinds not named here are
// markers that other rules look up by id.
public sealed partial class Buff
{
    /// <summary>
    /// Reads as 0 when there is no live fight, so kill-driven kinds then see no milestone reached
    /// instead of failing.
    /// </summary>
    private static int KillNum => Fight.Instance is { } f && f ? f.KillEnemyNum : 0;

    /// <summary>
    /// Kinds with a permanent factor add it here, and EndKind must subtract the same amount.
    /// Conditional kinds only reset their state, and their bonus waits for an interval step or a
    /// hit event.
    /// </summary>
    private void StartKind(RoleBase r)
    {
        float v = cfg.Value;
        int k;
        switch (cfg.Type)
        {
            case EBuff.AttackRatio: r.AddAttackParam(v); break;
            case EBuff.AoeDurationRatio: r.AddAoeDurationParam(v); break;
            case EBuff.BulletSpeedRatio: r.AddBulletSpeedParam(v); break;
            case EBuff.MaxHpRatio:
                // The old maximum is read before it grows, so the hit points rise by the same
                // share of it: at 1000 with V 0.2, 200 points are added. The maximum is raised
                // first so that the new hit points are set against the larger limit.
                int before = r.MaxHP;
                r.AddMaxHpParam(v);
                r.HP += RoleBase.ToInt(v * before);
                break;
            case EBuff.ScaleRatio: r.AddBulletScaleParam(v); r.AddAoeScaleParam(v); break;
            case EBuff.MagnetRatio: if (r is Hero h6) h6.MagnetRadiusRatio += v; break;
            case EBuff.AttackIntervalRatio: r.AddAttackIntervalParam(v); break;
            case EBuff.MoveSpeedRatio: r.AddMoveSpeedParam(v); break;
            case EBuff.AttackDecRatio: r.AddAttackDecParam(v); break;
            case EBuff.ExpRatio: r.AddExpParam(v); break;
            case EBuff.CureHp: r.HP += Math.Max(1, RoleBase.ToInt(v * r.MaxHP)); break;
            case EBuff.AddGold: AddGold(); break;
            case EBuff.OperationOpposite: if (r is Hero h13) h13.operationOpposite = true; break;
            case EBuff.Stun: r.AddState(RoleBase.ESate.Stun); break;
            // A fixed 50, not V; EndKind subtracts the same literal, so the two must change
            // together.
            case EBuff.SupplyMagnet: if (r is Hero h16) h16.MagnetRadiusRatio += 50; break;
            case EBuff.AoeScaleRatio: r.AddAoeScaleParam(v); break;
            case EBuff.Equip12SpeedAoe: r.AddSkill(RoleBase.ToInt(v)); break;
            case EBuff.CritRatio: r.AddCritRatioParam(v); break;
            case EBuff.MissBullet: TmpValue = RoleBase.ToInt(v); break;
            case EBuff.Equip22AddAttack: TmpValue = 0; TmpFloat = 0; break;
            // For these kinds 0 means that nothing is applied yet. The later steps and EndKind
            // trust this to decide whether there is a bonus to take off.
            case EBuff.Poison:
            case EBuff.AttackRatio2:
            case EBuff.AttackDecRatio2:
            case EBuff.MoveSpeedRatio2:
            case EBuff.AttackIntervalRatio2:
            case EBuff.AttackRatio3:
            case EBuff.AttackRatio4:
            case EBuff.CureHpRatio2:
            case EBuff.MoveSpeedRatio4:
                TmpValue = 0;
                break;
            case EBuff.CureHp3:
            case EBuff.Shield:
                // Milestones already passed count as used, so only later kills pay out: starting
                // at 450 kills stores 2, and the next reward comes at 600.
                TmpValue = KillNum / 200;
                break;
            case EBuff.MoveSpeedRatio3: TmpValue = KillNum / 200; TmpFloat = 0; break;
            case EBuff.AttackRatio7:
            case EBuff.CritRatio2:
                // 51 marks that no bonus is held. Zero would not do, because HpSteps and EndKind
                // read every value up to 50 as a percentage whose bonus was granted and must be
                // subtracted.
                TmpValue = 51;
                break;
            case EBuff.God:
            case EBuff.Shield4:
                TmpValue = 0;
                TmpFloat = 0;
                guardTime = 0;
                break;
            case EBuff.Shield3: TmpValue = KillNum / 500; TmpFloat = 0; break;
            case EBuff.MoveSpeedRatio5:
                // Unlike the 200-kill step kinds, earlier kills are credited at once: 1700 kills
                // give 3 steps, and 2500 or more give the cap of 5.
                k = Math.Min(KillNum / 500, 5);
                TmpValue = k;
                if (k > 0) r.AddMoveSpeedParam(v * k);
                break;
            case EBuff.MoveSpeedRatio6:
                k = Math.Min(KillNum / 300, 10);
                TmpValue = k;
                if (k > 0) r.AddMoveSpeedParam(v * k);
                break;
            case EBuff.BulletScaleRatio: r.AddBulletScaleParam(v); break;
        }
    }

    /// <summary>
    /// Each call stands for cfg.Interval seconds having passed, since the timers below are reduced
    /// by exactly that amount.
    /// </summary>
    private void IntervalKind(RoleBase r)
    {
        float v = cfg.Value, interval = cfg.Interval;
        int k;
        switch (cfg.Type)
        {
            case EBuff.CureHpRatio: r.HP += Math.Max(1, RoleBase.ToInt(v * r.MaxHP)); break;
            case EBuff.Poison:
                // A positive TmpValue replaces the damage computed from V and the maximum hit
                // points; either way the hit deals at least 1.
                int d = TmpValue > 0 ? TmpValue : RoleBase.ToInt(v * r.MaxHP);
                r.BeHit(Math.Max(1, d), false, r.Transform.Position);
                break;
            case EBuff.Equip22AddAttack:
                // DoEquip22AddAttack set the flag and added V, so the first step after it ends the
                // bonus. The cool-down is reduced in that same step, so the bonus time is part of
                // the 33 seconds.
                if (TmpValue == 1)
                {
                    r.AddAttackParam(-v);
                    TmpValue = 0;
                }
                if (TmpFloat > 0) TmpFloat -= interval;
                break;
            // The cast keeps the division from being an integer one, which would give 0 for any
            // wounded role. A maximum of 0 counts as the condition not holding.
            case EBuff.AttackRatio2: Toggle(r, r.MaxHP > 0 && (float)r.HP / r.MaxHP >= 0.8f, Factor.Attack, v); break;
            case EBuff.CureHp2:
                // One use only: at 300 of 1000 hit points the role gains 500, the use is reported
                // so a resumed fight does not grant it again, and the buff leaves the role.
                if (r.HP < r.MaxHP * 0.5f)
                {
                    r.HP += RoleBase.ToInt(r.MaxHP * 0.5f);
                    ReportUse(r, cfg.Id);
                    r.RemoveEquipQualityBuff(this);
                }
                break;
            case EBuff.AttackDecRatio2: Toggle(r, r.HP < r.MaxHP * 0.5f, Factor.AttackDec, v); break;
            case EBuff.MoveSpeedRatio2: Toggle(r, r.HP > r.MaxHP * 0.5f, Factor.MoveSpeed, v); break;
            case EBuff.AttackIntervalRatio2: KillSteps(r, Factor.AttackInterval, v, 4); break;
            case EBuff.AttackRatio3: KillSteps(r, Factor.Attack, v, 9); break;
            case EBuff.CureHp3:
                k = KillNum / 200;
                // Storing the new count makes each milestone pay once; two milestones passed
                // between steps still give a single cure.
                if (k > TmpValue)
                {
                    TmpValue = k;
                    r.HP += RoleBase.ToInt(v * r.MaxHP);
                }
                break;
            case EBuff.Shield:
                k = KillNum / 200;
                if (k > TmpValue)
                {
                    TmpValue = k;
                    SetEffectShown(true);
                }
                break;
            case EBuff.MoveSpeedRatio3:
                // V is on the role exactly while TmpFloat is above 0. The run-out is handled
                // before the milestone check, so a bonus that ends in this step can be granted
                // afresh below.
                if (TmpFloat > 0)
                {
                    TmpFloat -= interval;
                    if (TmpFloat <= 0) r.AddMoveSpeedParam(-v);
                }
                k = KillNum / 200;
                if (k > TmpValue)
                {
                    TmpValue = k;
                    // A milestone reached while the bonus still runs only restarts the 10 seconds;
                    // adding V again would stack it, and only one V is ever taken off.
                    if (!(TmpFloat > 0)) r.AddMoveSpeedParam(v);
                    TmpFloat = 10;
                }
                break;
            case EBuff.CureHpRatio2: if (TmpValue > 0) r.HP += Math.Max(1, RoleBase.ToInt(v * r.MaxHP)); break;
            case EBuff.AttackRatio7: HpSteps(r, Factor.Attack); break;
            case EBuff.CritRatio2: HpSteps(r, Factor.Crit); break;
            case EBuff.God: GuardStep(interval); break;
            case EBuff.Shield3:
                // One timer serves two phases, told apart by the effect: while shown it is the
                // shield time, and its end hides the effect and starts a 10-second wait. If the
                // effect is already hidden when the time runs out, no wait follows.
                if (TmpFloat > 0)
                {
                    TmpFloat -= interval;
                    if (TmpFloat <= 0 && IsEffectShown)
                    {
                        SetEffectShown(false);
                        TmpFloat = 10;
                    }
                }
                else
                {
                    // Kills are looked at only when no timer runs, so milestones passed during the
                    // shield or the wait are not lost, but together they open one shield.
                    k = KillNum / 500;
                    if (k > TmpValue)
                    {
                        TmpValue = k;
                        // Buff 855, when held, supplies the shield's duration in place of V.
                        TmpFloat = r.GetEquipQualityBuff(855) is { } b855 ? b855.cfg.Value : v;
                        SetEffectShown(true);
                    }
                }
                break;
            case EBuff.MoveSpeedRatio5: KillScale(r, v, 500, 5); break;
            case EBuff.Shield4: GuardStep(interval); break;
            case EBuff.MoveSpeedRatio6: KillScale(r, v, 300, 10); break;
        }
    }

    /// <summary>
    /// Amounts are rebuilt from the stored state, so each branch must subtract before it clears.
    /// Instant effects such as CureHp and AddGold have no branch because they leave nothing to
    /// undo.
    /// </summary>
    private void EndKind(RoleBase r)
    {
        float v = cfg.Value;
        switch (cfg.Type)
        {
            case EBuff.AttackRatio: r.AddAttackParam(-v); break;
            case EBuff.AoeDurationRatio: r.AddAoeDurationParam(-v); break;
            case EBuff.BulletSpeedRatio: r.AddBulletSpeedParam(-v); break;
            case EBuff.MaxHpRatio:
                r.AddMaxHpParam(-v);
                // Assigning the value to itself matters only through the setter, which now runs
                // against the lowered maximum; keep it after the line above.
                r.HP = r.HP;
                break;
            case EBuff.ScaleRatio: r.AddBulletScaleParam(-v); r.AddAoeScaleParam(-v); break;
            case EBuff.MagnetRatio: if (r is Hero h6) h6.MagnetRadiusRatio -= v; break;
            case EBuff.AttackIntervalRatio: r.AddAttackIntervalParam(-v); break;
            case EBuff.MoveSpeedRatio: r.AddMoveSpeedParam(-v); break;
            case EBuff.AttackDecRatio: r.AddAttackDecParam(-v); break;
            case EBuff.ExpRatio: r.AddExpParam(-v); break;
            case EBuff.OperationOpposite: if (r is Hero h13) h13.operationOpposite = false; break;
            case EBuff.Stun: r.RemoveState(RoleBase.ESate.Stun); break;
            case EBuff.SupplyMagnet: if (r is Hero h16) h16.MagnetRadiusRatio -= 50; break;
            case EBuff.AoeScaleRatio: r.AddAoeScaleParam(-v); break;
            case EBuff.Equip12SpeedAoe: r.RemoveSkill(RoleBase.ToInt(v)); break;
            case EBuff.CritRatio: r.AddCritRatioParam(-v); break;
            case EBuff.BulletScaleRatio: r.AddBulletScaleParam(-v); break;
            case EBuff.Poison:
            case EBuff.MissBullet:
            case EBuff.CureHp3:
            case EBuff.Shield:
            case EBuff.CureHpRatio2:
                TmpValue = 0;
                break;
            case EBuff.Equip22AddAttack:
                if (TmpValue == 1)
                {
                    r.AddAttackParam(-v);
                    TmpValue = 0;
                }
                TmpFloat = 0;
                break;
            case EBuff.AttackRatio2:
            case EBuff.AttackRatio4:
                // The flag tells whether V is currently on the role. Without the test, ending an
                // inactive bonus would push the factor below its base.
                if (TmpValue >= 1) r.AddAttackParam(-v);
                TmpValue = 0;
                break;
            case EBuff.AttackDecRatio2:
                if (TmpValue >= 1) r.AddAttackDecParam(-v);
                TmpValue = 0;
                break;
            case EBuff.MoveSpeedRatio2:
            case EBuff.MoveSpeedRatio4:
                if (TmpValue >= 1) r.AddMoveSpeedParam(-v);
                TmpValue = 0;
                break;
            case EBuff.AttackIntervalRatio2:
                if (TmpValue >= 1) r.AddAttackIntervalParam(-(v * TmpValue));
                TmpValue = 0;
                break;
            case EBuff.AttackRatio3:
                if (TmpValue >= 1) r.AddAttackParam(-(v * TmpValue));
                TmpValue = 0;
                break;
            case EBuff.MoveSpeedRatio3:
                TmpValue = 0;
                if (TmpFloat > 0)
                {
                    r.AddMoveSpeedParam(-v);
                    TmpFloat = 0;
                }
                break;
            case EBuff.AttackRatio7:
                // The stored percentage yields the same bonus that HpSteps added; 51 means none
                // was held.
                if (TmpValue <= 50) r.AddAttackParam(-HpBonus(Factor.Attack, TmpValue));
                TmpValue = 0;
                break;
            case EBuff.CritRatio2:
                if (TmpValue <= 50) r.AddCritRatioParam(-HpBonus(Factor.Crit, TmpValue));
                TmpValue = 0;
                break;
            case EBuff.God:
            case EBuff.Shield3:
            case EBuff.Shield4:
                TmpValue = 0;
                TmpFloat = 0;
                guardTime = 0;
                break;
            case EBuff.MoveSpeedRatio5:
            case EBuff.MoveSpeedRatio6:
                if (TmpValue >= 1) r.AddMoveSpeedParam(-(v * TmpValue));
                TmpValue = 0;
                break;
        }
    }

    // On while the condition holds, off once it stops holding.
    private void Toggle(RoleBase r, bool condition, Factor f, float v)
    {
        if (condition)
        {
            // The flag lets V go on only at the change of state, so repeated steps with the
            // condition holding do not stack it.
            if (TmpValue == 0)
            {
                Add(r, f, v);
                TmpValue = 1;
            }
        }
        else if (TmpValue == 1)
        {
            Add(r, f, -v);
            TmpValue = 0;
        }
    }

    // One step of V per 200 kills, up to the step after the cap.
    private void KillSteps(RoleBase r, Factor f, float v, int cap)
    {
        int c = KillNum / 200;
        // The test is on steps already held, so with a cap of 4 growth stops once 5 are held. An
        // unchanged kill count also leaves the bonus alone.
        if (TmpValue > cap || c <= TmpValue) return;
        // The old total goes off before the new one goes on: moving from 2 steps to 3 subtracts 2V
        // and adds 3V, leaving 3V.
        if (TmpValue >= 1) Add(r, f, -(v * TmpValue));
        TmpValue = c;
        Add(r, f, v * c);
    }

    // Steps of V per `per` kills, at most `cap`, taken off and put on again at each interval.
    private void KillScale(RoleBase r, float v, int per, int cap)
    {
        // Once the cap is reached the bonus stays as it is until the buff ends. With 500 per step
        // and 2 held, 1600 kills replace 2V by 3V.
        if (TmpValue <= cap - 1 && KillNum / per >= TmpValue)
        {
            if (TmpValue >= 1) r.AddMoveSpeedParam(-(v * TmpValue));
            int c = Math.Min(KillNum / per, cap);
            TmpValue = c;
            if (c > 0) r.AddMoveSpeedParam(v * c);
        }
    }

    // The lower the hit points (down to 20 %), the larger the bonus; at 51 there is none.
    private void HpSteps(RoleBase r, Factor f)
    {
        // The held bonus is removed first and the marker restored, so recovering above half leaves
        // none and a changed percentage is computed from a clean state.
        if (TmpValue <= 50)
        {
            Add(r, f, -HpBonus(f, TmpValue));
            TmpValue = 51;
        }
        int p = r.MaxHP > 0 ? RoleBase.ToInt((float)r.HP / r.MaxHP * 100) : 0;
        if (p < TmpValue)
        {
            // At 50 percent the attack bonus is 0.10 and the critical bonus 0.05; at 20 they are
            // 0.40 and 0.20, and lower hit points give no more. The clamped value is stored
            // because the removal recomputes the bonus from it.
            p = Math.Max(p, 20);
            TmpValue = p;
            Add(r, f, HpBonus(f, p));
        }
    }

    // Kind 54 on the attack, kind 55 on the critical ratio (the halving an integer division).
    private static float HpBonus(Factor f, int x) => f == Factor.Attack ? (60 - x) / 100f : ((50 - x) / 2 + 5) / 100f;

    private enum Factor { Attack, AttackDec, MoveSpeed, AttackInterval, Crit }

    // A named factor without a delegate: the interval steps allocate nothing.
    private static void Add(RoleBase r, Factor f, float v)
    {
        switch (f)
        {
            case Factor.Attack: r.AddAttackParam(v); break;
            case Factor.AttackDec: r.AddAttackDecParam(v); break;
            case Factor.MoveSpeed: r.AddMoveSpeedParam(v); break;
            case Factor.AttackInterval: r.AddAttackIntervalParam(v); break;
            case Factor.Crit: r.AddCritRatioParam(v); break;
        }
    }

    // Kinds 57 and 66: the cool-down and the god or shield time run down by the step's seconds; the
    // time is kept in float seconds, so steps under one second count too.
    private void GuardStep(float seconds)
    {
        // The guard time runs down only inside the cool-down, so whoever opens a guard must also
        // set a cool-down at least as long.
        if (TmpFloat > 0)
        {
            TmpFloat -= seconds;
            if (guardTime > 0)
            {
                guardTime -= seconds;
                // Rounding up keeps TmpValue, which HasBuff_God reads, above 0 until the time is
                // fully spent: 0.4 seconds left still counts as 1.
                TmpValue = guardTime > 0 ? (int)MathF.Ceiling(guardTime) : 0;
            }
        }
        if (cfg.Type == EBuff.Shield4 && TmpValue <= 0) SetEffectShown(false);
    }

    private void StartGuard(int seconds)
    {
        // Both fields are set together: guardTime is what counts down, and TmpValue makes the
        // guard active at once, before the first step recomputes it.
        guardTime = seconds;
        TmpValue = seconds;
    }

    private void AddGold()
    {
        var fight = Fight.Instance;
        if (fight is null || !fight || fight.fightData is null || fight.cfg is null) return;
        // The reward counter of the gold drop kind, as the drop rules keep it.
        fight.fightData.RewardGold += Math.Max(1, RoleBase.ToInt(cfg.Value * fight.cfg.BossDropGold));
    }
}

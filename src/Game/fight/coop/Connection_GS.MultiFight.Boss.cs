/*
 * Applies each boss step the host sends to the local CurBoss. G2G_FightMulti_BossAction passes the
 * message through RunCoop to ApplyBossAction, which needs a living boss, a client that is not the
 * host and a running bossAction, then picks one case by action type. The warning objects are kept
 * in fields of that bossAction between messages: the first message that finds none takes one from
 * the pool, and later ones only show, hide, turn or move it.
 */
using System.Numerics;
using Engine;
using Google.Protobuf;
using PbGame;

namespace Game;

// The guest's copy of the current boss follows the host's boss step by step: snapped to the
// host's position at every action start, the host's animator state, velocity and facing, and the
// host's rush and teleport warnings on copies of its own.
public sealed partial class Connection_GS
{
    private const float DefaultRushWarningWidth = 0.5f;
    private const float DefaultRushWarningLength = 3f;
    private const float BossShowSeconds = 2f;

    public void G2G_FightMulti_BossAction(string msgType, IMessage msg)
    {
        if (msg is not G2G_FightMulti_BossAction m) return;
        RunCoop(nameof(G2G_FightMulti_BossAction), m, static (self, fight, m) => self.ApplyBossAction(fight, m));
    }

    private void ApplyBossAction(Fight fight, G2G_FightMulti_BossAction m)
    {
        // No boss yet, or gone already: the step has nothing to drive.
        if (EnemyManager.Instance?.CurBoss is not { } boss || !EngineObject.IsAlive(boss)) return;
        if (IsCoopHost(fight))
        {
            // Refused whether or not an action runs here just now (between actions, or still showing).
            RefuseForRole(fight, nameof(G2G_FightMulti_BossAction), "the host runs its own boss");
            return;
        }
        // The host's boss started its first action: a copy still waiting out its own show-up delay
        // (counted from the spawn record's arrival) shows now, or it would miss that start's place.
        if (boss.bossAction == null && m.IsFirstFrame && boss.showCall is { IsPending: true } pending)
        {
            // Cancelled before the direct call, so the delayed call does not show the boss a
            // second time.
            pending.Cancel();
            boss.ShowBoss();
        }
        // Read again here rather than kept from above, so an action set by ShowBoss is driven by
        // this same message.
        if (boss.bossAction is not { } action) return;
        if (m.IsFirstFrame)
        {
            // TryPoint reads a missing point as (0, 0), so only a non-finite coordinate leaves the
            // boss where it stands.
            if (TryPoint(m.WorldPos, out float x, out float y)) boss.Transform.Position = new Vector3(x, y, 0f);
            // ApplyRush and ApplyTeleport reuse a warning that is still alive, so the last
            // action's objects go before the new action is applied.
            action.DestroyWarnings();
        }
        // Walk, Rush and Teleport also need their own payload; without it no case matches, and the
        // boss keeps its velocity and animator state.
        switch (m.ActionType)
        {
            case EBossActionType.Idle:
                if (action.animator != null && !action.animator.GetCurrentAnimatorStateInfo(0).IsName("Idle")) action.animator.Play("Idle");
                SetBossVelocity(boss, Vector2.Zero);
                break;
            case EBossActionType.Walk when m.ActionWalk is { } w:
                PlayBossState(action, w.AnimatorName);
                MoveBoss(boss, w.Velocity, w.Dir);
                break;
            case EBossActionType.Rush when m.ActionRush is { } r:
                PlayBossState(action, r.AnimatorName);
                MoveBoss(boss, r.Velocity, r.Dir);
                ApplyRush(action, boss, r);
                break;
            case EBossActionType.Teleport when m.ActionTeleport is { } t:
                PlayBossState(action, t.AnimatorName);
                SetBossVelocity(boss, Vector2.Zero);
                ApplyTeleport(fight, action, boss, t);
                break;
        }
    }

    /// <summary>
    /// Plays a state only when it differs from the one running on layer 0, so repeated messages do
    /// not request it again; hash 0 plays nothing.
    /// </summary>
    private static void PlayBossState(BossActionBase action, int hash)
    {
        var animator = action.animator;
        if (animator == null || hash == 0 || animator.GetCurrentAnimatorStateInfo(0).FullPathHash == hash) return;
        animator.Play(hash);
    }

    private static void SetBossVelocity(Enemy boss, Vector2 v)
    {
        if (boss.RigidBody != null) boss.RigidBody.Velocity = v;
    }

    /// <summary>
    /// Velocity and facing fail differently: one non-finite velocity component stops the boss, so
    /// (NaN, 2) becomes (0, 0), while a non-finite facing leaves the old one in place.
    /// </summary>
    private static void MoveBoss(Enemy boss, FloatV2? velocity, FloatV2? dir)
    {
        var v = new Vector2(velocity?.X ?? 0f, velocity?.Y ?? 0f);
        SetBossVelocity(boss, float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : Vector2.Zero);
        var d = new Vector2(dir?.X ?? 0f, dir?.Y ?? 0f);
        if (float.IsFinite(d.X) && float.IsFinite(d.Y)) boss.Dir = d;
    }

    private static void ApplyRush(BossActionBase action, Enemy boss, BossActionRush r)
    {
        if (!EngineObject.IsAlive(action.rushWarningGo))
        {
            action.rushWarningGo = TakeBossObject(BossActionBase.RushWarningPath, boss.Transform);
            if (action.rushWarningGo != null && BossActionBase.WarningSprite(action.rushWarningGo) is { } sr)
            {
                var size = new Vector2(r.WarningSize?.X ?? 0f, r.WarningSize?.Y ?? 0f);
                // Set only when the warning is taken from the pool, so a size in a later message
                // does not change a living one. A missing or non-finite size gives 0.5 by 3.
                sr.Size = r.WarningSize != null && float.IsFinite(size.X) && float.IsFinite(size.Y)
                    ? size
                    : new Vector2(DefaultRushWarningWidth, DefaultRushWarningLength);
            }
        }
        if (!EngineObject.IsAlive(action.rushSEGo)) action.rushSEGo = TakeBossObject(BossActionBase.RushSEPath, boss.Transform);
        var warning = action.rushWarningGo;
        if (EngineObject.IsAlive(warning))
        {
            if (warning!.ActiveSelf != r.WarningIsShow) warning.SetActive(r.WarningIsShow);
            // The angle is applied even while the warning is hidden, so it already points the
            // right way when shown.
            if (float.IsFinite(r.WarningAngleZ) && warning.Transform.LocalAngle != r.WarningAngleZ) warning.Transform.LocalAngle = r.WarningAngleZ;
        }
        if (EngineObject.IsAlive(action.rushSEGo) && action.rushSEGo!.ActiveSelf != r.SeIsShow) action.rushSEGo.SetActive(r.SeIsShow);
    }

    private static void ApplyTeleport(Fight fight, BossActionBase action, Enemy boss, BossActionTeleport t)
    {
        if (!EngineObject.IsAlive(action.teleportWarningGo))
        {
            // Taken without a parent and scaled first; worldPositionStays false then keeps the
            // local scale of 0.5 under enemySkillRootT.
            action.teleportWarningGo = TakeBossObject(BossActionBase.TeleportWarningPath, null);
            if (action.teleportWarningGo != null)
            {
                action.teleportWarningGo.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
                action.teleportWarningGo.Transform.SetParent(fight.enemySkillRootT, worldPositionStays: false);
            }
        }
        var warning = action.teleportWarningGo;
        if (EngineObject.IsAlive(warning))
        {
            if (warning!.ActiveSelf != t.WarningIsShow) warning.SetActive(t.WarningIsShow);
            if (t.WarningIsShow && TryPoint(t.WarningWorldPos, out float wx, out float wy)) warning.Transform.Position = new Vector3(wx, wy, 0f);
        }
        // Until Doing is set only the warning changes; the jump itself also needs a finite target.
        if (!t.Doing || !TryPoint(t.DoingWorldPos, out float x, out float y)) return;
        var at = new Vector3(x, y, 0f);
        var show = TakeBossObject(BossActionBase.BossShowPath, fight.enemyRootT);
        if (show != null)
        {
            show.Transform.Position = at;
            // The effect came from this same EffectManager, so Instance is not null here; the 2 is
            // passed as the delay in seconds.
            EffectManager.Instance!.AddPool(BossActionBase.BossShowPath, show, BossShowSeconds);
            at = show.Transform.Position;
        }
        // Outside the effect's block, so the boss still jumps when no effect could be taken.
        boss.Transform.Position = at;
    }

    /// <summary>
    /// Returns null, with an error logged, when there is no EffectManager or the pool gives
    /// nothing. The warning fields then stay empty, so the next message of that action tries again.
    /// </summary>
    private static GameObject? TakeBossObject(string path, Transform? parent)
    {
        var go = EffectManager.Instance?.GetPool(path);
        if (go == null)
        {
            Logger.LogError($"Connection_GS.G2G_FightMulti_BossAction: \"{path}\" 无法创建");
            return null;
        }
        go.Transform.SetParent(parent, worldPositionStays: false);
        return go;
    }
}

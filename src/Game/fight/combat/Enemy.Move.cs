/*
 * Runs one movement step for an enemy, steering by writing its rigid body's velocity rather than
 * its position. UpdateMoveAction is the entry point: it handles pause and stun, picks a target
 * hero, retires monsters left far behind, switches the hit collider on near a hero, then hands
 * over to the action chosen by the table row. InitMoveAction must have run first, since it sets
 * the timers, distances and phases counted here. Recycle sends the enemy back to its pool in
 * mid-step, so code after it must return or test isDead.
 */
using System.Numerics;
using Engine;
using PbGame;

namespace Game;

// The move step: target, far-away recycling, hit enabling, the gate, the move actions and flipping.
public sealed partial class Enemy
{
    [LuaHidden] public const float NormalHalfX = 1.35f, NormalHalfY = 2.4f;
    [LuaHidden] public const float BigHalfX = 1.97f, BigHalfY = 3.5f;

    /// <summary>
    /// The hashes must name the same states as the strings passed to Play, because the current
    /// state is compared by hash and started by name.
    /// </summary>
    private static readonly int RushHash = Animator.StringToHash("Rush");
    private static readonly int IdleHash = Animator.StringToHash("Idle");
    private static readonly int MoveHash = Animator.StringToHash("Move");

    [LuaHidden]
    public override void UpdateMoveAction()
    {
        // One never given its kind (made by hand, not by CreateEnemy) has no move action of its own.
        if (!isInit)
        {
            base.UpdateMoveAction();
            return;
        }
        if (IsPause || HasState(ESate.Stun))
        {
            // The body would keep its last velocity, so it is zeroed here. The return also freezes
            // the timers below for as long as the pause or stun lasts.
            Stop();
            return;
        }
        var fight = Fight.Instance;
        if (moveTargetPlayer == null || moveTargetPlayer.isDead || !IsAlive(moveTargetPlayer))
        {
            moveTargetPlayer = fight?.GetRandomPlayer();
            // The new choice is reported even when no player was found, with 0 as the hero's Guid;
            // the search then repeats on the next step.
            fight?.hero?.MultiEnemyMoveHero(Guid, moveTargetPlayer != null ? moveTargetPlayer.Guid : 0);
            if (moveTargetPlayer == null) return;
        }
        float dt = Time.DeltaTime;

        // A co-op guest's copies leave only by the host's removal records.
        if (cfg.Type is EEnemyType.Monster or EEnemyType.BigMonster && fight is not { isMultiGuest: true })
        {
            // Distance is tested once a second, and each far result adds that second. Three far
            // results in a row retire the enemy, while one near result starts the count again. The
            // limit farawayDis is drawn from 10 to 20 for each spawn.
            farawayCheckDuration -= dt;
            if (farawayCheckDuration <= 0f)
            {
                farawayCheckDuration = 1f;
                var d = Transform.Position - moveTargetPlayer.Transform.Position;
                if (d.Length() >= farawayDis)
                {
                    farawayDuration += 1f;
                    if (farawayDuration >= 3f)
                    {
                        Recycle();
                        return;
                    }
                }
                else farawayDuration = 0f;
            }
        }

        // The hit collider starts disabled. This poll runs before the movement gate, so an enemy
        // still waiting to move can already become hittable.
        if (!isInitEnableColliderHit && fight != null)
        {
            enableColliderHitDuration -= dt;
            if (enableColliderHitDuration <= 0f)
            {
                enableColliderHitDuration = 0.5f;
                EnableHitNearHero(fight);
            }
        }

        if (!enableMoveAction)
        {
            Stop();
            // Only a positive delay opens the gate by itself, and movement then starts on the next
            // step. With a delay of 0 the enemy stands until enableMoveAction is set elsewhere.
            if (delayMoveAction > 0f)
            {
                delayMoveAction -= dt;
                if (delayMoveAction <= 0f) enableMoveAction = true;
            }
            return;
        }

        switch (cfg.Type)
        {
            case EEnemyType.Devil when cfg.MoveActionId == 1:
                UpdateMoveAction_Devil1();
                break;
            case EEnemyType.Boss:
                UpdateBossMove();
                break;
            case EEnemyType.RandomEvent:
                UpdateRandomEvent();
                break;
            case EEnemyType.Monster or EEnemyType.BigMonster when cfg.MoveActionId == 2:
                UpdateMoveAction_Monster2();
                break;
            case EEnemyType.Monster or EEnemyType.BigMonster when cfg.MoveActionId == 1:
                UpdateMoveAction_Monster1();
                break;
        }
        // A recycling move action has retired the enemy: nothing of it is flipped any more.
        if (isDead) return;
        // Flipping comes last because it reads the velocity the action has just set.
        UpdateFlip();
    }

    // The first hero (dead ones too) within the visible half-extent switches the hit collider on for good.
    private void EnableHitNearHero(Fight fight)
    {
        float hx = fight.isBigScreen ? BigHalfX : NormalHalfX;
        float hy = fight.isBigScreen ? BigHalfY : NormalHalfY;
        // Enemy and hero are each measured from their own root, so the comparison holds only while
        // both roots share origin and scale.
        var p = LocalToRoot(Transform, fight.enemyRootT);
        var heroes = fight.playerList;
        for (int i = 0; i < heroes.Count; i++)
        {
            var h = LocalToRoot(heroes[i].Transform, fight.heroRoot);
            if (MathF.Abs(h.X - p.X) <= hx && MathF.Abs(h.Y - p.Y) <= hy)
            {
                if (ColliderHit != null) ColliderHit.Enabled = true;
                // Set even without a collider, so the polling ends either way.
                isInitEnableColliderHit = true;
                return;
            }
        }
    }

    // The position relative to a root; without the root, the world position.
    private static Vector3 LocalToRoot(Transform t, Transform? root)
    {
        // For a direct child the local position already is the answer, which spares the transform.
        if (root == null || ReferenceEquals(t.Parent, root)) return root == null ? t.Position : t.LocalPosition;
        return root.InverseTransformPoint(t.Position);
    }

    /// <summary>Chases the target's body centre; far behind it runs at the high speed until it has closed in once.</summary>
    [LuaHidden]
    public void UpdateMoveAction_Monster1()
    {
        var m = cfg.MoveActionMonster1;
        if (m == null || moveTargetPlayer == null) return;
        var target = TargetCentre(moveTargetPlayer);
        var pos = MyPos();
        float d = Vector3.Distance(pos, target);
        // The table gives distances in hundredths of a unit: 500 means 5 units.
        float far = m.HighSpeedDis / 100f;
        // The state goes from 0 (not used) to 1 (running fast) to 2 (spent) and not back, so
        // falling behind again brings no second burst. InitMoveAction starts it at 2 when both
        // speeds are equal.
        if (moveActionMonster1_UsedHighSpeed == 0 && d >= far)
        {
            moveActionMonster1_UsedHighSpeed = 1;
            BaseMoveSpeed = m.HighSpeed;
        }
        else if (moveActionMonster1_UsedHighSpeed == 1 && d < far)
        {
            moveActionMonster1_UsedHighSpeed = 2;
            BaseMoveSpeed = m.Speed;
        }
        MoveTo(DirTo(pos, target));
    }

    /// <summary>Closes in, then dashes straight along the direction it had and vanishes after its rush length.</summary>
    [LuaHidden]
    public void UpdateMoveAction_Monster2()
    {
        var m = cfg.MoveActionMonster2;
        if (m == null || moveTargetPlayer == null) return;
        if (!moveActionMonster2_BeginMove)
        {
            var target = TargetCentre(moveTargetPlayer);
            var pos = MyPos();
            var dir = DirTo(pos, target);
            MoveTo(dir);
            if (Vector3.Distance(pos, target) <= m.TargetMinDis / 100f)
            {
                moveActionMonster2_BeginMove = true;
                moveActionMonster2_OldPos = Transform.Position;
                moveActionMonster2_MoveDis = 0f;
                BaseMoveSpeed = m.RushSpeed;
                // The direction is frozen here, so the dash does not follow the hero. This
                // velocity is first applied on the next step.
                moveActionMonster2_RushVelocity = dir * MoveSpeed;
            }
            return;
        }
        // Restores the dash after something else changed the velocity, such as the stop during a
        // pause or stun.
        if (RigidBody != null && Differs(RigidBody.Velocity, moveActionMonster2_RushVelocity)) RigidBody.Velocity = moveActionMonster2_RushVelocity;
        var now = Transform.Position;
        // Adds up the path actually covered, step by step, so being pushed about also uses up the
        // rush length.
        moveActionMonster2_MoveDis += Vector3.Distance(moveActionMonster2_OldPos, now);
        if (moveActionMonster2_MoveDis >= m.MoveDis / 100f)
        {
            Recycle();
            return;
        }
        moveActionMonster2_OldPos = now;
    }

    /// <summary>Move, rush and idle in a cycle, each phase for a drawn time.</summary>
    [LuaHidden]
    public void UpdateMoveAction_Devil1()
    {
        var d = cfg.MoveActionDevil1;
        if (d == null || moveTargetPlayer == null) return;
        moveActionDevil1_Duration -= Time.DeltaTime;
        if (moveActionDevil1_Duration <= 0f)
        {
            // Switches on the phase that has just ended: 0 is move, 1 rush and 2 idle, in that
            // order.
            switch (moveActionDevil1_MoveType)
            {
                case 0:
                    moveActionDevil1_MoveType = 1;
                    PlayIfHasAndNot(RushHash, "Rush");
                    BaseMoveSpeed = d.HighSpeed;
                    moveActionDevil1_Duration = RangeOf(d.HighSpeedDurationRange);
                    // The rush heads for where the hero stood at this moment, not for the moving
                    // hero.
                    moveActionDevil1_RushTarget = TargetCentre(moveTargetPlayer);
                    break;
                case 1:
                    moveActionDevil1_MoveType = 2;
                    PlayIfHasAndNot(IdleHash, "Idle");
                    BaseMoveSpeed = 0;
                    // Idle lasts a fixed 2 s; only move and rush draw their time from the table.
                    moveActionDevil1_Duration = 2f;
                    break;
                default:
                    moveActionDevil1_MoveType = 0;
                    if (devilAnimator != null && !IsCurrent(devilAnimator, MoveHash)) devilAnimator.Play("Move");
                    BaseMoveSpeed = d.Speed;
                    moveActionDevil1_Duration = RangeOf(d.SpeedDurationRange);
                    break;
            }
        }
        var pos = MyPos();
        switch (moveActionDevil1_MoveType)
        {
            case 0:
                MoveTo(DirTo(pos, TargetCentre(moveTargetPlayer)));
                break;
            case 1:
                // On reaching the point with rush time left, it aims afresh at the hero; otherwise
                // it would hover around the old spot.
                if (Vector3.Distance(pos, moveActionDevil1_RushTarget) <= 0.05f) moveActionDevil1_RushTarget = TargetCentre(moveTargetPlayer);
                MoveTo(DirTo(pos, moveActionDevil1_RushTarget));
                break;
            default:
                // Passing the last direction applies the idle speed without changing Dir.
                MoveTo(Dir);
                break;
        }
    }

    /// <summary>The ufo fires one of its five area effects every half second.</summary>
    [LuaHidden]
    public void UpdateRandomEvent()
    {
        if (cfg.Type != EEnemyType.RandomEvent || cfg.Id != 3 || !IsSimulating()) return;
        randomEventTmpF += Time.DeltaTime;
        if (randomEventTmpF < 0.5f) return;
        // Time beyond the half second is dropped, so a long frame still fires only one effect.
        randomEventTmpF = 0f;
        // Gives an id from 1001 to 1005.
        int aoeId = 1001 + FightRandom.Instance.Range(0, 5);
        var at = BodyCenter != null ? BodyCenter.Position : Transform.Position;
        Aoe.CreateAoe(this, aoeId, null, at, ToInt(Attack * 0.5f), aoeId == 1001 ? -0.5f : 0f, AoeDurationParam, AoeScaleParam, 0f);
    }

    // The unmirrored art faces left.
    private void UpdateFlip()
    {
        if (!CanFlip || RigidBody == null || Display == null) return;
        // With no horizontal speed neither branch runs, and the enemy keeps its facing.
        float vx = RigidBody.Velocity.X;
        if (vx > 0f && !Display.FlipX)
        {
            Display.FlipX = true;
            // FlipX mirrors only the drawn sprite, so the body centre and the colliders are
            // mirrored by hand to stay on the art.
            SetBodyCenterX(-bodyCenterOriginX);
            if (CollidersRoot != null) CollidersRoot.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        }
        else if (vx < 0f && Display.FlipX)
        {
            Display.FlipX = false;
            SetBodyCenterX(bodyCenterOriginX);
            if (CollidersRoot != null) CollidersRoot.Transform.LocalScale = Vector3.One;
        }
    }

    private void SetBodyCenterX(float x)
    {
        if (BodyCenter == null) return;
        var p = BodyCenter.LocalPosition;
        BodyCenter.LocalPosition = new Vector3(x, p.Y, p.Z);
    }

    // Far away, or at the end of a rush: gone without drops.
    private void Recycle()
    {
        // The removal is reported before Clean hands the instance to the pool, where it can be
        // taken for another spawn.
        Fight.Instance?.hero?.MultiRemoveEnemy(Guid, false);
        base.Dead();
        Clean();
    }

    /// <summary>Moves along a unit direction at the role's speed; an unchanged velocity is left alone.</summary>
    [LuaHidden]
    public void MoveTo(Vector2 dir)
    {
        if (RigidBody == null) return;
        var v = dir * MoveSpeed;
        // Dir changes only together with the velocity. A zero direction brings the body to rest.
        if (!Differs(RigidBody.Velocity, v)) return;
        RigidBody.Velocity = v;
        Dir = dir;
    }

    private void Stop()
    {
        if (RigidBody != null && RigidBody.Velocity != Vector2.Zero) RigidBody.Velocity = Vector2.Zero;
    }

    /// <summary>
    /// Compares squared lengths, so velocities less than about 1e-5 apart count as equal.
    /// </summary>
    private static bool Differs(Vector2 a, Vector2 b) => (a - b).LengthSquared() >= 9.9999994e-11f;

    private Vector3 MyPos() => LocalToRoot(Transform, Fight.Instance?.enemyRootT);

    private static Vector3 TargetCentre(Hero h) => h.BodyCenter != null ? h.BodyCenter.Position : h.Transform.Position;

    /// <summary>The unit direction from one point to another; zero when they are at most 1e-5 apart.</summary>
    [LuaHidden]
    public static Vector2 DirTo(Vector3 from, Vector3 to)
    {
        var d = new Vector2(to.X - from.X, to.Y - from.Y);
        float len = d.Length();
        // The guard avoids dividing by zero. Z is ignored: from (0, 0) to (3, 4) the length is 5
        // and the result (0.6, 0.8).
        return len <= 1e-5f ? Vector2.Zero : d / len;
    }

    private void PlayIfHasAndNot(int hash, string state)
    {
        var a = devilAnimator;
        // A template without the state on layer 0 keeps its present animation, and a state already
        // playing is not started again.
        if (a == null || !a.HasState(0, hash) || IsCurrent(a, hash)) return;
        a.Play(state);
    }

    private static bool IsCurrent(Animator a, int hash) => a.CurrentState != null && a.CurrentState.ShortNameHash == hash;
}

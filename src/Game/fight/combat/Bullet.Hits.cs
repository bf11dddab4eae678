/*
 * Decides what becomes of a bullet when its flight ends, it meets a role or wall, or it crosses
 * the screen edge. Finished flights, edge checks from LateStep and role hits come to
 * ReachTargetPos, which lets the bullet pass through, hands it to DoRebound, or fires its end
 * effects and calls Clean. A rebound changes dir and starts a fresh flight through FlyOn.
 * OutReboundingX and OutReboundingY carry over between rebounds and edge checks, so that one
 * crossing is not bounced twice. Clean sets IsInPool, which ReachTargetPos, DoReboundWall and
 * LateStep test before they act.
 */
using System.Numerics;
using Engine;

namespace Game;

// What a fired bullet does: the end of its flight or a hit, penetration, rebounds at the screen
// edges, off roles and walls, knock-back, the hit effect, child volleys, and the return to its pool.
public sealed partial class Bullet
{
    public const float ScreenHalfWidth = 1.35f, ScreenHalfHeight = 2.4f;
    public const float BigScreenHalfWidth = 1.97f, BigScreenHalfHeight = 3.5f;
    public const float EdgeCheckInterval = 0.1f;
    public const float HitEffectSeconds = 3f;

    private static void ScreenHalfExtents(out float e, out float f)
    {
        var fight = Fight.Instance;
        bool big = EngineObject.IsAlive(fight) && fight!.isBigScreen;
        e = big ? BigScreenHalfWidth : ScreenHalfWidth;
        f = big ? BigScreenHalfHeight : ScreenHalfHeight;
    }

    private bool OwnerAlive => role is not null && EngineObject.IsAlive(role) && !role.isDead;

    /// <summary>
    /// A row value of 0 means rebounds without limit; otherwise ReboundNum is what is left. It
    /// reads cfg unchecked, so test cfg for null first.
    /// </summary>
    private bool HasReboundsLeft => ReboundNum > 0 || cfg!.ReboundNum == 0;

    /// <summary>The end of a flight (no role) or a hit on <paramref name="targetRole"/>.</summary>
    public void ReachTargetPos(RoleBase? targetRole)
    {
        if (!EngineObject.IsAlive(this) || IsInPool) return;
        // One that never flew from a row has nothing more to do than end.
        if (cfg is null)
        {
            Clean();
            return;
        }
        var c = cfg;
        // Given before the penetration test, so a bullet that passes through still leaves its buff
        // on the role.
        if (targetRole is not null && c.HitBuffId != 0) targetRole.AddBuff(c.HitBuffId);
        // Only a role can be passed through; at a flight's end or a screen edge a penetrating
        // bullet goes on to the rebound or the end below.
        if (targetRole is not null && (c.IsPenetration || (id == 43 && role is not null && role.HasEquipQualityBuff(820)))) return;
        // Off a role the row must also allow IsRoleRebound; with no role a remaining rebound is
        // enough. Ids from 1000 up skip this and end.
        if (id <= 999 && (ReboundNum >= 1 || c.ReboundNum == 0) && (targetRole is null || c.IsRoleRebound))
        {
            DoRebound(targetRole);
            return;
        }
        var owner = role;
        float r = owner?.GetEquipQualityBuff(810)?.cfg.Value ?? 0f;
        var at = Transform.Position;
        // The end effects must come before Clean, which clears role and pools the object whose
        // place and scale they read. The owner may be null here.
        if (c.HitAoeId != 0) Aoe.CreateAoe(owner, c.HitAoeId, null, at, Attack, c.HitAoeMoveSpeedParam, 1f, Transform.LocalScale.X, r);
        if (owner is not null)
        {
            if (id is 1 or 2 && owner.HasEquipQualityBuff(804))
            {
                // The buff row's Value is used as an id: of an area effect for 804, of the two
                // extra bullets for 813 below.
                int aoeId = RoleBase.ToInt(ConfigManager.Current.cfgBuff.GetCfg(804).Value);
                Aoe.CreateAoe(owner, aoeId, null, at, Attack, c.HitAoeMoveSpeedParam, 1f, Transform.LocalScale.X, r);
            }
            else if (id is 41 or 42 && targetRole is not null && owner.GetEquipQualityBuff(813) is { } b813)
            {
                int extra = RoleBase.ToInt(b813.cfg.Value);
                var d = dir;
                CreateBullet(extra, owner, Attack, false, at, Turn(d, -30), Vector3.Zero, Vector2.Zero, 0f);
                CreateBullet(extra, owner, Attack, false, at, Turn(d, 30), Vector3.Zero, Vector2.Zero, 0f);
            }
        }
        Clean();
    }

    /// <summary>A bounce of a hero bullet from the screen edge (no role) or off <paramref name="targetRole"/>.</summary>
    public void DoRebound(RoleBase? targetRole)
    {
        ScreenHalfExtents(out float e, out float f);
        var b = Transform.Position;
        Vector3 q;
        float sx = 0, sy = 0;
        bool atEdge = targetRole is null;
        if (atEdge)
        {
            // The screen is measured around the living owner, else the main camera, else the
            // origin. sx = 1 puts the bullet left of that centre, sy = 1 below it. Both stay 0 for
            // a role hit, which keeps outH and outV false.
            q = OwnerAlive ? role!.Transform.Position : Camera.Main is { } cam ? cam.Transform.Position : Vector3.Zero;
            sx = q.X > b.X ? 1 : -1;
            sy = q.Y > b.Y ? 1 : -1;
        }
        else q = targetRole!.ColliderHit is { } hit ? hit.Transform.Position : targetRole.Transform.Position;
        float d = MathF.Abs(q.X - b.X), cy = MathF.Abs(q.Y - b.Y);
        bool farOut = cy >= 1.2f * f || d >= 1.2f * e;
        bool outH = (sx == -1 && dir.X >= 0) || (sx == 1 && dir.X <= 0);
        bool outV = (sy == -1 && dir.Y >= 0) || (sy == 1 && dir.Y <= 0);

        // Still outside on an axis that has already bounced: the bullet flies on and no rebound is
        // spent. An edge call first clears the flag of an axis where the bullet heads outward
        // again, or both flags when it is far out, so that it can bounce anew.
        if ((d >= e && OutReboundingX) || (cy >= f && OutReboundingY))
        {
            if (atEdge)
            {
                if (outH || farOut) OutReboundingX = false;
                if (outV || farOut) OutReboundingY = false;
            }
            if (OutReboundingX || OutReboundingY) return;
        }

        if (ReboundNum > 0) ReboundNum--;
        OutReboundingX = OutReboundingY = false;
        WallReboundDuration = EdgeCheckInterval;

        // Same as d / e > cy / f: the axis further out in proportion is turned. With e = 1.35 and
        // f = 2.4, offsets d = 1.4 and cy = 1.0 give 1.4 > 0.5625, so X turns.
        if (d > e / f * cy)
        {
            OutReboundingX = d >= e;
            if (!atEdge) dir.X = -dir.X;
            else if (farOut)
            {
                StopFlight();
                // Too far out for a mirrored direction: the bullet is put back on the edge line
                // and aimed at the centre. With q.X = 0, e = 1.35 and b.X = -1.7, d passes 1.62
                // and the bullet lands at -1.35.
                Transform.Position = new Vector3(sx == 1 ? q.X - e : q.X + e, b.Y, b.Z);
                AimAt(q);
            }
            else if (outH) dir = Normalize(new Vector2(-dir.X, dir.Y));
        }
        else
        {
            OutReboundingY = cy >= f;
            if (!atEdge) dir.Y = -dir.Y;
            else if (farOut)
            {
                StopFlight();
                Transform.Position = new Vector3(b.X, sy == 1 ? q.Y - f : q.Y + f, b.Z);
                AimAt(q);
            }
            else if (outV) dir = Normalize(new Vector2(dir.X, -dir.Y));
        }
        // Also reached with dir unchanged, when an edge call finds the bullet heading inward; it
        // still gets a new flight.
        FlyOn();
    }

    private void AimAt(Vector3 q)
    {
        var nb = Transform.Position;
        dir = Normalize(new Vector2(q.X - nb.X, q.Y - nb.Y), q.Z - nb.Z);
    }

    // A new flight along dir over the whole range.
    private void FlyOn()
    {
        float m = MaxDistance;
        var from = Transform.LocalPosition;
        // Distance over speed gives the seconds, so a straight flight keeps the bullet's speed
        // whatever its range.
        FlyAnim(Ahead(from, dir, m), m / FlightSpeed(role));
    }

    /// <summary>A bounce off a wall whose normal is <paramref name="reflectDir"/>.</summary>
    public void DoReboundWall(Vector2 reflectDir)
    {
        if (IsInPool || cfg is null) return;
        // Only a positive row value is counted down; once it is used up the wall no longer turns
        // the bullet. Other rows bounce without counting.
        if (cfg.ReboundNum > 0)
        {
            if (ReboundNum <= 0) return;
            ReboundNum--;
        }
        WallReboundDuration = EdgeCheckInterval;
        // Mirrors dir about the wall, which needs a normal of length 1: (0.6, -0.8) on normal (0,
        // 1) has dot -0.8 and becomes (0.6, 0.8).
        dir = Normalize(dir - 2 * Vector2.Dot(reflectDir, dir) * reflectDir);
        FlyOn();
    }

    /// <summary>The knock-back roll on a hit role.</summary>
    public void DoBeatBack(RoleBase target)
    {
        if (cfg is null || cfg.BeatBackProbability <= 0) return;
        // The roll includes both ends, so a probability of 30 passes on 1 to 30, and 100 or more
        // always passes.
        if (FightRandom.Instance.RangeInclusive(1, 100) > cfg.BeatBackProbability) return;
        var center = target.BodyCenter is not null ? target.BodyCenter.Position : target.Transform.Position;
        var p = Transform.Position;
        var d = Normalize(new Vector2(center.X - p.X, center.Y - p.Y), center.Z - p.Z);
        target.EnableMoveAction(false, 0.1f);
        // The row holds hundredths: 50 pushes the role 0.5 units away from the bullet, counted
        // from its body centre.
        float dis = cfg.BeatBackDis / 100f;
        target.BeatBackAnim(new Vector3(center.X + d.X * dis, center.Y + d.Y * dis, center.Z), 0.1f);
    }

    /// <summary>The hit effect at the bullet, handed back to the effect pool after 3 s.</summary>
    public void DoHitEffect()
    {
        if (cfg is null || string.IsNullOrEmpty(cfg.HitEffectPath)) return;
        var effects = EffectManager.Instance;
        if (effects is null) return;
        var go = effects.GetPool(cfg.HitEffectPath);
        if (go is null) return;
        var fight = Fight.Instance;
        if (EngineObject.IsAlive(fight)) go.Transform.SetParent(fight!.effectRootT, worldPositionStays: false);
        // Set after the parent, because the parent change does not keep the world position.
        go.Transform.Position = Transform.Position;
        effects.AddPool(cfg.HitEffectPath, go, HitEffectSeconds);
    }

    protected override void LateUpdate() => LateStep(Time.DeltaTime);

    /// <summary>The late-frame step: the screen-edge check every 0.1 s, then the child volleys.</summary>
    public void LateStep(float dt)
    {
        if (IsInPool || cfg is null) return;
        var c = cfg;
        if (id < 1000 && HasReboundsLeft && c.IsWallRebound && OwnerAlive)
        {
            WallReboundDuration -= dt;
            if (WallReboundDuration <= 0)
            {
                WallReboundDuration = EdgeCheckInterval;
                ScreenHalfExtents(out float e, out float f);
                var b = Transform.Position;
                var q = role!.Transform.Position;
                float d = MathF.Abs(q.X - b.X), cy = MathF.Abs(q.Y - b.Y);
                // Back inside on an axis, its flag is cleared so that the next crossing bounces at
                // once.
                if (d < e) OutReboundingX = false;
                if (cy < f) OutReboundingY = false;
                // The conditions above match the rebound test in ReachTargetPos, so this call
                // leads to DoRebound.
                if (d >= e || cy >= f) ReachTargetPos(null);
            }
        }
        // Pool state is tested again because the rebound's FlyAnim ends a bullet of unknown move
        // type. A row count of 0 means volleys without limit.
        if (IsInPool || c.ChildBulletId == 0 || !(ChildBulletCreateCount > 0 || c.ChildBulletCreateCount == 0)) return;
        ChildBulletDelay -= dt;
        if (ChildBulletDelay > 0) return;
        // Count and delay are used up before the owner test, so a volley without an owner is lost,
        // not postponed.
        if (ChildBulletCreateCount > 0) ChildBulletCreateCount--;
        ChildBulletDelay = RR(c.ChildBulletDelayRange);
        var owner = role;
        if (owner is null) return;
        int a = RoleBase.ToInt(c.ChildBulletAttackRatio * Attack);
        var at = Transform.Position;
        var d0 = dir;
        for (int i = 0; i < c.ChildBulletCount; i++)
            CreateBullet(c.ChildBulletId, owner, a, false, at, d0, Vector3.Zero, Vector2.Zero, 0f);
    }

    /// <summary>Ends the bullet and returns it to its pool, at once or after its <c>DelayRecycle</c>.</summary>
    public void Clean()
    {
        // A second call does nothing, so the object cannot enter its pool twice.
        if (IsInPool) return;
        UnregistMessage();
        role = null;
        StopFlight();
        IsInPool = true;
        var manager = BulletManager.Instance;
        manager?.RemoveBullet(this);
        if (manager is null || cfg is null)
        {
            // With no manager or row there is no pool to go to; the object is only hidden, yet
            // still counts as pooled.
            if (EngineObject.IsAlive(GameObject)) GameObject.SetActive(false);
            return;
        }
        string path = GetBulletResPath(id, cfg.ResName);
        if (cfg.DelayRecycle > 0)
        {
            // This part vanishes at once, while the object itself waits out the delay before it is
            // pooled.
            delayRecycleHideGo?.SetActive(false);
            manager.AddPoolDelay(path, this, cfg.DelayRecycle);
        }
        else manager.AddPool(path, this);
    }

    public void RegistMessage()
    {
        // Drops an earlier registration first, so that a reused bullet does not hold two.
        if (isRegistMessage) UnregistMessage();
        if (!isHero) return;
        var fight = Fight.Instance;
        if (!EngineObject.IsAlive(fight)) return;
        fight!.message.Regist(Message.EMessageFight.Buff_ScaleRatio, scaleHandler);
        isRegistMessage = true;
    }

    public void UnregistMessage()
    {
        if (!isRegistMessage) return;
        var fight = Fight.Instance;
        // When the fight is already gone only the flag is cleared.
        if (EngineObject.IsAlive(fight)) fight!.message.Unregist(Message.EMessageFight.Buff_ScaleRatio, scaleHandler);
        isRegistMessage = false;
    }

    public void MessageHandle_Buff_ScaleRatio(Message.EMessageFight type, object? o)
    {
        if (type != Message.EMessageFight.Buff_ScaleRatio) return;
        // The message carries the role whose scale changed; bullets of other owners ignore it.
        if (o is RoleBase r && role is not null && ReferenceEquals(r, role)) ResetScale(role);
    }
}

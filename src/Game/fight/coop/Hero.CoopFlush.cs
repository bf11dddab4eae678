using Engine;
using PbGame;

namespace Game;

// The co-op flush at the end of the late step: the hero update every frame, then the host's enemy
// update or the guest's host poll; on the partner's copy the off-screen marker and the stop.
public sealed partial class Hero
{
    // Half-extents of the view around the local hero, normal and big screen.
    [LuaHidden] public const float ViewHalfX = 1.35f, ViewHalfY = 2.4f, BigViewHalfX = 1.97f, BigViewHalfY = 3.5f;

    [LuaHidden] public const int HudPartnerOk = 11, HudPartnerHurt = 12, HudPartnerLow = 13, HudPartnerDead = 14;

    /// <summary>The co-op step at the end of the late step; outside a co-op fight it returns at once.</summary>
    public void MultiLateUpdate()
    {
        var fight = Fight.Instance;
        if (fight == null || fight.fightData?.FightType != EFightType.Multiple) return;
        if (!ReferenceEquals(fight.hero, this))
        {
            PartnerStep(fight);
            return;
        }
        var net = Connection_GS.Instance;
        bool host = Guid == fight.hostGuid;
        if (!host) multiHostCheckTime += Time.DeltaTime;
        // Nothing leaves while the connection is down, so the records wait for the next frame.
        if (!net.IsWorking) return;
        net.SendRPC_Native(BuildHeroUpdate());
        if (host) net.SendRPC_Native(BuildEnemyUpdate(fight));
        else if (multiHostCheckTime >= MultiHostCheckSeconds)
        {
            multiHostCheckTime = 0f;
            net.SendRPC_Native(new C2G_FightMulti_IsHost());
        }
    }

    /// <summary>This hero's update, with the records since the last one (which are emptied).</summary>
    [LuaHidden]
    public G2G_FightMulti_HeroUpdate BuildHeroUpdate()
    {
        var p = Transform.LocalPosition;
        var m = new G2G_FightMulti_HeroUpdate
        {
            Guid = Guid, FightLevel = FightLevel, FightExp = ExpCur,
            Pos = new FloatV2 { X = p.X, Y = p.Y }, Dir = new FloatV2 { X = Dir.X, Y = Dir.Y },
            Action = Anim?.Action ?? EAction.Idle, Hp = HP, BaseMaxHp = BaseMaxHP, MaxHpParam = MaxHpParam,
            IsUpgrading = FightLevelUpgrading,
        };
        foreach (var id in skillDic.Keys) m.SkillIdArr.Add(id);
        foreach (var id in buffDic.Keys) m.BuffIdArr.Add(id);
        foreach (var (id, stack) in equipQualityBuffDic) m.EquipBuffIdMap[id] = stack.Count;
        if (MultiRemoveEnemyExpList.Count > 0) { m.RemoveEnemyExpArr.AddRange(MultiRemoveEnemyExpList); MultiRemoveEnemyExpList.Clear(); }
        if (MultiNewHeroBulletList.Count > 0) { m.NewBulletArr.AddRange(MultiNewHeroBulletList); MultiNewHeroBulletList.Clear(); }
        if (MultiNewHeroAoeList.Count > 0) { m.NewAoeArr.AddRange(MultiNewHeroAoeList); MultiNewHeroAoeList.Clear(); }
        if (MultiGuestRemoveDevilBossDic.Count > 0)
        {
            m.GuestRemoveDevilBoss.AddRange(MultiGuestRemoveDevilBossDic.Keys);
            MultiGuestRemoveDevilBossDic.Clear();
        }
        return m;
    }

    /// <summary>The host's world update: the records since the last one (emptied), the clock, the full sets and the counters.</summary>
    [LuaHidden]
    public G2G_FightMulti_EnemyUpdate BuildEnemyUpdate(Fight fight)
    {
        var m = new G2G_FightMulti_EnemyUpdate
        {
            Time = fight.time, KillEnemyNum = fight.KillEnemyNum, TimeWaveIdx = fight.timeWaveIdx,
            EnemyGuidIdx = EnemyManager.Instance?.curGuidIdx ?? 0,
            ChestGuidIdx = fight.chestGuidIdx, ChestItemGuidIdx = fight.chestItemGuidIdx, SupplyBoxGuidIdx = fight.supplyBoxGuidIdx,
            SupplyItemGuidIdx = fight.supplyItemGuidIdx, ExpGuidIdx = fight.expGuidIdx,
        };
        if (MultiNewEnemyList.Count > 0) { m.NewEnemyArr.AddRange(MultiNewEnemyList); MultiNewEnemyList.Clear(); }
        if (MultiEnemyMoveHeroDic.Count > 0) { m.EnemyMoveHeroMap.Add(MultiEnemyMoveHeroDic); MultiEnemyMoveHeroDic.Clear(); }
        if (MultiRemoveEnemyDic.Count > 0) { m.RemoveEnemyMap.Add(MultiRemoveEnemyDic); MultiRemoveEnemyDic.Clear(); }
        if (MultiNewEnemyBulletList.Count > 0) { m.NewEnemyBulletArr.AddRange(MultiNewEnemyBulletList); MultiNewEnemyBulletList.Clear(); }
        if (MultiNewEnemyAoeList.Count > 0) { m.NewEnemyAoeArr.AddRange(MultiNewEnemyAoeList); MultiNewEnemyAoeList.Clear(); }
        if (MultiNewEnemyExpList.Count > 0) { m.NewEnemyExpArr.AddRange(MultiNewEnemyExpList); MultiNewEnemyExpList.Clear(); }
        if (MultiNewEnemyChestList.Count > 0) { m.NewEnemyChestArr.AddRange(MultiNewEnemyChestList); MultiNewEnemyChestList.Clear(); }
        m.ChestGuidArr.AddRange(fight.chestDic.Keys);
        m.ChestItemGuidArr.AddRange(fight.chestItemDic.Keys);
        m.SupplyBoxGuidArr.AddRange(fight.supplyBoxDic.Keys);
        m.SupplyItemGuidArr.AddRange(fight.supplyItemDic.Keys);
        return m;
    }

    /// <summary>The marker id of the partner's copy: 14 dead, else by the share of HP left.</summary>
    [LuaHidden]
    public static int PartnerHudId(bool dead, int hp, int maxHp)
    {
        if (dead) return HudPartnerDead;
        float f = maxHp > 0 ? (float)hp / maxHp : 0f;
        return f < 0.2f ? HudPartnerLow : f < 0.5f ? HudPartnerHurt : HudPartnerOk;
    }

    // The copy's marker while it stands outside the view around the local hero; it never moves by itself.
    private void PartnerStep(Fight fight)
    {
        if (!GameObject.ActiveInHierarchy)
        {
            fight.CloseHud(GameObject);
            return;
        }
        var local = fight.hero;
        if (local != null)
        {
            var a = Transform.Position;
            var b = local.Transform.Position;
            float hx = fight.isBigScreen ? BigViewHalfX : ViewHalfX, hy = fight.isBigScreen ? BigViewHalfY : ViewHalfY;
            if (MathF.Abs(a.X - b.X) > hx || MathF.Abs(a.Y - b.Y) > hy)
                fight.ShowHud(PartnerHudId(isDead, HP, MaxHP), GameObject);
            else fight.CloseHud(GameObject);
        }
        if (RigidBody != null) RigidBody.Velocity = System.Numerics.Vector2.Zero;
    }
}

/*
 * Moves the host role between the two clients and restores a fight for a partner that resumes it.
 * The IsHost and MidOut messages both end in TakeHost, while a reconnect request makes its
 * receiver the host and is answered with the snapshot from BuildReconnectResult. The resuming
 * client accepts that answer only while multiReconnectWaiting is set, and ApplyReconnectResult
 * then writes it over the local fight. In the snapshot the Hero fields describe the receiver's
 * hero and the OtherHero fields the sender's, so building and applying must change together.
 */
using System.Numerics;
using Engine;
using Google.Protobuf;
using PbGame;
using ZunNet;

namespace Game;

// The host role: a guest takes it over when the server says so or the partner leaves midway, and
// a partner that resumes the fight hands it over with its request and gets the fight's state back.
public sealed partial class Connection_GS
{
    /// <summary>
    /// Farthest distance from the boss bounds' position at which a resumed hero keeps its place;
    /// exactly 6 still counts as inside.
    /// </summary>
    private const float RejoinArenaReach = 6f;

    // Lines about answer records that could not be made; the limit starts again with every fight.
    private LogLimit? rejoinSkipped;
    /// <summary>
    /// Identity hash of the fight that rejoinSkipped belongs to; a different hash means a new fight
    /// and a fresh limit.
    /// </summary>
    private int rejoinSkippedFight;

    public void G2C_FightMulti_IsHost(string msgType, IMessage msg)
    {
        if (msg is not G2C_FightMulti_IsHost m) return;
        RunCoop(nameof(G2C_FightMulti_IsHost), m, static (self, fight, m) =>
        {
            // A message with IsHost false changes nothing: this handler can take the role but does
            // not give it up.
            if (fight.isEnd || !m.IsHost || fight.hero == null) return;
            TakeHost(fight, "the server made this client the host");
        });
    }

    public void G2G_FightMulti_MidOut(string msgType, IMessage msg)
    {
        if (msg is not G2G_FightMulti_MidOut m) return;
        RunCoop(nameof(G2G_FightMulti_MidOut), m, static (self, fight, m) =>
        {
            // Only a guest has something to take over here; a client that is already the host
            // carries on unchanged.
            if (fight.isEnd || fight.hero == null || fight.hero.Guid == fight.hostGuid) return;
            TakeHost(fight, "the partner left midway");
        });
    }

    /// <summary>
    /// Callers must have checked that fight.hero is not null.
    /// </summary>
    private static void TakeHost(Fight fight, string why)
    {
        var hero = fight.hero!;
        // Returns only when the guest flag and the host guid both say this client is the host
        // already. If just one of them does, SetHost runs and brings them back in line.
        if (!fight.isMultiGuest && fight.hostGuid == hero.Guid) return;
        fight.SetHost(hero.Guid, hero.Guid);
        // The partner that was to answer a rejoin is gone: this client runs the world now, and no answer may turn it back.
        fight.multiReconnectWaiting = false;
        Logger.Log($"Connection_GS: 本机接管主机 ({why})");
    }

    public void G2G_FightMulti_Reconnect_Request(string msgType, IMessage msg)
    {
        if (msg is not G2G_FightMulti_Reconnect_Request m) return;
        RunCoop(nameof(G2G_FightMulti_Reconnect_Request), m, static (self, fight, m) =>
        {
            if (fight.hero == null || fight.fightData?.FightType != EFightType.Multiple) return;
            // The role is taken before the snapshot is built, so the state sent comes from a
            // client that already counts as the host.
            fight.SetHost(fight.hero.Guid, fight.hero.Guid);
            self.SendRPC_Native(BuildReconnectResult(fight));
        });
    }

    /// <summary>The fight's state for the partner that resumes it, as this client (now the host) holds it.</summary>
    [LuaHidden]
    public static G2G_FightMulti_Reconnect_Result BuildReconnectResult(Fight fight)
    {
        // The guid counters travel with the state, so both clients go on numbering new objects
        // from the same point.
        var r = new G2G_FightMulti_Reconnect_Result
        {
            Time = fight.time, KillEnemyNum = fight.KillEnemyNum, TimeWaveIdx = fight.timeWaveIdx,
            ChestGuidIdx = fight.chestGuidIdx, ChestItemGuidIdx = fight.chestItemGuidIdx, SupplyBoxGuidIdx = fight.supplyBoxGuidIdx,
            SupplyItemGuidIdx = fight.supplyItemGuidIdx, ExpGuidIdx = fight.expGuidIdx,
        };
        var em = EnemyManager.Instance;
        if (EngineObject.IsAlive(em))
        {
            r.EnemyGuidIdx = em!.curGuidIdx;
            var boss = em.CurBoss;
            if (EngineObject.IsAlive(boss) && !boss!.isDead)
            {
                // The boss has its own field because it alone carries a variant and the position
                // of its bounds; the loop below leaves bosses out so that none is sent twice.
                r.Boss = EnemyRecord(boss, boss.bossVariantId);
                if (EngineObject.IsAlive(em.bossBounds))
                {
                    var b = em.bossBounds!.Transform.Position;
                    r.BossBoundsPos = new FloatV2 { X = b.X, Y = b.Y };
                }
            }
            foreach (var e in em.enemyGuidDic.Values)
                if (EngineObject.IsAlive(e) && !e.isDead && e.cfg.Type != EEnemyType.Boss) r.MonsterArr.Add(EnemyRecord(e, 0));
        }
        // Seen from the receiver, this is its own hero, as mirrored here.
        if (OtherHero(fight) is { } other)
        {
            r.HeroHp = other.HP;
            r.HeroSkillIdArr.AddRange(other.GetAllSkillIdList());
            r.HeroFightLevel = other.FightLevel;
            r.HeroFightExp = other.ExpCur;
            var p = other.Transform.Position;
            r.HeroFightPos = new FloatV2 { X = p.X, Y = p.Y };
        }
        if (fight.hero != null)
        {
            r.OtherHeroHp = fight.hero.HP;
            r.OtherHeroSkillIdArr.AddRange(fight.hero.GetAllSkillIdList());
        }
        return r;
    }

    /// <summary>
    /// HpRatio carries the full maximum HP here, not a factor, and MakeRejoinEnemy reads it that
    /// way. An enemy at 300 of 1000 HP is sent as Hp 300, HpRatio 1000, AttackRatio 1. In an enemy
    /// update the same field goes to CreateEnemy unchanged, so the two kinds of record must not be
    /// mixed.
    /// </summary>
    private static FightMultiEnemy EnemyRecord(Enemy e, int variant)
    {
        var p = e.Transform.Position;
        return new FightMultiEnemy
        {
            Guid = e.Guid, Type = e.cfg.Type, Id = e.cfg.Id, Hp = e.HP, Attack = e.Attack, HpRatio = e.MaxHP, AttackRatio = 1f,
            BossVariantId = variant, Pos = new FloatV2 { X = p.X, Y = p.Y }, MoveHeroGuid = e.moveTargetPlayer?.Guid ?? 0,
        };
    }

    /// <summary>
    /// The first player whose engine object exists and is not this client's hero, or null. IsAlive
    /// does not look at isDead, so callers test that themselves.
    /// </summary>
    private static Hero? OtherHero(Fight fight)
    {
        foreach (var h in fight.playerList)
            if (EngineObject.IsAlive(h) && !ReferenceEquals(h, fight.hero)) return h;
        return null;
    }

    public void G2G_FightMulti_Reconnect_Result(string msgType, IMessage msg)
    {
        if (msg is not G2G_FightMulti_Reconnect_Result m) return;
        RunCoop(nameof(G2G_FightMulti_Reconnect_Result), m, static (self, fight, m) =>
        {
            // Only the answer this client asked for, and only once.
            if (!fight.multiReconnectWaiting)
            {
                self.RefuseForRole(fight, nameof(G2G_FightMulti_Reconnect_Result), "no rejoin request of this client is waiting for an answer");
                return;
            }
            // Cleared before the answer is applied, so a second answer is refused even if applying
            // this one fails halfway.
            fight.multiReconnectWaiting = false;
            self.ApplyReconnectResult(fight, m);
        });
    }

    private void ApplyReconnectResult(Fight fight, G2G_FightMulti_Reconnect_Result m)
    {
        // The mask and the pause go first, so a failure further down does not leave the fight
        // frozen behind them.
        fight.luaFunc_CloseUI_FullScreenMask?.Invoke();
        fight.pauseFight = false;
        var em = EnemyManager.Instance;

        if (m.Boss is { } br && EngineObject.IsAlive(em))
        {
            var boss = em!.CurBoss;
            // The same boss is kept and only takes the host's HP. Otherwise the local boss goes,
            // then whatever enemy holds the record's guid, so that guid is free when the new boss
            // is made.
            if (EngineObject.IsAlive(boss) && boss!.Guid == br.Guid) boss.HP = br.Hp;
            else
            {
                if (EngineObject.IsAlive(boss)) boss!.MultiUnNormalDead();
                if (em.GetEnemy(br.Guid) is { } same && EngineObject.IsAlive(same)) same.MultiUnNormalDead();
                boss = MakeRejoinEnemy(br, br.BossVariantId);
            }
            if (boss != null)
            {
                if (TryPoint(br.Pos, out float x, out float y)) boss.Transform.Position = new Vector3(x, y, 0f);
                if (EngineObject.IsAlive(em.bossBounds) && TryPoint(m.BossBoundsPos, out float bx, out float by))
                    em.bossBounds!.Transform.Position = new Vector3(bx, by, 0f);
            }
        }

        foreach (var rec in m.MonsterArr)
        {
            if (rec.Guid == 0 || rec.Type == EEnemyType.Boss || !EngineObject.IsAlive(em)) continue;
            // Unlike the boss, a monster held here under the same guid is removed and made anew,
            // so its stats come from the record alone.
            if (em!.GetEnemy(rec.Guid) is { } old && EngineObject.IsAlive(old)) old.MultiUnNormalDead();
            var e = MakeRejoinEnemy(rec, 0);
            if (e == null) continue;
            if (TryPoint(rec.Pos, out float x, out float y)) e.Transform.Position = new Vector3(x, y, 0f);
            // The laser wand fires from its first frame on.
            if (rec.Type == EEnemyType.RandomEvent && rec.Id == 1 && e.cfg.BaseSkillId != 0)
            {
                e.AddSkill(e.cfg.BaseSkillId);
                e.UpdateSkill();
            }
        }

        // A NaN or infinite time leaves the local clock as it is.
        fight.time = float.IsFinite(m.Time) ? m.Time : fight.time;
        fight.KillEnemyNum = m.KillEnemyNum;
        fight.timeWaveIdx = m.TimeWaveIdx;
        if (fight.hero is { } hero)
        {
            hero.HP = m.HeroHp;
            SyncSkills(hero, m.HeroSkillIdArr);
            hero.FightLevel = m.HeroFightLevel;
            hero.ExpCur = m.HeroFightExp;
            // Runs after the level is written, so any level it reads is the host's.
            hero.ResetFightExpMax();
            if (TryPoint(m.HeroFightPos, out float hx, out float hy)) hero.Transform.Position = new Vector3(hx, hy, 0f);
            // HP of 0 or less means the hero fell while its player was away; the isDead test keeps
            // it from dying twice.
            if (m.HeroHp <= 0 && !hero.isDead) hero.Dead();
            if (EngineObject.IsAlive(em) && EngineObject.IsAlive(em!.bossBounds))
            {
                var arena = em.bossBounds!.Transform.Position;
                // This hp is the hero's position, not its hit points.
                var hp = hero.Transform.Position;
                // Checked after the sent position is applied. With the bounds at (10, 0), a hero
                // at (17, 0) is 7 away and is moved to (10, 0), keeping its own z; one at (15, 0)
                // stays.
                if (Vector2.Distance(new Vector2(hp.X, hp.Y), new Vector2(arena.X, arena.Y)) > RejoinArenaReach)
                    hero.Transform.Position = new Vector3(arena.X, arena.Y, hp.Z);
            }
        }

        // The counters are written after the enemies are made, so the host's numbers stand
        // whatever those creations did to them.
        if (EngineObject.IsAlive(em)) em!.curGuidIdx = m.EnemyGuidIdx;
        fight.chestGuidIdx = m.ChestGuidIdx;
        fight.chestItemGuidIdx = m.ChestItemGuidIdx;
        fight.supplyBoxGuidIdx = m.SupplyBoxGuidIdx;
        fight.supplyItemGuidIdx = m.SupplyItemGuidIdx;
        fight.expGuidIdx = m.ExpGuidIdx;

        if (OtherHero(fight) is { } other)
        {
            other.HP = m.OtherHeroHp;
            if (other.HP <= 0 && !other.isDead) other.Dead();
            SyncSkills(other, m.OtherHeroSkillIdArr);
            other.UpdateSkill();
        }
    }

    // Base values from the record: maximum HP from its float, factors 1, the current HP. An enemy
    // the tables or the content lack is skipped, and the rest of the answer still applies.
    private Enemy? MakeRejoinEnemy(FightMultiEnemy r, int variant)
    {
        Enemy e;
        // Only InvalidOperationException skips a single enemy; any other exception leaves this
        // method and stops the rest of the answer.
        try
        {
            e = Enemy.CreateEnemy(r.Guid, r.Type, r.Id, r.Hp, r.Attack, 1f, 1f, variant);
        }
        catch (InvalidOperationException ex)
        {
            int id = System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Fight.Instance);
            // The limit is made at the first failure of a fight and replaced once the fight's hash
            // differs.
            if (rejoinSkipped == null || rejoinSkippedFight != id)
            {
                rejoinSkipped = new LogLimit("rejoin enemy skipped");
                rejoinSkippedFight = id;
            }
            if (rejoinSkipped.Take())
                Logger.LogWarning($"Connection_GS.G2G_FightMulti_Reconnect_Result: enemy {r.Guid} ({r.Type} {r.Id}, variant {variant}) skipped: {ex.Message}");
            return null;
        }
        if (!EngineObject.IsAlive(e)) return null;
        // The maximum is cut to a whole number; a value that is not finite keeps what CreateEnemy
        // set. With both factors at 1, the base values are the final ones and no scaling is
        // applied twice.
        e.BaseMaxHP = float.IsFinite(r.HpRatio) ? (int)r.HpRatio : e.BaseMaxHP;
        e.MaxHpParam = 1f;
        e.HP = r.Hp;
        e.BaseAttack = r.Attack;
        e.AttackParam = 1f;
        return e;
    }

    /// <summary>
    /// Makes the role's skills match ids and leaves shared ones untouched: with 1, 2, 3 held and 2,
    /// 3, 5 sent, 1 is removed and 5 added. The first loop removes while walking the list, so
    /// GetAllSkillIdList must return one that RemoveSkill does not change.
    /// </summary>
    private static void SyncSkills(RoleBase role, Google.Protobuf.Collections.RepeatedField<int> ids)
    {
        var have = role.GetAllSkillIdList();
        foreach (int id in have)
            if (!ids.Contains(id)) role.RemoveSkill(id);
        foreach (int id in ids)
            if (!have.Contains(id)) role.AddSkill(id);
    }
}

using System.Numerics;
using Engine;
using Google.Protobuf;
using PbGame;
using ZunNet;

namespace Game;

// The partner's hero: its update every frame, its death, revive, final end and departure. Every
// message comes from the partner and is checked against the fight's players before it changes anything.
public sealed partial class Connection_GS
{
    private const float MoveThresholdSq = 9.9999994e-11f;

    private readonly LogLimit coopRefused = new("co-op message refused");
    private readonly LogLimit coopFailed = new("co-op handler failed");
    private readonly List<int> coopIdScratch = [];

    /// <summary>Logs a refused partner message (limited, so a flood cannot fill the log).</summary>
    private void Refuse(string handler, string why)
    {
        if (coopRefused.Take()) Logger.LogWarning($"Connection_GS.{handler}: {why}; message dropped");
    }

    /// <summary>Runs a co-op handler body; a failure logs the handler's own error and the frame goes on.</summary>
    private void RunCoop<T>(string handler, T msg, Action<Connection_GS, Fight, T> body) where T : IMessage
    {
        var fight = Fight.Instance;
        if (fight?.fightData == null) return;
        try
        {
            body(this, fight, msg);
        }
        catch (Exception ex)
        {
            if (coopFailed.Take()) Logger.LogError($"Connection_GS.{handler}: applying {msg.Descriptor.Name} failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    /// <summary>The partner's hero in this fight named by a message, or null (logged) for the local hero or a stranger.</summary>
    private Hero? Partner(Fight fight, ulong guid, string handler)
    {
        if (!fight.playerDic.TryGetValue(guid, out var h) || !Engine.EngineObject.IsAlive(h))
        {
            Refuse(handler, $"guid {guid} is no player of this fight");
            return null;
        }
        if (ReferenceEquals(h, fight.hero))
        {
            Refuse(handler, $"guid {guid} names the local hero");
            return null;
        }
        return h;
    }

    public void G2G_FightMulti_HeroUpdate(string msgType, IMessage msg)
    {
        if (msg is not G2G_FightMulti_HeroUpdate m) return;
        RunCoop(nameof(G2G_FightMulti_HeroUpdate), m, static (self, fight, m) => self.ApplyHeroUpdate(fight, m));
    }

    private void ApplyHeroUpdate(Fight fight, G2G_FightMulti_HeroUpdate m)
    {
        var h = Partner(fight, m.Guid, nameof(G2G_FightMulti_HeroUpdate));
        if (h == null) return;
        h.FightLevel = m.FightLevel;
        h.ExpCur = m.FightExp;

        var lp = h.Transform.LocalPosition;
        var pos = new Vector3(m.Pos?.X ?? 0f, m.Pos?.Y ?? 0f, lp.Z);
        if (float.IsFinite(pos.X) && float.IsFinite(pos.Y) && Vector3.DistanceSquared(pos, lp) >= MoveThresholdSq) h.Transform.LocalPosition = pos;
        if (h.RigidBody != null && h.RigidBody.Velocity != Vector2.Zero) h.RigidBody.Velocity = Vector2.Zero;
        var dir = new Vector2(m.Dir?.X ?? 0f, m.Dir?.Y ?? 0f);
        if (float.IsFinite(dir.X) && float.IsFinite(dir.Y) && Vector2.DistanceSquared(dir, h.Dir) >= MoveThresholdSq) h.ChangeDir(dir);
        h.PlayAction(m.Action == EAction.Idle ? EAction.Idle : EAction.Walk);

        h.HP = m.Hp;
        h.BaseMaxHP = m.BaseMaxHp;
        h.MaxHpParam = float.IsFinite(m.MaxHpParam) && m.MaxHpParam > 0f ? m.MaxHpParam : 0f;

        foreach (var guid in m.RemoveEnemyExpArr)
        {
            if (!fight.expGoDic.TryGetValue(guid, out var go) || !Engine.EngineObject.IsAlive(go))
            {
                // A gem past the counter this client holds is one whose spawn record is still on its way.
                if (guid > fight.expGuidIdx && fight.multiExpTakenBeforeMade.Count < Fight.MultiExpTakenBeforeMadeCap)
                    fight.multiExpTakenBeforeMade.Add(guid);
                continue;
            }
            // A gem flying here finishes its flight; if that flight ends short, the gem goes then.
            if (HeroMagnetAnim.Instance?.MarkTakenElsewhere(go) == true) continue;
            var parts = go.Name.Split('_');
            if (parts.Length < 3 || !int.TryParse(parts[2], out int expId)) continue;
            fight.AddExpPool(expId, go);
        }

        if (m.IsUpgrading)
        {
            if (h.UpgradeShieldGo == null) h.IsPause = true;
            h.ShowUpgradeShield();
        }
        else if (h.UpgradeShieldGo != null)
        {
            h.IsPause = h.isDead;
            h.CloseUpgradeShield();
        }

        SyncSkills(h, m);
        SyncBuffs(h, m);
        SyncEquipBuffs(h, m);
        ApplyHeroBullets(fight, m);
        ApplyHeroAoes(fight, m);

        // Only the host kills what the guest reports, and only from the guest.
        if (fight.hero == null || fight.hero.Guid != fight.hostGuid || m.GuestRemoveDevilBoss.Count == 0) return;
        if (m.Guid == fight.hostGuid)
        {
            Refuse(nameof(G2G_FightMulti_HeroUpdate), "a devil or boss removal from the host");
            return;
        }
        foreach (var guid in m.GuestRemoveDevilBoss)
        {
            var e = FindEnemy(guid);
            if (e == null || e.isDead || !IsDevilOrBoss(e)) continue;
            KillForGuest(e);
        }
    }

    private void SyncSkills(Hero h, G2G_FightMulti_HeroUpdate m)
    {
        var ids = coopIdScratch;
        ids.Clear();
        foreach (var id in h.skillDic.Keys) if (!m.SkillIdArr.Contains(id)) ids.Add(id);
        foreach (var id in ids) h.RemoveSkill(id);
        foreach (var id in m.SkillIdArr) if (!h.HasSkill(id)) h.AddSkill(id);
        ids.Clear();
    }

    private void SyncBuffs(Hero h, G2G_FightMulti_HeroUpdate m)
    {
        var ids = coopIdScratch;
        ids.Clear();
        foreach (var id in h.buffDic.Keys) if (!m.BuffIdArr.Contains(id)) ids.Add(id);
        foreach (var id in ids) h.RemoveBuff(id);
        foreach (var id in m.BuffIdArr) if (!h.HasBuff(id)) h.AddBuff(id);
        ids.Clear();
    }

    // A stack count from the wire is bounded, so a forged count cannot make the copy build millions of buffs.
    private const int MaxEquipStack = 64;

    private void SyncEquipBuffs(Hero h, G2G_FightMulti_HeroUpdate m)
    {
        var ids = coopIdScratch;
        ids.Clear();
        foreach (var (id, stack) in h.equipQualityBuffDic)
            if (stack.Count > 0 && (!m.EquipBuffIdMap.TryGetValue(id, out int n) || n <= 0)) ids.Add(id);
        foreach (var id in ids) h.RemoveEquipQualityBuffList(id);
        ids.Clear();
        foreach (var (id, wanted) in m.EquipBuffIdMap)
        {
            int n = Math.Clamp(wanted, 0, MaxEquipStack);
            int c = h.GetEquipQualityBuffListCount(id);
            for (; c > n; c--) h.RemoveEquipQualityBuff(id);
            for (; c < n; c++) h.AddEquipQualityBuff(id);
        }
    }

    /// <summary>A role of this fight by guid: a hero, else an enemy; null when neither lives here.</summary>
    private static RoleBase? FindRole(Fight fight, ulong guid)
    {
        if (fight.playerDic.TryGetValue(guid, out var h) && Engine.EngineObject.IsAlive(h)) return h;
        return FindEnemy(guid);
    }

    public void G2G_FightMulti_HeroDead(string msgType, IMessage msg)
    {
        if (msg is not G2G_FightMulti_HeroDead m) return;
        RunCoop(nameof(G2G_FightMulti_HeroDead), m, static (self, fight, m) =>
        {
            var h = self.Partner(fight, m.Guid, nameof(G2G_FightMulti_HeroDead));
            if (h == null || h.isDead) return;
            h.Dead();
        });
    }

    public void G2G_FightMulti_HeroRevive(string msgType, IMessage msg)
    {
        if (msg is not G2G_FightMulti_HeroRevive m) return;
        RunCoop(nameof(G2G_FightMulti_HeroRevive), m, static (self, fight, m) =>
        {
            // The partner may revive this client's own hero with its revive item.
            if (!fight.playerDic.TryGetValue(m.Guid, out var h) || !Engine.EngineObject.IsAlive(h))
            {
                self.Refuse(nameof(G2G_FightMulti_HeroRevive), $"guid {m.Guid} is no player of this fight");
                return;
            }
            if (h.isDead) h.MultiRevive();
        });
    }

    public void G2G_FightMulti_HeroEndMultiFight(string msgType, IMessage msg)
    {
        if (msg is not G2G_FightMulti_HeroEndMultiFight m) return;
        RunCoop(nameof(G2G_FightMulti_HeroEndMultiFight), m, static (self, fight, m) =>
        {
            if (fight.isEnd) return;
            if (!fight.playerDic.TryGetValue(m.Guid, out var named) || !Engine.EngineObject.IsAlive(named))
            {
                self.Refuse(nameof(G2G_FightMulti_HeroEndMultiFight), $"guid {m.Guid} is no player of this fight");
                return;
            }
            if (!ReferenceEquals(named, fight.hero)) named.EndMultiFight();
            fight.hero?.EndMultiFight();
        });
    }

    public void G2G_FightMulti_Quit(string msgType, IMessage msg)
    {
        if (msg is not G2G_FightMulti_Quit m) return;
        RunCoop(nameof(G2G_FightMulti_Quit), m, static (self, fight, m) =>
        {
            if (fight.isEnd) return;
            foreach (var h in fight.playerList)
            {
                if (ReferenceEquals(h, fight.hero) || !Engine.EngineObject.IsAlive(h) || !h.GameObject.ActiveSelf) continue;
                h.GameObject.SetActive(false);
                fight.CloseHud(h.GameObject);
            }
        });
    }
}

using Engine;
using PbGame;

namespace Game;

// Queries and commands about the heroes, used by the combat code and the scripts.
public sealed partial class Fight
{
    public const int ShieldBuffId = 998;
    public const int MagnetBuffId = 999;
    public const int BombAoeId = 32;

    /// <summary>
    /// A target hero: the local one when alone, else a random one; a dead draw gives way to a living
    /// hero, and when none lives to the hero at the other index.
    /// </summary>
    public Hero? GetRandomPlayer()
    {
        if (playerList.Count <= 1) return hero;
        int i = FightRandom.Instance.Range(0, playerList.Count);
        if (!playerList[i].isDead) return playerList[i];
        for (int k = 1; k < playerList.Count; k++)
        {
            var h = playerList[(i + k) % playerList.Count];
            if (!h.isDead) return h;
        }
        return playerList[i == 0 ? 1 : 0];
    }

    public Hero? GetPlayer(ulong guid) => playerDic.GetValueOrDefault(guid);

    public FightPlayer? GetHeroData(ulong heroGuid)
    {
        if (fightData == null) return null;
        foreach (var p in fightData.FightPlayerData)
            if (p.Guid == heroGuid) return p;
        return null;
    }

    public bool HasHeroDead()
    {
        foreach (var h in playerList)
            if (h.isDead) return true;
        return false;
    }

    public bool AllHeroDead()
    {
        foreach (var h in playerList)
            if (!h.isDead) return false;
        return true;
    }

    public int[]? GetHeroSkillIds(ulong heroGuid) => playerDic.TryGetValue(heroGuid, out var h) ? h.GetSkillIds() : null;

    public Buff? GetHeroEquipQualityBuff(int buffId)
    {
        foreach (var h in playerList)
            if (h.GetEquipQualityBuff(buffId) is { } b) return b;
        return null;
    }

    public List<Buff> GetHeroEquipQualityBuffList(int buffId)
    {
        var list = new List<Buff>();
        foreach (var h in playerList)
            if (h.GetEquipQualityBuff(buffId) is { } b) list.Add(b);
        return list;
    }

    /// <summary>The role of a collider: a registered enemy, or the local hero for its hit collider.</summary>
    public RoleBase? GetRole(Collider2D collider)
    {
        if (EnemyManager.Instance?.GetEnemy(collider) is { } enemy) return enemy;
        if (hero != null && ReferenceEquals(hero.ColliderHit, collider)) return hero;
        return null;
    }

    public int GetFightLevel() => hero?.FightLevel ?? 0;

    public int GetFightExpCur() => hero?.ExpCur ?? 0;

    public int GetFightExpMax() => hero?.ExpMax ?? 0;

    /// <summary>The native effect of a fight item (2 bomb, 3 shield, 4 magnet) on a player's hero; 1 (revive) does nothing here.</summary>
    public void UseFightItems(int idx, ulong playerGuid)
    {
        if (!playerDic.TryGetValue(playerGuid, out var h)) return;
        switch (idx)
        {
            case 4:
                h.AddBuff(MagnetBuffId);
                break;
            case 3:
                h.AddBuff(ShieldBuffId);
                break;
            case 2:
                Aoe.CreateAoe(h, BombAoeId, null, h.Transform.Position, h.Attack, 0f, 1f, 1f, 0f);
                break;
        }
    }

    /// <summary>The co-op revive item: revives the local hero when dead, else the other one when dead, and tells the partner.</summary>
    public void FightItems_MultiHeroRevive()
    {
        Hero? target = null;
        if (hero != null && hero.isDead) target = hero;
        else
        {
            foreach (var h in playerList)
            {
                if (ReferenceEquals(h, hero) || !h.isDead) continue;
                target = h;
                break;
            }
        }
        if (target == null) return;
        target.MultiRevive();
        target.AddBuff(ShieldBuffId);
        Connection_GS.Instance.SendRPC_Native(new G2G_FightMulti_HeroRevive { Guid = target.Guid });
    }
}

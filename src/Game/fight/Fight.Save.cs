using System.Collections;
using Engine;
using PbGame;

namespace Game;

// Saving the fight's progress and the end of the fight.
public sealed partial class Fight
{
    /// <summary>Seconds the end waits before it first looks at the boss rewards.</summary>
    public const float EndFirstWait = 2f;

    /// <summary>Looks at the boss rewards, one a second, before the end goes on regardless.</summary>
    public const int EndRewardLooks = 10;

    private bool endRunning;

    /// <summary>Writes each hero's state into the record and sends the progress to the game server; a co-op guest saves nothing.</summary>
    public void Save()
    {
        if (isMultiGuest || fightData == null) return;
        foreach (var p in fightData.FightPlayerData)
        {
            if (!playerDic.TryGetValue(p.Guid, out var h)) continue;
            if (!p.PropertyMap.TryGetValue("Hp", out var hp)) throw new InvalidOperationException($"Fight.Save: 玩家 {p.Guid} 的属性缺少 \"Hp\"");
            hp.Value = h.HP;
            p.FightLevel = h.FightLevel;
            p.FightExp = h.ExpCur;
            p.SkillIds.Clear();
            p.SkillIds.AddRange(h.GetSkillIds());
        }
        var d = fightData;
        var save = new C2G_FightSave
        {
            Time = (int)time,
            TimeWaveIdx = timeWaveIdx,
            KillEnemyNum = KillEnemyNum,
            RewardGold = d.RewardGold,
            RewardRoleExp = d.RewardRoleExp,
            RewardPaper = d.RewardPaper,
            RewardEquipGrayNum = d.RewardEquipGrayNum,
            RewardEquipGreenNum = d.RewardEquipGreenNum,
            RewardEquipBlueNum = d.RewardEquipBlueNum,
            RewardRod1 = d.RewardRod1,
            RewardRod2 = d.RewardRod2,
            RewardRod3 = d.RewardRod3,
            RewardRod4 = d.RewardRod4,
            SupplyHpNum = d.SuppluHpNum,
            SupplyMagnetNum = d.SupplyMagnetNum,
            BossTime = d.BossTime,
        };
        save.FightPlayerData.AddRange(d.FightPlayerData);
        Connection_GS.Instance.SendRPC_Native(save);
    }

    /// <summary>The end routine for that outcome, unstarted; the caller starts it. A fight ends once.</summary>
    public IEnumerator FightEnd(bool isWin)
    {
        if (isEnd || endRunning) yield break;
        endRunning = true;
        isEnd = true;
        int bossHp = 0;
        var enemies = EnemyManager.Instance;
        if (enemies?.CurBoss is { } boss) bossHp = boss.MaxHP - boss.HP;
        enemies?.ClearAllEnemy();
        luaFunc_FightEnd?.Invoke();
        yield return new WaitForSeconds(EndFirstWait);
        // The boss chest and its rewards get a look every second, ten looks at most.
        for (int waitSeconds = 1; waitSeconds <= EndRewardLooks && BossRewardsLying(); waitSeconds++)
            yield return new WaitForSeconds(1f);
        pauseFight = true;
        foreach (var h in playerList) h.IsPause = true;
        if (isMultiGuest) yield break;
        luaFunc_ShowUI_FullScreenMask?.Invoke();
        // Torn down meanwhile: nothing left to report.
        if (fightData is not { } d) yield break;
        Connection_GS.Instance.SendRPC_Native(new C2G_FightEnd
        {
            IsWin = isWin,
            RewardGold = d.RewardGold,
            RewardRoleExp = d.RewardRoleExp,
            RewardPaper = d.RewardPaper,
            RewardEquipGrayNum = d.RewardEquipGrayNum,
            RewardEquipGreenNum = d.RewardEquipGreenNum,
            RewardEquipBlueNum = d.RewardEquipBlueNum,
            RewardRod1 = d.RewardRod1,
            RewardRod2 = d.RewardRod2,
            RewardRod3 = d.RewardRod3,
            RewardRod4 = d.RewardRod4,
            BossTime = d.BossTime,
            BossHp = bossHp,
        });
    }

    private bool BossRewardsLying()
    {
        foreach (var go in bossRewardsList)
            if (go && go.ActiveInHierarchy) return true;
        return false;
    }

    /// <summary>A co-op guest whose fight ended elsewhere: ends and freezes it without waiting or reporting.</summary>
    public void FightEnd_MultiOther()
    {
        if (isEnd || fightData?.FightType != EFightType.Multiple || !isMultiGuest) return;
        isEnd = true;
        EnemyManager.Instance?.ClearAllEnemy();
        luaFunc_FightEnd?.Invoke();
        pauseFight = true;
        foreach (var h in playerList) h.IsPause = true;
    }
}

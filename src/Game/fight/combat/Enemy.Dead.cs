using System.Collections;
using System.Numerics;
using Engine;
using PbGame;

namespace Game;

// Death: the effects of the first death of a life, the drops, the death animation and the delayed death.
public sealed partial class Enemy
{
    [LuaHidden] public const string LaserWandDeadEffectPath = "Assets/RawResources/Fight/FightEffect/FightEffect_RandomEvent_LaserWand/FightEffect_RandomEvent_LaserWand";
    [LuaHidden] public const string SupplyHpPath = "Assets/RawResources/Fight/FightRole/FightSupply/FightSupplyHP";
    [LuaHidden] public const string BossDeadSEPath = "Assets/RawResources/Music/SE/Fight/SE_BossDead.mp3";
    [LuaHidden] public const string BossDeadEffectPath = "Assets/RawResources/Fight/FightEffect/FightEffect_BossDead/FightEffect_BossDead";
    [LuaHidden] public const int DeathBlastBuffId = 806;

    /// <summary>Seconds between a rolled death skill and the enemy's silent retirement.</summary>
    [LuaHidden] public const float DeadSkillDelay = 0.05f;

    public override void Dead()
    {
        if (delayDeadCo != null) return;
        if (!isDead)
        {
            CloseRandomEvent();
            var fight = Fight.Instance;
            fight?.hero?.MultiRemoveEnemy(Guid, true);
            Drop();
            DeathBlast(fight);
            if (cfg.DeadSkillId > 0 && FightRandom.Instance.Percent(cfg.DeadSkillProbability))
            {
                if (CollidersRoot != null) CollidersRoot.SetActive(false);
                if (IsSimulating()) AddSkill(cfg.DeadSkillId);
                if (ColliderHit != null) ColliderHit.Enabled = false;
                delayDeadCo = StartRoutine(DelayDead(DeadSkillDelay));
                // A routine that could not start (an inactive object) leaves nothing pending.
                if (!delayDeadCo.IsRunning) delayDeadCo = null;
                else return;
            }
        }
        base.Dead();
        PlayDeadAnim();
    }

    // The equipment quality perk 806 of a hero sets off an area effect where the enemy died.
    private void DeathBlast(Fight? fight)
    {
        if (fight == null) return;
        var buff = fight.GetHeroEquipQualityBuff(DeathBlastBuffId);
        if (buff?.role is not { } holder) return;
        Aoe.CreateAoe(null, ToInt(buff.cfg.Value), null, Transform.Position, holder.Attack, 0f, holder.AoeDurationParam, holder.AoeScaleParam, 0f);
    }

    /// <summary>The random-event part of a death: the events are told, the laser wand leaves its effect, the indicator closes.</summary>
    [LuaHidden]
    public void CloseRandomEvent()
    {
        if (cfg.Type != EEnemyType.RandomEvent) return;
        var fight = Fight.Instance;
        if (fight == null) return;
        if (IsSimulating())
        {
            foreach (var e in fight.randomEventDic.Values)
                if (!e.IsStop) e.EnemyDead(this);
        }
        if (cfg.Id == 1 && EffectManager.Instance is { } effects)
        {
            var go = effects.GetPool(LaserWandDeadEffectPath);
            if (go != null)
            {
                go.Transform.SetParent(fight.effectRootT, worldPositionStays: false);
                go.Transform.Position = Transform.Position;
                effects.AddPool(LaserWandDeadEffectPath, go, 1f);
            }
        }
        fight.CloseHud(GameObject);
    }

    /// <summary>What the enemy leaves behind, by its kind; a co-op guest drops nothing.</summary>
    [LuaHidden]
    public void Drop()
    {
        var fight = Fight.Instance;
        if (fight == null || fight.isMultiGuest) return;
        var pos = Transform.Position;
        switch (cfg.Type)
        {
            case EEnemyType.Monster or EEnemyType.BigMonster:
            {
                var weights = fight.GetDropParam(cfg.Type);
                if (weights == null) return;
                int g = DropExpKind(weights, cfg.Type, FightRandom.Instance.RangeInclusive(1, 100));
                if (g == 0) return;
                var exps = ConfigManager.Current.cfgGlobal.GetCfg()?.FightExpArr;
                if (exps == null || g - 1 >= exps.Count)
                    throw new InvalidOperationException($"Enemy.Drop: FightExpArr 没有经验宝石 {g} 的经验");
                fight.CreateExp(g, exps[g - 1], pos, 0);
                break;
            }
            case EEnemyType.Devil:
                fight.CreateChest(pos, false, 0, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1);
                if (fight.isDevilDropFood && FightRandom.Instance.Percent(10)) DropSupplyHp(fight, pos);
                break;
            case EEnemyType.Boss:
                if (fight.fightData?.LevelsType != ELevelsType.Dungeon)
                    fight.CreateChest(pos, true, 0, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1);
                break;
        }
    }

    /// <summary>The gem kind a monster (1, 2) or big monster (3, 4) drops for a roll of 1 to 100; 0 for none.</summary>
    [LuaHidden]
    public static int DropExpKind(IList<int> weights, EEnemyType type, int roll)
    {
        int k = PickDrop(weights, roll);
        return k is 1 or 2 ? k + 2 * (int)type : 0;
    }

    /// <summary>The outcome of a roll of 1 to 100 over the weights: the first index whose running sum reaches it; -1 when none does.</summary>
    [LuaHidden]
    public static int PickDrop(IList<int> weights, int roll)
    {
        int sum = 0;
        for (int i = 0; i < weights.Count; i++)
        {
            sum += weights[i];
            if (roll <= sum) return i;
        }
        return -1;
    }

    private static void DropSupplyHp(Fight fight, Vector3 pos)
    {
        var effects = EffectManager.Instance;
        var go = effects?.GetPool(SupplyHpPath);
        if (go == null) return;
        go.Name = "FightSupplyHP";
        go.Transform.SetParent(fight.heroRoot, worldPositionStays: false);
        go.Transform.Position = pos + new Vector3(0.2f, 0f, 0f);
        ulong guid = ++fight.supplyItemGuidIdx;
        fight.supplyItemDic[guid] = go;
        fight.supplyItemDic2[go] = guid;
        if (fight.fightData?.FightType == EFightType.Multiple)
        {
            var p = go.Transform.Position;
            var msg = new G2G_FightMulti_CreatSupplyItem { Guid = guid, IsHp = true, WorldPos = new FloatV2 { X = p.X, Y = p.Y } };
            Connection_GS.Instance.SendRPC_Native(msg);
        }
    }

    /// <summary>Starts the death animation once: the boss's own, the boss death effect, or the 0.3 s dissolve.</summary>
    [LuaHidden]
    public void PlayDeadAnim()
    {
        if (isPlayDeadAnim) return;
        isPlayDeadAnim = true;
        if (cfg.Type == EEnemyType.Boss && bossAction != null && bossAction.HasDie())
        {
            deadAnimValue = 1f;
            bossAction.Die();
            PlaySE(ResourceManager.LoadAudioClip(BossDeadSEPath), 2f);
            return;
        }
        deadAnimValue = -0.1f;
        if (cfg.Type == EEnemyType.Boss)
        {
            Tonebox.Instance?.playOneShot(ResourceManager.LoadAudioClip(BossDeadSEPath), 2f);
            var template = ResourceManager.LoadGameObject(BossDeadEffectPath);
            var fight = Fight.Instance;
            if (template != null && fight != null)
            {
                var go = template.Instantiate(fight.enemyRootT);
                go.Transform.Position = BodyCenter != null ? BodyCenter.Position : Transform.Position;
                Destroy(go, 2f);
            }
            else Logger.LogWarning($"Enemy.PlayDeadAnim: 找不到 Boss 死亡效果 \"{BossDeadEffectPath}\"");
            return;
        }
        if (Display != null)
        {
            var m = Display.Material;
            m.EnableKeyword(DissolveShader.Keyword);
            m.SetFloat(DissolveShader.AmountProperty, -0.1f);
        }
    }

    private void UpdateDeadAnim(float dt)
    {
        if (cfg.Type == EEnemyType.Boss)
        {
            deadAnimValue -= dt;
            if (deadAnimValue > 0f) return;
            isPlayDeadAnim = false;
            Clean();
            return;
        }
        deadAnimValue += deadAnimSpeed * dt;
        Display?.Material.SetFloat(DissolveShader.AmountProperty, deadAnimValue);
        if (deadAnimValue < 1f) return;
        isPlayDeadAnim = false;
        Clean();
    }

    /// <summary>The delayed death of an enemy whose death skill fired: after the delay it is retired without an animation.</summary>
    [LuaHidden]
    public IEnumerator DelayDead(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (!isDead)
        {
            base.Dead();
            // Cleared first: the retirement would stop this very routine.
            delayDeadCo = null;
            Clean();
        }
        delayDeadCo = null;
    }
}

using Engine;
using PbGame;

namespace Game;

// The delayed show-up of bosses and random-event creatures.
public sealed partial class Enemy
{
    [LuaHidden] public const string BossShowEffectPath = "Assets/RawResources/Fight/FightEffect/FightEffect_BossShow/FightEffect_BossShow";

    /// <summary>The boss appears at the boss bounds, unpaused; live devils are moved onto the bounds' centre.</summary>
    [LuaHidden]
    public void ShowBoss()
    {
        showCall = null;
        // A boss retired (or dead) before its show-up stays parked.
        if (isDead || !IsRegistered()) return;
        var fight = Fight.Instance;
        var manager = EnemyManager.Instance;
        var bounds = manager != null && IsAlive(manager.bossBounds) ? manager.bossBounds : null;
        var at = bounds != null ? bounds.Transform.Position : Transform.Position;
        if (EffectManager.Instance is { } effects)
        {
            var effect = effects.GetPool(BossShowEffectPath);
            if (effect != null)
            {
                effect.Transform.SetParent(fight?.enemyRootT, worldPositionStays: false);
                effect.Transform.Position = at;
                effects.AddPool(BossShowEffectPath, effect, 2f);
            }
        }
        Transform.Position = at;
        GameObject.SetActive(true);
        IsPause = false;
        if (manager != null)
        {
            foreach (var e in manager.enemyGuidDic.Values)
                if (e.cfg.Type == EEnemyType.Devil) e.Transform.Position = at;
        }
        var action = BossActionBase.CreateBossAction(cfg.Id, bossVariantId, this);
        if (action != null) bossAction = action;
    }

    /// <summary>The random-event creature appears with its base skill and its off-screen indicator.</summary>
    [LuaHidden]
    public void ShowRandomEvent()
    {
        showCall = null;
        if (isDead || !IsRegistered()) return;
        GameObject.SetActive(true);
        if (cfg.BaseSkillId > 0 && IsSimulating()) AddSkill(cfg.BaseSkillId);
        int hud = cfg.Id switch
        {
            1 => 22,
            2 => 26,
            3 => 27,
            _ => 0,
        };
        if (hud != 0) Fight.Instance?.ShowHud(hud, GameObject);
    }

    private bool IsRegistered()
    {
        var manager = EnemyManager.Instance;
        return manager != null && manager.enemyGuidDic.TryGetValue(Guid, out var e) && ReferenceEquals(e, this);
    }
}

using System.Numerics;
using Engine;
using PbGame;

namespace Game;

// The animation step (boss time, hit flash, death animation) and the health bar.
public sealed partial class Enemy
{
    /// <summary>Drawn width of a full health bar, world units.</summary>
    [LuaHidden] public const float HPBarWidth = 0.33f;

    /// <summary>Boss time, the hit flash and the death animation.</summary>
    public override void UpdateAnim()
    {
        UpdateBossTime();
        float dt = Time.DeltaTime;
        UpdateHitAnim(dt);
        if (isPlayDeadAnim) UpdateDeadAnim(dt);
    }

    /// <summary>Counts whole seconds of a boss's presence into the fight record while the fight runs.</summary>
    [LuaHidden]
    public void UpdateBossTime()
    {
        if (cfg.Type != EEnemyType.Boss) return;
        var fight = Fight.Instance;
        if (fight == null || fight.pauseFight) return;
        bossTimeDuration += Time.DeltaTime;
        if (bossTimeDuration < 1f) return;
        bossTimeDuration = 0f;
        if (fight.fightData != null) fight.fightData.BossTime += 1;
    }

    protected override void LateUpdate()
    {
        if (HPSr != null && cfg.Type is EEnemyType.Devil or EEnemyType.RandomEvent)
            SetHP(MaxHP > 0 ? (float)HP / MaxHP : 0f);
    }

    /// <summary>The health bar's drawn width: max(per, 0) × 0.33, its height kept.</summary>
    [LuaHidden]
    public void SetHP(float per)
    {
        if (HPSr == null) return;
        HPSr.Size = new Vector2(MathF.Max(per, 0f) * HPBarWidth, HPSr.Size.Y);
    }
}

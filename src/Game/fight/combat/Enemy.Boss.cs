using Engine;

namespace Game;

// The boss's pattern as the enemy holds it: stepped from the move step, its objects destroyed at retirement.
public sealed partial class Enemy
{
    public BossActionBase? bossAction;

    /// <summary>The boss's move step: one step of its pattern.</summary>
    [LuaHidden]
    public void UpdateBossMove() => bossAction?.UpdateAction(false);

    /// <summary>Destroys the pattern's warning and sound objects.</summary>
    [LuaHidden]
    public void CleanBoss() => bossAction?.DestroyWarnings();
}

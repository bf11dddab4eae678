/*
 * Alternates stops with walks aimed past a player; variants 1 and 2 list just the walk, so they
 * skip the hold.
 */
namespace Game;

/// <summary>Boss 1's pattern: the blocks of its table.</summary>
public sealed class BossAction1 : BossActionBase
{
    public BossAction1(int variantId, RoleBase roleBase) : base(variantId, BossPatterns.Get(1)) => Start(roleBase);

    public override void ActionIdle(bool firstFrame) => Hold(firstFrame);

    public override void ActionWalk(bool firstFrame) => ToPointWalk(firstFrame);

    public override void Die() => PlayState("Die");
}

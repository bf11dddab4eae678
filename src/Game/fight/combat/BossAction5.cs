/*
 * Walks past a player's position, pausing 3 to 6 s in variants 1 and 2, 2 to 4 s in the rest.
 */
namespace Game;

/// <summary>Boss 5's pattern: the blocks of its table.</summary>
public sealed class BossAction5 : BossActionBase
{
    public BossAction5(int variantId, RoleBase roleBase) : base(variantId, BossPatterns.Get(5)) => Start(roleBase);

    public override void ActionIdle(bool firstFrame) => Hold(firstFrame);

    public override void ActionWalk(bool firstFrame) => ToPointWalk(firstFrame);

    public override void Die() => PlayState("Die");
}

/*
 * Chases a player, standing 3 to 6 s between chases, or 2 to 4 s in variant 5; holds start at
 * variant 3.
 */
namespace Game;

/// <summary>Boss 6's pattern: the blocks of its table.</summary>
public sealed class BossAction6 : BossActionBase
{
    public BossAction6(int variantId, RoleBase roleBase) : base(variantId, BossPatterns.Get(6)) => Start(roleBase);

    public override void ActionIdle(bool firstFrame) => Hold(firstFrame);

    public override void ActionWalk(bool firstFrame) => FollowWalk(firstFrame, pattern!.Follow);

    public override void Die() => PlayState("Die");
}

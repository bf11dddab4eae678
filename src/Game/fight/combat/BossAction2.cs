/*
 * Chases a player and stands between chases, with a hold listed first from variant 3 up.
 */
namespace Game;

/// <summary>Boss 2's pattern: the blocks of its table.</summary>
public sealed class BossAction2 : BossActionBase
{
    public BossAction2(int variantId, RoleBase roleBase) : base(variantId, BossPatterns.Get(2)) => Start(roleBase);

    public override void ActionIdle(bool firstFrame) => Hold(firstFrame);

    /// <summary>
    /// Standing does not use up the walk time.
    /// </summary>
    public override void ActionWalk(bool firstFrame) => FollowWalk(firstFrame, pattern!.Follow);

    public override void Die() => PlayState("Die");
}

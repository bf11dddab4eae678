/*
 * Chases in spells of 6 to 9 s, with a teleport in variant 5's list.
 */
namespace Game;

/// <summary>Boss 15's pattern: the blocks of its table.</summary>
public sealed class BossAction15 : BossActionBase
{
    public BossAction15(int variantId, RoleBase roleBase) : base(variantId, BossPatterns.Get(15)) => Start(roleBase);

    public override void ActionIdle(bool firstFrame) => Hold(firstFrame);

    public override void ActionWalk(bool firstFrame) => FollowWalk(firstFrame, pattern!.Follow);

    /// <summary>
    /// Time spent standing after a jump does not count towards the teleport's duration.
    /// </summary>
    public override void ActionTeleport(bool firstFrame) => Teleport(firstFrame);

    public override void Die() => PlayState("Die");
}

/*
 * Chases a player, with a teleport listed first from variant 3 up; no list has Idle, so no hold is
 * wired.
 */
namespace Game;

/// <summary>Boss 9's pattern: the blocks of its table.</summary>
public sealed class BossAction9 : BossActionBase
{
    public BossAction9(int variantId, RoleBase roleBase) : base(variantId, BossPatterns.Get(9)) => Start(roleBase);

    public override void ActionWalk(bool firstFrame) => FollowWalk(firstFrame, pattern!.Follow);

    public override void ActionTeleport(bool firstFrame) => Teleport(firstFrame);

    public override void Die() => PlayState("Die");
}

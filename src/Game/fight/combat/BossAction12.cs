/*
 * Holds and teleports in each variant, chases from variant 3 and dashes in 5.
 */
namespace Game;

/// <summary>Boss 12's pattern: the blocks of its table.</summary>
public sealed class BossAction12 : BossActionBase
{
    public BossAction12(int variantId, RoleBase roleBase) : base(variantId, BossPatterns.Get(12)) => Start(roleBase);

    /// <summary>
    /// The table's hold plays "Rush", not "Idle", and lasts a drawn 12 to 15 s.
    /// </summary>
    public override void ActionIdle(bool firstFrame) => Hold(firstFrame);

    public override void ActionWalk(bool firstFrame) => FollowWalk(firstFrame, pattern!.Follow);

    public override void ActionRush(bool firstFrame) => Dash(firstFrame);

    public override void ActionTeleport(bool firstFrame) => Teleport(firstFrame);

    public override bool HasDie() => false;
}

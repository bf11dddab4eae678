/*
 * Mixes holds and to-point walks with a long chase listed for variant 5.
 */
namespace Game;

/// <summary>Boss 14's pattern: the blocks of its table.</summary>
public sealed class BossAction14 : BossActionBase
{
    public BossAction14(int variantId, RoleBase roleBase) : base(variantId, BossPatterns.Get(14)) => Start(roleBase);

    public override void ActionIdle(bool firstFrame) => Hold(firstFrame);

    public override void ActionWalk(bool firstFrame) => ToPointWalk(firstFrame);

    /// <summary>
    /// Rush is a 20 s follow walk here; the table has no dash block, so Dash would throw.
    /// </summary>
    public override void ActionRush(bool firstFrame) => FollowWalk(firstFrame, pattern!.RushFollow);

    public override void Die() => PlayState("Die");
}

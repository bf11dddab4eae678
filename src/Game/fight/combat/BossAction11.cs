/*
 * Chases a player, with holds from variant 3 up and dashes in variant 5's list alone.
 */
namespace Game;

/// <summary>Boss 11's pattern: the blocks of its table.</summary>
public sealed class BossAction11 : BossActionBase
{
    public BossAction11(int variantId, RoleBase roleBase) : base(variantId, BossPatterns.Get(11)) => Start(roleBase);

    public override void ActionIdle(bool firstFrame) => Hold(firstFrame);

    public override void ActionWalk(bool firstFrame) => FollowWalk(firstFrame, pattern!.Follow);

    /// <summary>
    /// The 10 s rush time stands still during warnings.
    /// </summary>
    public override void ActionRush(bool firstFrame) => Dash(firstFrame);

    public override void Die() => PlayState("Die");
}

/*
 * Same action lists as boss 16, but with 12 s walks and dashes.
 */
namespace Game;

/// <summary>Boss 18's pattern: the blocks of its table.</summary>
public sealed class BossAction18 : BossActionBase
{
    public BossAction18(int variantId, RoleBase roleBase) : base(variantId, BossPatterns.Get(18)) => Start(roleBase);

    public override void ActionIdle(bool firstFrame) => Hold(firstFrame);

    /// <summary>
    /// MoveAtStart plays "Move" once, so the animation is not switched to "Idle" at pauses.
    /// </summary>
    public override void ActionWalk(bool firstFrame) => ToPointWalk(firstFrame);

    public override void ActionRush(bool firstFrame) => Dash(firstFrame);

    public override void ActionTeleport(bool firstFrame) => Teleport(firstFrame);

    public override bool HasDie() => false;
}

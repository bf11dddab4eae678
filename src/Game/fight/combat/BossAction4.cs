/*
 * Walks at a player's position, holds from variant 3 and dashes in 5.
 */
namespace Game;

/// <summary>Boss 4's pattern: the blocks of its table.</summary>
public sealed class BossAction4 : BossActionBase
{
    public BossAction4(int variantId, RoleBase roleBase) : base(variantId, BossPatterns.Get(4)) => Start(roleBase);

    public override void ActionIdle(bool firstFrame) => Hold(firstFrame);

    public override void ActionWalk(bool firstFrame) => ToPointWalk(firstFrame);

    /// <summary>
    /// Unlike boss 3's, this dash plays "Rush" while running and adds a skill.
    /// </summary>
    public override void ActionRush(bool firstFrame) => Dash(firstFrame);

    public override bool HasDie() => false;
}

/*
 * Walks past a player's position, holds from variant 3 and dashes in variant 5.
 */
namespace Game;

/// <summary>Boss 3's pattern: the blocks of its table.</summary>
public sealed class BossAction3 : BossActionBase
{
    public BossAction3(int variantId, RoleBase roleBase) : base(variantId, BossPatterns.Get(3)) => Start(roleBase);

    public override void ActionIdle(bool firstFrame) => Hold(firstFrame);

    /// <summary>
    /// Retry is set: with no player at the start, it looks again after 1 s.
    /// </summary>
    public override void ActionWalk(bool firstFrame) => ToPointWalk(firstFrame);

    public override void ActionRush(bool firstFrame) => Dash(firstFrame);

    public override void Die() => PlayState("Die");
}

/*
 * Runs to-point walks, preceded by a hold from variant 3 up.
 */
namespace Game;

/// <summary>Boss 10's pattern: the blocks of its table.</summary>
public sealed class BossAction10 : BossActionBase
{
    public BossAction10(int variantId, RoleBase roleBase) : base(variantId, BossPatterns.Get(10)) => Start(roleBase);

    /// <summary>
    /// Draws 6 to 9 s for variants 3 and 4, 12 to 15 s for 5.
    /// </summary>
    public override void ActionIdle(bool firstFrame) => Hold(firstFrame);

    public override void ActionWalk(bool firstFrame) => ToPointWalk(firstFrame);

    public override void Die() => PlayState("Die");
}

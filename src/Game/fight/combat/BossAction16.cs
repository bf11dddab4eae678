/*
 * Holds and walks in each variant, teleports from variant 3 and dashes in 5, each block reading
 * its own table entry.
 */
namespace Game;

/// <summary>Boss 16's pattern: the blocks of its table.</summary>
public sealed class BossAction16 : BossActionBase
{
    public BossAction16(int variantId, RoleBase roleBase) : base(variantId, BossPatterns.Get(16)) => Start(roleBase);

    public override void ActionIdle(bool firstFrame) => Hold(firstFrame);

    public override void ActionWalk(bool firstFrame) => ToPointWalk(firstFrame);

    public override void ActionRush(bool firstFrame) => Dash(firstFrame);

    /// <summary>
    /// Each jump lands where the player stood 1 s earlier.
    /// </summary>
    public override void ActionTeleport(bool firstFrame) => Teleport(firstFrame);

    public override bool HasDie() => false;
}

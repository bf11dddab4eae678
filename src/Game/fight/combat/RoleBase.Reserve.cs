namespace Game;

// Room made when a role object is made, so that its knock-backs and sounds later allocate nothing.
public partial class RoleBase
{
    /// <summary>Knock-back moves a role can have at once: the running one and one started in the frame it was killed.</summary>
    internal const int ReservedBeatBackMoves = 2;

    /// <summary>One-shots a role's sound source keeps room for.</summary>
    internal const int ReservedOneShots = 2;

    /// <summary>One-shots a hero's sound source keeps room for: its skills' shots, hits and pick-ups overlap.</summary>
    internal const int ReservedHeroOneShots = 16;

    /// <summary>Makes the role's knock-back moves and its one-shot records ahead (a new role object, not one from a pool).</summary>
    internal void ReserveFightTables()
    {
        BeatBackMoves.Reserve(ReservedBeatBackMoves);
        SE?.ReserveOneShots(ReservedOneShots);
    }
}

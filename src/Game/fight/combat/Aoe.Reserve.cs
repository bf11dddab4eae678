namespace Game;

// Room made when an area effect object is made, so that a crowd walking in allocates nothing.
public sealed partial class Aoe
{
    /// <summary>Sizes the tables of the roles inside for <paramref name="roles"/> roles (a new effect object, not one from a pool).</summary>
    internal void ReserveTables(int roles)
    {
        if (roles <= 0) return;
        EnterCollidersDic.EnsureCapacity(roles);
        DoMoveSpeedRatioDic.EnsureCapacity(roles);
        colScratch.EnsureCapacity(roles);
    }
}

namespace Game;

public sealed partial class Hero
{
    /// <summary>Makes room for that many touching enemies: table, scratch copy and reused records (the fight's set-up).</summary>
    internal void ReserveContacts(int enemies)
    {
        EnterEnemyCollidersDic.EnsureCapacity(enemies);
        contactScratch.EnsureCapacity(enemies);
        contactPool.EnsureCapacity(enemies);
        while (contactPool.Count < enemies) contactPool.Push(new sEnterEnemy());
    }
}

using Engine;

namespace Game;

// Room made when an area effect object is made, so that a crowd walking in allocates nothing.
public sealed partial class Aoe
{
    /// <summary>Sizes the tables of the roles inside for <paramref name="roles"/> roles (a new effect object, not one from a pool).</summary>
    internal void ReserveTables(int roles)
    {
        ReserveColliderHooks(Math.Max(1, collider2dArr.Length));
        if (roles <= 0) return;
        EnterCollidersDic.EnsureCapacity(roles);
        DoMoveSpeedRatioDic.EnsureCapacity(roles);
        colScratch.EnsureCapacity(roles);
    }

    // The entry and exit callbacks handed to each collider's forwarder, one pair per collider,
    // made once per object (ahead, for objects made at the set-up).
    private ColliderHook[] colliderHooks = [];

    private void ReserveColliderHooks(int count)
    {
        if (colliderHooks.Length >= count) return;
        int had = colliderHooks.Length;
        Array.Resize(ref colliderHooks, count);
        for (int i = had; i < count; i++) colliderHooks[i] = new ColliderHook(this);
    }

    private sealed class ColliderHook
    {
        private readonly Aoe aoe;
        public Collider2D? Collider;
        public readonly Action<Collider2D> Enter, Exit;

        public ColliderHook(Aoe aoe)
        {
            this.aoe = aoe;
            Enter = OnEnter;
            Exit = OnExit;
        }

        private void OnEnter(Collider2D other) => aoe.TriggerEnter(Collider!, other);

        private void OnExit(Collider2D other) => aoe.TriggerExit(Collider!, other);
    }

    // Whether this object sits on a role rather than under its skill root.
    private bool awayFromRoot;

    // Going onto a role: its skill root keeps room for every effect away from it to come back, so
    // that the return at the effect's end grows nothing.
    private void KeepRootRoom()
    {
        if (awayFromRoot || SkillRoot(id) is not { } root || AoeManager.Instance is not { } manager) return;
        awayFromRoot = true;
        root.ReserveChildren(manager.LeftRoot(isHero));
    }

    private void BackToRoot()
    {
        if (!awayFromRoot) return;
        awayFromRoot = false;
        AoeManager.Instance?.CameBack(isHero);
    }
}

using Engine;

namespace Game;

// The hero's colliders: enter and leave events routed by collider, and the contact table of
// touching enemies with its repeated contact hits. The damage itself is BeHit's.
public sealed partial class Hero
{
    // Scratch copy of the contact table's keys: entries may leave while the contacts run.
    private readonly List<Collider2D> contactScratch = [];

    /// <summary>Routes both the enter and the leave events of the collider to the hero's handlers.</summary>
    [LuaHidden]
    public override void InitCollider(Collider2D collider)
    {
        base.InitCollider(collider);
        var forwarder = collider.GetComponent<ColliderEvent2D>();
        if (forwarder != null) forwarder.onTriggerExit = other => TriggerExit(collider, other);
    }

    /// <summary>Dispatch by the hero's own collider: the magnet picks up, the hit collider is touched or shot.</summary>
    [LuaHidden]
    public override void TriggerEnter(Collider2D thisCol, Collider2D col)
    {
        switch (thisCol.GameObject.Name)
        {
            case "ColliderMagnet":
                MagnetEnter(col);
                break;
            case "ColliderHit":
                HitEnter(col);
                break;
        }
    }

    /// <summary>A contact ends, whichever of the hero's colliders was left.</summary>
    [LuaHidden]
    public override void TriggerExit(Collider2D thisCol, Collider2D col) => EndContact(col);

    // Contact records are reused: a crowd touching the hero opens and closes them every frame.
    private readonly Stack<sEnterEnemy> contactPool = new();

    private void EndContact(Collider2D col)
    {
        if (EnterEnemyCollidersDic.Remove(col, out var record)) contactPool.Push(record);
    }

    // An enemy's first touch hits at once and opens its contact record; anything else is the bullet rule's.
    private void HitEnter(Collider2D col)
    {
        if (Fight.Instance?.GetRole(col) is Enemy enemy)
        {
            if (EnterEnemyCollidersDic.ContainsKey(col)) return;
            var record = contactPool.Count > 0 ? contactPool.Pop() : new sEnterEnemy();
            record.Guid = enemy.Guid;
            record.interval = ContactInterval(enemy);
            EnterEnemyCollidersDic.Add(col, record);
            BeHit(enemy.Attack, false, Transform.Position);
            return;
        }
        HitBulletEnter(col);
    }

    /// <summary>A bullet entering the hit collider; the hit rules implement it.</summary>
    partial void HitBulletEnter(Collider2D col);

    private static float ContactInterval(Enemy enemy) => enemy.cfg?.OverlapInterval ?? 0f;

    // Late step: each touching enemy hits again once its interval has run out; a collider that no
    // longer belongs to the enemy that touched (gone, or reused by another) is dropped without a hit.
    private void UpdateContactHits(float dt)
    {
        if (EnterEnemyCollidersDic.Count == 0) return;
        var keys = contactScratch;
        keys.Clear();
        foreach (var col in EnterEnemyCollidersDic.Keys) keys.Add(col);
        var fight = Fight.Instance;
        for (int i = 0; i < keys.Count; i++)
        {
            var col = keys[i];
            if (!EnterEnemyCollidersDic.TryGetValue(col, out var record)) continue;
            record.interval -= dt;
            if (record.interval > 0f) continue;
            if (fight?.GetRole(col) is not Enemy enemy || enemy.Guid != record.Guid)
            {
                EndContact(col);
                continue;
            }
            record.interval = ContactInterval(enemy);
            BeHit(enemy.Attack, false, Transform.Position);
        }
        keys.Clear();
    }

    // Ends every contact: the hero's destruction and its final death.
    partial void ClearEnemyContacts()
    {
        if (EnterEnemyCollidersDic.Count == 0) return;
        var keys = contactScratch;
        keys.Clear();
        foreach (var col in EnterEnemyCollidersDic.Keys) keys.Add(col);
        for (int i = 0; i < keys.Count; i++) TriggerExit(keys[i], keys[i]);
        keys.Clear();
    }
}

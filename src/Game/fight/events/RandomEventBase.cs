using Engine;

namespace Game;

/// <summary>
/// The base of the fight's random events: started by the fight when its window of the fight clock
/// opens, stepped by the engine as components are, told of enemy hits and deaths and of hero hits.
/// </summary>
public abstract class RandomEventBase : Component
{
    public int id;

    public bool IsStop { get; set; }

    public virtual void Init(int eventId) => id = eventId;

    public virtual void Stop() => IsStop = true;

    public virtual void EnemyBehit(Enemy enemy, int damage) { }

    public virtual void EnemyDead(Enemy enemy) { }

    public virtual void HeroBehit(Hero hero) { }

    public virtual void TriggerEnter(Collider2D thisCol, Collider2D col) { }

    public virtual void TriggerExit(Collider2D thisCol, Collider2D col) { }
}

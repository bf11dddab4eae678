using Engine;

namespace Game;

/// <summary>
/// One started random event of a fight: a short mini-game with its own objects around the hero.
/// The fight makes it with <see cref="Create"/> when its window of the fight clock opens, keeps it
/// in <see cref="Fight.randomEventDic"/> to the end of the fight and steps it every frame until it
/// stops; combat tells it of enemy hits and deaths and of hits on the hero, and the trigger
/// colliders of its objects report to it. Main thread only.
/// </summary>
public abstract partial class RandomEventBase
{
    public const int MinId = 1;
    public const int MaxId = 10;

    /// <summary>The gold budget of the event, fixed when it starts.</summary>
    public int goldNum;

    /// <summary>The paper budget of the event, fixed when it starts.</summary>
    public int paperNum;

    /// <summary>The event has ended; a stopped event is no longer stepped nor told of hits.</summary>
    public bool IsStop { get; set; }

    public virtual void Init(int goldNum, int paperNum)
    {
        this.goldNum = goldNum;
        this.paperNum = paperNum;
    }

    public virtual void Stop() => IsStop = true;

    public virtual void Update() { }

    public virtual void EnemyBehit(Enemy e, int damage) { }

    public virtual void EnemyDead(Enemy e) { }

    public virtual void HeroBehit(Hero h) { }

    public virtual void TriggerEnter(Collider2D thisCol, Collider2D col) { }

    public virtual void TriggerExit(Collider2D thisCol, Collider2D col) { }

    /// <summary>
    /// Binds a trigger collider of the event's objects to this event through its relay: whatever
    /// enters or leaves it reaches <see cref="TriggerEnter"/> and <see cref="TriggerExit"/> with the
    /// collider itself first. Callbacks bound before are replaced.
    /// </summary>
    public void InitCollider(Collider2D collider2D)
    {
        var relay = collider2D.GameObject.GetComponent<ColliderEvent2D>() ?? collider2D.GameObject.AddComponent<ColliderEvent2D>();
        relay.onTriggerEnter = other => TriggerEnter(collider2D, other);
        relay.onTriggerExit = other => TriggerExit(collider2D, other);
    }

    /// <summary>
    /// Makes the event of that id (1 to 10) and calls its <see cref="Init"/> with the budgets. The
    /// rabbits (3) and the fruit chain (7) read <paramref name="o"/> as an int array; the others
    /// ignore it. Null for an id outside 1 to 10.
    /// </summary>
    public static RandomEventBase? Create(int id, int goldNum, int paperNum, object? o)
    {
        RandomEventBase? e = id switch
        {
            1 => new RandomEvent_Hostages(),
            2 => new RandomEvent_LaserWand(),
            3 => new RandomEvent_Rabbit(o as int[]),
            4 => new RandomEvent_Treasure(),
            5 => new RandomEvent_GoldPig(),
            6 => new RandomEvent_Ufo(),
            7 => new RandomEvent_Snake(o as int[]),
            8 => new RandomEvent_Gift(),
            9 => new RandomEvent_LaserWand2(),
            10 => new RandomEvent_Hostages2(),
            _ => null,
        };
        e?.Init(goldNum, paperNum);
        return e;
    }

    /// <summary>Whether an event class for that id exists in this build.</summary>
    public static bool IsBuilt(int id) => id is >= MinId and <= MaxId;
}

using Engine;

namespace Game;

/// <summary>The fight scene's pools of idle buffs and of their effect objects, by buff id.</summary>
public sealed partial class BuffManager : Component
{
    public static BuffManager? Instance { get; private set; }

    [LuaHidden] public readonly Dictionary<int, Queue<Buff>> buffPoolDic = [];
    [LuaHidden] public readonly Dictionary<int, Queue<GameObject>> buffEffectPoolDic = [];

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public Buff? GetPool(int id) => buffPoolDic.TryGetValue(id, out var q) && q.Count > 0 ? q.Dequeue() : null;

    public void AddPool(int id, Buff buff)
    {
        if (!buffPoolDic.TryGetValue(id, out var q))
        {
            q = new Queue<Buff>();
            buffPoolDic[id] = q;
        }
        q.Enqueue(buff);
    }

    /// <summary>An idle effect object of the buff id, activated; none when there is none. One destroyed meanwhile is dropped.</summary>
    public GameObject? GetEffectPool(int id)
    {
        if (!buffEffectPoolDic.TryGetValue(id, out var queue)) return null;
        while (queue.Count > 0)
        {
            var go = queue.Dequeue();
            if (!IsAlive(go)) continue;
            go.SetActive(true);
            return go;
        }
        return null;
    }

    public void AddEffectPool(int id, GameObject go)
    {
        if (!IsAlive(go)) return;
        go.SetActive(false);
        if (!buffEffectPoolDic.TryGetValue(id, out var queue))
        {
            queue = new Queue<GameObject>();
            buffEffectPoolDic[id] = queue;
        }
        queue.Enqueue(go);
    }

    /// <summary>Idle buffs of a buff id (tests, overlay).</summary>
    public int PoolCount(int id) => buffPoolDic.TryGetValue(id, out var queue) ? queue.Count : 0;

    /// <summary>Idle effect objects of a buff id (tests, overlay).</summary>
    public int EffectPoolCount(int id) => buffEffectPoolDic.TryGetValue(id, out var queue) ? queue.Count : 0;
}

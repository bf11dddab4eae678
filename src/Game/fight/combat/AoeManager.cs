using Engine;

namespace Game;

/// <summary>The fight scene's live area effects and the pools of idle ones by content path.</summary>
public sealed partial class AoeManager : Component
{
    public static AoeManager? Instance { get; private set; }

    /// <summary>The live area effects.</summary>
    [LuaHidden] public readonly Dictionary<Aoe, bool> aoeDic = [];
    [LuaHidden] public readonly Dictionary<string, Queue<Aoe>> aoePoolDic = new(StringComparer.Ordinal);

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>A new list of the live effects of that id whose owner has that guid, in the live set's order.</summary>
    public List<Aoe> GetAoeList(int id, ulong roleGuid)
    {
        var list = new List<Aoe>();
        foreach (var aoe in aoeDic.Keys)
            if (aoe.id == id && aoe.role is not null && aoe.role.Guid == roleGuid && IsAlive(aoe)) list.Add(aoe);
        return list;
    }

    /// <summary>The oldest idle effect of the path, activated; none when there is none. One destroyed meanwhile is dropped.</summary>
    public Aoe? GetPool(string path)
    {
        if (!aoePoolDic.TryGetValue(path, out var queue)) return null;
        while (queue.Count > 0)
        {
            var aoe = queue.Dequeue();
            if (!IsAlive(aoe)) continue;
            aoe.GameObject.SetActive(true);
            return aoe;
        }
        return null;
    }

    public void AddPool(string path, Aoe aoe)
    {
        if (!IsAlive(aoe)) return;
        aoe.GameObject.SetActive(false);
        if (!aoePoolDic.TryGetValue(path, out var queue))
        {
            queue = new Queue<Aoe>();
            aoePoolDic[path] = queue;
        }
        queue.Enqueue(aoe);
    }

    /// <summary>Makes the idle queue of a path ahead with room for that many (the fight's set-up); an empty queue hands out nothing, as no queue.</summary>
    internal void ReservePool(string path, int count)
    {
        if (!aoePoolDic.TryGetValue(path, out var queue)) aoePoolDic[path] = new Queue<Aoe>(count);
        else queue.EnsureCapacity(count);
    }

    public void AddAoe(Aoe aoe) => aoeDic[aoe] = true;

    public void RemoveAoe(Aoe aoe) => aoeDic.Remove(aoe);

    /// <summary>Idle effects of a path (tests, overlay).</summary>
    public int PoolCount(string path) => aoePoolDic.TryGetValue(path, out var queue) ? queue.Count : 0;
}

using Engine;

namespace Game;

/// <summary>The fight scene's pools of idle buffs by buff id.</summary>
public sealed partial class BuffManager : Component
{
    public static BuffManager? Instance { get; private set; }

    public readonly Dictionary<int, Queue<Buff>> poolDic = [];

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public Buff? GetPool(int id) => poolDic.TryGetValue(id, out var q) && q.Count > 0 ? q.Dequeue() : null;

    public void AddPool(int id, Buff buff)
    {
        if (!poolDic.TryGetValue(id, out var q))
        {
            q = new Queue<Buff>();
            poolDic[id] = q;
        }
        q.Enqueue(buff);
    }
}

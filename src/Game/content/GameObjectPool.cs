using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Keeps inactive instances of spawned templates by content path and hands them out again, with an
/// optional limit on how many of a path may be out at once. Pooled instances are children of the
/// pool's object and wait with the local placement of the first instance made for their path.
/// </summary>
public sealed class GameObjectPool : Component
{
    /// <summary>The local placement of the first instance made for a path.</summary>
    public struct sGoInfo
    {
        public Vector3 LocalPos;
        public Vector3 LocalAngle;
        public Vector3 LocalScale;
    }

    /// <summary>Instances of a path out now, and the limit.</summary>
    public struct sCountControl
    {
        public int Count;
        public int MaxCount;
    }

    public static GameObjectPool? instance;

    public static GameObjectPool? Instance => instance;

    private readonly Dictionary<string, Queue<GameObject>> pool = new(StringComparer.Ordinal);
    private readonly Dictionary<string, sGoInfo> goInfoDic = new(StringComparer.Ordinal);
    private readonly Dictionary<string, sCountControl> countControlDic = new(StringComparer.Ordinal);

    // Every instance waiting in some queue, so a second return of the same one is caught.
    private readonly HashSet<GameObject> waiting = [];

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>An instance of the template at the path: a pooled one made active, or a new one at the scene root; null at the limit or when the template is missing.</summary>
    public GameObject? GetGo(string path)
    {
        bool limited = countControlDic.TryGetValue(path, out var count);
        if (limited && count.Count >= count.MaxCount) return null;

        if (pool.TryGetValue(path, out var queue))
        {
            while (queue.Count > 0)
            {
                var go = queue.Dequeue();
                waiting.Remove(go);
                // One destroyed while it waited is dropped.
                if (!go) continue;
                go.SetActive(true);
                CountOut(path, limited);
                return go;
            }
        }

        var template = ResourceManager.LoadGameObject(path);
        if (template == null)
        {
            Logger.LogError("找不到资源：" + path);
            return null;
        }
        var made = template.Instantiate();
        if (!pool.ContainsKey(path))
        {
            var t = made.Transform;
            goInfoDic[path] = new sGoInfo { LocalPos = t.LocalPosition, LocalAngle = t.LocalEulerAngles, LocalScale = t.LocalScale };
            pool[path] = new Queue<GameObject>();
        }
        CountOut(path, limited);
        return made;
    }

    /// <summary>
    /// Returns an instance: made inactive, placed under the pool with the path's first placement and
    /// queued. An instance of a path the pool never served is destroyed; one already waiting is ignored.
    /// </summary>
    public void RecoveryGo(string path, GameObject? go)
    {
        if (!go) return;
        if (!goInfoDic.TryGetValue(path, out var info))
        {
            Destroy(go);
            return;
        }
        if (waiting.Contains(go!))
        {
            Logger.LogWarning($"GameObjectPool.RecoveryGo: '{go!.Name}' of {path} is already in the pool; the second return is ignored");
            return;
        }
        go!.SetActive(false);
        var t = go.Transform;
        t.SetParent(Transform, worldPositionStays: true);
        t.LocalPosition = info.LocalPos;
        t.LocalEulerAngles = info.LocalAngle;
        t.LocalScale = info.LocalScale;
        pool[path].Enqueue(go);
        waiting.Add(go);
        if (countControlDic.TryGetValue(path, out var count))
        {
            count.Count = Math.Max(0, count.Count - 1);
            countControlDic[path] = count;
        }
    }

    /// <summary>Limits how many instances of a path may be out; a path that has a limit keeps it.</summary>
    public void SetCountControl(string path, int limit)
    {
        countControlDic.TryAdd(path, new sCountControl { Count = 0, MaxCount = limit });
    }

    /// <summary>Destroys every waiting instance and forgets all paths; instances that are out are left alone.</summary>
    public void ClearPool()
    {
        foreach (var queue in pool.Values)
            foreach (var go in queue)
                if (go) Destroy(go);
        pool.Clear();
        goInfoDic.Clear();
        countControlDic.Clear();
        waiting.Clear();
    }

    /// <summary>Instances of a path waiting in the pool (tests and the developer overlay).</summary>
    public int WaitingCount(string path) => pool.TryGetValue(path, out var q) ? q.Count : 0;

    /// <summary>The path's count and limit, when it has one.</summary>
    public bool TryGetCountControl(string path, out sCountControl control) => countControlDic.TryGetValue(path, out control);

    public bool TryGetGoInfo(string path, out sGoInfo info) => goInfoDic.TryGetValue(path, out info);

    private void CountOut(string path, bool limited)
    {
        if (!limited) return;
        var c = countControlDic[path];
        c.Count++;
        countControlDic[path] = c;
    }
}

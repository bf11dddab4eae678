using System.Runtime.InteropServices;
using Engine;

namespace Game;

/// <summary>
/// The fight scene's pool of short-lived spawned objects, keyed by template path. Callers take one,
/// place it, and hand it back at once with the seconds it shall stay; it is parked (inactive,
/// under the fight's effect root) when that time is over, on a one-second tick, and handed out again
/// for the same path. The pool never destroys anything; an object that someone else destroys is
/// dropped from it. Main thread only.
/// </summary>
public sealed class EffectManager : Component
{
    /// <summary>A hand-back with a delay: remaining ticks, the path it belongs to, the object.</summary>
    [LuaHidden]
    public struct sDelay
    {
        public float Delay;
        public string Path;
        public GameObject Effect;
    }

    public static EffectManager? Instance { get; private set; }

    // Room made with the pool, so that the fight's first hand-backs do not grow the tables.
    private const int Paths = 16, Objects = 64, PerPath = 8;

    /// <summary>Parked objects per path, oldest first; a queue is made on the first hand-back of its path.</summary>
    [LuaHidden] public readonly Dictionary<string, Queue<GameObject>> poolDic = new(Paths, StringComparer.Ordinal);
    [LuaHidden] public readonly Dictionary<GameObject, sDelay> delayInPoolDic = new(Objects);
    [LuaHidden] public readonly List<sDelay> delayInPoolList = new(Objects);
    /// <summary>Seconds to the next tick; 0 at first, so the first frame ticks.</summary>
    [LuaHidden] public float delayCheckTime;

    // Every parked object, so that a second hand-back of one already parked is caught.
    private readonly HashSet<GameObject> parked = new(Objects);

    protected override void Awake() => Instance = this;

    protected override void Update() => Tick(Time.DeltaTime);

    /// <summary>The oldest parked object of the path, activated, or a new one; null when the template cannot be loaded.</summary>
    [LuaHidden]
    public GameObject? GetPool(string path)
    {
        if (poolDic.TryGetValue(path, out var queue))
        {
            while (queue.Count > 0)
            {
                var go = queue.Dequeue();
                parked.Remove(go);
                // One destroyed while it was parked is dropped.
                if (!IsAlive(go)) continue;
                go.SetActive(true);
                return go;
            }
        }
        return NewOne(path);
    }

    /// <summary>A new active instance of the template at the path, with no parent; null when there is none.</summary>
    [LuaHidden]
    public GameObject? NewOne(string path)
    {
        var template = ResourceManager.LoadGameObject(path);
        if (template is null)
        {
            Logger.LogError("EffectManager: no template at " + path);
            return null;
        }
        return template.Instantiate();
    }

    /// <summary>
    /// Hands an object back: with a delay above 0 it stays active and in place for about that many
    /// seconds (whole ticks, ⌈delay⌉ to ⌈delay⌉ + 1 s); otherwise it is parked at once.
    /// </summary>
    [LuaHidden]
    public void AddPool(string path, GameObject? effect, float delay)
    {
        if (!IsAlive(effect))
        {
            if (effect is not null) delayInPoolDic.Remove(effect);
            return;
        }
        if (parked.Contains(effect!))
        {
            Logger.LogWarning($"EffectManager.AddPool: '{effect!.Name}' of {path} is already parked; the second hand-back is ignored");
            return;
        }
        if (delay > 0)
        {
            // A later hand-back of an object still pending replaces the earlier one.
            delayInPoolDic[effect!] = new sDelay { Delay = delay + 1, Path = path, Effect = effect! };
            return;
        }
        delayInPoolDic.Remove(effect!);
        Park(path, effect!);
    }

    /// <summary>Counts the pending hand-backs down once a second and parks those whose time is over.</summary>
    [LuaHidden]
    public void Tick(float deltaTime)
    {
        delayCheckTime -= deltaTime;
        if (delayCheckTime > 0) return;
        delayCheckTime = 1f;
        if (delayInPoolDic.Count == 0) return;

        var list = delayInPoolList;
        list.Clear();
        foreach (var record in delayInPoolDic.Values) list.Add(record);
        for (int i = 0; i < list.Count; i++)
        {
            var effect = list[i].Effect;
            ref var record = ref CollectionsMarshal.GetValueRefOrNullRef(delayInPoolDic, effect);
            if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref record)) continue;
            // One destroyed while it was pending is dropped.
            if (!IsAlive(effect))
            {
                delayInPoolDic.Remove(effect);
                continue;
            }
            record.Delay -= 1;
            if (record.Delay > 0) continue;
            var path = record.Path;
            delayInPoolDic.Remove(effect);
            Park(path, effect);
        }
        list.Clear();
    }

    /// <summary>Makes the queue of a path ahead of its first hand-back (the fight's set-up, for the effects its skills make).</summary>
    [LuaHidden]
    public void Reserve(string path)
    {
        if (!poolDic.ContainsKey(path)) poolDic[path] = new Queue<GameObject>(PerPath);
    }

    /// <summary>Objects parked for a path (tests and the developer overlay).</summary>
    [LuaHidden]
    public int ParkedCount(string path) => poolDic.TryGetValue(path, out var queue) ? queue.Count : 0;

    private void Park(string path, GameObject effect)
    {
        var fight = Fight.Instance;
        var root = IsAlive(fight) ? fight!.effectRootT : null;
        // Outside a fight (no effect root) the pool's own object holds what it parks.
        effect.Transform.SetParent(root ?? Transform, worldPositionStays: false);
        effect.SetActive(false);
        if (!poolDic.TryGetValue(path, out var queue))
        {
            queue = new Queue<GameObject>(PerPath);
            poolDic[path] = queue;
        }
        queue.Enqueue(effect);
        parked.Add(effect);
    }
}

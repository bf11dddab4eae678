namespace Engine;

/// <summary>
/// Every live object and component, the step lists the loop walks, and the single commit point
/// at which structural changes reach those lists. Main thread only.
/// </summary>
/// <remarks>
/// Wake and enable run as soon as an object is active (after a whole template batch is built);
/// destroy marks objects dead at once and runs disable/destroy; the step lists themselves change
/// only in <see cref="Commit"/>, so a step in progress never sees a half-changed list.
/// </remarks>
public static partial class World
{
    private static readonly List<GameObject> roots = [];
    private static readonly StepList updateList = new(StepMask.Update);
    private static readonly StepList fixedList = new(StepMask.FixedUpdate);
    private static readonly StepList lateList = new(StepMask.LateUpdate);
    private static readonly List<Component> allComponents = [];
    private static readonly List<Component> pendingAdd = [];
    private static readonly List<Component> pendingStart = [];
    private static readonly List<GameObject> pendingDetach = [];
    private static bool pendingRemoval;
    private static int batchDepth;
    private static int nextOrder;

    /// <summary>Components that joined the world and have not been removed (for diagnostics and tests).</summary>
    public static int ComponentCount => allComponents.Count + pendingAdd.Count;

    /// <summary>Destroys everything and clears every list; used when a host boots and by tests.</summary>
    public static void Reset()
    {
        foreach (var go in GetRoots())
        {
            go.persistent = false;
            Destroy(go);
        }
        roots.Clear();
        updateList.Clear();
        fixedList.Clear();
        lateList.Clear();
        allComponents.Clear();
        pendingAdd.Clear();
        pendingStart.Clear();
        pendingDetach.Clear();
        pendingRemoval = false;
        rootsDirty = false;
        batchDepth = 0;
        spareRoots = spareComponents = spareUpdate = spareFixed = spareLate = spareRenderers = spareColliders = 0;
        ResetHooks?.Invoke();
    }

    /// <summary>Engine modules with their own world state (physics, tweens, UI) clear it here.</summary>
    public static event Action? ResetHooks;

    internal static void Register(GameObject go)
    {
        roots.Add(go);
        go.inRootList = true;
        go.activeInHierarchy = go.activeSelf;
    }

    internal static int RootIndex(GameObject go)
    {
        int n = 0;
        foreach (var r in roots)
        {
            if (!IsLiveRoot(r)) continue;
            if (r == go) return n;
            n++;
        }
        return -1;
    }

    private static bool IsLiveRoot(GameObject go) => !go.IsDestroyed && go.Transform.Parent == null;

    /// <summary>Live root objects now, in the order they became roots.</summary>
    public static List<GameObject> GetRoots()
    {
        var list = new List<GameObject>(roots.Count);
        foreach (var r in roots) if (IsLiveRoot(r)) list.Add(r);
        return list;
    }

    /// <summary>Drops stale entries (reparented or destroyed objects) from the root list.</summary>
    private static void CompactRoots()
    {
        int w = 0;
        for (int r = 0; r < roots.Count; r++)
        {
            var go = roots[r];
            if (IsLiveRoot(go)) roots[w++] = go;
            else go.inRootList = false;
        }
        roots.RemoveRange(w, roots.Count - w);
    }

    internal static void MarkPersistent(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        root.persistent = true;
    }

    // ---- template batches: wake waits until the whole batch is in ----

    internal static void BeginBatch() => batchDepth++;

    internal static void EndBatch(GameObject root)
    {
        batchDepth--;
        if (batchDepth == 0) SyncTree(root);
    }

    /// <summary>Ends a batch whose build failed: the partial tree is destroyed without waking.</summary>
    internal static void AbortBatch(GameObject? root)
    {
        batchDepth--;
        if (root != null) DestroyImmediate(root);
    }

    // ---- components ----

    internal static Component AddComponent(GameObject go, Component c)
    {
        if (go.IsDestroyed) throw new InvalidOperationException($"cannot add {c.GetType().Name} to destroyed object '{go.Name}'");
        c.Attach(go);
        c.order = nextOrder++;
        c.steps = StepTable.For(c.GetType());
        go.components.Add(c);
        pendingAdd.Add(c);
        OnComponentAdded?.Invoke(c);
        if (batchDepth == 0) Sync(c);
        return c;
    }

    // What copies made ahead will add when taken: the lists keep room for it beside what they hold.
    private static int spareRoots, spareComponents, spareUpdate, spareFixed, spareLate, spareRenderers, spareColliders;

    /// <summary>
    /// Counts <paramref name="copies"/> copies made ahead with these components (negative: taken or
    /// dropped) and makes room in the world's lists for all that are waiting, so that their joining
    /// grows nothing. Order is untouched.
    /// </summary>
    internal static void ReserveSpares(IReadOnlyList<Component> components, int copies)
    {
        int update = 0, fixedSteps = 0, late = 0, renderers = 0, colliders = 0;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            var steps = StepTable.For(c.GetType());
            if ((steps & StepMask.Update) != 0) update++;
            if ((steps & StepMask.FixedUpdate) != 0) fixedSteps++;
            if ((steps & StepMask.LateUpdate) != 0) late++;
            if (c is Renderer) renderers++;
            else if (c is Collider2D) colliders++;
        }
        spareRoots = Math.Max(0, spareRoots + copies);
        spareComponents = Math.Max(0, spareComponents + components.Count * copies);
        spareUpdate = Math.Max(0, spareUpdate + update * copies);
        spareFixed = Math.Max(0, spareFixed + fixedSteps * copies);
        spareLate = Math.Max(0, spareLate + late * copies);
        spareRenderers = Math.Max(0, spareRenderers + renderers * copies);
        spareColliders = Math.Max(0, spareColliders + colliders * copies);
        if (copies <= 0) return;
        roots.EnsureCapacity(roots.Count + spareRoots);
        allComponents.EnsureCapacity(allComponents.Count + pendingAdd.Count + spareComponents);
        pendingAdd.EnsureCapacity(pendingAdd.Count + spareComponents);
        pendingStart.EnsureCapacity(pendingStart.Count + spareComponents);
        startBatch.EnsureCapacity(pendingStart.Count + spareComponents);
        updateList.Reserve(pendingAdd.Count + spareUpdate);
        fixedList.Reserve(pendingAdd.Count + spareFixed);
        lateList.Reserve(pendingAdd.Count + spareLate);
        if (renderers > 0) RenderWorld.ReserveRenderers(spareRenderers);
        if (colliders > 0) PhysicsWorld.Reserve(spareColliders);
    }

    /// <summary>Engine modules that track components by kind (colliders, renderers) listen here.</summary>
    internal static event Action<Component>? OnComponentAdded;

    internal static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        Lifecycle.Disable(c);
        Lifecycle.Destroy(c);
        c.GameObject.components.Remove(c);
        pendingRemoval = true;
    }

    internal static void RefreshEnabled(Component c)
    {
        if (batchDepth == 0 && !c.IsDestroyed) Sync(c);
    }

    /// <summary>Brings one component's callbacks in line with its object's state.</summary>
    private static void Sync(Component c)
    {
        var go = c.GameObject;
        if (c.IsDestroyed) return;
        if (go.activeInHierarchy)
        {
            if (c.stage == LifecycleStage.Created)
            {
                Lifecycle.Wake(c);
                if (c.IsDestroyed || !go.activeInHierarchy) return;
            }
            if (c.Enabled && !c.enableNotified) Lifecycle.Enable(c);
            else if (!c.Enabled && c.enableNotified) Lifecycle.Disable(c);
        }
        else if (c.enableNotified)
        {
            Lifecycle.Disable(c);
        }
    }

    private static void SyncObject(GameObject go)
    {
        // Copy by index: a callback may add components (they sync themselves).
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            Sync(c);
            if (go.IsDestroyed) return;
        }
        if (!go.activeInHierarchy) Scheduler.StopRoutines(go);
    }

    private static void SyncTree(GameObject go)
    {
        if (go.IsDestroyed) return;
        RecomputeActive(go);
        SyncObject(go);
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++) SyncTree(children[i].GameObject);
    }

    // ---- activation ----

    internal static void SetActive(GameObject go, bool value)
    {
        if (go.IsDestroyed || go.activeSelf == value) return;
        go.activeSelf = value;
        ApplyActive(go);
    }

    private static void RecomputeActive(GameObject go)
    {
        var p = go.Transform.Parent;
        go.activeInHierarchy = go.activeSelf && (p == null || p.GameObject.activeInHierarchy);
    }

    private static void ApplyActive(GameObject go)
    {
        bool before = go.activeInHierarchy;
        RecomputeActive(go);
        if (before == go.activeInHierarchy) return;
        if (batchDepth == 0) SyncObject(go);
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (go.IsDestroyed) return;
            ApplyActive(children[i].GameObject);
        }
        ActiveChanged?.Invoke(go);
    }

    /// <summary>Raised after an object's active-in-hierarchy state flips (physics sends exits on deactivation).</summary>
    internal static event Action<GameObject>? ActiveChanged;

    internal static void OnParentChanged(GameObject go)
    {
        // Reparented roots stay listed until the next commit compacts the list; lookups skip them.
        if (go.Transform.Parent == null && !go.inRootList)
        {
            roots.Add(go);
            go.inRootList = true;
            rootsDirty = true;
        }
        else if (go.Transform.Parent != null && go.inRootList)
        {
            rootsDirty = true;
        }
        ApplyActive(go);
        ParentChanged?.Invoke(go);
    }

    /// <summary>Raised after an object got a new parent (physics re-finds the bodies of colliders).</summary>
    internal static event Action<GameObject>? ParentChanged;

    private static bool rootsDirty;

    // ---- destruction ----

    internal static void Destroy(GameObject go)
    {
        if (go.IsDestroyed) return;
        DisableTree(go);
        DestroyTree(go);
        pendingDetach.Add(go);
        pendingRemoval = true;
    }

    /// <summary>Destroys now and detaches at once; for editors and tests outside the frame loop.</summary>
    public static void DestroyImmediate(GameObject go)
    {
        Destroy(go);
        Detach(go);
        pendingDetach.Remove(go);
    }

    private static void DisableTree(GameObject go)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++) Lifecycle.Disable(list[i]);
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++) DisableTree(children[i].GameObject);
        if (go.activeInHierarchy)
        {
            go.activeInHierarchy = false;
            ActiveChanged?.Invoke(go);
        }
    }

    private static void DestroyTree(GameObject go)
    {
        go.IsDestroyed = true;
        Scheduler.StopRoutines(go);
        var list = go.components;
        for (int i = 0; i < list.Count; i++) Lifecycle.Destroy(list[i]);
        var children = go.Transform.children;
        for (int i = 0; i < children.Count; i++) DestroyTree(children[i].GameObject);
        Destroyed?.Invoke(go);
    }

    /// <summary>Raised once per destroyed object, children included.</summary>
    internal static event Action<GameObject>? Destroyed;

    private static void Detach(GameObject go)
    {
        var parent = go.Transform.Parent;
        if (parent != null) parent.children.Remove(go.Transform);
        rootsDirty = true;
    }

    // ---- the commit point ----

    /// <summary>
    /// Applies queued structural changes: new components join the step lists (in creation order),
    /// dead ones leave, destroyed objects leave the hierarchy, and components due to start start.
    /// </summary>
    public static void Commit()
    {
        if (pendingRemoval)
        {
            pendingRemoval = false;
            for (int i = 0; i < pendingDetach.Count; i++) Detach(pendingDetach[i]);
            pendingDetach.Clear();
            updateList.RemoveDead();
            fixedList.RemoveDead();
            lateList.RemoveDead();
            RemoveDead(allComponents);
            RemoveDead(pendingStart);
        }
        if (rootsDirty)
        {
            rootsDirty = false;
            CompactRoots();
        }

        if (pendingAdd.Count > 0)
        {
            for (int i = 0; i < pendingAdd.Count; i++)
            {
                var c = pendingAdd[i];
                if (c.IsDestroyed) continue;
                allComponents.Add(c);
                if ((c.steps & StepMask.Update) != 0) updateList.Add(c);
                if ((c.steps & StepMask.FixedUpdate) != 0) fixedList.Add(c);
                if ((c.steps & StepMask.LateUpdate) != 0) lateList.Add(c);
                pendingStart.Add(c);
            }
            pendingAdd.Clear();
        }

        if (pendingStart.Count > 0)
        {
            // Start may spawn objects; those join at the next commit. Components that wait on an
            // inactive object stay pending, so the batch is a reused list (a copy only when nested).
            var batch = startBatchInUse ? new List<Component>(pendingStart) : startBatch;
            if (!startBatchInUse) batch.AddRange(pendingStart);
            bool owner = !startBatchInUse;
            startBatchInUse = true;
            pendingStart.Clear();
            try
            {
                foreach (var c in batch)
                {
                    if (c.IsDestroyed || c.stage == LifecycleStage.Started) continue;
                    if (c.stage == LifecycleStage.Awake && c.IsActiveAndEnabled) Lifecycle.StartOnce(c);
                    else pendingStart.Add(c);
                }
            }
            finally
            {
                if (owner)
                {
                    startBatch.Clear();
                    startBatchInUse = false;
                }
            }
        }
    }

    private static readonly List<Component> startBatch = [];
    private static bool startBatchInUse;

    private static void RemoveDead(List<Component> list)
    {
        int w = 0;
        for (int r = 0; r < list.Count; r++)
            if (!list[r].IsDestroyed) list[w++] = list[r];
        list.RemoveRange(w, list.Count - w);
    }

    // ---- steps ----

    // A throwing component is logged and the walk resumes after it; enableNotified and the stage
    // live on the component and its flag beside it in the list: the walk never reads the object.
    internal static void RunUpdate() => updateList.Walk();

    internal static void RunFixedUpdate() => fixedList.Walk();

    internal static void RunLateUpdate() => lateList.Walk();

    private static void LogStepFailure(Component c, StepMask step, Exception ex)
        => Log.Exception(ex, $"{step} of '{c.Name}' ({c.GetType().Name})");

    /// <summary>Tells every awake component that the application gained or lost focus.</summary>
    public static void NotifyFocus(bool hasFocus)
    {
        foreach (var c in SnapshotAwake())
            Lifecycle.Guard(c, "OnApplicationFocus", () => c.OnApplicationFocus(hasFocus));
    }

    public static void NotifyPause(bool paused)
    {
        foreach (var c in SnapshotAwake())
            Lifecycle.Guard(c, "OnApplicationPause", () => c.OnApplicationPause(paused));
    }

    public static void NotifyQuit()
    {
        foreach (var c in SnapshotAwake())
            Lifecycle.Guard(c, "OnApplicationQuit", c.OnApplicationQuit);
    }

    private static List<Component> SnapshotAwake()
    {
        var list = new List<Component>(allComponents.Count + pendingAdd.Count);
        foreach (var c in allComponents) if (c.IsAwake) list.Add(c);
        foreach (var c in pendingAdd) if (c.IsAwake) list.Add(c);
        return list;
    }

    // ---- look-ups ----

    internal static GameObject? Find(string nameOrPath)
    {
        int slash = nameOrPath.IndexOf('/');
        var rootName = slash < 0 ? nameOrPath : nameOrPath[..slash];
        foreach (var r in roots)
        {
            if (!IsLiveRoot(r) || !r.activeInHierarchy || r.Name != rootName) continue;
            if (slash < 0) return r;
            var t = r.Transform.Find(nameOrPath[(slash + 1)..]);
            if (t != null && t.GameObject.activeInHierarchy) return t.GameObject;
        }
        if (slash >= 0) return null;
        foreach (var r in roots)
        {
            if (!IsLiveRoot(r)) continue;
            var hit = FindDeep(r.Transform, nameOrPath);
            if (hit != null) return hit;
        }
        return null;
    }

    private static GameObject? FindDeep(Transform t, string name)
    {
        if (t.GameObject.IsDestroyed || !t.GameObject.activeInHierarchy) return null;
        if (t.Name == name) return t.GameObject;
        for (int i = 0; i < t.children.Count; i++)
        {
            var hit = FindDeep(t.children[i], name);
            if (hit != null) return hit;
        }
        return null;
    }

    internal static GameObject[] FindWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var r in roots) if (IsLiveRoot(r)) CollectTag(r.Transform, tag, list);
        return [.. list];
    }

    private static void CollectTag(Transform t, string tag, List<GameObject> list)
    {
        if (t.GameObject.IsDestroyed || !t.GameObject.activeInHierarchy) return;
        if (t.GameObject.Tag == tag) list.Add(t.GameObject);
        for (int i = 0; i < t.children.Count; i++) CollectTag(t.children[i], tag, list);
    }

    /// <summary>First live component of type T in the world (active objects only unless asked).</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var c in allComponents)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled)) return t;
        foreach (var c in pendingAdd)
            if (c is T t && !c.IsDestroyed && (includeInactive || c.IsActiveAndEnabled)) return t;
        return null;
    }

    /// <summary>Roots destroyed on a scene load: every live root not kept across loads.</summary>
    internal static void DestroySceneObjects()
    {
        foreach (var r in GetRoots())
            if (!r.persistent) Destroy(r);
    }
}

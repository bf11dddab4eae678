using System.Numerics;

namespace Engine;

/// <summary>
/// The one 2D physics world: registered colliders and bodies, the fixed step (integrate bodies,
/// find overlapping pairs, send enter and exit events) and the queries. Main thread only.
/// </summary>
/// <remarks>
/// Colliders join on enable and leave on disable (deactivation and destruction disable first), so a
/// leaving collider sends the exits of its pairs at once. No allocation per step once the arrays
/// and the pair table have grown to the scene.
/// </remarks>
internal static partial class PhysicsWorld
{
    private static Collider2D?[] slots = new Collider2D?[64];
    private static readonly Stack<int> freeSlots = new();
    private static int slotHigh;
    private static readonly List<Collider2D> active = new(64);
    private static readonly List<Rigidbody2D> bodies = new(16);
    private static int bodyEpoch;
    private static bool geometryDirty = true;
    private static bool stepping;

    static PhysicsWorld()
    {
        MainLoop.AddSystem(new FixedStepSystem(), FramePoint.FixedStep);
        World.ResetHooks += Reset;
        World.ParentChanged += static go => BodiesChanged(go);
        // Layers are copied into the grid: a change rebuilds it.
        GameObject.LayerChanged += static _ =>
        {
            geometryDirty = true;
            syncNeeded = true;
        };
    }

    /// <summary>Every collider finds its body again at the next sync.</summary>
    private static void BodiesChanged()
    {
        bodyEpoch++;
        syncNeeded = true;
    }

    private static readonly Stack<Transform> bodyWalk = new();

    /// <summary>
    /// A body came or went on <paramref name="root"/>, or it got a new parent: the colliders on it and
    /// below it (the only ones whose nearest body can differ) find their body again at the next sync.
    /// </summary>
    private static void BodiesChanged(GameObject root)
    {
        syncNeeded = true;
        bodyWalk.Clear();
        bodyWalk.Push(root.Transform);
        while (bodyWalk.Count > 0)
        {
            var t = bodyWalk.Pop();
            var list = t.GameObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Collider2D c) c.bodyEpoch = -1;
            var children = t.children;
            for (int i = 0; i < children.Count; i++) bodyWalk.Push(children[i]);
        }
    }

    private sealed class FixedStepSystem : IFrameSystem
    {
        public void Step(FramePoint point)
        {
            if (point == FramePoint.FixedStep) PhysicsWorld.Step(Time.FixedDeltaTime);
        }
    }

    public static int ColliderCount => active.Count;
    public static int BodyCount => bodies.Count;

    /// <summary>Forgets everything (world reset): no events are sent.</summary>
    internal static void Reset()
    {
        foreach (var c in active)
        {
            c.Transform.watchers = 0;
            c.Transform.watcher = null;
            c.slot = -1;
            c.activeIndex = -1;
        }
        foreach (var b in bodies) b.activeIndex = -1;
        active.Clear();
        bodies.Clear();
        Array.Clear(slots);
        freeSlots.Clear();
        slotHigh = 0;
        ClearPairs();
        ClearNotes();
        freshColliders.Clear();
        passCount = 0;
        EndPass();
        ClearEvents();
        BodiesChanged();
        geometryDirty = true;
        gridBuilt = false;
        Array.Clear(boxTransform);
        Array.Clear(copies);
        stepping = false;
        stepStamp = 0;
        lastStepSpread = false;
        LayerMatrix.Reset();
        Physics2D.ResetSettings();
    }

    // ---- registration ----

    internal static void Register(Collider2D c)
    {
        if (c.slot >= 0) return;
        int slot;
        if (freeSlots.Count > 0) slot = freeSlots.Pop();
        else
        {
            slot = slotHigh++;
            if (slot >= slots.Length) Array.Resize(ref slots, slots.Length * 2);
            if (slot >= partnerLists.Length) Array.Resize(ref partnerLists, slots.Length);
        }
        slots[slot] = c;
        c.slot = slot;
        c.activeIndex = active.Count;
        active.Add(c);
        partnerLists[slot].Count = 0;
        c.freshStamp = -1;
        c.syncedTransformVersion = -1;
        c.bodyEpoch = -1;
        Watch(c.Transform, c, 1);
        geometryDirty = true;
        StaleBox(c.activeIndex);
    }

    /// <summary>The collider at <paramref name="index"/> is new there: the next sync copies it whatever its transform did.</summary>
    private static void StaleBox(int index)
    {
        if (index < boxTransform.Length)
        {
            boxTransform[index] = null;
            var c = active[index];
            if (c.syncNoted) return;
            c.syncNoted = true;
            if (notedCount == noted.Length) Array.Resize(ref noted, notedCount * 2);
            noted[notedCount++] = c;
        }
        else syncNeeded = true;
    }

    /// <summary>Counts a collider joining (+1) or leaving (-1) the ones that follow <paramref name="t"/>; a lone one is linked from it.</summary>
    private static void Watch(Transform t, Collider2D c, int change)
    {
        int count = t.watchers += change;
        if (count == 1)
        {
            // The one left: the transform's own collider that is still registered.
            if (change > 0) t.watcher = c;
            else
            {
                t.watcher = null;
                var list = t.GameObject.components;
                for (int j = 0; j < list.Count; j++)
                    if (list[j] is Collider2D o && o.slot >= 0 && o != c && o.Transform == t) t.watcher = o;
            }
        }
        else t.watcher = null;
    }

    // Colliders new at their index since the last sync (the moved ones are in Transform.moved).
    private static Collider2D[] noted = new Collider2D[64];
    private static int notedCount;

    private static void ClearNotes()
    {
        for (int i = 0; i < notedCount; i++)
        {
            noted[i].syncNoted = false;
            noted[i] = null!;
        }
        notedCount = 0;
        Transform.ClearMoved();
    }

    internal static void Unregister(Collider2D c)
    {
        if (c.slot < 0) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        profile.LeavePairs += partnerLists[c.slot].Count;
        var ended = RentScratch();
        EndPairsOf(c, ended);
        profile.LeaveExits += ended.Count;
        profile.LeaveTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        profile.LeaveBytes += GC.GetAllocatedBytesForCurrentThread() - b0;
        slots[c.slot] = null;
        freeSlots.Push(c.slot);
        c.slot = -1;
        Watch(c.Transform, c, -1);
        int idx = c.activeIndex;
        int last = active.Count - 1;
        if (idx != last)
        {
            active[idx] = active[last];
            active[idx].activeIndex = idx;
            StaleBox(idx);
        }
        active.RemoveAt(last);
        if (last < copies.Length) copies[last].Owner = null;
        c.activeIndex = -1;
        geometryDirty = true;
        // Exits go out after the collider has left, so a callback sees a consistent world.
        DispatchExits(ended);
        ReturnScratch(ended);
    }

    internal static void Register(Rigidbody2D b)
    {
        if (b.activeIndex >= 0) return;
        b.activeIndex = bodies.Count;
        bodies.Add(b);
        BodiesChanged(b.GameObject);
    }

    internal static void Unregister(Rigidbody2D b)
    {
        int idx = b.activeIndex;
        if (idx < 0) return;
        int last = bodies.Count - 1;
        if (idx != last)
        {
            bodies[idx] = bodies[last];
            bodies[idx].activeIndex = idx;
        }
        bodies.RemoveAt(last);
        b.activeIndex = -1;
        BodiesChanged(b.GameObject);
    }

    internal static Rigidbody2D? BodyOf(Collider2D c)
    {
        if (c.bodyEpoch != bodyEpoch)
        {
            c.body = Rigidbody2D.FindFor(c.GameObject);
            c.bodyEpoch = bodyEpoch;
        }
        return c.body;
    }

    // ---- geometry sync ----

    /// <summary>Rebuilds the world shape of one collider when its transform or shape changed.</summary>
    internal static bool Refresh(Collider2D c)
    {
        var t = c.Transform;
        int version = t.Version;
        if (version == c.syncedTransformVersion && c.shapeVersion == c.syncedShapeVersion) return false;
        c.BuildWorld(t.LocalToWorldMatrix);
        c.ComputeBounds();
        c.syncedTransformVersion = version;
        c.syncedShapeVersion = c.shapeVersion;
        return true;
    }

    /// <summary>Brings every registered collider up to date with its transform, and the grid with them.</summary>
    internal static void Sync() => Sync(true);

    /// <summary>
    /// For box queries: after moves and joins only, the grid is kept, the moved colliders marked stale
    /// and the ranges and bounds recomputed; the query tests the stale ones itself.
    /// </summary>
    private static void SyncForQuery() => Sync(false);

    /// <summary>More noted colliders than one in this many of all: the sync walks them all in index order.</summary>
    internal static int WalkInOrderShare = 4;

    /// <summary>Tests make every sync walk all colliders, to check the syncs of moved ones against it.</summary>
    internal static bool WalkEverySync;

    private static void Sync(bool fresh)
    {
        if (WalkEverySync) syncNeeded = true;
        if (!syncNeeded && !geometryDirty && gridBuilt && Transform.movedCount == 0 && notedCount == 0 && (!fresh || staleCount == 0)) return;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        int n = active.Count;
        bool patchable = false;
        int changed = 0;
        if (!syncNeeded && gridBuilt)
        {
            patchable = true;
            // Shapes, bodies and layers are as the last full walk left them: only the colliders whose
            // transform moved (noted by the transforms), and those new at their index, are refreshed
            // and copied. When many moved (a step after a frame's moves), the walk in index order reads
            // the flat arrays in turn and finds the same ones by their versions.
            var moved = Transform.moved;
            int movedCount = Transform.movedCount, newCount = notedCount;
            if ((movedCount + newCount) * WalkInOrderShare > n)
            {
                profile.OrderedWalks++;
                for (int i = 0; i < n; i++) changed = Visit(i, fresh, changed);
                movedCount = newCount = 0;
            }
            for (int k = 0; k < movedCount; k++)
            {
                var t = moved[k];
                var one = t.watcher;
                if (one != null)
                {
                    changed = Visit(one.activeIndex, fresh, changed);
                    continue;
                }
                if (t.watchers == 0) continue;
                var list = t.GameObject.components;
                for (int j = 0; j < list.Count; j++)
                    if (list[j] is Collider2D c && c.slot >= 0) changed = Visit(c.activeIndex, fresh, changed);
            }
            for (int k = 0; k < newCount; k++)
            {
                var c = noted[k];
                if (c.slot >= 0) changed = Visit(c.activeIndex, fresh, changed);
            }
        }
        else
        {
            profile.FullWalks++;
            syncNeeded = false;
            EnsureBoxCapacity(n);
            for (int i = 0; i < n; i++)
            {
                var c = active[i];
                if (c.bodyEpoch != bodyEpoch) BodyOf(c);
                var t = c.Transform;
                if (Refresh(c) || boxTransform[i] != t || boxVersion[i] != t.Version) geometryDirty = true;
                // Copied while the collider is at hand: the grid and the pair loops read only these arrays.
                CopyBox(i, c);
                boxTransform[i] = t;
                boxVersion[i] = t.Version;
            }
        }
        profile.Syncs++;
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (geometryDirty || !gridBuilt || (staleCount > 0 && (fresh || !patchable)))
        {
            if (!fresh && patchable)
            {
                PatchRanges(changedList.AsSpan(0, changed));
                profile.Patches++;
            }
            else
            {
                BuildGrid();
                profile.Rebuilds++;
            }
            geometryDirty = false;
        }
        ClearNotes();
        profile.SyncLoopTicks += t1 - t0;
        profile.RebuildTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t1;
    }

    private static bool syncNeeded = true;
    // The indices the last patch walk refreshed.
    private static int[] changedList = new int[64];
    internal static PhysicsProfile profile;

    /// <summary>The patch walk's step for one collider: refreshed and copied unless its copy is current; returns the changed count.</summary>
    private static int Visit(int i, bool fresh, int changed)
    {
        var t = boxTransform[i];
        if (t != null && t.Version == boxVersion[i]) return changed;
        var c = active[i];
        if (c.bodyEpoch != bodyEpoch) BodyOf(c);
        Refresh(c);
        profile.Moved++;
        CopyBox(i, c);
        t = c.Transform;
        boxTransform[i] = t;
        boxVersion[i] = t.Version;
        geometryDirty = true;
        // A step rebuilds the grid anyway; a query between steps patches it for these.
        if (fresh) return changed;
        MarkStale(i);
        if (changed == changedList.Length) Array.Resize(ref changedList, changed * 2);
        changedList[changed++] = i;
        return changed;
    }

    internal static void InvalidateGrid() => gridBuilt = false;

    /// <summary>A collider's shape changed: the next sync scans every collider.</summary>
    internal static void ShapeChanged() => syncNeeded = true;

    // ---- the step ----

    internal static void Step(float dt)
    {
        if (stepping)
        {
            Log.Error("physics step requested from inside a physics callback; ignored");
            return;
        }
        stepping = true;
        try
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            // A step whose pair search will likely be spread: the workers wake while the bodies move and the grid is built.
            if (lastStepSpread) FrameWorkers.WakeSoon();
            for (int i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                try { b.Integrate(dt); }
                catch (Exception ex) { Log.Exception(ex, $"integrating body of '{b.Name}'"); }
            }
            Sync();
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            stepStamp++;
            candidatePairs = 0;
            int before = eventCount;
            BeginPass();
            if (Physics2D.BroadPhase == BroadPhaseMode.AllPairs) FindPairsAllPairs();
            else FindPairsGrid();
            EndPass();
            profile.Enters += eventCount - before;
            long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            before = eventCount;
            CollectEnded();
            profile.StepExits += eventCount - before;
            long t3 = System.Diagnostics.Stopwatch.GetTimestamp();
            long b3 = GC.GetAllocatedBytesForCurrentThread();
            DispatchStepEvents();
            long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
            profile.StepBytes += b3 - b0;
            if (b3 > b0) profile.AllocatingSteps++;
            profile.MaxStepBytes = Math.Max(profile.MaxStepBytes, b3 - b0);
            profile.DispatchBytes += GC.GetAllocatedBytesForCurrentThread() - b3;
            profile.Steps++;
            profile.SyncTicks += t1 - t0;
            profile.FindTicks += t2 - t1;
            profile.EndTicks += t3 - t2;
            profile.DispatchTicks += t4 - t3;
            profile.Candidates += candidatePairs;
            profile.Contacts += pairCount;
        }
        finally
        {
            HashFresh();
            ClearEvents();
            stepping = false;
        }
    }

    // ---- narrow phase ----

    /// <summary>Any piece of a against any piece of b (both refreshed).</summary>
    internal static bool ShapesOverlap(Collider2D a, Collider2D b)
    {
        for (int i = 0; i < a.pieceCount; i++)
        {
            var va = a.PieceVerts(i);
            float ra = a.pieces[i].Radius;
            for (int j = 0; j < b.pieceCount; j++)
                if (Geometry2D.Overlap(va, ra, b.PieceVerts(j), b.pieces[j].Radius)) return true;
        }
        return false;
    }

    internal static bool ShapeOverlaps(Collider2D c, ReadOnlySpan<Vector2> shape, float radius)
    {
        for (int i = 0; i < c.pieceCount; i++)
            if (Geometry2D.Overlap(c.PieceVerts(i), c.pieces[i].Radius, shape, radius)) return true;
        return false;
    }
}

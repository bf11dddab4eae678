namespace Engine;

/// <summary>Pair bookkeeping and the enter/exit diff: this step's overlapping pairs against the last step's.</summary>
internal static partial class PhysicsWorld
{
    [Flags]
    private enum PairFlags : byte
    {
        None = 0,
        Trigger = 1,
        /// <summary>The enter was sent, so an exit is owed.</summary>
        Delivered = 2,
        /// <summary>The entry holds a pair.</summary>
        InUse = 4,
        /// <summary>The pair is not in the hash yet (see <see cref="ConsiderPair"/>).</summary>
        Unhashed = 8,
    }

    private enum EventKind : byte
    {
        Enter,
        Exit,
    }

    private struct PairEvent
    {
        public Collider2D A;
        public Collider2D B;
        public ulong Key;
        /// <summary>The pair's entry in the table as the event was made.</summary>
        public int Entry;
        public EventKind Kind;
        public bool Trigger;
    }

    /// <summary>
    /// An event of the step, kept flat: an enter finds its colliders through the slots of its key once
    /// its pair is known to stand (a pair stands only while both of its colliders are registered);
    /// an exit keeps its two colliders in <see cref="exitColliders"/>, since they may leave first.
    /// </summary>
    private struct StepEvent
    {
        public ulong Key;
        /// <summary>The pair's entry in the table as the event was made.</summary>
        public int Entry;
        /// <summary>Exit (bit 0), trigger (bit 1), the first collider in the lower slot (bit 2); an exit's colliders at <c>Info &gt;&gt; 3</c>.</summary>
        public int Info;
    }

    private const int EventExit = 1, EventTrigger = 2, EventALow = 4;
    private static StepEvent[] events = new StepEvent[256];
    private static int eventCount;
    private static Collider2D?[] exitColliders = new Collider2D?[64];
    private static int exitColliderCount;

    private static void AddEnter(ulong key, int entry, bool trigger, bool aLow)
    {
        if (eventCount == events.Length) Array.Resize(ref events, eventCount * 2);
        ref var e = ref events[eventCount++];
        e.Key = key;
        e.Entry = entry;
        e.Info = (trigger ? EventTrigger : 0) | (aLow ? EventALow : 0);
    }

    private static void AddExit(Collider2D a, Collider2D b, ulong key, int entry, bool trigger)
    {
        if (eventCount == events.Length) Array.Resize(ref events, eventCount * 2);
        if (exitColliderCount + 2 > exitColliders.Length) Array.Resize(ref exitColliders, exitColliders.Length * 2);
        int at = exitColliderCount;
        exitColliders[at] = a;
        exitColliders[at + 1] = b;
        exitColliderCount = at + 2;
        ref var e = ref events[eventCount++];
        e.Key = key;
        e.Entry = entry;
        e.Info = EventExit | (trigger ? EventTrigger : 0) | (at << 3);
    }

    private static void ClearEvents()
    {
        eventCount = 0;
        Array.Clear(exitColliders, 0, exitColliderCount);
        exitColliderCount = 0;
    }
    private static readonly Stack<List<PairEvent>> scratchPool = new();
    private static int stepStamp;
    private static int candidatePairs;

    public static int ContactCount => pairCount;

    /// <summary>Pairs that reached the narrow phase in the last step (after the layer matrix).</summary>
    public static int LastCandidatePairs => candidatePairs;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static ulong KeyOf(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    internal static bool AreTouching(Collider2D a, Collider2D b)
    {
        if (a.slot < 0 || b.slot < 0) return false;
        ulong key = KeyOf(a.slot, b.slot);
        if (FindPair(key) >= 0) return true;
        if (freshColliders.Count == 0) return false;
        // While the step's events go out, the new pairs of colliders that had none are only in their lists.
        var fresh = a.freshStamp == stepStamp ? a : b.freshStamp == stepStamp ? b : null;
        if (fresh == null) return false;
        var p = partnerSlab;
        ref var l = ref partnerLists[fresh.slot];
        for (int i = l.Start, end = i + l.Count; i < end; i++)
            if (pairEntries[p[i] >> 1].Key == key) return true;
        return false;
    }

    // A copy's pass flags, read as the pass begins: whether the collider is a trigger and had pairs.
    private const byte PassTrigger = 1, PassHadPairs = 2;

    private static void BeginPass()
    {
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var c = active[i];
            ref var copy = ref copies[i];
            copy.Slot = c.slot;
            copy.Flags = (byte)((c.IsTrigger ? PassTrigger : 0) | (partnerLists[c.slot].Count > 0 ? PassHadPairs : 0));
        }
    }

    /// <summary>
    /// Ownership and the narrow phase for the colliders at two indices whose boxes overlap and whose
    /// layers meet; records the pair. A pair seen again reads only the flat copies, not the colliders.
    /// </summary>
    private static void ConsiderPair(int ia, int ib)
    {
        if (PairTouches(ia, ib, ref candidatePairs)) RecordPair(ia, ib);
    }

    /// <summary>
    /// Ownership and the narrow phase alone: reads the copies and the colliders' world shapes and
    /// writes only <paramref name="candidates"/>, so chunks of the pair search may run it at once.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool PairTouches(int ia, int ib, ref int candidates)
    {
        ref var a = ref copies[ia];
        ref var b = ref copies[ib];
        if (a.Owner == b.Owner) return false;
        candidates++;
        if ((a.Shape & b.Shape & ShapeCircle) != 0)
        {
            // Two circles, the common case: as ShapesOverlap tests them, from the copies.
            float r = a.Radius + b.Radius;
            return System.Numerics.Vector2.DistanceSquared(a.Centre, b.Centre) < r * r;
        }
        return ShapesOverlap(active[ia], active[ib]);
    }

    /// <summary>
    /// The pair of two touching colliders, in the order of the scan: found again (and stamped), or new
    /// with its enter; a flipped trigger flag ends the old kind and begins the new.
    /// </summary>
    private static void RecordPair(int ia, int ib) => RecordPair(ia, ib, KeyOf(copies[ia].Slot, copies[ib].Slot));

    /// <inheritdoc cref="RecordPair(int, int)"/>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void RecordPair(int ia, int ib, ulong key)
    {
        int fa = copies[ia].Flags, fb = copies[ib].Flags;
        bool trigger = ((fa | fb) & PassTrigger) != 0;
        // A collider that had no pairs as this pass began has only the ones the pass adds, each found
        // once: its pairs are new without a look in the table (a bullet reaching a crowd).
        if ((fa & fb & PassHadPairs) == 0)
        {
            NewPair(ia, ib, key, trigger, known: false);
            return;
        }
        // Most pairs of colliders that had pairs come again, in the last pass's order.
        int c = expected;
        if (c < lastCount && lastKeys[c] == key)
        {
            expected = c + 1;
            int e = lastEntries[c];
            Seen(e >> 1, key, trigger);
            if (((e & 1) != 0) != trigger) TriggerFlipped(ia, ib, e >> 1, key, trigger);
            return;
        }
        int index = FindPair(key);
        if (index < 0)
        {
            NewPair(ia, ib, key, trigger, known: true);
            return;
        }
        // Go on from where the last pass met it.
        ref var seen = ref pairSeen[index];
        int at = seen.At;
        if (seen.Stamp == stepStamp - 1 && (uint)at < (uint)lastCount && lastKeys[at] == key) expected = at + 1;
        Seen(index, key, trigger);
        if (((pairFlags[index] & PairFlags.Trigger) != 0) != trigger) TriggerFlipped(ia, ib, index, key, trigger);
    }

    /// <summary>The trigger flag flipped while touching: ends the old kind of pair, begins the new one.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void TriggerFlipped(int ia, int ib, int index, ulong key, bool trigger)
    {
        ref var flags = ref pairFlags[index];
        if ((flags & PairFlags.Delivered) != 0) AddExit(active[ia], active[ib], key, index, !trigger);
        flags = (flags & PairFlags.Unhashed) | PairFlags.InUse | (trigger ? PairFlags.Trigger : PairFlags.None);
        AddEnter(key, index, trigger, copies[ia].Slot < copies[ib].Slot);
    }

    /// <summary>A pair not in the table: its entry, its places in both partner lists and its enter.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void NewPair(int ia, int ib, ulong key, bool trigger, bool known)
    {
        int index;
        if (known)
        {
            index = AddPair(key);
            Seen(index, key, trigger);
        }
        else
        {
            // Such pairs join the hash once the events are out (HashFresh): a bullet that leaves on its
            // first enter takes its other pairs away without touching the hash.
            index = TakeEntry(key);
            pairFlags[index] |= PairFlags.Unhashed;
            if ((copies[ia].Flags & PassHadPairs) == 0) NoteFresh(active[ia]);
            if ((copies[ib].Flags & PassHadPairs) == 0) NoteFresh(active[ib]);
        }
        if (trigger) pairFlags[index] |= PairFlags.Trigger;
        ref var added = ref pairEntries[index];
        added.LowAt = AddPartner(LowSlot(key), index, 0);
        added.HighAt = AddPartner(HighSlot(key), index, 1);
        AddEnter(key, index, trigger, copies[ia].Slot < copies[ib].Slot);
    }

    // The pairs between colliders that had pairs, in the order the last pass met them (its order of
    // known pairs), and this pass's as it goes. A pass meets most of them again in the same order, so
    // the next one expected is checked before the hash is asked. Each place holds the key, and the
    // entry with the trigger flag in its low bit; a pair freed since clears its key there (FreePair),
    // so a key found in its place is the live pair in that entry and no entry needs to be read.
    private static ulong[] lastKeys = new ulong[256], passKeys = new ulong[256];
    private static int[] lastEntries = new int[256], passEntries = new int[256];
    private static int lastCount, passCount, expected;

    /// <summary>Stamps a known pair as seen by this pass and appends it to the pass's order.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void Seen(int index, ulong key, bool trigger)
    {
        int at = passCount++;
        if (at == passKeys.Length)
        {
            Array.Resize(ref passKeys, at * 2);
            Array.Resize(ref passEntries, at * 2);
        }
        passKeys[at] = key;
        passEntries[at] = (index << 1) | (trigger ? 1 : 0);
        ref var seen = ref pairSeen[index];
        seen.Stamp = stepStamp;
        seen.At = at;
    }

    /// <summary>A known pair seen by the last pass is freed: its place in that order no longer holds it.</summary>
    private static void ForgetSeen(int index)
    {
        ref var seen = ref pairSeen[index];
        int at = seen.At;
        if (seen.Stamp == stepStamp && (uint)at < (uint)lastCount && lastEntries[at] >> 1 == index) lastKeys[at] = NoKey;
    }

    /// <summary>The pass is over: its order is the one the next pass expects.</summary>
    private static void EndPass()
    {
        (lastKeys, passKeys) = (passKeys, lastKeys);
        (lastEntries, passEntries) = (passEntries, lastEntries);
        lastCount = passCount;
        passCount = 0;
        expected = 0;
    }

    // Colliders whose pairs of this step are not hashed yet.
    private static readonly List<Collider2D> freshColliders = new(64);

    private static void NoteFresh(Collider2D c)
    {
        if (c.freshStamp == stepStamp) return;
        c.freshStamp = stepStamp;
        freshColliders.Add(c);
    }

    /// <summary>Puts the step's unhashed pairs still standing into the hash.</summary>
    private static void HashFresh()
    {
        var list = freshColliders;
        var p = partnerSlab;
        for (int k = 0; k < list.Count; k++)
        {
            var c = list[k];
            if (c.slot < 0) continue;
            ref var l = ref partnerLists[c.slot];
            for (int i = l.Start, end = i + l.Count; i < end; i++)
            {
                int index = p[i] >> 1;
                ref var flags = ref pairFlags[index];
                if ((flags & PairFlags.Unhashed) == 0) continue;
                flags &= ~PairFlags.Unhashed;
                HashPair(pairEntries[index].Key, index);
            }
        }
        list.Clear();
    }

    /// <summary>Pairs not seen this step have ended: swept in entry order.</summary>
    private static void CollectEnded()
    {
        var e = pairEntries;
        var seen = pairSeen;
        int stamp = stepStamp;
        for (int i = 0; i < pairHigh; i++)
        {
            // Seen this step, or free (FreeStamp); entries in use carry the step that last saw them.
            if (seen[i].Stamp >= stamp || !InUse(i)) continue;
            ref var st = ref e[i];
            ulong key = st.Key;
            RemovePartner(LowSlot(key), st.LowAt);
            RemovePartner(HighSlot(key), st.HighAt);
            var flags = pairFlags[i];
            FreePair(i);
            if ((flags & PairFlags.Delivered) != 0) AddExit(slots[LowSlot(key)]!, slots[HighSlot(key)]!, key, i, (flags & PairFlags.Trigger) != 0);
        }
    }

    /// <summary>Removes every pair of a leaving collider; the exits owed go to <paramref name="ended"/>.</summary>
    private static void EndPairsOf(Collider2D c, List<PairEvent> ended)
    {
        // Removing pairs never grows the slab, so the array and the block stay put.
        var p = partnerSlab;
        ref var own = ref partnerLists[c.slot];
        int start = own.Start;
        for (int i = own.Count - 1; i >= 0; i--)
        {
            if (i >= PrefetchAhead) PrefetchEntry(p[start + i - PrefetchAhead] >> 1);
            int held = p[start + i];
            int index = held >> 1;
            ref var st = ref pairEntries[index];
            ulong key = st.Key;
            bool low = (held & 1) == 0;
            int other = low ? HighSlot(key) : LowSlot(key);
            int at = low ? st.HighAt : st.LowAt;
            var flags = pairFlags[index];
            FreePair(index);
            if ((flags & PairFlags.Delivered) != 0)
                ended.Add(new PairEvent { A = c, B = slots[other]!, Key = key, Entry = index, Kind = EventKind.Exit, Trigger = (flags & PairFlags.Trigger) != 0 });
            RemovePartner(other, at);
        }
        own.Count = 0;
        ReleasePartners(ref own);
    }

    // Room for the exits of a collider leaving a crowd, so the lists seldom grow after the first use.
    private static List<PairEvent> RentScratch() => scratchPool.Count > 0 ? scratchPool.Pop() : new List<PairEvent>(64);

    private static void ReturnScratch(List<PairEvent> list)
    {
        list.Clear();
        scratchPool.Push(list);
    }

    private static void DispatchStepEvents()
    {
        // Callbacks may disable or destroy colliders: their pairs leave the table at once, and a pending
        // enter whose pair is gone is dropped, so every exit matches exactly one enter.
        for (int i = 0; i < eventCount; i++)
        {
            var e = events[i];
            bool trigger = (e.Info & EventTrigger) != 0;
            if ((e.Info & EventExit) != 0)
            {
                int at = e.Info >> 3;
                Send(exitColliders[at]!, exitColliders[at + 1]!, false, trigger);
                continue;
            }
            // No pair is added while events go out: an entry in use with the key is the event's pair,
            // and both of its colliders are still in the slots of the key (a leaving collider frees its pairs).
            ref var flags = ref pairFlags[e.Entry];
            if ((flags & (PairFlags.InUse | PairFlags.Delivered)) != PairFlags.InUse || pairEntries[e.Entry].Key != e.Key) continue;
            if (((flags & PairFlags.Trigger) != 0) != trigger) continue;
            flags |= PairFlags.Delivered;
            var low = slots[LowSlot(e.Key)]!;
            var high = slots[HighSlot(e.Key)]!;
            if ((e.Info & EventALow) != 0) Send(low, high, true, trigger);
            else Send(high, low, true, trigger);
        }
    }

    private static void DispatchExits(List<PairEvent> ended)
    {
        for (int i = 0; i < ended.Count; i++)
        {
            var e = ended[i];
            Send(e.A, e.B, e.Kind == EventKind.Enter, e.Trigger);
        }
    }

    private static void Send(Collider2D a, Collider2D b, bool enter, bool trigger)
    {
        if (trigger)
        {
            SendTrigger(a, b, enter);
            SendTrigger(b, a, enter);
        }
        else
        {
            SendCollision(a, b, enter);
            SendCollision(b, a, enter);
        }
    }

    private static void SendTrigger(Collider2D self, Collider2D other, bool enter)
    {
        TriggerTo(self.GameObject, other, enter);
        var body = self.body;
        if (body != null && body.GameObject != self.GameObject) TriggerTo(body.GameObject, other, enter);
    }

    private static void TriggerTo(GameObject go, Collider2D other, bool enter)
    {
        var list = go.components;
        // Index loop, count re-read: a callback may add components.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ITriggerReceiver2D r || list[i].IsDestroyed) continue;
            try
            {
                if (enter) r.OnTriggerEnter2D(other);
                else r.OnTriggerExit2D(other);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{(enter ? "OnTriggerEnter2D" : "OnTriggerExit2D")} of '{go.Name}' ({list[i].GetType().Name})");
            }
        }
    }

    private static void SendCollision(Collider2D self, Collider2D other, bool enter)
    {
        var go = self.GameObject;
        CollisionTo(go, self, other, enter);
        var body = self.body;
        if (body != null && body.GameObject != go) CollisionTo(body.GameObject, self, other, enter);
    }

    private static void CollisionTo(GameObject go, Collider2D self, Collider2D other, bool enter)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ICollisionReceiver2D r || list[i].IsDestroyed) continue;
            var record = new Collision2D(self, other);
            try
            {
                if (enter) r.OnCollisionEnter2D(record);
                else r.OnCollisionExit2D(record);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{(enter ? "OnCollisionEnter2D" : "OnCollisionExit2D")} of '{go.Name}' ({list[i].GetType().Name})");
            }
        }
    }
}

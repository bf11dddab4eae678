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

    private static readonly List<PairEvent> events = new(256);
    private static readonly Stack<List<PairEvent>> scratchPool = new();
    private static int stepStamp;
    private static int candidatePairs;

    public static int ContactCount => pairCount;

    /// <summary>Pairs that reached the narrow phase in the last step (after the layer matrix).</summary>
    public static int LastCandidatePairs => candidatePairs;

    private static ulong KeyOf(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    internal static bool AreTouching(Collider2D a, Collider2D b)
        => a.slot >= 0 && b.slot >= 0 && FindPair(KeyOf(a.slot, b.slot)) >= 0;

    /// <summary>Ownership and the narrow phase for a pair whose boxes overlap and whose layers meet; records the pair.</summary>
    private static void ConsiderPair(Collider2D a, Collider2D b)
    {
        if (SameOwner(a, b)) return;
        candidatePairs++;
        if (!ShapesOverlap(a, b)) return;
        bool trigger = a.IsTrigger || b.IsTrigger;
        ulong key = KeyOf(a.slot, b.slot);
        // A collider that had no pairs as this pass began has only the ones the pass adds, each found
        // once: its pairs are new without a look in the table (a bullet reaching a crowd).
        int index = HadPairsThisPass(a) && HadPairsThisPass(b) ? FindPair(key) : -1;
        if (index >= 0)
        {
            ref var st = ref pairEntries[index];
            bool wasTrigger = (st.Flags & PairFlags.Trigger) != 0;
            st.Stamp = stepStamp;
            if (wasTrigger == trigger) return;
            // The trigger flag flipped while touching: end the old kind of pair, begin the new one.
            if ((st.Flags & PairFlags.Delivered) != 0)
                events.Add(new PairEvent { A = a, B = b, Key = key, Entry = index, Kind = EventKind.Exit, Trigger = wasTrigger });
            st.Flags = trigger ? PairFlags.Trigger : PairFlags.None;
            events.Add(new PairEvent { A = a, B = b, Key = key, Entry = index, Kind = EventKind.Enter, Trigger = trigger });
            return;
        }
        index = AddPair(key);
        ref var added = ref pairEntries[index];
        added.Stamp = stepStamp;
        added.Flags = trigger ? PairFlags.Trigger : PairFlags.None;
        added.LowAt = AddPartner(a.slot < b.slot ? a : b, index);
        added.HighAt = AddPartner(a.slot < b.slot ? b : a, index);
        events.Add(new PairEvent { A = a, B = b, Key = key, Entry = index, Kind = EventKind.Enter, Trigger = trigger });
    }

    private static bool HadPairsThisPass(Collider2D c)
    {
        if (c.passStamp != stepStamp)
        {
            c.passStamp = stepStamp;
            c.pairsAtPass = c.partnerCount;
        }
        return c.pairsAtPass > 0;
    }

    /// <summary>Pairs not seen this step have ended: swept in entry order.</summary>
    private static void CollectEnded()
    {
        var e = pairEntries;
        int stamp = stepStamp;
        for (int i = 0; i < pairHigh; i++)
        {
            ref var st = ref e[i];
            if (st.Stamp == stamp || !InUse(st)) continue;
            ulong key = st.Key;
            var a = slots[LowSlot(key)]!;
            var b = slots[HighSlot(key)]!;
            RemovePartner(a, st.LowAt);
            RemovePartner(b, st.HighAt);
            var flags = st.Flags;
            FreePair(i);
            if ((flags & PairFlags.Delivered) != 0)
                events.Add(new PairEvent { A = a, B = b, Key = key, Entry = i, Kind = EventKind.Exit, Trigger = (flags & PairFlags.Trigger) != 0 });
        }
    }

    /// <summary>Removes every pair of a leaving collider; the exits owed go to <paramref name="ended"/>.</summary>
    private static void EndPairsOf(Collider2D c, List<PairEvent> ended)
    {
        // Removing pairs never grows the slab, so the array and the block stay put.
        var p = partnerSlab;
        int start = c.partnerStart;
        for (int i = c.partnerCount - 1; i >= 0; i--)
        {
            int index = p[start + i];
            ref var st = ref pairEntries[index];
            ulong key = st.Key;
            bool low = LowSlot(key) == c.slot;
            var o = slots[low ? HighSlot(key) : LowSlot(key)]!;
            int at = low ? st.HighAt : st.LowAt;
            var flags = st.Flags;
            FreePair(index);
            if ((flags & PairFlags.Delivered) != 0)
                ended.Add(new PairEvent { A = c, B = o, Key = key, Entry = index, Kind = EventKind.Exit, Trigger = (flags & PairFlags.Trigger) != 0 });
            RemovePartner(o, at);
        }
        c.partnerCount = 0;
        ReleasePartners(c);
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
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Kind == EventKind.Enter)
            {
                if (e.A.slot < 0 || e.B.slot < 0 || KeyOf(e.A.slot, e.B.slot) != e.Key) continue;
                // No pair is added while events go out: an entry in use with the key is the event's pair.
                ref var st = ref pairEntries[e.Entry];
                if (!InUse(st) || st.Key != e.Key || (st.Flags & PairFlags.Delivered) != 0) continue;
                if (((st.Flags & PairFlags.Trigger) != 0) != e.Trigger) continue;
                st.Flags |= PairFlags.Delivered;
            }
            Send(e);
        }
    }

    private static void DispatchExits(List<PairEvent> ended)
    {
        for (int i = 0; i < ended.Count; i++) Send(ended[i]);
    }

    private static void Send(in PairEvent e)
    {
        bool enter = e.Kind == EventKind.Enter;
        if (e.Trigger)
        {
            SendTrigger(e.A, e.B, enter);
            SendTrigger(e.B, e.A, enter);
        }
        else
        {
            SendCollision(e.A, e.B, enter);
            SendCollision(e.B, e.A, enter);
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

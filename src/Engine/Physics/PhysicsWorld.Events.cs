using System.Runtime.InteropServices;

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

    private struct PairState
    {
        public int Stamp;
        public PairFlags Flags;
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
        public EventKind Kind;
        public bool Trigger;
    }

    // Pairs touching as of the last step, keyed by the two slots; reused across steps.
    private static readonly Dictionary<ulong, PairState> pairs = new(256, PairKeyComparer.Instance);
    private static readonly List<PairEvent> events = new(256);
    private static readonly Stack<List<PairEvent>> scratchPool = new();
    private static int stepStamp;
    private static int candidatePairs;

    public static int ContactCount => pairs.Count;

    /// <summary>Pairs that reached the narrow phase in the last step (after the layer matrix).</summary>
    public static int LastCandidatePairs => candidatePairs;

    /// <summary>
    /// Mixes both slots into the hash. The default hash of a ulong xors its halves, so with small slot
    /// numbers thousands of pairs share a few thousand hash codes and lookups walk long chains.
    /// Enumeration order does not depend on the hash, so the exit order stays the same.
    /// </summary>
    private sealed class PairKeyComparer : IEqualityComparer<ulong>
    {
        public static readonly PairKeyComparer Instance = new();

        public bool Equals(ulong x, ulong y) => x == y;

        public int GetHashCode(ulong key) => (int)((key * 0x9E3779B97F4A7C15UL) >> 32);
    }

    private static ulong KeyOf(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;

    internal static bool AreTouching(Collider2D a, Collider2D b)
        => a.slot >= 0 && b.slot >= 0 && pairs.ContainsKey(KeyOf(a.slot, b.slot));

    /// <summary>Ownership and the narrow phase for a pair whose boxes overlap and whose layers meet; records the pair.</summary>
    private static void ConsiderPair(Collider2D a, Collider2D b)
    {
        if (SameOwner(a, b)) return;
        candidatePairs++;
        if (!ShapesOverlap(a, b)) return;
        bool trigger = a.IsTrigger || b.IsTrigger;
        ulong key = KeyOf(a.slot, b.slot);
        ref var st = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, key, out bool exists);
        if (exists)
        {
            bool wasTrigger = (st.Flags & PairFlags.Trigger) != 0;
            st.Stamp = stepStamp;
            if (wasTrigger == trigger) return;
            // The trigger flag flipped while touching: end the old kind of pair, begin the new one.
            if ((st.Flags & PairFlags.Delivered) != 0)
                events.Add(new PairEvent { A = a, B = b, Key = key, Kind = EventKind.Exit, Trigger = wasTrigger });
            st.Flags = trigger ? PairFlags.Trigger : PairFlags.None;
            events.Add(new PairEvent { A = a, B = b, Key = key, Kind = EventKind.Enter, Trigger = trigger });
            return;
        }
        st.Stamp = stepStamp;
        st.Flags = trigger ? PairFlags.Trigger : PairFlags.None;
        AddPartner(a, b.slot);
        AddPartner(b, a.slot);
        events.Add(new PairEvent { A = a, B = b, Key = key, Kind = EventKind.Enter, Trigger = trigger });
    }

    /// <summary>Pairs not seen this step have ended.</summary>
    private static void CollectEnded()
    {
        // Removing the current entry while enumerating a dictionary is allowed and does not allocate.
        foreach (var kv in pairs)
        {
            if (kv.Value.Stamp == stepStamp) continue;
            pairs.Remove(kv.Key);
            var a = slots[(int)(kv.Key >> 32)]!;
            var b = slots[(int)(uint)kv.Key]!;
            RemovePartner(a, b.slot);
            RemovePartner(b, a.slot);
            if ((kv.Value.Flags & PairFlags.Delivered) != 0)
                events.Add(new PairEvent { A = a, B = b, Key = kv.Key, Kind = EventKind.Exit, Trigger = (kv.Value.Flags & PairFlags.Trigger) != 0 });
        }
    }

    /// <summary>Removes every pair of a leaving collider; the exits owed go to <paramref name="ended"/>.</summary>
    private static void EndPairsOf(Collider2D c, List<PairEvent> ended)
    {
        for (int i = c.partnerCount - 1; i >= 0; i--)
        {
            int other = c.partners[i];
            var o = slots[other]!;
            ulong key = KeyOf(c.slot, other);
            if (pairs.Remove(key, out var st) && (st.Flags & PairFlags.Delivered) != 0)
                ended.Add(new PairEvent { A = c, B = o, Key = key, Kind = EventKind.Exit, Trigger = (st.Flags & PairFlags.Trigger) != 0 });
            RemovePartner(o, c.slot);
        }
        c.partnerCount = 0;
    }

    private static void AddPartner(Collider2D c, int other)
    {
        if (c.partnerCount == c.partners.Length) Array.Resize(ref c.partners, Math.Max(16, c.partners.Length * 2));
        c.partners[c.partnerCount++] = other;
    }

    private static void RemovePartner(Collider2D c, int other)
    {
        var p = c.partners;
        for (int i = 0; i < c.partnerCount; i++)
        {
            if (p[i] != other) continue;
            p[i] = p[--c.partnerCount];
            return;
        }
    }

    private static List<PairEvent> RentScratch() => scratchPool.Count > 0 ? scratchPool.Pop() : new List<PairEvent>(8);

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
                ref var st = ref CollectionsMarshal.GetValueRefOrNullRef(pairs, e.Key);
                if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref st) || (st.Flags & PairFlags.Delivered) != 0) continue;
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

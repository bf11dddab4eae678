namespace Engine;

/// <summary>
/// The pair table: touching pairs keyed by their two slots, in an open hash over flat entries, and
/// each collider's partner list holding the entries of its pairs.
/// </summary>
/// <remarks>
/// The entries are handed out as <see cref="Dictionary{TKey, TValue}"/> hands out its own: a freed
/// entry is the next one reused (last freed, first reused), else the next unused one. The sweep for
/// ended pairs walks the entries in index order, so its exits come in the order they always had.
/// Each entry knows where it sits in both partner lists, so a pair leaves them at once, and a list
/// keeps the order that removing by swapping the last element in gives.
/// </remarks>
internal static partial class PhysicsWorld
{
    private struct PairEntry
    {
        public ulong Key;
        /// <summary>Next entry of the bucket (-1 ends it) while in use; -3 - the next free entry once freed.</summary>
        public int Next;
        public int Stamp;
        public PairFlags Flags;
        /// <summary>Where the pair sits in the partner lists of the colliders in the lower and the higher slot.</summary>
        public int LowAt, HighAt;
    }

    private const int FreeListEnd = -3;
    private static PairEntry[] pairEntries = new PairEntry[256];
    // Entry index + 1 per bucket, 0 for none; as many buckets as entries.
    private static int[] pairBuckets = new int[256];
    private static int pairShift = 64 - 8;
    private static int pairHigh;
    private static int pairFree = -1;
    private static int pairFreeCount;
    private static int pairCount;

    // Every collider's partner list is a block of this one array, of 16 << k entries; a freed block
    // starts the free list of its size (its first element links the next), so lists come and go
    // without allocating, and the array itself only grows when the lists outgrow it.
    private static int[] partnerSlab = new int[4096];
    private static int partnerSlabHigh;
    private static readonly int[] freeBlocks = NoFreeBlocks();
    private const int MinPartners = 16;

    private static int[] NoFreeBlocks()
    {
        var heads = new int[26];
        Array.Fill(heads, -1);
        return heads;
    }

    /// <summary>Mixes both slots: with small slot numbers the plain xor of the halves would crowd a few buckets.</summary>
    private static int BucketOf(ulong key) => (int)((key * 0x9E3779B97F4A7C15UL) >> pairShift);

    internal static int FindPair(ulong key)
    {
        var e = pairEntries;
        for (int i = pairBuckets[BucketOf(key)] - 1; i >= 0; i = e[i].Next)
            if (e[i].Key == key) return i;
        return -1;
    }

    /// <summary>Adds a pair not in the table; its fields other than the key are left for the caller.</summary>
    internal static int AddPair(ulong key)
    {
        System.Diagnostics.Debug.Assert(FindPair(key) < 0, "pair added twice");
        int index;
        if (pairFreeCount > 0)
        {
            index = pairFree;
            pairFree = FreeListEnd - pairEntries[index].Next;
            pairFreeCount--;
        }
        else
        {
            if (pairHigh == pairEntries.Length) GrowPairs();
            index = pairHigh++;
        }
        ref int bucket = ref pairBuckets[BucketOf(key)];
        ref var entry = ref pairEntries[index];
        entry.Key = key;
        entry.Next = bucket - 1;
        bucket = index + 1;
        pairCount++;
        return index;
    }

    /// <summary>Frees an entry in use (the partner lists are the caller's).</summary>
    internal static void FreePair(int index)
    {
        var e = pairEntries;
        ref int bucket = ref pairBuckets[BucketOf(e[index].Key)];
        int i = bucket - 1, last = -1;
        while (i != index)
        {
            last = i;
            i = e[i].Next;
        }
        if (last < 0) bucket = e[index].Next + 1;
        else e[last].Next = e[index].Next;
        e[index].Next = FreeListEnd - pairFree;
        pairFree = index;
        pairFreeCount++;
        pairCount--;
    }

    private static bool InUse(in PairEntry e) => e.Next >= -1;

    /// <summary>The keys in use in the order the sweep for ended pairs meets them (for tests).</summary>
    internal static void PairKeysInOrder(List<ulong> into)
    {
        for (int i = 0; i < pairHigh; i++)
            if (InUse(pairEntries[i])) into.Add(pairEntries[i].Key);
    }

    private static void GrowPairs()
    {
        int size = pairEntries.Length * 2;
        Array.Resize(ref pairEntries, size);
        pairBuckets = new int[size];
        pairShift--;
        var e = pairEntries;
        for (int i = 0; i < pairHigh; i++)
        {
            if (!InUse(e[i])) continue;
            ref int bucket = ref pairBuckets[BucketOf(e[i].Key)];
            e[i].Next = bucket - 1;
            bucket = i + 1;
        }
    }

    private static void ClearPairs()
    {
        Array.Clear(pairBuckets);
        pairHigh = 0;
        pairFree = -1;
        pairFreeCount = 0;
        pairCount = 0;
        partnerSlabHigh = 0;
        Array.Fill(freeBlocks, -1);
    }

    private static int LowSlot(ulong key) => (int)(key >> 32);

    private static int HighSlot(ulong key) => (int)(uint)key;

    /// <summary>Appends a pair's entry to a collider's partner list; returns its place there.</summary>
    private static int AddPartner(Collider2D c, int entry)
    {
        if (c.partnerCount == c.partnerCapacity) GrowPartners(c);
        partnerSlab[c.partnerStart + c.partnerCount] = entry;
        return c.partnerCount++;
    }

    /// <summary>Takes the pair at <paramref name="at"/> out of the list: the last one moves into its place.</summary>
    private static void RemovePartner(Collider2D c, int at)
    {
        var p = partnerSlab;
        int last = --c.partnerCount;
        if (at == last) return;
        int moved = p[c.partnerStart + last];
        p[c.partnerStart + at] = moved;
        ref var m = ref pairEntries[moved];
        if (LowSlot(m.Key) == c.slot) m.LowAt = at;
        else m.HighAt = at;
    }

    private static void GrowPartners(Collider2D c)
    {
        int size = Math.Max(MinPartners, c.partnerCapacity * 2);
        int start = TakeBlock(size);
        Array.Copy(partnerSlab, c.partnerStart, partnerSlab, start, c.partnerCount);
        ReleasePartners(c);
        c.partnerStart = start;
        c.partnerCapacity = size;
    }

    private static int SizeClass(int size) => System.Numerics.BitOperations.Log2((uint)(size / MinPartners));

    private static int TakeBlock(int size)
    {
        int k = SizeClass(size);
        int start = freeBlocks[k];
        if (start >= 0)
        {
            freeBlocks[k] = partnerSlab[start];
            return start;
        }
        start = partnerSlabHigh;
        if (partnerSlab.Length - start < size)
        {
            int length = partnerSlab.Length;
            while (length - start < size) length *= 2;
            Array.Resize(ref partnerSlab, length);
        }
        partnerSlabHigh = start + size;
        return start;
    }

    /// <summary>Gives a collider's block back (its list must be empty or copied out).</summary>
    private static void ReleasePartners(Collider2D c)
    {
        if (c.partnerCapacity == 0) return;
        int k = SizeClass(c.partnerCapacity);
        partnerSlab[c.partnerStart] = freeBlocks[k];
        freeBlocks[k] = c.partnerStart;
        c.partnerStart = 0;
        c.partnerCapacity = 0;
    }
}

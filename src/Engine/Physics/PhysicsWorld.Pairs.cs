namespace Engine;

/// <summary>
/// The pair table: touching pairs keyed by their two slots. Entries are flat (key and places in the
/// partner lists, with the step stamps and flags beside them in arrays of their own); an open hash
/// with linear probing maps a key to its entry, holding the key in the slot so that a look-up reads
/// one place; each collider's partner list holds the entries of its pairs.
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
        /// <summary>Where the pair sits in the partner lists of the colliders in the lower and the higher slot.</summary>
        public int LowAt, HighAt;
    }

    /// <summary>A place of the open hash: a key (0, two equal slots, marks an empty place) and its entry.</summary>
    private struct PairSlot
    {
        public ulong Key;
        public int Entry;
    }

    private const ulong NoKey = 0;
    private static PairEntry[] pairEntries = new PairEntry[256];
    /// <summary>The last step that saw a pair, and where in that step's order of known pairs it came.</summary>
    private struct PairSeen
    {
        public int Stamp;
        public int At;
    }

    // By entry: when the pair was seen, and its flags (InUse while the entry holds a pair).
    private static PairSeen[] pairSeen = new PairSeen[256];
    private const int FreeStamp = int.MaxValue;
    private static PairFlags[] pairFlags = new PairFlags[256];
    // Freed entries, the last freed on top.
    private static int[] pairFree = new int[256];
    private static int pairFreeCount;
    private static int pairHigh;
    private static int pairCount;
    // The hash: a power of two of places, at most half of them taken.
    private static PairSlot[] pairSlots = new PairSlot[512];
    private static int pairShift = 64 - 9;
    private static int hashedCount;

    // Every collider's partner list is a block of this one array, of 16 << k entries (each an entry and
    // the collider's side of the pair, see AddPartner); a freed block
    // starts the free list of its size (its first element links the next), so lists come and go
    // without allocating, and the array itself only grows when the lists outgrow it.
    private static int[] partnerSlab = new int[4096];

    /// <summary>Where a collider's partner list sits in the slab, its room and length.</summary>
    private struct PartnerList
    {
        public int Start, Capacity, Count;
    }

    // By slot, so that adding and removing pairs never reads the colliders themselves.
    private static PartnerList[] partnerLists = new PartnerList[64];
    private static int partnerSlabHigh;
    private static readonly int[] freeBlocks = NoFreeBlocks();
    private const int MinPartners = 16;

    private static int[] NoFreeBlocks()
    {
        var heads = new int[26];
        Array.Fill(heads, -1);
        return heads;
    }

    /// <summary>Mixes both slots: with small slot numbers the plain xor of the halves would crowd a few places.</summary>
    private static int HomeOf(ulong key) => (int)((key * 0x9E3779B97F4A7C15UL) >> pairShift);

    internal static int FindPair(ulong key)
    {
        var t = pairSlots;
        int mask = t.Length - 1;
        for (int s = HomeOf(key); ; s = (s + 1) & mask)
        {
            ulong k = t[s].Key;
            if (k == key) return t[s].Entry;
            if (k == NoKey) return -1;
        }
    }

    /// <summary>Adds a pair not in the table; its stamp and places in the partner lists are left for the caller.</summary>
    internal static int AddPair(ulong key)
    {
        System.Diagnostics.Debug.Assert(FindPair(key) < 0, "pair added twice");
        int index = TakeEntry(key);
        HashPair(key, index);
        return index;
    }

    private static int TakeEntry(ulong key)
    {
        int index;
        // The free stack hands out entries scattered over the table: the ones a few takes ahead are
        // asked for early.
        if (pairFreeCount > PrefetchAhead) PrefetchEntry(pairFree[pairFreeCount - 1 - PrefetchAhead]);
        if (pairFreeCount > 0) index = pairFree[--pairFreeCount];
        else
        {
            if (pairHigh == pairEntries.Length) GrowPairs();
            index = pairHigh++;
        }
        pairEntries[index].Key = key;
        pairFlags[index] = PairFlags.InUse;
        pairSeen[index].Stamp = stepStamp;
        pairCount++;
        return index;
    }

    private static void HashPair(ulong key, int index)
    {
        if ((hashedCount + 1) * 2 > pairSlots.Length) GrowHash();
        var t = pairSlots;
        int mask = t.Length - 1;
        int s = HomeOf(key);
        while (t[s].Key != NoKey) s = (s + 1) & mask;
        t[s].Key = key;
        t[s].Entry = index;
        hashedCount++;
    }

    /// <summary>Takes a key out of the hash, shifting back the ones after it that its place kept from home.</summary>
    private static void UnhashPair(ulong key)
    {
        var t = pairSlots;
        int mask = t.Length - 1;
        int hole = HomeOf(key);
        while (t[hole].Key != key) hole = (hole + 1) & mask;
        for (int j = (hole + 1) & mask; ; j = (j + 1) & mask)
        {
            ulong k = t[j].Key;
            if (k == NoKey) break;
            // Moves into the hole unless its home lies after the hole (up to j).
            if (((j - HomeOf(k)) & mask) < ((j - hole) & mask)) continue;
            t[hole] = t[j];
            hole = j;
        }
        t[hole].Key = NoKey;
        hashedCount--;
    }

    /// <summary>Frees an entry in use (the partner lists are the caller's).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static void FreePair(int index)
    {
        var flags = pairFlags[index];
        // Pairs not hashed yet are new this step, never in the order of known pairs.
        if ((flags & PairFlags.Unhashed) == 0)
        {
            UnhashPair(pairEntries[index].Key);
            ForgetSeen(index);
        }
        pairFlags[index] = PairFlags.None;
        // Above every step's stamp: the sweep for ended pairs passes free entries with one test.
        pairSeen[index].Stamp = FreeStamp;
        pairFree[pairFreeCount++] = index;
        pairCount--;
    }

    private const int PrefetchAhead = 4;

    /// <summary>Starts loading an entry's key, flags and stamps (a hint: no effect on the result).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static unsafe void PrefetchEntry(int index)
    {
        if (!System.Runtime.Intrinsics.X86.Sse.IsSupported || (uint)index >= (uint)pairEntries.Length) return;
        System.Runtime.Intrinsics.X86.Sse.Prefetch0(System.Runtime.CompilerServices.Unsafe.AsPointer(ref pairEntries[index]));
        System.Runtime.Intrinsics.X86.Sse.Prefetch0(System.Runtime.CompilerServices.Unsafe.AsPointer(ref pairSeen[index]));
        System.Runtime.Intrinsics.X86.Sse.Prefetch0(System.Runtime.CompilerServices.Unsafe.AsPointer(ref pairFlags[index]));
    }

    private static bool InUse(int index) => (pairFlags[index] & PairFlags.InUse) != 0;

    /// <summary>The keys in use in the order the sweep for ended pairs meets them (for tests).</summary>
    internal static void PairKeysInOrder(List<ulong> into)
    {
        for (int i = 0; i < pairHigh; i++)
            if (InUse(i)) into.Add(pairEntries[i].Key);
    }

    private static void GrowPairs()
    {
        int size = pairEntries.Length * 2;
        Array.Resize(ref pairEntries, size);
        Array.Resize(ref pairSeen, size);
        Array.Resize(ref pairFlags, size);
        Array.Resize(ref pairFree, size);
    }

    private static void GrowHash()
    {
        var old = pairSlots;
        pairSlots = new PairSlot[old.Length * 2];
        pairShift--;
        var t = pairSlots;
        int mask = t.Length - 1;
        for (int i = 0; i < old.Length; i++)
        {
            ulong key = old[i].Key;
            if (key == NoKey) continue;
            int s = HomeOf(key);
            while (t[s].Key != NoKey) s = (s + 1) & mask;
            t[s] = old[i];
        }
    }

    private static void ClearPairs()
    {
        Array.Clear(partnerLists);
        Array.Clear(pairSlots);
        Array.Clear(pairFlags);
        hashedCount = 0;
        pairHigh = 0;
        pairFreeCount = 0;
        pairCount = 0;
        partnerSlabHigh = 0;
        Array.Fill(freeBlocks, -1);
    }

    private static int LowSlot(ulong key) => (int)(key >> 32);

    private static int HighSlot(ulong key) => (int)(uint)key;

    /// <summary>
    /// Appends a pair's entry to a collider's partner list, with its side (0 for the lower slot, 1 for
    /// the higher) in the low bit; returns its place there.
    /// </summary>
    private static int AddPartner(int slot, int entry, int side)
    {
        ref var l = ref partnerLists[slot];
        if (l.Count == l.Capacity) GrowPartners(ref l);
        partnerSlab[l.Start + l.Count] = (entry << 1) | side;
        return l.Count++;
    }

    /// <summary>Takes the pair at <paramref name="at"/> out of the list: the last one moves into its place.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static void RemovePartner(int slot, int at)
    {
        var p = partnerSlab;
        ref var l = ref partnerLists[slot];
        int last = --l.Count;
        if (at == last) return;
        int moved = p[l.Start + last];
        p[l.Start + at] = moved;
        ref var m = ref pairEntries[moved >> 1];
        if ((moved & 1) == 0) m.LowAt = at;
        else m.HighAt = at;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void GrowPartners(ref PartnerList l)
    {
        int size = Math.Max(MinPartners, l.Capacity * 2);
        int start = TakeBlock(size);
        Array.Copy(partnerSlab, l.Start, partnerSlab, start, l.Count);
        ReleasePartners(ref l);
        l.Start = start;
        l.Capacity = size;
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
    private static void ReleasePartners(ref PartnerList l)
    {
        if (l.Capacity == 0) return;
        int k = SizeClass(l.Capacity);
        partnerSlab[l.Start] = freeBlocks[k];
        freeBlocks[k] = l.Start;
        l.Start = 0;
        l.Capacity = 0;
    }
}

namespace Engine;

/// <summary>
/// The bucket scan spread over the frame workers. The scan's rows (an entry against the later ones of
/// its bucket) are cut into runs of about equal work; each run is scanned as the step's own scan does
/// it, with the tests that only read (cells, boxes, owners, shapes), and its touching pairs go in scan
/// order into the run's own list. One chunk feeds those lists to the table, the pass's order and the
/// events in run order as the runs are done, so they see every pair exactly when the plain scan gives
/// it, while the other chunks scan on. The caller waits in the run: no one else touches the world.
/// </summary>
internal static partial class PhysicsWorld
{
    /// <summary>Estimated rows' work (entries met) below which a step scans on the caller alone.</summary>
    internal static int SpreadMinWork = 8192;

    /// <summary>Runs per thread: more runs than threads even out the estimate's misses and late workers.</summary>
    private const int RunsPerThread = 8;
    private const int MaxRuns = RunsPerThread * (FrameWorkers.MaxWorkers + 1);

    private static readonly SpreadScan spread = new();
    // Each entry's estimated row work: the entries after it in its bucket of the layers it meets.
    private static int[] entryWork = new int[256];

    // Whether the last step's pair search was spread (the next step wakes the workers early).
    private static bool lastStepSpread;

    /// <summary>Scans the buckets over the frame workers; false when the step should scan them itself.</summary>
    private static bool ScanBucketsSpread()
    {
        lastStepSpread = false;
        int width = FrameWorkers.Width;
        if (width < 2 || entryCount < 2) return false;
        long total = LinkBuckets();
        if (total < SpreadMinWork)
        {
            var sink = new StepSink();
            ScanRange(0, entryCount, ref sink);
            return true;
        }
        int runs = Math.Min(MaxRuns, width * RunsPerThread);
        spread.Plan(runs, total);
        try
        {
            FrameWorkers.Run(spread, width);
        }
        finally
        {
            spread.FinishFeed();
        }
        profile.SpreadScans++;
        lastStepSpread = true;
        return true;
    }

    /// <summary>
    /// Links each bucket's layer lists (as <see cref="ScanBuckets"/> does) and estimates each entry's
    /// row work; returns the work of all rows.
    /// </summary>
    private static long LinkBuckets()
    {
        if (entryWork.Length < entryCount) entryWork = new int[entries.Length];
        var layer = entryLayer;
        var next = entryNext;
        var start = bucketStart;
        var work = entryWork;
        int buckets = bucketMask + 1;
        Span<int> head = stackalloc int[32];
        Span<int> count = stackalloc int[32];
        long total = 0;
        for (int bkt = 0; bkt < buckets; bkt++)
        {
            int s = start[bkt], e = start[bkt + 1];
            if (e - s < 2)
            {
                if (e > s) work[s] = 0;
                continue;
            }
            int present = 0;
            for (int p = e - 1; p >= s; p--)
            {
                int l = layer[p];
                int bit = 1 << l;
                if ((present & bit) != 0)
                {
                    next[p] = head[l];
                    count[l]++;
                }
                else
                {
                    next[p] = e;
                    count[l] = 1;
                }
                head[l] = p;
                present |= bit;
                // The entries after this one of the layers it meets (itself counted out), and the row's own step.
                int met = 0;
                for (int m = LayerMatrix.MaskOf(l) & present; m != 0; m &= m - 1)
                    met += count[System.Numerics.BitOperations.TrailingZeroCount(m)];
                if (((LayerMatrix.MaskOf(l) >> l) & 1) != 0) met--;
                met += p < e - 1 ? 1 : 0;
                work[p] = met;
                total += met;
            }
        }
        return total;
    }

    /// <summary>Scans the rows <paramref name="r0"/> to <paramref name="r1"/> - 1 (entry indices, over bucket ends) of the linked grid.</summary>
    private static void ScanRange<TSink>(int r0, int r1, ref TSink sink) where TSink : struct, IPairSink
    {
        if (r0 >= r1) return;
        var layer = entryLayer;
        var start = bucketStart;
        int buckets = bucketMask + 1;
        Span<int> head = stackalloc int[32];
        Span<int> cursor = stackalloc int[32];
        // The bucket holding r0: the last one starting at or before it.
        int lo = 0, hi = buckets;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (start[mid] <= r0) lo = mid;
            else hi = mid;
        }
        for (int bkt = lo; bkt < buckets; bkt++)
        {
            int s = start[bkt], e = start[bkt + 1];
            if (s >= r1) break;
            if (e - s < 2) continue;
            int from = Math.Max(s, r0), to = Math.Min(e - 1, r1);
            if (from >= to) continue;
            // The heads as the scan of the whole bucket has them on reaching row `from`.
            int present = 0;
            for (int p = e - 1; p >= from; p--)
            {
                int l = layer[p];
                head[l] = p;
                present |= 1 << l;
            }
            ScanRows(from, to, e, head, present, cursor, ref sink);
        }
    }

    /// <summary>A touching pair the scan found: its key and the indices of its colliders, first as scanned.</summary>
    private struct FoundPair
    {
        public ulong Key;
        public int A, B;
    }

    /// <summary>A run's scan: the tests that only read, and the touching pairs kept in scan order.</summary>
    private struct ListSink : IPairSink
    {
        public FoundPair[] Pairs;
        public int Count;
        public int Candidates;

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public void Test(int i, int j)
        {
            if (!EntriesMeet(i, j)) return;
            int ia = entries[i].Collider, ib = entries[j].Collider;
            if (!PairTouches(ia, ib, ref Candidates)) return;
            int at = Count;
            if (at == Pairs.Length) Array.Resize(ref Pairs, at * 2);
            ref var found = ref Pairs[at];
            found.Key = KeyOf(copies[ia].Slot, copies[ib].Slot);
            found.A = ia;
            found.B = ib;
            Count = at + 1;
        }
    }

    private const int RecordAhead = 8;

    /// <summary>Starts loading what recording a pair reads: its colliders' partner lists and the next known pair's stamp.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static unsafe void PrefetchRecord(ulong key)
    {
        if (!System.Runtime.Intrinsics.X86.Sse.IsSupported) return;
        ref var low = ref partnerLists[LowSlot(key)];
        ref var high = ref partnerLists[HighSlot(key)];
        var slab = partnerSlab;
        int lowAt = low.Start + low.Count, highAt = high.Start + high.Count;
        if ((uint)lowAt < (uint)slab.Length) System.Runtime.Intrinsics.X86.Sse.Prefetch0(System.Runtime.CompilerServices.Unsafe.AsPointer(ref slab[lowAt]));
        if ((uint)highAt < (uint)slab.Length) System.Runtime.Intrinsics.X86.Sse.Prefetch0(System.Runtime.CompilerServices.Unsafe.AsPointer(ref slab[highAt]));
        int c = expected + RecordAhead;
        if (c < lastCount) PrefetchEntry(lastEntries[c] >> 1);
    }

    /// <summary>
    /// The spread scan's job: its runs' bounds and lists, kept from step to step. The first chunk the
    /// caller's thread runs feeds the runs in order as they are done (scanning the one it needs next
    /// itself while no one has taken it); every other chunk scans runs as it takes them, in order. The
    /// feed stays on the caller's thread, where the table and the events are used next; if the workers
    /// took every chunk, the caller feeds them all once the run is over.
    /// </summary>
    private sealed class SpreadScan : IChunkJob
    {
        private readonly int[] bounds = new int[MaxRuns + 1];
        private readonly FoundPair[][] lists = new FoundPair[MaxRuns][];
        private readonly int[] counts = new int[MaxRuns];
        private readonly int[] candidates = new int[MaxRuns];
        // The pass that finished each run (the step's stamp), and whether its scan threw.
        private readonly int[] finished = new int[MaxRuns];
        private readonly bool[] failed = new bool[MaxRuns];
        private int runs, taken, pass, feeding, caller;
        // The most pairs a run has held: lists are grown to twice that between passes, on the caller.
        private int mark;

        public SpreadScan()
        {
            for (int k = 0; k < MaxRuns; k++) lists[k] = new FoundPair[256];
        }

        /// <summary>Cuts the rows into <paramref name="count"/> runs of about equal work.</summary>
        public void Plan(int count, long total)
        {
            runs = count;
            taken = 0;
            feeding = 0;
            caller = Environment.CurrentManagedThreadId;
            pass++;
            Array.Clear(failed, 0, count);
            var work = entryWork;
            int n = entryCount;
            bounds[0] = 0;
            int k = 1;
            long done = 0;
            for (int p = 0; p < n && k < count; p++)
            {
                // Run k starts at the first row with at least k / count of the work before it.
                while (k < count && done * count >= total * k) bounds[k++] = p;
                done += work[p];
            }
            while (k <= count) bounds[k++] = n;
            for (k = 0; k < count; k++)
                if (lists[k].Length < mark * 2) lists[k] = new FoundPair[(int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(mark * 2))];
        }

        public void RunChunk(int chunk)
        {
            if (Environment.CurrentManagedThreadId == caller && feeding == 0)
            {
                feeding = 1;
                RecordAll();
            }
            else while (TakeAndScan()) { }
        }

        /// <summary>After the run: feeds the runs if no chunk ran on the caller's thread (all are done by now).</summary>
        public void FinishFeed()
        {
            if (feeding != 0) return;
            feeding = 1;
            RecordAll();
        }

        /// <summary>Takes the next run no one has taken and scans it; false when none is left.</summary>
        private bool TakeAndScan()
        {
            int k = Interlocked.Increment(ref taken) - 1;
            if (k >= runs) return false;
            Scan(k);
            return true;
        }

        private void Scan(int k)
        {
            var sink = new ListSink { Pairs = lists[k] };
            try
            {
                ScanRange(bounds[k], bounds[k + 1], ref sink);
            }
            catch
            {
                failed[k] = true;
                throw;
            }
            finally
            {
                lists[k] = sink.Pairs;
                counts[k] = sink.Count;
                candidates[k] = sink.Candidates;
                Volatile.Write(ref finished[k], pass);
            }
        }

        /// <summary>
        /// Feeds the runs' pairs to the table in run order. A run whose scan threw is fed up to where it
        /// stopped and ends the feed, as the caller's own scan would have stopped there.
        /// </summary>
        private void RecordAll()
        {
            for (int k = 0; k < runs; k++)
            {
                var wait = new SpinWait();
                while (Volatile.Read(ref finished[k]) != pass)
                {
                    // The run it needs next, if no one has taken it yet (the workers are late): scanned here.
                    if (Volatile.Read(ref taken) == k && Interlocked.CompareExchange(ref taken, k + 1, k) == k)
                    {
                        Scan(k);
                        continue;
                    }
                    wait.SpinOnce(sleep1Threshold: -1);
                }
                var list = lists[k];
                int n = counts[k];
                if (n > mark) mark = n;
                for (int q = 0; q < n; q++)
                {
                    if (q + RecordAhead < n) PrefetchRecord(list[q + RecordAhead].Key);
                    ref var found = ref list[q];
                    RecordPair(found.A, found.B, found.Key);
                }
                candidatePairs += candidates[k];
                if (failed[k]) return;
            }
        }
    }
}

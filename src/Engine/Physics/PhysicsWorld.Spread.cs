namespace Engine;

/// <summary>
/// The bucket scan spread over the frame workers. The scan's rows (an entry against the later ones of
/// its bucket) are cut into runs of about equal work; each run is scanned as the step's own scan does
/// it, with the tests that only read (cells, boxes, owners, shapes), and its touching pairs go in scan
/// order into the run's own list. The table, the pass's order and the events are then fed those lists
/// in run order on the caller, so they see every pair exactly when the plain scan gives it.
/// </summary>
internal static partial class PhysicsWorld
{
    /// <summary>Estimated rows' work (entries met) below which a step scans on the caller alone.</summary>
    internal static int SpreadMinWork = 8192;

    /// <summary>Runs per thread: more runs than threads even out the estimate's misses and late workers.</summary>
    private const int RunsPerThread = 4;
    private const int MaxRuns = RunsPerThread * (FrameWorkers.MaxWorkers + 1);

    private static readonly SpreadScan spread = new();
    // Each entry's estimated row work: the entries after it in its bucket of the layers it meets.
    private static int[] entryWork = new int[256];

    /// <summary>Scans the buckets over the frame workers; false when the step should scan them itself.</summary>
    private static bool ScanBucketsSpread()
    {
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
        FrameWorkers.Run(spread, runs);
        profile.SpreadScans++;
        spread.Record(runs);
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

    /// <summary>A run's scan: the tests that only read, and the touching pairs kept in scan order.</summary>
    private struct ListSink : IPairSink
    {
        public int[] Pairs;
        public int Count;
        public int Candidates;

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public void Test(int i, int j)
        {
            ref var a = ref entries[i];
            ref var b = ref entries[j];
            bool meet = (b.CellX == a.CellX) & (b.CellY == a.CellY)
                & (a.MaxX > b.MinX) & (b.MaxX > a.MinX) & (a.MaxY > b.MinY) & (b.MaxY > a.MinY);
            if (!meet) return;
            int ia = a.Collider, ib = b.Collider;
            if (!PairTouches(ia, ib, ref Candidates)) return;
            int at = Count;
            if (at + 2 > Pairs.Length) Array.Resize(ref Pairs, Pairs.Length * 2);
            Pairs[at] = ia;
            Pairs[at + 1] = ib;
            Count = at + 2;
        }
    }

    /// <summary>The spread scan's job: its runs' bounds and lists, kept from step to step.</summary>
    private sealed class SpreadScan : IChunkJob
    {
        private readonly int[] bounds = new int[MaxRuns + 1];
        private readonly int[][] lists = new int[MaxRuns][];
        private readonly int[] counts = new int[MaxRuns];
        private readonly int[] candidates = new int[MaxRuns];

        public SpreadScan()
        {
            for (int k = 0; k < MaxRuns; k++) lists[k] = new int[512];
        }

        /// <summary>Cuts the rows into <paramref name="runs"/> runs of about equal work.</summary>
        public void Plan(int runs, long total)
        {
            var work = entryWork;
            int n = entryCount;
            bounds[0] = 0;
            int k = 1;
            long done = 0;
            for (int p = 0; p < n && k < runs; p++)
            {
                // Run k starts at the first row with at least k / runs of the work before it.
                while (k < runs && done * runs >= total * k) bounds[k++] = p;
                done += work[p];
            }
            while (k <= runs) bounds[k++] = n;
        }

        public void RunChunk(int chunk)
        {
            var sink = new ListSink { Pairs = lists[chunk] };
            ScanRange(bounds[chunk], bounds[chunk + 1], ref sink);
            lists[chunk] = sink.Pairs;
            counts[chunk] = sink.Count;
            candidates[chunk] = sink.Candidates;
        }

        /// <summary>Feeds the runs' pairs to the table in run order, on the caller.</summary>
        public void Record(int runs)
        {
            for (int k = 0; k < runs; k++)
            {
                var list = lists[k];
                int n = counts[k];
                for (int q = 0; q < n; q += 2) RecordPair(list[q], list[q + 1]);
                candidatePairs += candidates[k];
            }
        }
    }
}

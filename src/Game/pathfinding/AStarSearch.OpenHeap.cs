namespace Game;

public sealed partial class AStarSearch
{
    /// <summary>
    /// A binary min-heap of open entries ordered by F, then by the order of opening: both in one key
    /// (F in the high half, the order in the low half; neither is negative), compared at once.
    /// </summary>
    private sealed class OpenHeap
    {
        private struct Entry
        {
            public long Key;
            public int Id;
        }

        private Entry[] items = new Entry[256];
        private int count;

        public void Clear() => count = 0;

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public void Push(int f, int seq, int id)
        {
            if (count == items.Length) Array.Resize(ref items, count * 2);
            long key = ((long)f << 32) | (uint)seq;
            var all = items;
            int i = count++;
            while (i > 0)
            {
                int up = (i - 1) >> 1;
                ref var u = ref all[up];
                if (u.Key < key) break;
                all[i] = u;
                i = up;
            }
            all[i] = new Entry { Key = key, Id = id };
        }

        /// <summary>Takes the first entry; only called while an open node exists, so never empty.</summary>
        public (int Seq, int Id) Pop()
        {
            var all = items;
            var top = all[0];
            var last = all[--count];
            int n = count, i = 0;
            while (true)
            {
                int child = 2 * i + 1;
                if (child >= n) break;
                if (child + 1 < n && all[child + 1].Key < all[child].Key) child++;
                if (all[child].Key >= last.Key) break;
                all[i] = all[child];
                i = child;
            }
            if (n > 0) all[i] = last;
            return ((int)top.Key, top.Id);
        }
    }
}

namespace Game;

public sealed partial class AStarSearch
{
    /// <summary>A binary min-heap of open entries ordered by F, then by the order of opening.</summary>
    private sealed class OpenHeap
    {
        private struct Entry
        {
            public int F, Seq, Id;
        }

        private Entry[] items = new Entry[256];
        private int count;

        public void Clear() => count = 0;

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public void Push(int f, int seq, int id)
        {
            if (count == items.Length) Array.Resize(ref items, count * 2);
            int i = count++;
            while (i > 0)
            {
                int up = (i - 1) >> 1;
                ref var u = ref items[up];
                if (u.F < f || (u.F == f && u.Seq < seq)) break;
                items[i] = u;
                i = up;
            }
            items[i] = new Entry { F = f, Seq = seq, Id = id };
        }

        /// <summary>Takes the first entry; only called while an open node exists, so never empty.</summary>
        public (int Seq, int Id) Pop()
        {
            var top = items[0];
            var last = items[--count];
            int i = 0;
            while (true)
            {
                int child = 2 * i + 1;
                if (child >= count) break;
                if (child + 1 < count && Less(items[child + 1], items[child])) child++;
                if (!Less(items[child], last)) break;
                items[i] = items[child];
                i = child;
            }
            if (count > 0) items[i] = last;
            return (top.Seq, top.Id);
        }

        private static bool Less(in Entry a, in Entry b) => a.F < b.F || (a.F == b.F && a.Seq < b.Seq);
    }
}

namespace Game;

public sealed partial class AStarSearch
{
    /// <summary>
    /// The open set's order: node ids bucketed by F, smallest F first, each bucket in the order of
    /// opening. A re-opened node leaves a stale entry in its old bucket for the taker to skip.
    /// </summary>
    private sealed class OpenBuckets
    {
        private readonly SortedSet<int> keys = new();
        private readonly Dictionary<int, Queue<int>> buckets = new();
        private readonly Stack<Queue<int>> spare = new();

        public void Add(int f, int id)
        {
            if (!buckets.TryGetValue(f, out var q))
            {
                q = spare.Count > 0 ? spare.Pop() : new Queue<int>();
                buckets.Add(f, q);
                keys.Add(f);
            }
            q.Enqueue(id);
        }

        /// <summary>Takes the first entry; only called while an open node exists, so never empty.</summary>
        public (int F, int Id) TakeFirst()
        {
            int f = keys.Min;
            var q = buckets[f];
            int id = q.Dequeue();
            if (q.Count == 0) Drop(f, q);
            return (f, id);
        }

        public void Clear()
        {
            foreach (var q in buckets.Values)
            {
                q.Clear();
                spare.Push(q);
            }
            buckets.Clear();
            keys.Clear();
        }

        private void Drop(int f, Queue<int> q)
        {
            buckets.Remove(f);
            keys.Remove(f);
            spare.Push(q);
        }
    }
}

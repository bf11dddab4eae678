/*
 * Find opens the start cell, then repeatedly pops the lowest entry from the heap, closes that cell
 * and opens its walkable neighbours, until one of them is the end and Path walks the parents back.
 * The arrays and the heap are kept between searches, so one instance can run only one search at a
 * time.
 */
namespace Bench.Pathfinding;

/// <summary>
/// The baseline: a plain single-threaded A* on flat arrays (walkable flags, costs, parents) with a
/// binary heap, the same step cost, estimate and order of the open set (F, then order of opening)
/// as the path finder, so both give the same paths. It reads its own copy of the walkable cells.
/// </summary>
public sealed class PlainAStar
{
    private readonly int width, height;
    private readonly bool[] walkable;
    /// <summary>
    /// Entries of g, parent, order and state count only where stamp equals the current run, which
    /// saves clearing the arrays for each search.
    /// </summary>
    private readonly int[] g, parent, order, stamp;
    /// <summary>
    /// 1 is open and 2 is closed.
    /// </summary>
    private readonly byte[] state;
    private (int F, int Seq, int Id)[] heap = new (int, int, int)[1024];
    private int count, run;

    public PlainAStar(bool[] walkable, int width, int height)
    {
        this.walkable = walkable;
        this.width = width;
        this.height = height;
        int n = width * height;
        g = new int[n];
        parent = new int[n];
        order = new int[n];
        stamp = new int[n];
        state = new byte[n];
    }

    /// <summary>Cells from start to end, both included, or null; ids are y + x × height.</summary>
    public (int X, int Y)[]? Find(int sx, int sy, int ex, int ey)
    {
        run++;
        count = 0;
        int seq = 0;
        int start = sy + sx * height, end = ey + ex * height;
        // Parent -1 marks the start and ends the walk in Path.
        Open(start, -1, 0, -1, ++seq);
        while (count > 0)
        {
            var (_, s, c) = Pop();
            // A cell reopened at a lower cost leaves its old entry in the heap. If it was opened
            // as number 5 and again as 9, entry 5 no longer matches order and is skipped.
            if (state[c] != 1 || order[c] != s) continue;
            state[c] = 2;
            int cx = c / height, cy = c % height;
            for (int d = 0; d < 4; d++)
            {
                // Neighbours go y-1, x-1, x+1, y+1; this sets their opening numbers and so decides
                // ties.
                int x = cx + (d == 1 ? -1 : d == 2 ? 1 : 0), y = cy + (d == 0 ? -1 : d == 3 ? 1 : 0);
                // The uint cast turns -1 into a huge number, so one comparison covers both edges.
                // It must precede the id, since y = height would land in the next column.
                if ((uint)x >= (uint)width || (uint)y >= (uint)height) continue;
                int id = y + x * height;
                if (!walkable[id]) continue;
                bool known = stamp[id] == run;
                if (known && state[id] == 2) continue;
                // The search ends on first sight of the end cell, which is never opened. With
                // start equal to end it returns null, as the start is already closed.
                if (id == end) return Path(c, end);
                int cost = g[c] + 10;
                if (known && cost >= g[id]) continue;
                // A step costs 10 but the estimate adds 1 per cell: one step taken with 2 + 4
                // cells left gives F = 16.
                Open(id, c, cost, Math.Abs(ex - x) + Math.Abs(ey - y), ++seq);
            }
        }
        return null;
    }

    private void Open(int id, int from, int cost, int estimate, int seq)
    {
        stamp[id] = run;
        state[id] = 1;
        g[id] = cost;
        parent[id] = from;
        order[id] = seq;
        Push(cost + estimate, seq, id);
    }

    private (int X, int Y)[] Path(int from, int end)
    {
        // The cells are counted first, then filled from the back, so the path runs from start to
        // end without a reversal.
        int n = 1;
        for (int id = from; id != -1; id = parent[id]) n++;
        var path = new (int, int)[n];
        path[--n] = (end / height, end % height);
        for (int id = from; id != -1; id = parent[id]) path[--n] = (id / height, id % height);
        return path;
    }

    private void Push(int f, int seq, int id)
    {
        if (count == heap.Length) Array.Resize(ref heap, count * 2);
        int i = count++;
        while (i > 0)
        {
            int up = (i - 1) >> 1;
            var u = heap[up];
            if (u.F < f || (u.F == f && u.Seq < seq)) break;
            heap[i] = u;
            i = up;
        }
        heap[i] = (f, seq, id);
    }

    /// <summary>
    /// The heap must not be empty. The last entry fills the gap at the root, moving down past
    /// smaller children.
    /// </summary>
    private (int F, int Seq, int Id) Pop()
    {
        var top = heap[0];
        var last = heap[--count];
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count && Less(heap[child + 1], heap[child])) child++;
            if (!Less(heap[child], last)) break;
            heap[i] = heap[child];
            i = child;
        }
        if (count > 0) heap[i] = last;
        return top;
    }

    /// <summary>
    /// Opening numbers are unique within a search, so no two entries tie.
    /// </summary>
    private static bool Less((int F, int Seq, int Id) a, (int F, int Seq, int Id) b) => a.F < b.F || (a.F == b.F && a.Seq < b.Seq);
}

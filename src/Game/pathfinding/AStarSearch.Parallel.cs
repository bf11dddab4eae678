namespace Game;

public sealed partial class AStarSearch
{
    /// <summary>A reusable thread-pool item for one direction; it claims the check of the current expansion, if still free.</summary>
    private sealed class CheckItem(AStarSearch owner, int dir) : IThreadPoolWorkItem
    {
        public void Execute() => owner.TryRunCheck(dir);
    }

    // tickets[d] holds the expansion number while direction d's check is unclaimed, 0 once taken.
    private readonly int[] tickets = new int[4];
    private CheckItem[]? items;
    private int expansion;
    private int pending;
    private Exception? checkFailure;

    /// <summary>
    /// Runs the four checks of one expansion in parallel and returns when all four are done:
    /// directions 1 to 3 go to the thread pool, direction 0 runs here, and any check no worker has
    /// picked up by then runs here too, so a busy pool never stalls the search. Written by hand
    /// instead of with tasks so an expansion allocates nothing.
    /// </summary>
    private void RunChecksInParallel()
    {
        items ??= [new CheckItem(this, 1), new CheckItem(this, 2), new CheckItem(this, 3)];
        int n = expansion == int.MaxValue ? 1 : expansion + 1;
        Volatile.Write(ref pending, 3);
        for (int d = 1; d < 4; d++) Volatile.Write(ref tickets[d], n);
        Volatile.Write(ref expansion, n);
        foreach (var item in items) ThreadPool.UnsafeQueueUserWorkItem(item, preferLocal: false);

        Check(0);
        for (int d = 1; d < 4; d++) TryRunCheck(d);
        var spin = new SpinWait();
        while (Volatile.Read(ref pending) != 0) spin.SpinOnce(sleep1Threshold: -1);

        if (checkFailure is { } failure)
        {
            checkFailure = null;
            throw new InvalidOperationException("path search: a neighbour check failed", failure);
        }
    }

    // Items left over from an earlier expansion find no ticket of the current one, or take it
    // rightly, since the check always works on the current node.
    private void TryRunCheck(int dir)
    {
        int n = Volatile.Read(ref expansion);
        if (Interlocked.CompareExchange(ref tickets[dir], 0, n) != n) return;
        try
        {
            Check(dir);
        }
        catch (Exception ex)
        {
            Interlocked.CompareExchange(ref checkFailure, ex, null);
        }
        finally
        {
            Interlocked.Decrement(ref pending);
        }
    }
}

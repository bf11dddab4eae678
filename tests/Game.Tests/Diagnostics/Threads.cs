/*
 * Gives the tests a way to run one body on several threads at once while the calling thread keeps
 * working. A body's first exception is kept and rethrown to the caller after all threads have
 * ended.
 */
namespace Game.Tests.Diagnostics;

internal static class Threads
{
    /// <summary>Runs <paramref name="body"/> on <paramref name="count"/> threads released together; false when they overrun the time.</summary>
    public static bool RunAll(int count, Action<int> body, TimeSpan timeout, Action? whileRunning = null)
    {
        using var start = new ManualResetEventSlim(false);
        var threads = new Thread[count];
        Exception? failure = null;
        for (int t = 0; t < count; t++)
        {
            // Each thread needs its own copy, because the loop variable is shared and would have
            // moved on.
            int id = t;
            threads[t] = new Thread(() =>
            {
                start.Wait();
                try { body(id); }
                catch (Exception ex) { Interlocked.CompareExchange(ref failure, ex, null); }
            }) { IsBackground = true };
            threads[t].Start();
        }
        start.Set();
        var deadline = DateTime.UtcNow + timeout;
        foreach (var thread in threads)
        {
            // The short wait lets the caller's work run again about every millisecond.
            while (!thread.Join(1))
            {
                whileRunning?.Invoke();
                if (DateTime.UtcNow > deadline) return false;
            }
        }
        if (failure != null) throw new AggregateException(failure);
        return true;
    }
}

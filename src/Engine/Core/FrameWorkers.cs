using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Engine;

/// <summary>A loop split into chunks that may run at the same time on different threads.</summary>
public interface IChunkJob
{
    /// <summary>Runs one chunk. Called once per chunk index, on the caller's thread or a worker's, in no set order.</summary>
    void RunChunk(int chunk);
}

/// <summary>
/// A few threads kept for the frame's wide loops (the draw's walk over the renderers, the broad phase's
/// walk over its buckets). <see cref="Run"/> hands out a job's chunks to the workers and the calling
/// thread and returns when all are done; it allocates nothing. The main thread calls it, one job at a
/// time; a job must only read shared state and write what its chunk owns. With no worker (one core, or
/// <see cref="Limit"/> 0) the caller runs every chunk itself, in index order.
/// </summary>
public static class FrameWorkers
{
    /// <summary>At most this many workers are started, whatever the machine has.</summary>
    public const int MaxWorkers = 3;

    private static readonly object gate = new();
    private static long[] workerAllocated = [];
    private static int started;
    private static int limit = DefaultLimit();

    // The job of the current run. A chunk is claimed by raising the low half of `state` while its high
    // half still holds the run's number, so a worker that wakes late cannot take a chunk of a finished run.
    private static IChunkJob? job;
    private static int chunkCount;
    private static long state;
    private static int pending;
    private static int runNumber;
    private static Exception? failure;
    private static bool running;
    // Workers wait awake until this timestamp (see WakeSoon).
    private static long spinUntil;

    /// <summary>Workers a run may use (0 runs everything on the caller). Set before a run, from the main thread.</summary>
    public static int Limit
    {
        get => limit;
        set => limit = Math.Clamp(value, 0, MaxWorkers);
    }

    /// <summary>Threads a run spreads over, the caller included.</summary>
    public static int Width => 1 + Math.Min(limit, MaxWorkers);

    /// <summary>Bytes the workers have allocated since they started (the caller's thread counts its own).</summary>
    public static long AllocatedBytes
    {
        get
        {
            long sum = 0;
            for (int i = 0; i < workerAllocated.Length; i++) sum += Volatile.Read(ref workerAllocated[i]);
            return sum;
        }
    }

    private static int DefaultLimit()
    {
        var set = Environment.GetEnvironmentVariable("HORDE_FRAME_WORKERS");
        if (set is not null && int.TryParse(set, out int n)) return Math.Clamp(n, 0, MaxWorkers);
        return Math.Clamp(Environment.ProcessorCount - 1, 0, MaxWorkers);
    }

    /// <summary>
    /// Runs chunks 0 to <paramref name="chunks"/> - 1 of <paramref name="work"/> and returns when all are done.
    /// The first exception a chunk throws is thrown again here once every chunk has finished.
    /// </summary>
    public static void Run(IChunkJob work, int chunks)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (chunks <= 0) return;
        if (running) throw new InvalidOperationException("FrameWorkers.Run called while a run is going on");
        running = true;
        try
        {
            failure = null;
            if (limit == 0 || chunks == 1)
            {
                for (int i = 0; i < chunks; i++)
                {
                    try { work.RunChunk(i); }
                    catch (Exception ex) { failure ??= ex; }
                }
            }
            else RunSpread(work, chunks);
            if (failure is { } thrown)
            {
                failure = null;
                ExceptionDispatchInfo.Capture(thrown).Throw();
            }
        }
        finally
        {
            running = false;
        }
    }

    private static void RunSpread(IChunkJob work, int chunks)
    {
        StartWorkers();
        job = work;
        chunkCount = chunks;
        Volatile.Write(ref pending, chunks);
        int number = runNumber + 1;
        runNumber = number;
        lock (gate)
        {
            Volatile.Write(ref state, (long)number << 32);
            Monitor.PulseAll(gate);
        }
        Help(number, work, chunks, -1);
        var wait = new SpinWait();
        long since = 0;
        bool told = false;
        while (Volatile.Read(ref pending) != 0)
        {
            wait.SpinOnce(sleep1Threshold: -1);
            if (told || !wait.NextSpinWillYield) continue;
            // A chunk that never ends is a fault of its job: say so once, with where the run stands.
            long now = Stopwatch.GetTimestamp();
            if (since == 0) since = now;
            else if (now - since > Stopwatch.Frequency * 2)
            {
                told = true;
                long s = Volatile.Read(ref state);
                Log.Error($"frame workers: run {number} of {work.GetType().Name} has waited 2 s for {Volatile.Read(ref pending)} of {chunks} chunks ({(int)s} handed out)");
            }
        }
        job = null;
    }

    /// <summary>
    /// Claims and runs chunks of run <paramref name="number"/> until none is left; a worker gives its
    /// <paramref name="slot"/> (-1 for the caller). A chunk is claimed only while the run is live, and
    /// a run stays live until its claimed chunks are done, so a worker that read the job and count
    /// after seeing the run's number and then claims one holds that run's own.
    /// </summary>
    private static void Help(int number, IChunkJob? work, int chunks, int slot)
    {
        while (true)
        {
            long s = Volatile.Read(ref state);
            if ((int)(s >> 32) != number) return;
            int index = (int)s;
            if (index >= chunks) return;
            if (Interlocked.CompareExchange(ref state, s + 1, s) != s) continue;
            try { work!.RunChunk(index); }
            catch (Exception ex) { Interlocked.CompareExchange(ref failure, ex, null); }
            if (slot >= 0) Volatile.Write(ref workerAllocated[slot], GC.GetAllocatedBytesForCurrentThread());
            Interlocked.Decrement(ref pending);
        }
    }

    private static void StartWorkers()
    {
        int want = Math.Min(limit, MaxWorkers);
        if (started >= want) return;
        if (workerAllocated.Length < MaxWorkers) Array.Resize(ref workerAllocated, MaxWorkers);
        for (int i = started; i < want; i++)
        {
            int slot = i;
            new Thread(() => WorkerLoop(slot)) { IsBackground = true, Name = $"Frame worker {slot + 1}" }.Start();
        }
        started = want;
    }

    private static void WorkerLoop(int slot)
    {
        int seen = runNumber;
        while (true)
        {
            int number = WaitForRun(seen);
            seen = number;
            // Workers beyond a lowered limit sit runs out.
            if (slot >= limit) continue;
            var work = Volatile.Read(ref job);
            Help(number, work, Volatile.Read(ref chunkCount), slot);
        }
    }

    /// <summary>
    /// Waits for a run newer than <paramref name="seen"/>: spinning while one is expected soon (just after a
    /// run, or after <see cref="WakeSoon"/>), asleep otherwise. Waking a sleeping thread takes a tenth of a
    /// millisecond or more, as long as a short loop.
    /// </summary>
    private static int WaitForRun(int seen)
    {
        while (true)
        {
            var spin = new SpinWait();
            for (int i = 0; ; i++)
            {
                int n = (int)(Volatile.Read(ref state) >> 32);
                if (n != seen) return n;
                if (i >= 64 && Stopwatch.GetTimestamp() > Volatile.Read(ref spinUntil)) break;
                spin.SpinOnce(sleep1Threshold: -1);
            }
            lock (gate)
            {
                while (true)
                {
                    int n = (int)(Volatile.Read(ref state) >> 32);
                    if (n != seen) return n;
                    if (Stopwatch.GetTimestamp() <= Volatile.Read(ref spinUntil)) break;
                    Monitor.Wait(gate);
                }
            }
        }
    }

    /// <summary>
    /// Wakes the workers to wait awake for the next run, for at most <paramref name="milliseconds"/>: call it
    /// a little before a run (as a step begins the work that leads to one), so the run does not wait for them.
    /// </summary>
    public static void WakeSoon(double milliseconds = 1.0)
    {
        if (limit == 0) return;
        StartWorkers();
        long until = Stopwatch.GetTimestamp() + (long)(Math.Clamp(milliseconds, 0, 20) * Stopwatch.Frequency / 1000);
        if (until <= Volatile.Read(ref spinUntil)) return;
        Volatile.Write(ref spinUntil, until);
        lock (gate) Monitor.PulseAll(gate);
    }
}

/*
 * Checks the engine's fork and join over worker threads: FrameWorkers.Run splits a job into
 * numbered chunks and returns when they are done. Small jobs count, fail, nest or dawdle, and the
 * tests look at the counts, the exception or the log afterwards. The worker limit is global, so
 * each test sets it and Dispose puts the old value back.
 */
namespace Engine.Tests.Core;

[Collection("World")]
public sealed class FrameWorkersTests : IDisposable
{
    /// <summary>
    /// Read when xUnit creates the instance for a test, before that test changes the limit.
    /// </summary>
    private readonly int limitBefore = FrameWorkers.Limit;

    public void Dispose() => FrameWorkers.Limit = limitBefore;

    private sealed class CountingJob : IChunkJob
    {
        public int[] Runs = [];
        public int ThrowAt = -1;
        public void RunChunk(int chunk)
        {
            // Chunks run on several threads, and a plain ++ could lose a double run, the very
            // fault the tests look for.
            Interlocked.Increment(ref Runs[chunk]);
            // Thrown after counting, so the failing chunk also shows one run.
            if (chunk == ThrowAt) throw new InvalidDataException("chunk " + chunk);
        }
    }

    /// <summary>
    /// The cases cover no workers at all, a single chunk, and far more chunks than workers.
    /// </summary>
    [Theory]
    [InlineData(0, 7)]
    [InlineData(1, 1)]
    [InlineData(2, 3)]
    [InlineData(3, 16)]
    [InlineData(3, 257)]
    public void EveryChunkRunsOnceInEveryRun(int limit, int chunks)
    {
        FrameWorkers.Limit = limit;
        var job = new CountingJob();
        // Many runs back to back: a worker waking late must not take a chunk of the next run twice or miss one.
        for (int run = 0; run < 400; run++)
        {
            // A fresh array for each run, so every entry must be exactly 1 and not a running
            // total.
            job.Runs = new int[chunks];
            // Some runs find the workers awake and spinning, the others asleep.
            if (run % 3 == 0) FrameWorkers.WakeSoon(0.2);
            FrameWorkers.Run(job, chunks);
            for (int i = 0; i < chunks; i++) Assert.True(job.Runs[i] == 1, $"run {run}: chunk {i} ran {job.Runs[i]} times");
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(FrameWorkers.MaxWorkers)]
    public void AFailingChunkIsThrownAfterTheOthersRan(int limit)
    {
        FrameWorkers.Limit = limit;
        var job = new CountingJob { Runs = new int[64], ThrowAt = 5 };
        // The chunk's own exception comes out, not wrapped in another type.
        var ex = Assert.Throws<InvalidDataException>(() => FrameWorkers.Run(job, 64));
        Assert.Equal("chunk 5", ex.Message);
        Assert.All(job.Runs, n => Assert.Equal(1, n));

        // The same job again without the fault: a failed run must not spoil the next.
        job.ThrowAt = -1;
        job.Runs = new int[64];
        FrameWorkers.Run(job, 64);
        Assert.All(job.Runs, n => Assert.Equal(1, n));
    }

    private sealed class NestingJob : IChunkJob
    {
        public void RunChunk(int chunk) => FrameWorkers.Run(this, 2);
    }

    [Fact]
    public void ARunInsideARunIsRefused()
    {
        FrameWorkers.Limit = 2;
        Assert.Throws<InvalidOperationException>(() => FrameWorkers.Run(new NestingJob(), 4));
        // With no workers the nested call must be refused too, not quietly run in place.
        FrameWorkers.Limit = 0;
        Assert.Throws<InvalidOperationException>(() => FrameWorkers.Run(new NestingJob(), 4));
    }

    private sealed class SlowJob : IChunkJob
    {
        public Thread? Caller;
        /// <summary>
        /// Set by the first worker to arrive; Exchange returns the old value, so one chunk alone
        /// hangs.
        /// </summary>
        private int slept;

        // The caller's chunks take a while, so the workers wake and take the others; the first of those hangs.
        public void RunChunk(int chunk)
        {
            if (Thread.CurrentThread == Caller) Thread.Sleep(100);
            else if (Interlocked.Exchange(ref slept, 1) == 0) Thread.Sleep(2600);
        }
    }

    [Fact]
    public void ARunWaitingLongForAChunkSaysSoOnce()
    {
        FrameWorkers.Limit = 2;
        var errors = new List<string>();
        // Locks because log entries may come from other threads.
        Action<LogEntry> record = e => { if (e.Level == LogLevel.Error) lock (errors) errors.Add(e.Message); };
        Log.Subscribe(record);
        try { FrameWorkers.Run(new SlowJob { Caller = Thread.CurrentThread }, 3); }
        finally { Log.Unsubscribe(record); }
        var told = Assert.Single(errors);
        Assert.Contains("SlowJob has waited 2 s for 1 of 3 chunks", told);
    }
}

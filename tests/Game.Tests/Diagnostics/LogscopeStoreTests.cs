/*
 * Checks LogscopeStore without a running world: how entries are counted, collapsed, filtered,
 * measured and capped. Entries enter either directly through AddLog or through CaptureLogThread,
 * which queues them until DrainThreadedLogs moves them into the store. The visible rows,
 * currentLog, are extended as entries arrive, while a changed switch or filter is followed by
 * calculateCurrentLog to rebuild them. The last tests cover the two-key map and the entry type.
 */
using Engine;

namespace Game.Tests.Diagnostics;

public sealed class LogscopeStoreTests
{
    /// <summary>
    /// A fixed clock and screen height make sample times and the number of visible rows
    /// predictable.
    /// </summary>
    private static LogscopeStore NewStore() => new() { Clock = () => 1f, ScreenHeight = () => 960 };

    private static List<string> Shown(LogscopeStore store) => store.currentLog.ConvertAll(l => l.condition);

    [Fact]
    public void CollapseCountsRepeatsInOneRow()
    {
        var store = NewStore();
        store.collapse = true;
        for (int i = 0; i < 5; i++) store.AddLog("same", "trace", LogType.Log);

        var row = Assert.Single(store.currentLog);
        Assert.Equal(5, row.count);
        // Collapsing affects the rows and the collapsed count; the full list and its total still
        // hold all five entries.
        Assert.Equal(5, store.numOfLogs);
        Assert.Equal(1, store.numOfCollapsedLogs);
        Assert.Equal(5, store.logs.Count);

        store.collapse = false;
        store.calculateCurrentLog();
        Assert.Equal(5, store.currentLog.Count);
    }

    [Fact]
    public void TheSameMessageWithAnotherTraceIsAnotherEntry()
    {
        var store = NewStore();
        store.collapse = true;
        store.AddLog("same", "trace a", LogType.Warning);
        store.AddLog("same", "trace b", LogType.Warning);
        store.AddLog("same", "trace a", LogType.Warning);

        // Message and trace together identify an entry, and collapsed entries keep the order of
        // first appearance: "trace a" twice, then "trace b" once.
        Assert.Equal([2, 1], store.collapsedLogs.ConvertAll(l => l.count));
        Assert.Equal(3, store.numOfLogsWarning);
        Assert.Equal(2, store.numOfCollapsedLogsWarning);
    }

    [Theory]
    [InlineData(true, true, true, "", new[] { "plain", "warned", "failed", "asserted", "thrown" })]
    [InlineData(false, true, true, "", new[] { "warned", "failed", "asserted", "thrown" })]
    [InlineData(true, false, true, "", new[] { "plain", "failed", "asserted", "thrown" })]
    [InlineData(true, true, false, "", new[] { "plain", "warned" })]
    [InlineData(true, true, true, "ED", new[] { "warned", "failed", "asserted" })]
    [InlineData(false, false, true, "ow", new[] { "thrown" })]
    [InlineData(true, true, true, "nothing", new string[0])]
    public void TypeSwitchesAndSearchPickTheRows(bool showLog, bool showWarning, bool showError, string filter, string[] expected)
    {
        var store = NewStore();
        store.AddLog("plain", "", LogType.Log);
        store.AddLog("warned", "", LogType.Warning);
        store.AddLog("failed", "", LogType.Error);
        store.AddLog("asserted", "", LogType.Assert);
        store.AddLog("thrown", "", LogType.Exception);

        store.showLog = showLog;
        store.showWarning = showWarning;
        store.showError = showError;
        store.filterText = filter;
        store.calculateCurrentLog();
        Assert.Equal(expected, Shown(store));

        // Entries arriving later pass the same filter.
        store.AddLog("thrown", "other", LogType.Exception);
        store.AddLog("warned", "other", LogType.Warning);
        var later = new List<string>(expected);
        // The expectation applies the same rule by hand, with no rebuild in between. Under "ED",
        // "warned" is appended and "thrown" is not.
        if (showError && "thrown".Contains(filter.ToLowerInvariant(), StringComparison.Ordinal)) later.Add("thrown");
        if (showWarning && "warned".Contains(filter.ToLowerInvariant(), StringComparison.Ordinal)) later.Add("warned");
        Assert.Equal(later, Shown(store));
    }

    [Fact]
    public void ErrorsAssertionsAndExceptionsCountAsErrorsAndLightTheIndicator()
    {
        var store = NewStore();
        int lit = 0, cleared = 0;
        store.ErrorAdded += () => lit++;
        store.Cleared += () => cleared++;

        store.AddLog("a", "", LogType.Log);
        store.AddLog("b", "", LogType.Warning);
        Assert.Equal(0, lit);
        store.AddLog("c", "", LogType.Error);
        store.AddLog("d", "", LogType.Assert);
        store.AddLog("e", "", LogType.Exception);
        // The event is raised once per error-like entry, not just for the first.
        Assert.Equal(3, lit);
        Assert.Equal(3, store.numOfLogsError);

        store.clear();
        Assert.Equal(1, cleared);
        Assert.Empty(store.logs);
        Assert.Empty(store.samples);
        Assert.Equal(0, store.numOfLogsError + store.numOfLogs + store.numOfLogsWarning);
        Assert.Equal(0, store.TotalMemUsage);
    }

    [Fact]
    public void EachEntryTakesASampleAndSharesItsTexts()
    {
        var store = NewStore();
        // These values are set before logging because each entry's sample records them at the
        // moment it is added.
        store.fps = 59.5f;
        store.gcTotalMemory = 12.5f;
        store.currentSceneIndex = 2;
        // Building the strings at run time gives two separate instances, so the Assert.Same below
        // proves that the store shares them; equal literals would be one object anyway.
        store.AddLog(new string('x', 3), "t", LogType.Log);
        store.AddLog(new string('x', 3), "t", LogType.Log);

        Assert.Equal([0, 1], store.logs.ConvertAll(l => l.sampleId));
        Assert.Same(store.logs[0].condition, store.logs[1].condition);
        var sample = store.samples[1];
        Assert.Equal((59.5f, 12.5f, (byte)2, 1f), (sample.fps, sample.memory, sample.loadedScene, sample.time));
        // Two texts seen once: 2 × length + a reference each, plus both entries' own estimates.
        float bytes = (3 * 2 + IntPtr.Size) + (1 * 2 + IntPtr.Size) + 2 * (12 + 2 * 4);
        Assert.Equal(bytes / 1024 / 1024, store.logsMemUsage, 6);
        // The graph estimate is 13 bytes a sample, 26 for the two.
        Assert.Equal(2 * 13f / 1024 / 1024, store.graphMemUsage, 9);
    }

    [Fact]
    public void PassingTheMemoryCapClearsTheStoreAndDropsTheEntry()
    {
        var store = NewStore();
        // The cap is about 2097 bytes. An entry costs roughly 830, as its text counts once in the
        // string table and once in the entry, so two take about 1660 and a third would reach about
        // 2490.
        store.maxSize = 0.002f;  // about 2 KiB: two entries fit, not three
        var text = new string('m', 200);
        int added = 0;
        store.LogAdded += _ => added++;
        store.AddLog(text, "", LogType.Log);
        store.AddLog(text + "1", "", LogType.Log);
        Assert.Equal(2, store.logs.Count);

        store.AddLog(text + "2", "", LogType.Log);

        Assert.Empty(store.logs);
        Assert.Empty(store.collapsedLogs);
        Assert.Empty(store.cachedString);
        Assert.Equal(0, store.numOfLogs);
        // The entry that passes the cap is not announced, so the third call leaves this at 2.
        Assert.Equal(2, added);
    }

    [Fact]
    public void TheSelectionStaysInViewWhenTheListIsRebuilt()
    {
        var store = NewStore();
        for (int i = 0; i < 10; i++) store.AddLog(i % 2 == 0 ? "even" : "odd " + i, "", LogType.Log);
        store.selectedLog = store.logs[7];   // "odd 7"
        store.filterText = "odd";
        store.calculateCurrentLog();

        // The filter leaves "odd 1", "odd 3", "odd 5" and "odd 7", so the selection is row 3 and
        // the list scrolls to 3 × 32 = 96.
        Assert.Equal(3 * store.size.Y, store.scrollY);

        // Collapsed, a selected repeat is found through its collapsed entry.
        store.filterText = "";
        store.selectedLog = store.logs[4];   // the third "even"
        store.collapse = true;
        store.calculateCurrentLog();
        // The selected object itself has no row now; its text leads to the collapsed "even" entry,
        // which is row 0.
        Assert.Equal(0, store.scrollY);
    }

    [Fact]
    public void TheListFollowsNewEntriesWhileAtItsEnd()
    {
        var store = NewStore();
        int rows = store.RowsInList();   // 960 × 0.75 / 32 = 22
        Assert.Equal(22, rows);
        for (int i = 0; i < rows + 5; i++) store.AddLog("entry " + i, "", LogType.Log);
        Assert.True(store.scrollY > 0);
        store.UpdateStartIndex();
        // With 27 entries and 22 rows, the first visible row must be at least 4. UpdateStartIndex
        // has to run first, since it derives that row from scrollY.
        Assert.True(store.startIndex >= store.currentLog.Count - rows - 1);
    }

    [Fact]
    public void CapturedEntriesWaitForTheDrainAndKeepTheirOrder()
    {
        var store = NewStore();
        store.CaptureLogThread("one", "", LogType.Log);
        store.CaptureLogThread("two", "", LogType.Error);
        Assert.Empty(store.logs);
        Assert.Equal(2, store.PendingCount);

        store.DrainThreadedLogs();
        Assert.Equal(["one", "two"], store.logs.ConvertAll(l => l.condition));
        Assert.Equal(0, store.PendingCount);
    }

    [Fact]
    public void EntriesLoggedWhileDrainingAreTakenInTheSameDrain()
    {
        var store = NewStore();
        // The handler runs inside the drain, so its capture reaches the queue while the queue is
        // being emptied.
        store.LogAdded += log =>
        {
            if (log.condition == "first") store.CaptureLogThread("logged by a receiver", "", LogType.Log);
        };
        store.CaptureLogThread("first", "", LogType.Log);
        store.DrainThreadedLogs();
        Assert.Equal(["first", "logged by a receiver"], store.logs.ConvertAll(l => l.condition));
    }

    [Fact]
    public void AReceiverThatLogsOnEveryEntryCannotStallTheDrain()
    {
        var store = NewStore();
        store.LogAdded += _ => store.CaptureLogThread("again", "", LogType.Log);
        store.CaptureLogThread("start", "", LogType.Log);
        store.DrainThreadedLogs();
        // Every entry taken puts one back, so the queue can never run empty here. The drain has to
        // stop by its own limit, and one entry is left for the next call.
        Assert.Equal(1, store.PendingCount);
    }

    [Fact]
    public void EntriesCapturedWhileNothingDrainsStayWithinTheCap()
    {
        var store = NewStore();
        store.maxSize = 0.01f;   // 10 KiB
        var text = new string('z', 500);   // about 1 KiB each
        for (int i = 0; i < 1000; i++) store.CaptureLogThread(text + i, "", LogType.Log);

        // A thousand captures leave just a few entries waiting, because older ones are discarded
        // to stay under the cap.
        Assert.InRange(store.PendingCount, 2, 4);
        var seen = new List<LogEntry>();
        // The loss is reported through Log, not in this store, so a subscriber collects it. The
        // lock is there because log calls can come from other threads.
        void Watch(LogEntry e) { if (e.Message.Contains("captured while the viewer was off", StringComparison.Ordinal)) lock (seen) seen.Add(e); }
        Log.Subscribe(Watch);
        try { store.DrainThreadedLogs(); }
        finally { Log.Unsubscribe(Watch); }

        // The newest entries are the ones kept.
        Assert.Equal(text + 999, store.logs[^1].condition);
        // A single notice covers the whole loss, however many entries were discarded.
        Assert.Single(seen);
    }

    [Fact]
    public void CaptureFromManyThreadsLosesNothingWhileTheMainThreadDrains()
    {
        var store = NewStore();
        const int threads = 8, perThread = 2000;
        // The workers capture while this thread drains through whileRunning, so writing to the
        // queue and emptying it really overlap.
        bool done = Threads.RunAll(threads, id =>
        {
            for (int i = 0; i < perThread; i++) store.CaptureLogThread($"{id}:{i}", "", LogType.Log);
        }, TimeSpan.FromSeconds(30), whileRunning: store.DrainThreadedLogs);
        Assert.True(done, "capturing threads did not finish");
        // Entries captured after the last drain inside RunAll are still queued, so one more drain
        // is needed before counting.
        store.DrainThreadedLogs();

        Assert.Equal(threads * perThread, store.logs.Count);
        var next = new int[threads];
        foreach (var log in store.logs)
        {
            var parts = log.condition.Split(':');
            int id = int.Parse(parts[0]);
            // Threads may interleave freely, but each one's numbers must come out as 0, 1, 2 and
            // so on; a lost, doubled or swapped entry breaks its sequence.
            Assert.Equal(next[id]++, int.Parse(parts[1]));
        }
    }

    [Fact]
    public void CapturedTextsHoldNoPassword()
    {
        var store = NewStore();
        // Both ways in are covered, with a JSON field through the queue and a key=value pair
        // through AddLog.
        store.CaptureLogThread("{ \"Account\": \"a\", \"Password\": \"pw1\" }", "", LogType.Log);
        store.AddLog("login password=pw2", "", LogType.Log);
        store.DrainThreadedLogs();
        foreach (var log in store.logs)
        {
            Assert.DoesNotContain("pw1", log.condition, StringComparison.Ordinal);
            Assert.DoesNotContain("pw2", log.condition, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void TwoKeyMapCreatesInnerMapsOnRead()
    {
        var map = new MultiKeyDictionary<string, string, int>();
        Assert.False(map.ContainsKey("a", "b"));
        // The two-key lookup above must not create the inner map, whereas the indexer below does,
        // even when it is just read.
        Assert.False(map.ContainsKey("a"));
        Assert.Empty(map["a"]);
        Assert.True(map.ContainsKey("a"));
        map["a"]["b"] = 3;
        Assert.True(map.ContainsKey("a", "b"));
        Assert.False(map.ContainsKey("a", "c"));
    }

    [Fact]
    public void EntryCopiesAndEstimates()
    {
        var log = new Logscope.Log { count = 4, logType = Logscope._LogType.Warning, condition = "abc", stacktrace = "de", sampleId = 9 };
        var copy = log.CreateCopy();
        Assert.NotSame(log, copy);
        Assert.Equal((4, Logscope._LogType.Warning, "abc", "de", 9), (copy.count, copy.logType, copy.condition, copy.stacktrace, copy.sampleId));
        Assert.Equal(12 + 2 * 5, log.GetMemoryUsage());
        // The numeric values are pinned, so reordering the enum fails here.
        Assert.Equal([0, 1, 2, 3, 4], new[] { (int)Logscope._LogType.Error, (int)Logscope._LogType.Assert, (int)Logscope._LogType.Warning, (int)Logscope._LogType.Log, (int)Logscope._LogType.Exception });
    }
}

using System.Numerics;

namespace Game;

/// <summary>
/// What the log viewer keeps: every captured entry in arrival order, one collapsed entry per
/// distinct message and stack trace, the filtered list it shows, a sample per entry, counters and
/// the memory estimate that caps it all. Capture is safe from any thread; everything else runs on
/// the main thread.
/// </summary>
public sealed class LogscopeStore
{
    public const int SampleCapacity = 216000;

    // Rounds of one drain: entries logged while draining are taken in the same frame, but a
    // receiver that logs on every entry cannot keep the drain going forever.
    private const int MaxDrainRounds = 8;

    public readonly List<Logscope.Sample> samples = new(SampleCapacity);
    public readonly List<Logscope.Log> logs = [];
    public readonly List<Logscope.Log> collapsedLogs = [];
    public readonly List<Logscope.Log> currentLog = [];
    public readonly MultiKeyDictionary<string, string, Logscope.Log> logsDic = new();
    public readonly Dictionary<string, string> cachedString = new(StringComparer.Ordinal);
    public Logscope.Log? selectedLog;

    // Captured on any thread, not yet added; guarded by itself.
    private readonly Queue<Logscope.Log> threadedLogs = new();
    private double threadedBytes;
    private int threadedDropped;
    private readonly List<Logscope.Log> drainBatch = [];

    public bool collapse;
    public bool showLog = true;
    public bool showWarning = true;
    public bool showError = true;
    public string filterText = string.Empty;

    public int numOfLogs;
    public int numOfLogsWarning;
    public int numOfLogsError;
    public int numOfCollapsedLogs;
    public int numOfCollapsedLogsWarning;
    public int numOfCollapsedLogsError;

    /// <summary>Estimated MiB held by the entries and their texts.</summary>
    public float logsMemUsage;
    /// <summary>Estimated MiB held by the samples.</summary>
    public float graphMemUsage;
    /// <summary>Heap memory in use, MiB; copied into each sample.</summary>
    public float gcTotalMemory;
    /// <summary>Cap of <see cref="TotalMemUsage"/> in MiB; past it everything is cleared.</summary>
    public float maxSize = 20;

    public float TotalMemUsage => logsMemUsage + graphMemUsage;

    // Copied into each sample.
    public float fps;
    public string fpsText = string.Empty;
    public byte currentSceneIndex;

    /// <summary>Seconds since the program started, for samples.</summary>
    public Func<float> Clock { get; set; } = static () => (float)Engine.Time.RealtimeSinceStartup;

    /// <summary>Screen height in pixels, for the rows that fit in the list.</summary>
    public Func<float> ScreenHeight { get; set; } = static () => Engine.Screen.Height;

    /// <summary>Row size in pixels.</summary>
    public Vector2 size = new(32, 32);
    /// <summary>Scroll offset of the list in pixels.</summary>
    public float scrollY;
    /// <summary>First visible row of <see cref="currentLog"/>.</summary>
    public int startIndex;

    /// <summary>An error, assertion or exception was added.</summary>
    public event Action? ErrorAdded;
    public event Action? Cleared;
    /// <summary>After each added entry.</summary>
    public event Action<Logscope.Log>? LogAdded;

    /// <summary>Entries waiting for the next drain (tests and the overlay).</summary>
    public int PendingCount
    {
        get { lock (threadedLogs) return threadedLogs.Count; }
    }

    /// <summary>
    /// Any thread: queues the entry for the next <see cref="DrainThreadedLogs"/>. While nothing
    /// drains (the viewer's object is off) the queue keeps the newest entries that fit under
    /// <see cref="maxSize"/>, dropping the oldest.
    /// </summary>
    public void CaptureLogThread(string condition, string stacktrace, LogType type)
    {
        var log = new Logscope.Log
        {
            count = 1,
            logType = (Logscope._LogType)type,
            condition = LogRedaction.Redact(condition ?? string.Empty),
            stacktrace = LogRedaction.Redact(stacktrace ?? string.Empty),
        };
        // A new text costs about twice its entry's estimate once added (the shared copy and the
        // entry); a third of the room left under the cap keeps space for the entries that follow.
        double cap = Math.Max(0, maxSize - TotalMemUsage) * 1024.0 * 1024.0 / 3;
        lock (threadedLogs)
        {
            threadedLogs.Enqueue(log);
            threadedBytes += log.GetMemoryUsage();
            while (threadedBytes > cap && threadedLogs.Count > 1)
            {
                threadedBytes -= threadedLogs.Dequeue().GetMemoryUsage();
                threadedDropped++;
            }
        }
    }

    /// <summary>Main thread: adds the queued entries in arrival order, with those logged meanwhile.</summary>
    public void DrainThreadedLogs()
    {
        for (int round = 0; round < MaxDrainRounds; round++)
        {
            int dropped;
            // Taken out under the lock and added outside it: adding an entry runs receivers that
            // may wait on threads which are logging right now.
            lock (threadedLogs)
            {
                if (threadedLogs.Count == 0 && threadedDropped == 0) return;
                drainBatch.AddRange(threadedLogs);
                threadedLogs.Clear();
                threadedBytes = 0;
                dropped = threadedDropped;
                threadedDropped = 0;
            }
            if (dropped > 0)
                Engine.Log.Warning($"Memory Usage Reach {maxSize} mb: {dropped} log entries captured while the viewer was off were dropped");
            try
            {
                foreach (var log in drainBatch) AddLog(log.condition, log.stacktrace, (LogType)log.logType);
            }
            finally
            {
                drainBatch.Clear();
            }
        }
    }

    /// <summary>Main thread: adds one entry now.</summary>
    public void AddLog(string condition, string stacktrace, LogType type)
    {
        condition = LogRedaction.Redact(condition ?? string.Empty);
        stacktrace = LogRedaction.Redact(stacktrace ?? string.Empty);
        float memUsage = 0;
        condition = Shared(condition, ref memUsage);
        stacktrace = Shared(stacktrace, ref memUsage);

        TakeSample();
        var log = new Logscope.Log
        {
            count = 1,
            logType = (Logscope._LogType)type,
            condition = condition,
            stacktrace = stacktrace,
            sampleId = samples.Count - 1,
        };

        logsMemUsage += (memUsage + log.GetMemoryUsage()) / 1024 / 1024;
        if (TotalMemUsage > maxSize)
        {
            clear();
            Engine.Log.Warning("Memory Usage Reach" + maxSize + " mb So It is Cleared");
            return;
        }

        bool isNew;
        if (logsDic.ContainsKey(condition, stacktrace))
        {
            isNew = false;
            logsDic[condition][stacktrace].count++;
        }
        else
        {
            isNew = true;
            collapsedLogs.Add(log);
            logsDic[condition][stacktrace] = log;
            if (log.logType == Logscope._LogType.Warning) numOfCollapsedLogsWarning++;
            else if (log.IsError) numOfCollapsedLogsError++;
            else numOfCollapsedLogs++;
        }
        if (log.logType == Logscope._LogType.Warning) numOfLogsWarning++;
        else if (log.IsError) numOfLogsError++;
        else numOfLogs++;

        if (log.IsError) ErrorAdded?.Invoke();
        logs.Add(log);

        if ((!collapse || isNew) && Passes(log))
        {
            currentLog.Add(log);
            UpdateStartIndex();
            if (startIndex >= currentLog.Count - RowsInList()) scrollY += size.Y;
        }

        try { LogAdded?.Invoke(log); }
        catch (Exception ex) { Engine.Log.Exception(ex); }
    }

    /// <summary>Empties the store and reports it.</summary>
    public void clear()
    {
        Cleared?.Invoke();
        logs.Clear();
        collapsedLogs.Clear();
        currentLog.Clear();
        logsDic.Clear();
        // The shared texts go too: the estimate restarts at 0, so texts kept from before would
        // grow outside the cap with every distinct message.
        cachedString.Clear();
        samples.Clear();
        selectedLog = null;
        logsMemUsage = 0;
        graphMemUsage = 0;
        numOfLogs = numOfLogsWarning = numOfLogsError = 0;
        numOfCollapsedLogs = numOfCollapsedLogsWarning = numOfCollapsedLogsError = 0;
        GC.Collect();
    }

    /// <summary>Rebuilds the shown list after a switch or the search text changed; keeps the selection in view.</summary>
    public void calculateCurrentLog()
    {
        currentLog.Clear();
        var source = collapse ? collapsedLogs : logs;
        foreach (var log in source)
            if (Passes(log)) currentLog.Add(log);

        if (selectedLog == null) return;
        int index = currentLog.IndexOf(selectedLog);
        if (index < 0 && logsDic.ContainsKey(selectedLog.condition, selectedLog.stacktrace))
            index = currentLog.IndexOf(logsDic[selectedLog.condition][selectedLog.stacktrace]);
        if (index >= 0) scrollY = index * size.Y;
    }

    /// <summary>First visible row from the scroll offset, kept within the list.</summary>
    public void UpdateStartIndex()
    {
        int row = size.Y > 0 ? (int)(scrollY / size.Y) : 0;
        startIndex = Math.Clamp(row, 0, currentLog.Count);
    }

    /// <summary>Rows that fit in three quarters of the screen height.</summary>
    public int RowsInList() => size.Y > 0 ? (int)(ScreenHeight() * 0.75f / size.Y) : 0;

    public bool Passes(Logscope.Log log)
    {
        bool shown = log.logType switch
        {
            Logscope._LogType.Warning => showWarning,
            Logscope._LogType.Log => showLog,
            _ => showError,
        };
        if (!shown) return false;
        return string.IsNullOrEmpty(filterText)
            || log.condition.ToLowerInvariant().Contains(filterText.ToLowerInvariant(), StringComparison.Ordinal);
    }

    private void TakeSample()
    {
        samples.Add(new Logscope.Sample
        {
            time = Clock(),
            loadedScene = currentSceneIndex,
            memory = gcTotalMemory,
            fps = fps,
            fpsText = fpsText,
        });
        graphMemUsage = samples.Count * Logscope.Sample.MemSize() / 1024 / 1024;
    }

    // One copy of each distinct text; a text seen for the first time adds its size and a reference.
    private string Shared(string text, ref float memUsage)
    {
        if (cachedString.TryGetValue(text, out var shared)) return shared;
        cachedString.Add(text, text);
        memUsage += text.Length * 2 + IntPtr.Size;
        return text;
    }
}

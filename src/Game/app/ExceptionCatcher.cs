using Engine;

namespace Game;

/// <summary>
/// The crash log. Keeps the newest 100 log entries and writes them to a "Logs-" file whenever an
/// error, assertion or exception is logged; writes a "Log-TerminateEx-" file when an unhandled
/// exception ends the program. Hooks itself to the log when its object wakes.
/// </summary>
public sealed partial class ExceptionCatcher : Component
{
    public const int MaxEntries = 100;

    /// <summary>Stored setting: how many "Logs-" files are kept; older ones are deleted when a new one is written.</summary>
    public const string MaxLogFilesKey = "ExceptionCatcher_MaxLogFiles";
    public const int DefaultMaxLogFiles = 50;

    /// <summary>One kept entry.</summary>
    public sealed class sLog
    {
        public LogType type;
        public string condition = string.Empty;
        public string stackTrace = string.Empty;
    }

    // The engine calls the entry callback on any thread, and the callback may be entered again on
    // the same thread when something it calls logs; Monitor is re-entrant for its holder.
    private readonly object gate = new();
    private readonly Queue<sLog> logQueue = new(MaxEntries);
    private bool hooked;

    // The crash log that currently listens; the content reset takes its lock.
    private static ExceptionCatcher? current;

    /// <summary>How many "Logs-" files are kept (at least 1); read from <see cref="MaxLogFilesKey"/> on wake.</summary>
    public int MaxLogFiles { get; set; } = DefaultMaxLogFiles;

    /// <summary>Local time used in file names; tests fix it.</summary>
    public Func<DateTime> Clock { get; set; } = static () => DateTime.Now;

    /// <summary>A copy of the kept entries, oldest first.</summary>
    public sLog[] Entries
    {
        get { lock (gate) return [.. logQueue]; }
    }

    protected override void Awake()
    {
        MaxLogFiles = StoredSettings.GetInt(MaxLogFilesKey, DefaultMaxLogFiles);
        // Every log sink, the console included, sees texts with their passwords masked.
        Log.TextFilter = LogRedaction.Redact;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
        Log.Subscribe(OnLogEntry);
        BundleLoader.CrcMismatch += OnBundleCrcMismatch;
        hooked = true;
        current = this;
    }

    protected override void OnDestroy()
    {
        if (!hooked) return;
        hooked = false;
        BundleLoader.CrcMismatch -= OnBundleCrcMismatch;
        Log.Unsubscribe(OnLogEntry);
        AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
        if (current == this) current = null;
    }

    private void OnLogEntry(LogEntry entry) => Receive(entry.Message, entry.StackTrace, LogTypes.From(entry.Level));

    /// <summary>The entry callback; any thread.</summary>
    internal void Receive(string condition, string stackTrace, LogType type)
    {
        lock (gate)
        {
            var record = logQueue.Count >= MaxEntries ? logQueue.Dequeue() : new sLog();
            record.type = type;
            record.condition = LogRedaction.Redact(condition ?? string.Empty);
            record.stackTrace = LogRedaction.Redact(stackTrace ?? string.Empty);
            logQueue.Enqueue(record);

            if (!LogTypes.IsError(type)) return;
            // A "CRC Mismatch" text alone resets nothing: scripts and servers can put the phrase in
            // any message. Only the bundle loader's own report does (BundleLoader.CrcMismatch).
            WriteLogFile();
        }
    }

    private void OnUnhandledException(object sender, UnhandledExceptionEventArgs e)
    {
        try
        {
            if (e.IsTerminating) WriteTerminateFile(sender, e.ExceptionObject);
            if (e.ExceptionObject is Exception ex) Log.Error(ex.Message);
        }
        catch (Exception)
        {
            // The program is going down; nothing left to report to.
        }
    }
}

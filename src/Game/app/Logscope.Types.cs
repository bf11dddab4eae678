namespace Game;

public sealed partial class Logscope
{
    /// <summary>Entry types, numbered as the log numbers them.</summary>
    public enum _LogType
    {
        Assert = LogType.Assert,
        Error = LogType.Error,
        Exception = LogType.Exception,
        Log = LogType.Log,
        Warning = LogType.Warning,
    }

    public enum ReportView
    {
        None = 0,
        Logs = 1,
        Info = 2,
        Snapshot = 3,
    }

    public enum DetailView
    {
        None = 0,
        StackTrace = 1,
        Graph = 2,
    }

    /// <summary>One captured entry.</summary>
    public sealed class Log
    {
        /// <summary>Times this message with this stack trace arrived; only the collapsed entry is counted up.</summary>
        public int count = 1;
        public _LogType logType;
        public string condition = string.Empty;
        public string stacktrace = string.Empty;
        public int sampleId;

        public Log CreateCopy() => (Log)MemberwiseClone();

        /// <summary>Estimated bytes held by this entry.</summary>
        public float GetMemoryUsage() => 12 + 2 * (condition.Length + stacktrace.Length);

        internal bool IsError => logType is _LogType.Error or _LogType.Assert or _LogType.Exception;
    }

    /// <summary>Frame rate, memory and scene when an entry arrived.</summary>
    public sealed class Sample
    {
        /// <summary>Seconds since the program started.</summary>
        public float time;
        /// <summary>Index of the scene loaded at that moment.</summary>
        public byte loadedScene;
        /// <summary>Heap memory in use, MiB.</summary>
        public float memory;
        public float fps;
        public string fpsText = string.Empty;

        public static float MemSize() => 13;
    }
}

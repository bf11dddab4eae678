using System.Diagnostics;

namespace Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
    Assertion,
    Exception,
}

/// <summary>One entry of the engine log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string StackTrace, DateTime Time, int ThreadId);

/// <summary>
/// The engine log. Any thread may write; subscribers are called on the writing thread,
/// so they must guard their own state.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<LogEntry>[] subscribers = [];

    /// <summary>Minimum level echoed to the console (stderr); subscribers see every entry.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Echo entries to the console. Tests switch it off.</summary>
    public static bool ConsoleEcho { get; set; } = true;

    public static void Subscribe(Action<LogEntry> handler)
    {
        lock (Gate) subscribers = [.. subscribers, handler];
    }

    public static void Unsubscribe(Action<LogEntry> handler)
    {
        lock (Gate)
        {
            int i = Array.IndexOf(subscribers, handler);
            if (i < 0) return;
            var copy = new List<Action<LogEntry>>(subscribers);
            copy.RemoveAt(i);
            subscribers = [.. copy];
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message, null);
    public static void Warning(string message) => Write(LogLevel.Warning, message, null);
    public static void Error(string message) => Write(LogLevel.Error, message, null);
    public static void Assert(bool condition, string message)
    {
        if (!condition) Write(LogLevel.Assertion, message, null);
    }
    public static void Exception(Exception ex) => Write(LogLevel.Exception, ex.GetType().FullName + ": " + ex.Message, ex.ToString());
    public static void Exception(Exception ex, string context) => Write(LogLevel.Exception, context + ": " + ex.GetType().FullName + ": " + ex.Message, ex.ToString());

    /// <summary>
    /// Applied to every message and stack trace before the console and the subscribers see it
    /// (the game masks secrets here). Must be thread-safe and must not log.
    /// </summary>
    public static Func<string, string>? TextFilter { get; set; }

    public static void Write(LogLevel level, string message, string? stackTrace)
    {
        stackTrace ??= level == LogLevel.Info ? string.Empty : new StackTrace(2, false).ToString();
        var filter = TextFilter;
        if (filter != null)
        {
            message = filter(message ?? string.Empty);
            stackTrace = filter(stackTrace);
        }
        var entry = new LogEntry(level, message, stackTrace, DateTime.Now, Environment.CurrentManagedThreadId);
        if (ConsoleEcho && level >= ConsoleLevel)
        {
            var tag = level switch
            {
                LogLevel.Info => "I",
                LogLevel.Warning => "W",
                LogLevel.Error => "E",
                LogLevel.Assertion => "A",
                _ => "X",
            };
            Console.Error.WriteLine($"[{tag}] {message}");
        }
        var subs = subscribers;
        foreach (var s in subs)
        {
            try { s(entry); }
            catch (Exception ex) { Console.Error.WriteLine("log subscriber failed: " + ex.Message); }
        }
    }
}

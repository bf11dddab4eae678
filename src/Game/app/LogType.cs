using Engine;

namespace Game;

/// <summary>Entry types of the log, numbered as the crash log and the log viewer keep them.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

public static class LogTypes
{
    public static LogType From(LogLevel level) => level switch
    {
        LogLevel.Info => LogType.Log,
        LogLevel.Warning => LogType.Warning,
        LogLevel.Error => LogType.Error,
        LogLevel.Assertion => LogType.Assert,
        _ => LogType.Exception,
    };

    /// <summary>Errors, assertions and exceptions.</summary>
    public static bool IsError(LogType type) => type is LogType.Error or LogType.Assert or LogType.Exception;
}

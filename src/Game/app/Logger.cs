using System.Diagnostics;
using Engine;

namespace Game;

/// <summary>
/// The program log used by game code and scripts. Writes straight into the engine log, so the
/// crash log and the log viewer see every entry. Safe from any thread.
/// </summary>
public static class Logger
{
    /// <summary>Kept for the scripts; logging is always on.</summary>
    public static bool Open_Log => true;

    public static void Log(object? message) => Engine.Log.Info(TextOf(message));

    // The trace starts at our caller, not at this wrapper.
    public static void LogWarning(object? message) =>
        Engine.Log.Write(LogLevel.Warning, TextOf(message), new StackTrace(1, false).ToString());

    public static void LogError(object? message) =>
        Engine.Log.Write(LogLevel.Error, TextOf(message), new StackTrace(1, false).ToString());

    // A message object's text is its JSON, which may hold a password field.
    internal static string TextOf(object? message) => LogRedaction.Redact(message?.ToString() ?? string.Empty);
}

using System.Diagnostics;
using Engine;

namespace ZunNet;

/// <summary>Log front of the transport: every line starts with "ZunNet - ". Any thread.</summary>
public static class NetTool
{
    public const string Prefix = "ZunNet - ";

    public static void Log(object? message) => Engine.Log.Info(Prefix + message);

    public static void LogWarning(object? message) =>
        Engine.Log.Write(LogLevel.Warning, Prefix + message, new StackTrace(1, false).ToString());

    public static void LogError(object? message) =>
        Engine.Log.Write(LogLevel.Error, Prefix + message, new StackTrace(1, false).ToString());
}

/*
 * Starts a headless engine over temporary folders for a test and, on Dispose, restores the static
 * log and application settings it found.
 */
using Engine;

namespace Game.Tests.Diagnostics;

/// <summary>A headless world over fresh persistent and content folders, with the console echo off.</summary>
public sealed class DiagnosticsWorld : IDisposable
{
    private readonly bool echo = Log.ConsoleEcho;
    private readonly bool editor = Engine.Application.IsEditor;
    private readonly string platform = Engine.Application.PlatformName;

    public DiagnosticsWorld(Action? beforeBoot = null)
    {
        Log.ConsoleEcho = false;
        Folders = new TempAppFolders();
        // Runs once the folders exist but before the engine starts, so a caller can prepare files
        // or settings that startup reads.
        beforeBoot?.Invoke();
        Host = HeadlessHost.Start();
    }

    public TempAppFolders Folders { get; }
    public EngineHost Host { get; }
    public string Persistent => Folders.Persistent;

    public string[] FilesNamed(string pattern)
    {
        var files = Directory.GetFiles(Persistent, pattern);
        for (int i = 0; i < files.Length; i++) files[i] = Path.GetFileName(files[i]);
        // The file system promises no order; ordinal sorting puts timestamped names oldest first.
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    public void Dispose()
    {
        World.Reset();
        Host.Dispose();
        StoredSettings.Unload();
        Engine.Application.IsEditor = editor;
        Engine.Application.PlatformName = platform;
        Folders.Dispose();
        Log.ConsoleEcho = echo;
    }
}

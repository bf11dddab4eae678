namespace Engine;

/// <summary>Facts about the running program and requests to it.</summary>
public static class Application
{
    /// <summary>Platform folder name the content uses; the desktop program is "Windows".</summary>
    public static string PlatformName { get; set; } = "Windows";

    /// <summary>True when started in the editor mode.</summary>
    public static bool IsEditor { get; set; }

    /// <summary>The application's version text.</summary>
    public static string Version { get; set; } = "1.0.0";

    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>When false the host may let the screen sleep; a no-op on desktop.</summary>
    public static bool KeepScreenOn { get; set; }

    public static bool IsFocused { get; internal set; } = true;

    public static bool QuitRequested { get; private set; }

    /// <summary>Exit status the host returns once it quits.</summary>
    public static int ExitCode { get; private set; }

    /// <summary>Asks the host to stop after the current frame.</summary>
    public static void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
        QuitHooks?.Invoke();
    }

    /// <summary>Modules that must save before exit (settings, logs) listen here.</summary>
    public static event Action? QuitHooks;

    internal static void Reset()
    {
        QuitRequested = false;
        ExitCode = 0;
        IsFocused = true;
    }
}

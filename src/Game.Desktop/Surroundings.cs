using Engine.RaylibBackend;

namespace Game.Desktop;

/// <summary>
/// What the program checks before it opens anything, each failure one line for the user and an
/// exit status of its own.
/// </summary>
internal static class Surroundings
{
    public const int BadCommandLine = 2;
    public const int NoWindow = 3;
    public const int BadDataFolder = 4;
    public const int BadContent = 5;

    /// <summary>A display for the window; null when there is one.</summary>
    public static string? CheckDisplay()
    {
        var problem = DisplayCheck.FindProblem();
        return problem == null ? null : $"no display for the window ({problem}): run under `xvfb-run -a`, or pass --headless";
    }

    /// <summary>The data folder exists (or can be made) and takes a new file; null when it does.</summary>
    public static string? CheckDataFolder(string folder)
    {
        string full;
        try
        {
            full = Path.GetFullPath(folder);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"data folder '{folder}' is not a usable path: {ex.Message}";
        }
        if (File.Exists(full)) return $"data folder '{full}' is a file; pass --data with a folder";
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"data folder '{full}' cannot be created: {ex.Message}";
        }
        var probe = Path.Combine(full, $".write-test-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"data folder '{full}' is not writable: {ex.Message}";
        }
        return null;
    }

    /// <summary>
    /// The content folder fits the mode: outside the editor the built content (bundles, encoded
    /// tables), in the editor the sources. Null when it does.
    /// </summary>
    public static string? CheckContent(string? folder, bool editor)
    {
        if (folder == null)
        {
            return editor
                ? "source content folder not found above the program or the working folder; pass --content DIR"
                : $"no built content beside the program ('{ContentLocator.BesideProgram}'): build the program (dotnet build src/Game.Desktop), or pass --content DIR";
        }
        if (!Directory.Exists(folder)) return $"content folder '{folder}' does not exist";
        if (!editor && !ContentLocator.IsBuilt(folder))
        {
            return Directory.Exists(Path.Combine(folder, "Assets"))
                ? $"content folder '{Path.GetFullPath(folder)}' holds unbuilt sources: the game runs on the built content beside the program (made by dotnet build); pass --editor to work on the sources"
                : $"content folder '{Path.GetFullPath(folder)}' holds no built content (no StreamingAssets/versioninfo.ab)";
        }
        return null;
    }
}

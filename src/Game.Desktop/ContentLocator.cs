namespace Game.Desktop;

/// <summary>Finds the content folder when none is given.</summary>
internal static class ContentLocator
{
    /// <summary>Where the content build puts the built content: "content" beside the program.</summary>
    public static string BesideProgram => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Outside the editor: the built content beside the program (bundles and encoded text, made by
    /// the content build at compile time), or null when it was not built. In the editor: the first
    /// source "content" folder holding "Assets", looking upward from the program and the working folder.
    /// </summary>
    public static string? Find(bool editor)
    {
        if (!editor) return IsBuilt(BesideProgram) ? BesideProgram : null;
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                // The editor reads the sources, never what the content build wrote beside the program.
                if (Directory.Exists(Path.Combine(candidate, "Assets")) && !IsBuilt(candidate)) return candidate;
            }
        }
        return null;
    }

    /// <summary>The program's version followed by the CRC of the shipped bundle table, e.g. "1.0.0+1a2b3c4d".</summary>
    public static string BuildVersion(string builtFolder)
    {
        var table = File.ReadAllBytes(Path.Combine(builtFolder, "StreamingAssets", "versioninfo.ab"));
        return $"{Engine.Application.Version}+{System.IO.Hashing.Crc32.HashToUInt32(table):x8}";
    }

    /// <summary>A folder the content build wrote: it holds the shipped bundle version table.</summary>
    public static bool IsBuilt(string folder) => File.Exists(Path.Combine(folder, "StreamingAssets", "versioninfo.ab"));
}

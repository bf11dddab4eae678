namespace Game.Desktop;

/// <summary>Finds the repository's content folder when none is given.</summary>
internal static class ContentLocator
{
    /// <summary>The first "content" folder holding "Assets", looking beside the program and then upward from it and from the working folder.</summary>
    public static string? Find()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Environment.CurrentDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(Path.Combine(candidate, "Assets"))) return candidate;
            }
        }
        return null;
    }
}

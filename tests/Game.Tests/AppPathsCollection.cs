namespace Game.Tests;

/// <summary>
/// Tests that point the engine's folders at temporary ones. The folders are process-wide, so
/// these tests run alone.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AppPathsCollection
{
    public const string Name = "AppPaths";
}

/// <summary>Fresh persistent and content folders for one test; restores the old ones after.</summary>
public sealed class TempAppFolders : IDisposable
{
    private readonly string oldPersistent = Engine.AppPaths.PersistentDataPath;
    private readonly string oldContent = Engine.AppPaths.ContentRoot;

    public TempAppFolders()
    {
        Root = Path.Combine(Path.GetTempPath(), "horde-tests-" + Guid.NewGuid().ToString("N"));
        Persistent = Path.Combine(Root, "persistent");
        Content = Path.Combine(Root, "content");
        Outside = Path.Combine(Root, "outside");
        Directory.CreateDirectory(Content);
        Directory.CreateDirectory(Outside);
        Engine.AppPaths.PersistentDataPath = Persistent;
        Engine.AppPaths.ContentRoot = Content;
    }

    public string Root { get; }
    public string Persistent { get; }
    public string Content { get; }

    /// <summary>A sibling folder that no file operation may reach.</summary>
    public string Outside { get; }

    /// <summary>Every file below the root, relative to it, sorted.</summary>
    public string[] AllFiles()
    {
        var files = Directory.GetFiles(Root, "*", SearchOption.AllDirectories);
        for (int i = 0; i < files.Length; i++) files[i] = Path.GetRelativePath(Root, files[i]).Replace('\\', '/');
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    public void Dispose()
    {
        Engine.AppPaths.PersistentDataPath = oldPersistent;
        Engine.AppPaths.ContentRoot = oldContent;
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

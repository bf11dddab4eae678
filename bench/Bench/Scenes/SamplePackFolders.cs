/*
 * Builds the sample pack into a temporary folder and points the engine's content and persistent
 * paths there until disposal. Those paths are shared by the whole process, so instances that
 * overlap must be disposed in reverse order. The source pack is found by walking up from the
 * program's folder to the repository.
 */
using ContentBuild;
using Engine;

namespace Bench.Scenes;

/// <summary>The sample pack built as the program ships it into a temporary folder, with its own persistent data folder.</summary>
internal sealed class SamplePackFolders : IDisposable
{
    private readonly DirectoryInfo dir;
    /// <summary>
    /// Field initialisers run before the constructor body, so these two hold the paths from before
    /// the redirect.
    /// </summary>
    private readonly string oldContent = AppPaths.ContentRoot;
    private readonly string oldPersistent = AppPaths.PersistentDataPath;

    public SamplePackFolders(string name)
    {
        dir = Directory.CreateTempSubdirectory("horde-bench-" + name);
        AppPaths.ContentRoot = Path.Combine(dir.FullName, "content");
        AppPaths.PersistentDataPath = Path.Combine(dir.FullName, "persistent");
        ContentPipeline.Run(FindSamplePack(), AppPaths.ContentRoot);
    }

    public void Dispose()
    {
        AppPaths.ContentRoot = oldContent;
        AppPaths.PersistentDataPath = oldPersistent;
        // The paths are already restored here, so an IOException costs only a leftover folder.
        try { dir.Delete(true); }
        catch (IOException) { }
    }

    /// <summary>The repository's folder, found above the program.</summary>
    public static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Horde.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository was not found above " + AppContext.BaseDirectory);
    }

    public static string FindSamplePack()
    {
        var candidate = Path.Combine(RepositoryRoot(), "content");
        if (File.Exists(Path.Combine(candidate, BundleRules.FileName))) return candidate;
        throw new InvalidOperationException("the sample content pack was not found at " + candidate);
    }
}

using Engine;

namespace Game;

public sealed partial class ExceptionCatcher
{
    public const string VersionTableFileName = "VersionInfo.txt";
    public const string DownloadFolderName = "AssetBundles";

    /// <summary>
    /// The content reset, called by the bundle loader when one of its bundles fails the CRC check
    /// (any thread): deletes the local bundle version table and the downloaded bundles so that the
    /// next start downloads them again, then quits, except in the editor on Windows. The loader's
    /// "CRC Mismatch" error line that follows writes the usual "Logs-" file.
    /// </summary>
    public static void OnBundleCrcMismatch(string bundleName)
    {
        var owner = current;
        lock (owner?.gate ?? ResetGate)
        {
            Log.Info($"content reset: bundle '{bundleName}' failed its CRC check; the version table and the downloaded bundles are deleted");
            Try(DeleteVersionTable, "the version table");
            Try(DeleteDownloads, "the downloaded bundles");
            if (Application.IsEditor && Application.PlatformName == "Windows") return;
            if (MainThread.IsMainThread) Application.Quit();
            else MainThread.Post(static () => Application.Quit());
        }
    }

    private static readonly object ResetGate = new();

    private static void DeleteVersionTable()
    {
        string path = Path.Combine(AppPaths.PersistentDataPath, VersionTableFileName);
        if (File.Exists(path)) File.Delete(path);
    }

    private static void DeleteDownloads()
    {
        string path = Path.Combine(AppPaths.PersistentDataPath, DownloadFolderName);
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
    }

    private static void Try(Action delete, string what)
    {
        try { delete(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"content reset: {what} not deleted: {ex.Message}");
        }
    }
}

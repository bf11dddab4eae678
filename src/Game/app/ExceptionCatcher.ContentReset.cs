using Engine;

namespace Game;

public sealed partial class ExceptionCatcher
{
    /// <summary>
    /// The content reset, run when the bundle loader reports that one of its bundles failed the
    /// CRC check (<see cref="BundleLoader.CrcMismatch"/>, on the loader's thread): deletes the local
    /// bundle version table and the downloaded bundles so that the next start downloads them
    /// again, then quits, except in the editor on Windows. The loader's "CRC Mismatch" error line
    /// that follows writes the usual "Logs-" file.
    /// </summary>
    internal static void OnBundleCrcMismatch(string bundleName)
    {
        var owner = current;
        lock (owner?.gate ?? ResetGate)
        {
            Log.Info($"content reset: bundle '{bundleName}' failed its CRC check; the version table and the downloaded bundles are deleted");
            Try(BundleVersion.DeleteVersionInfo, "the version table");
            Try(BundleDownloader.DeleteDownloadFiles, "the downloaded bundles");
            if (Application.IsEditor && Application.PlatformName == "Windows") return;
            if (MainThread.IsMainThread) Application.Quit();
            else MainThread.Post(static () => Application.Quit());
        }
    }

    private static readonly object ResetGate = new();

    private static void Try(Action delete, string what)
    {
        try { delete(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"content reset: {what} not deleted: {ex.Message}");
        }
    }
}

using System.Collections;
using Engine;

namespace Game;

public sealed partial class BundleVersion
{
    /// <summary>True while a content upgrade runs.</summary>
    public static bool UpgradingVersion;

    /// <summary>True after a failed upgrade, until the next upgrade starts.</summary>
    public static bool IsUpgradeVersionError;

    /// <summary>Seconds of real time the content check may take.</summary>
    public float TimeOut = 5f;

    /// <summary>The channel check waits this long at most.</summary>
    public const float ChannelTimeOut = 5f;

    private readonly List<HttpDownload> running = [];

    /// <summary>Filled by a check on later frames; the scripts poll it once per frame.</summary>
    public sealed class sCheckVersionResult
    {
        public bool IsReturn;
        public bool IsError;
        public bool NeedUpgrade;
    }

    // Routines stop with the object; their transfers must not run on.
    protected override void OnDisable() => ContentRequest.ReleaseAll(running);

    /// <summary>
    /// The content check: fetches the server's version table and, when its manifest CRC differs
    /// from the local one, starts the upgrade and answers <see cref="sCheckVersionResult.NeedUpgrade"/>.
    /// </summary>
    public sCheckVersionResult CheckVersion()
    {
        var result = new sCheckVersionResult();
        if (!HasBundleVersion())
        {
            UpgradingVersion = false;
            result.IsReturn = true;
            return result;
        }
        string? contentBase = HotUpdateAddress.ContentBase();
        if (contentBase == null)
        {
            Logger.LogWarning("BundleVersion.CheckVersion: no content address on " + Application.PlatformName);
            result.IsError = true;
            result.IsReturn = true;
            return result;
        }
        StartRoutine(Check(contentBase + VersionBundleName, result));
        return result;
    }

    private IEnumerator Check(string url, sCheckVersionResult result)
    {
        var download = ContentRequest.Start(url, running);
        yield return ContentRequest.Poll(download, TimeOut);
        try
        {
            AnswerCheck(url, download, result);
        }
        finally
        {
            ContentRequest.Release(download, running);
            result.IsReturn = true;
        }
    }

    private static void AnswerCheck(string url, HttpDownload download, sCheckVersionResult result)
    {
        if (download.IsError)
        {
            Logger.LogWarning("BundleVersion.CheckVersion " + url + ": " + download.Error);
            result.IsError = true;
            return;
        }
        if (!TryReadServerTable(download.Bytes!, out var server, out var why))
        {
            Logger.LogError("BundleVersion.CheckVersion: " + why);
            result.IsError = true;
            UpgradingVersion = false;
            return;
        }
        UpgradingVersion = server[ManifestBundleName].CRC != GetMainCRC();
        if (!UpgradingVersion) return;

        Logger.Log("UpgradeVersionStart");
        IsUpgradeVersionError = false;
        var downloader = BundleDownloader.Instance;
        if (downloader == null || !downloader.IsActiveAndEnabled)
        {
            Logger.LogError("BundleVersion.CheckVersion: no active BundleDownloader to run the upgrade");
            UpgradeVersionError();
            result.IsError = true;
            return;
        }
        downloader.UpgradeVersion(server, bundleVersionDic);
        result.NeedUpgrade = true;
    }

    /// <summary>Ends a content upgrade as failed.</summary>
    public static void UpgradeVersionError()
    {
        UpgradingVersion = false;
        IsUpgradeVersionError = true;
        Logger.Log("UpgradeVersionFailed");
    }

    /// <summary>
    /// Stores a fetched version bundle as "AssetBundles/versioninfo.ab" of the persistent folder and
    /// reads its table; false (with the reason) when it cannot be stored or opened, or lacks the
    /// table or the manifest entry.
    /// </summary>
    internal static bool TryReadServerTable(byte[] bytes, out Dictionary<string, sVersion> table, out string why)
    {
        table = new(StringComparer.Ordinal);
        string file = Path.Combine(BundleDownloader.DownloadFolder, VersionBundleName);
        AssetBundle? bundle = null;
        try
        {
            Directory.CreateDirectory(BundleDownloader.DownloadFolder);
            FileSandbox.WriteAtomic(file, bytes);
            // The version bundle has no head copy and no CRC of its own.
            bundle = AssetBundle.LoadFromFile(file);
            var text = bundle.LoadAsset<TextAsset>(VersionAssetPath)?.Text;
            if (text == null)
            {
                why = "the server's " + VersionBundleName + " holds no " + VersionAssetPath;
                return false;
            }
            table = GetVersionInfo(text);
        }
        catch (Exception ex) when (ex is AssetBundleException or IOException or UnauthorizedAccessException)
        {
            why = "the server's " + VersionBundleName + " is unusable: " + ex.Message;
            return false;
        }
        finally
        {
            bundle?.Unload(true);
        }
        if (!table.ContainsKey(ManifestBundleName))
        {
            why = "the server's version table has no \"" + ManifestBundleName + "\" entry";
            return false;
        }
        why = "";
        return true;
    }
}

using Engine;

namespace Game;

/// <summary>
/// Downloaded bundles: the persistent folder "AssetBundles". Opening one needs the CRC the version
/// table gives it; a downloaded bundle is never opened unchecked.
/// </summary>
public sealed partial class BundleDownloader : Component
{
    public const string DownloadFolderName = "AssetBundles";

    public static BundleDownloader? instance;

    public static BundleDownloader? Instance => instance;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static string DownloadFolder => Path.Combine(AppPaths.PersistentDataPath, DownloadFolderName);

    /// <summary>
    /// Opens a downloaded bundle with the table's CRC from the head-copy offset; null when it is
    /// missing, when the table knows no CRC for it, or when it fails its check.
    /// </summary>
    public static AssetBundle? LoadFromCach(string name)
    {
        if (!BundleLoader.IsBundleName(name, "BundleDownloader.LoadFromCach")) return null;
        uint crc = BundleVersion.GetBundleCRC(name);
        if (crc == 0)
        {
            Logger.LogError($"BundleDownloader.LoadFromCach: downloaded bundle '{name}' refused, the version table knows no CRC for it");
            return null;
        }
        var file = Path.Combine(DownloadFolder, name);
        if (!File.Exists(file))
        {
            Logger.LogWarning($"BundleDownloader.LoadFromCach: no downloaded bundle '{name}'");
            return null;
        }
        return BundleLoader.OpenFile(file, name, crc);
    }

    /// <summary>Deletes the download folder with everything in it.</summary>
    public static void DeleteDownloadFiles()
    {
        if (Directory.Exists(DownloadFolder)) Directory.Delete(DownloadFolder, recursive: true);
    }
}

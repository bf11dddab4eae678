using Engine;

namespace Game;

/// <summary>
/// Addresses on the content server. With H the content host of the selected server entry, V the
/// game's content version and P the platform folder: the game version file
/// "https://H/AssetBundles/GameVersionInfo.txt" and the content base "https://H/AssetBundles/V/P/",
/// under which lie the version bundle, the channel file and the bundles. Null where the platform
/// has no address.
/// </summary>
public static class HotUpdateAddress
{
    public const string GameVersionFile = "GameVersionInfo.txt";
    public const string ChannelFile = "CheckChannel.txt";

    // Stand-ins for the start-up object's settings until it holds them.
    internal static Func<string> HostSource { get; set; } = static () => "";
    internal static Func<bool> EditorHotUpdateTestSource { get; set; } = static () => false;
    internal static Func<string, string> VersionCodeSource { get; set; } = static _ => "";

    /// <summary>
    /// This build's version code for its platform, application version "-" content version (the
    /// Windows code in the Windows build and the Windows editor).
    /// </summary>
    public static string VersionCode => VersionCodeSource(PlatformFolder ?? "Windows") ?? "";

    /// <summary>The content host (the selected server entry's content host).</summary>
    public static string Host => HostSource() ?? "";

    /// <summary>"Windows", "Android" or "IOS" for the platforms that have a content folder; null elsewhere.</summary>
    public static string? PlatformFolder => Application.PlatformName switch
    {
        "Windows" => "Windows",
        "Android" => "Android",
        "IOS" or "iOS" => "IOS",
        _ => null,
    };

    private static bool InWindowsEditor => Application.IsEditor && Application.PlatformName == "Windows";

    // The editor reads content built beside the project: the content folder's "AssetBundles".
    private static string EditorFolderUrl => "file:///" + Path.Combine(AppPaths.ContentRoot, "Assets").Replace('\\', '/').TrimStart('/') + "/../AssetBundles/";

    /// <summary>The game version file; only Android, iOS and the Windows editor have one.</summary>
    public static string? GameVersionUrl()
    {
        if (Application.IsEditor)
        {
            if (!InWindowsEditor) return null;
            return EditorHotUpdateTestSource()
                ? "https://" + Host + "/AssetBundles/" + GameVersionFile
                : EditorFolderUrl + GameVersionFile;
        }
        return PlatformFolder is "Android" or "IOS" ? "https://" + Host + "/AssetBundles/" + GameVersionFile : null;
    }

    /// <summary>The content base B of <paramref name="version"/>, ending with "/".</summary>
    public static string? ContentBase(int version)
    {
        string v = version.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Application.IsEditor)
        {
            if (!InWindowsEditor) return null;
            return EditorHotUpdateTestSource()
                ? "https://" + Host + "/AssetBundles/" + v + "/Android/"
                : EditorFolderUrl + v + "/Windows/";
        }
        var folder = PlatformFolder;
        return folder == null ? null : "https://" + Host + "/AssetBundles/" + v + "/" + folder + "/";
    }

    /// <summary>The content base of the scene's game version (version 1 without one).</summary>
    public static string? ContentBase() => ContentBase(GameVersion.Instance?.version ?? 1);
}

using Engine;

namespace Game;

/// <summary>
/// Addresses on the content server. With H the content host of the selected server entry, V the
/// game's content version and P the platform folder: the game version file
/// "https://H/AssetBundles/GameVersionInfo.txt" and the content base "https://H/AssetBundles/V/P/",
/// under which lie the version bundle, the channel file and the bundles. Null where the platform
/// has no address, or when no content host is selected.
/// </summary>
public static class HotUpdateAddress
{
    public const string GameVersionFile = "GameVersionInfo.txt";
    public const string ChannelFile = "CheckChannel.txt";

    /// <summary>The content host: the selected server entry's content host; "" without a start-up object or server entry.</summary>
    public static string Host
    {
        get
        {
            if (!GameMain.HasInstance) return "";
            try
            {
                return GameMain.Instance.HotUpdateURL ?? "";
            }
            catch (InvalidOperationException ex)
            {
                Logger.LogWarning("HotUpdateAddress: " + ex.Message);
                return "";
            }
        }
    }

    /// <summary>
    /// This build's version code for its platform, application version "-" content version (the
    /// Windows code in the Windows build and the Windows editor).
    /// </summary>
    public static string VersionCode
    {
        get
        {
            if (!GameMain.HasInstance) return "";
            var main = GameMain.Instance;
            return (PlatformFolder switch
            {
                "Android" => main.VersionCode_Android,
                "IOS" => main.VersionCode_IOS,
                _ => main.VersionCode_Windows,
            }) ?? "";
        }
    }

    private static bool EditorHotUpdateTest => GameMain.HasInstance && GameMain.Instance.bUseEditorHotUpdateTest;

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
            if (!EditorHotUpdateTest) return EditorFolderUrl + GameVersionFile;
        }
        else if (PlatformFolder is not ("Android" or "IOS"))
        {
            return null;
        }
        string host = Host;
        return host.Length == 0 ? null : "https://" + host + "/AssetBundles/" + GameVersionFile;
    }

    /// <summary>The content base B of <paramref name="version"/>, ending with "/".</summary>
    public static string? ContentBase(int version)
    {
        string v = version.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Application.IsEditor)
        {
            if (!InWindowsEditor) return null;
            if (!EditorHotUpdateTest) return EditorFolderUrl + v + "/Windows/";
        }
        string? folder = Application.IsEditor ? "Android" : PlatformFolder;
        string host = Host;
        return folder == null || host.Length == 0 ? null : "https://" + host + "/AssetBundles/" + v + "/" + folder + "/";
    }

    /// <summary>The content base of the scene's game version (version 1 without one).</summary>
    public static string? ContentBase() => ContentBase(GameVersion.Instance?.version ?? 1);
}

using Engine;

namespace Game;

/// <summary>
/// Finds the bundle that holds a content path (the name map "Assets/ABNameInfo.txt"), opens
/// bundles once with their CRC from the head-copy offset, opens their dependencies from the
/// manifest, and serves sprites packed in an atlas from that atlas (the map
/// "Assets/SpriteAtlasInfo.txt").
/// </summary>
/// <remarks>
/// Called on the main thread, and from the worker of a background load; the maps and the table of
/// opened bundles are guarded by one lock, and a bundle is opened outside it.
/// </remarks>
public static partial class BundleLoader
{
    public const string ABNameInfoBundle = "abnameinfo.ab";
    public const string ABNameInfoPath = "Assets/ABNameInfo.txt";
    public const string SpriteAtlasInfoBundle = "spriteatlasinfo.ab";
    public const string SpriteAtlasInfoPath = "Assets/SpriteAtlasInfo.txt";

    /// <summary>Suffix of the atlas keys of the atlas map: tag + ".spriteatlas".</summary>
    public const string AtlasKeySuffix = ".spriteatlas";

    private static readonly object Gate = new();

    internal static Dictionary<string, string> abNameDic = new(StringComparer.Ordinal);
    internal static Dictionary<string, string> spriteAtlasDic = new(StringComparer.Ordinal);
    internal static AssetBundleManifest? manifest;

    // Name → the bundle, opened once on first use; a null value records a bundle that failed to open.
    internal static Dictionary<string, Lazy<AssetBundle?>> loadedBundleDic = new(StringComparer.Ordinal);

    // Bumped by Init, so that a bundle a worker opens for an older table is closed again.
    private static int generation;

    /// <summary>The atlas map (read only).</summary>
    public static IReadOnlyDictionary<string, string> SpriteAtlasDic
    {
        get { lock (Gate) return spriteAtlasDic; }
    }

    /// <summary>
    /// Raised with the bundle's name when a bundle fails its CRC check, just before the loader logs
    /// its "CRC Mismatch" line; only the loader raises it. Raised on the thread that opened the
    /// bundle (a worker thread for background loads).
    /// </summary>
    public static event Action<string>? CrcMismatch;

    /// <summary>Raised with the bundle's name each time a bundle file is opened (diagnostics and tests).</summary>
    public static event Action<string>? BundleOpened;

    public static AssetBundleManifest? Manifest
    {
        get { lock (Gate) return manifest; }
    }

    /// <summary>
    /// Closes every bundle, destroys the assets loaded from them, and reloads the name map, the atlas
    /// map and the manifest when the version table has entries.
    /// </summary>
    public static void Init()
    {
        Dictionary<string, Lazy<AssetBundle?>> old;
        lock (Gate)
        {
            old = loadedBundleDic;
            loadedBundleDic = new(StringComparer.Ordinal);
            abNameDic = new(StringComparer.Ordinal);
            spriteAtlasDic = new(StringComparer.Ordinal);
            manifest = null;
            generation++;
            ForgetFoundBundles();
        }
        foreach (var slot in old.Values)
            if (slot.IsValueCreated) slot.Value?.Unload(true);
        Resources.Release(BundleContentSource.Instance, destroy: true);
        MountForLoadType();

        if (!BundleVersion.HasBundleVersion()) return;
        var names = GetABNameInfo();
        var atlases = GetSpriteAtlasInfo();
        var m = Load<AssetBundleManifest>(AssetBundleManifest.EntryName, BundleVersion.ManifestBundleName);
        lock (Gate)
        {
            abNameDic = names;
            spriteAtlasDic = atlases;
            manifest = m;
            ForgetFoundBundles();
        }
    }

    /// <summary>
    /// Mounts the bundles in front of the built-in folder in the modes Bundle and Auto (so scenes
    /// and the engine's own loads find them), and takes them away in the mode Resource.
    /// </summary>
    public static void MountForLoadType()
    {
        if (ContentPlatform.LoadType is GameMain.eResLoadType.Bundle or GameMain.eResLoadType.Auto) Resources.Mount(BundleContentSource.Instance);
        else Resources.Unmount(BundleContentSource.Instance);
    }

    /// <summary>The name map read from its bundle; empty when it is missing.</summary>
    public static Dictionary<string, string> GetABNameInfo() => ReadMap(ABNameInfoPath, ABNameInfoBundle);

    /// <summary>The atlas map read from its bundle; empty when it is missing.</summary>
    public static Dictionary<string, string> GetSpriteAtlasInfo() => ReadMap(SpriteAtlasInfoPath, SpriteAtlasInfoBundle);

    /// <summary>The bundle the name map gives for a path, or null.</summary>
    public static string? BundleOf(string contentPath)
    {
        if (!ContentPath.TryNormalize(contentPath, out var p)) return null;
        lock (Gate) return abNameDic.TryGetValue(p, out var name) ? name : null;
    }

    /// <summary>Parses a map file: a header line, then key, tab, value lines; shorter lines are skipped.</summary>
    public static Dictionary<string, string> ParseMap(string text)
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        for (int i = 1; i < lines.Length; i++)
        {
            var cells = lines[i].TrimEnd('\r').Split('\t');
            if (cells.Length < 2) continue;
            map[cells[0]] = cells[1];
        }
        return map;
    }

    private static Dictionary<string, string> ReadMap(string path, string bundle)
    {
        var asset = Load<TextAsset>(path, bundle);
        return asset == null ? new(StringComparer.Ordinal) : ParseMap(asset.Text);
    }
}

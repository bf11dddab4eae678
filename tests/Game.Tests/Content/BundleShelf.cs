using System.Text;
using Engine;

namespace Game.Tests.Content;

/// <summary>
/// Writes bundles as the content build ships them (head copy, manifest, name maps, version table)
/// into the content folder of temporary app folders, then starts the loader on them.
/// </summary>
public sealed class BundleShelf : IDisposable
{
    private readonly SortedDictionary<string, (KeyValuePair<string, byte[]>[] Entries, string[] Deps)> bundles = new(StringComparer.Ordinal);

    public BundleShelf() => Folders = new TempAppFolders();

    public TempAppFolders Folders { get; }

    public string StreamingAssets => AppPaths.StreamingAssetsPath;

    /// <summary>Content path → bundle; every entry of a bundle is added, and tests may add more.</summary>
    public SortedDictionary<string, string> NameMap { get; } = new(StringComparer.Ordinal);

    public SortedDictionary<string, string> AtlasMap { get; } = new(StringComparer.Ordinal);

    /// <summary>Raw archive bytes (before the head copy) of each published bundle.</summary>
    public Dictionary<string, byte[]> Published { get; } = new(StringComparer.Ordinal);

    public static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>A PNG of one colour.</summary>
    public static byte[] Image(int width, int height, byte r, byte g, byte b)
    {
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < rgba.Length; i += 4) { rgba[i] = r; rgba[i + 1] = g; rgba[i + 2] = b; rgba[i + 3] = 255; }
        return Png.Encode(rgba, width, height);
    }

    public BundleShelf Bundle(string name, string[] deps, params (string Path, byte[] Bytes)[] entries)
    {
        bundles[name] = ([.. entries.Select(e => new KeyValuePair<string, byte[]>(e.Path, e.Bytes))], deps);
        foreach (var e in entries) NameMap[e.Path] = name;
        return this;
    }

    public void BuiltIn(string path, byte[] bytes)
    {
        var file = ContentPath.ToFile(AppPaths.ContentRoot, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>Writes everything and runs the start-up steps of the loader (version table, then maps and manifest).</summary>
    public void Publish()
    {
        Directory.CreateDirectory(StreamingAssets);
        var raw = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (name, b) in bundles) raw[name] = AssetBundleWriter.Write(b.Entries);
        raw[BundleLoader.ABNameInfoBundle] = AssetBundleWriter.Write([new(BundleLoader.ABNameInfoPath, Map("Path\tBundle", NameMap))]);
        raw[BundleLoader.SpriteAtlasInfoBundle] = AssetBundleWriter.Write([new(BundleLoader.SpriteAtlasInfoPath, Map("Key\tAtlas", AtlasMap))]);
        var manifest = new AssetBundleManifest(raw.Select(kv => new AssetBundleManifest.Entry(
            kv.Key, Hash128.Compute(kv.Value), AssetBundle.ComputeCrc(kv.Value, 0), bundles.TryGetValue(kv.Key, out var b) ? b.Deps : [])));
        raw[BundleVersion.ManifestBundleName] = AssetBundleWriter.Write([new(AssetBundleManifest.EntryName, manifest.ToJson())]);

        var table = new List<KeyValuePair<string, BundleVersion.sVersion>>();
        foreach (var (name, bytes) in raw)
        {
            var file = AssetBundleWriter.WithHeadCopy(bytes, 88);
            File.WriteAllBytes(Path.Combine(StreamingAssets, name), file);
            Published[name] = bytes;
            table.Add(new(name, new BundleVersion.sVersion
            {
                Hash = Hash128.Compute(bytes), CRC = AssetBundle.ComputeCrc(bytes, 0), bLoadFromStreamingAssets = true, Size = file.Length,
            }));
        }
        File.WriteAllBytes(Path.Combine(StreamingAssets, BundleVersion.VersionBundleName),
            AssetBundleWriter.Write([new(BundleVersion.VersionAssetPath, Text(BundleVersion.Format(table, "\r\n")))]));
        Start();
    }

    /// <summary>What the start-up object does: the local version table, then the loader.</summary>
    public static void Start()
    {
        BundleVersion.Init();
        BundleLoader.Init();
    }

    /// <summary>Flips one byte of a published bundle file, after its head copy.</summary>
    public void Corrupt(string name, int at = 10)
    {
        var file = Path.Combine(StreamingAssets, name);
        var bytes = File.ReadAllBytes(file);
        bytes[88 + at] ^= 0x5A;
        File.WriteAllBytes(file, bytes);
    }

    private static byte[] Map(string header, IEnumerable<KeyValuePair<string, string>> map)
        => Text(header + "\r\n" + string.Concat(map.Select(kv => kv.Key + "\t" + kv.Value + "\r\n")));

    public void Dispose()
    {
        BundleVersion.bundleVersionDic = new(StringComparer.Ordinal);
        BundleLoader.Init();
        AssetBundle.UnloadAllAssetBundles(true);
        Resources.ClearCache(unmountAll: true);
        Folders.Dispose();
    }
}

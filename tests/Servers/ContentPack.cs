using System.Text;
using Engine;
using Game;

namespace Servers;

/// <summary>
/// One content version as the content build lays it out: bundles with their head copy, the name
/// map and atlas map bundles, the manifest bundle "AssetBundles" and the version table
/// "Assets/VersionInfo.txt" inside "versioninfo.ab" (no head copy). It can be installed as the
/// program's shipped content or published on a <see cref="ContentServer"/>.
/// </summary>
public sealed class ContentPack
{
    public const int HeadLength = 88;

    private readonly SortedDictionary<string, SortedDictionary<string, byte[]>> bundles = new(StringComparer.Ordinal);
    private readonly List<KeyValuePair<string, BundleVersion.sVersion>> extraRows = [];

    /// <summary>Adds or replaces a bundle holding text entries (content path, text).</summary>
    public ContentPack Bundle(string name, params (string Path, string Text)[] entries)
    {
        var set = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (path, text) in entries) set[path] = Encoding.UTF8.GetBytes(text);
        bundles[name] = set;
        return this;
    }

    /// <summary>Adds or replaces a bundle holding one stored (uncompressed) entry of <paramref name="length"/> bytes drawn from <paramref name="seed"/>.</summary>
    public ContentPack BigBundle(string name, int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        bundles[name] = new(StringComparer.Ordinal) { ["Assets/RawResources/" + name + ".png"] = bytes };
        return this;
    }

    /// <summary>A table row with no bundle behind it (a name the server should never have listed).</summary>
    public ContentPack TableRow(string name, uint crc, long size)
    {
        extraRows.Add(new(name, new BundleVersion.sVersion { Hash = Hash128.Compute(Encoding.UTF8.GetBytes(name)), CRC = crc, Size = size }));
        return this;
    }

    /// <summary>Every bundle file by name (head copy included), the manifest and the maps among them.</summary>
    public SortedDictionary<string, byte[]> Files()
    {
        var raw = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var nameMap = new StringBuilder("AssetPath\tBundleName\r\n");
        foreach (var (name, entries) in bundles)
        {
            raw[name] = AssetBundleWriter.Write(entries);
            foreach (var path in entries.Keys) nameMap.Append(path).Append('\t').Append(name).Append("\r\n");
        }
        raw[BundleLoader.ABNameInfoBundle] = AssetBundleWriter.Write([new(BundleLoader.ABNameInfoPath, Encoding.UTF8.GetBytes(nameMap.ToString()))]);
        raw[BundleLoader.SpriteAtlasInfoBundle] = AssetBundleWriter.Write([new(BundleLoader.SpriteAtlasInfoPath, "Key\tAtlasPath\r\n"u8.ToArray())]);
        var manifest = new AssetBundleManifest(raw.Select(kv => new AssetBundleManifest.Entry(kv.Key, Hash128.Compute(kv.Value), AssetBundle.ComputeCrc(kv.Value, 0), [])));
        raw[BundleVersion.ManifestBundleName] = AssetBundleWriter.Write([new(AssetBundleManifest.EntryName, manifest.ToJson())]);

        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (name, bytes) in raw) files[name] = AssetBundleWriter.WithHeadCopy(bytes, HeadLength);
        return files;
    }

    /// <summary>The version table rows: hash and CRC of the data after the head, size of the file.</summary>
    public List<KeyValuePair<string, BundleVersion.sVersion>> Table(bool shipped)
    {
        var rows = new List<KeyValuePair<string, BundleVersion.sVersion>>();
        foreach (var (name, file) in Files())
        {
            rows.Add(new(name, new BundleVersion.sVersion
            {
                Hash = Hash128.Compute(file.AsSpan(HeadLength)),
                CRC = AssetBundle.ComputeCrc(file, HeadLength),
                bLoadFromStreamingAssets = shipped,
                Size = file.Length,
            }));
        }
        rows.AddRange(extraRows);
        return rows;
    }

    /// <summary>The version bundle holding the table (its lines end with CR LF, as the Windows build writes them).</summary>
    public byte[] VersionBundle(bool shipped) =>
        AssetBundleWriter.Write([new(BundleVersion.VersionAssetPath, Encoding.UTF8.GetBytes(BundleVersion.Format(Table(shipped), "\r\n")))]);

    /// <summary>Writes the bundles and the version bundle into a streaming-assets folder.</summary>
    public void Install(string streamingAssets)
    {
        Directory.CreateDirectory(streamingAssets);
        foreach (var (name, file) in Files()) File.WriteAllBytes(Path.Combine(streamingAssets, name), file);
        File.WriteAllBytes(Path.Combine(streamingAssets, BundleVersion.VersionBundleName), VersionBundle(shipped: true));
    }

    /// <summary>Serves the bundles and the version bundle under the version's platform folder.</summary>
    public void Publish(ContentServer server, int version, string platform = "Windows")
    {
        foreach (var (name, file) in Files()) server.PutPlatformFile(version, name, file, platform);
        server.PutPlatformFile(version, BundleVersion.VersionBundleName, VersionBundle(shipped: false), platform);
    }
}

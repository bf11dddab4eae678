using System.Globalization;
using System.Text;
using Engine;

namespace Game;

/// <summary>
/// The local bundle version table "VersionInfo.txt" (name → hash, CRC, shipped flag, size): read
/// from the persistent folder, or at first from the table shipped in "versioninfo.ab". The bundle
/// loader asks it where a bundle lives and which CRC it must have.
/// </summary>
public sealed partial class BundleVersion : Component
{
    /// <summary>One entry of the version table.</summary>
    public struct sVersion
    {
        public Hash128 Hash;
        public uint CRC;
        public bool bLoadFromStreamingAssets;
        public long Size;
    }

    public const string VersionFileName = "VersionInfo.txt";

    /// <summary>The shipped table: this text asset of the version bundle, which has no head copy.</summary>
    public const string VersionBundleName = "versioninfo.ab";
    public const string VersionAssetPath = "Assets/VersionInfo.txt";

    /// <summary>The entry of the manifest bundle; its CRC stands for the whole content.</summary>
    public const string ManifestBundleName = "AssetBundles";

    public const string Header = "包名\tHash\tCRC\t是否SteamingAssets读取\tSize";

    public static BundleVersion? instance;

    public static BundleVersion? Instance => instance;

    /// <summary>The local table, in insertion order.</summary>
    public static Dictionary<string, sVersion> bundleVersionDic = new(StringComparer.Ordinal);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public static string LocalFilePath => Path.Combine(AppPaths.PersistentDataPath, VersionFileName);

    /// <summary>Rebuilds the local table from the local file (or the shipped table) and writes it back.</summary>
    public static void Init()
    {
        bundleVersionDic = GetVersionInfo(null);
        SaveVersionInfo();
    }

    /// <summary>Parses a table text; with null, reads the local file or, when there is none, the shipped table.</summary>
    public static Dictionary<string, sVersion> GetVersionInfo(string? text)
    {
        if (text != null) return Parse(text);
        var local = LocalFilePath;
        if (File.Exists(local))
        {
            Logger.Log("GetVersionInfo persistentDataPath:" + local);
            if (TryReadLocalTable(local, out var table, out var problem)) return table;
            SetAsideLocalTable(local, problem);
        }
        Logger.Log("GetVersionInfo streamingAssetsPath");
        return Parse(ReadShippedTable() ?? string.Empty);
    }

    /// <summary>Writes the local table (with a byte-order mark); an empty table is not written.</summary>
    public static void SaveVersionInfo()
    {
        if (bundleVersionDic.Count == 0)
        {
            Logger.Log("BundleVersion.SaveVersionInfo bundleVersionDic is empty!");
            return;
        }
        var text = Format(bundleVersionDic, Environment.NewLine);
        FileSandbox.WriteAtomic(LocalFilePath, [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(text)]);
    }

    public static void DeleteVersionInfo()
    {
        if (File.Exists(LocalFilePath)) File.Delete(LocalFilePath);
    }

    public static bool HasBundleVersion() => bundleVersionDic.Count > 0;

    public static uint GetMainCRC() => GetBundleCRC(ManifestBundleName);

    public static Hash128 GetBundleHash(string name) => bundleVersionDic.TryGetValue(name, out var v) ? v.Hash : Hash128.Zero;

    public static uint GetBundleCRC(string name) => bundleVersionDic.TryGetValue(name, out var v) ? v.CRC : 0;

    public static bool IsStreamingAsstesData(string name) => bundleVersionDic.TryGetValue(name, out var v) && v.bLoadFromStreamingAssets;

    /// <summary>The table text: the header, then one tab-separated line per entry, each ended by <paramref name="newLine"/>.</summary>
    public static string Format(IEnumerable<KeyValuePair<string, sVersion>> table, string newLine)
    {
        var sb = new StringBuilder();
        sb.Append(Header).Append(newLine);
        foreach (var (name, v) in table)
        {
            sb.Append(name).Append('\t')
              .Append(v.Hash.ToString()).Append('\t')
              .Append(v.CRC.ToString(CultureInfo.InvariantCulture)).Append('\t')
              .Append(v.bLoadFromStreamingAssets ? "True" : "False").Append('\t')
              .Append(v.Size.ToString(CultureInfo.InvariantCulture)).Append(newLine);
        }
        return sb.ToString();
    }

    private static Dictionary<string, sVersion> Parse(string text)
    {
        var table = new Dictionary<string, sVersion>(StringComparer.Ordinal);
        var lines = text.Split('\n');
        for (int i = 1; i < lines.Length; i++)
        {
            var cells = lines[i].TrimEnd('\r').Split('\t');
            if (cells.Length < 5) continue;
            if (!uint.TryParse(cells[2], NumberStyles.None, CultureInfo.InvariantCulture, out var crc))
            {
                Logger.LogWarning($"VersionInfo line {i + 1}: CRC '{cells[2]}' is not a number; the line is skipped");
                continue;
            }
            Hash128.TryParse(cells[1], out var hash);
            bool.TryParse(cells[3], out var shipped);
            long.TryParse(cells[4], NumberStyles.Integer, CultureInfo.InvariantCulture, out var size);
            table[cells[0]] = new sVersion { Hash = hash, CRC = crc, bLoadFromStreamingAssets = shipped, Size = size };
        }
        return table;
    }

    private static string? ReadShippedTable()
    {
        var file = Path.Combine(AppPaths.StreamingAssetsPath, VersionBundleName);
        if (!File.Exists(file)) return null;
        AssetBundle? bundle = null;
        try
        {
            bundle = AssetBundle.LoadFromFile(file);
            return bundle.LoadAsset<TextAsset>(VersionAssetPath)?.Text;
        }
        catch (AssetBundleException ex)
        {
            Logger.LogError("GetVersionInfo: " + ex.Message);
            return null;
        }
        finally
        {
            bundle?.Unload(true);
        }
    }
}

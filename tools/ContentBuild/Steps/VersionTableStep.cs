using System.Text;
using Engine;
using Game;

namespace ContentBuild;

/// <summary>
/// Writes the shipped version table: every bundle with its hash, CRC (of the data after the head),
/// shipped flag and file size, as the text asset "Assets/VersionInfo.txt" of "versioninfo.ab",
/// which has no head copy.
/// </summary>
public sealed class VersionTableStep : IBuildStep
{
    public string Name => "version table";

    public void Run(BuildContext context)
    {
        var table = new List<KeyValuePair<string, BundleVersion.sVersion>>();
        foreach (var (name, bytes) in context.Bundles)
        {
            var size = new FileInfo(Path.Combine(context.StreamingAssets, name)).Length;
            table.Add(new(name, new BundleVersion.sVersion
            {
                Hash = Hash128.Compute(bytes),
                CRC = AssetBundle.ComputeCrc(bytes, 0),
                bLoadFromStreamingAssets = true,
                Size = size,
            }));
        }
        var text = BundleVersion.Format(table, "\r\n");
        var bundle = AssetBundleWriter.Write([new(BundleVersion.VersionAssetPath, Encoding.UTF8.GetBytes(text))]);
        File.WriteAllBytes(Path.Combine(context.StreamingAssets, BundleVersion.VersionBundleName), bundle);
    }
}

namespace ContentBuild;

/// <summary>Puts the copied head in front of every bundle file ("*.ab" and "AssetBundles").</summary>
public sealed class HeadCopyStep : IBuildStep
{
    public const int HeadLength = 88;

    public string Name => "head copy";

    public void Run(BuildContext context)
    {
        foreach (var name in context.Bundles.Keys)
        {
            var file = Path.Combine(context.StreamingAssets, name);
            File.WriteAllBytes(file, Engine.AssetBundleWriter.WithHeadCopy(File.ReadAllBytes(file), HeadLength));
        }
    }
}

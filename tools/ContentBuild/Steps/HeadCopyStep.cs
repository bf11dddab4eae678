namespace ContentBuild;

/// <summary>Puts the copied head (<see cref="Game.ResEncoder.maingame"/> bytes) in front of every bundle file ("*.ab" and "AssetBundles").</summary>
public sealed class HeadCopyStep : IBuildStep
{
    public string Name => "head copy";

    public void Run(BuildContext context)
    {
        int head = checked((int)Game.ResEncoder.maingame);
        foreach (var name in context.Bundles.Keys)
        {
            var file = Path.Combine(context.StreamingAssets, name);
            var bytes = File.ReadAllBytes(file);
            if (bytes.Length < head) throw new ContentBuildException($"bundle '{name}': {bytes.Length} bytes, shorter than its {head}-byte head");
            File.WriteAllBytes(file, Engine.AssetBundleWriter.WithHeadCopy(bytes, head));
        }
    }
}

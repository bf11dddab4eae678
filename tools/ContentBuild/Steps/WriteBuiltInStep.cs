namespace ContentBuild;

/// <summary>Writes the content that no bundle holds into the built-in folder "Assets" (made only when something stays built-in).</summary>
public sealed class WriteBuiltInStep : IBuildStep
{
    public string Name => "built-in content";

    public void Run(BuildContext context)
    {
        foreach (var (path, bytes) in context.Files)
        {
            if (context.BundleOf.ContainsKey(path)) continue;
            var file = Engine.ContentPath.ToFile(context.OutputRoot, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
    }
}

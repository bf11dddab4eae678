namespace ContentBuild;

/// <summary>Reads every file below "Assets" of the source folder, and the bundle rules.</summary>
public sealed class ReadSourcesStep : IBuildStep
{
    public string Name => "read sources";

    public void Run(BuildContext context)
    {
        var assets = Path.Combine(context.SourceRoot, "Assets");
        if (!Directory.Exists(assets)) throw new ContentBuildException($"no 'Assets' folder in {context.SourceRoot}");
        foreach (var file in Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(context.SourceRoot, file).Replace('\\', '/');
            // Hidden files (editor droppings, folder keepers) are not content.
            if (rel.Split('/').Any(s => s.StartsWith('.'))) continue;
            context.Files[rel] = File.ReadAllBytes(file);
        }
        var rules = Path.Combine(context.SourceRoot, BundleRules.FileName);
        if (File.Exists(rules)) context.Rules = BundleRules.Parse(BundleRules.FileName, File.ReadAllText(rules));
    }
}

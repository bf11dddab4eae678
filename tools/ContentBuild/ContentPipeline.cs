namespace ContentBuild;

/// <summary>The content build: the steps in order, from the sources to the built content folder.</summary>
public static class ContentPipeline
{
    /// <summary>
    /// The steps in their order: sources are read, then transformed (tables and scripts encoded, atlases), given their bundles,
    /// packed, given their head copies, listed in the version table, and the rest is written built-in.
    /// </summary>
    public static IReadOnlyList<IBuildStep> Steps() =>
    [
        new ReadSourcesStep(),
        new EncodeTextAssetsStep(),
        new AtlasStep(),
        new AssignBundlesStep(),
        new WriteBundlesStep(),
        new HeadCopyStep(),
        new VersionTableStep(),
        new WriteBuiltInStep(),
    ];

    /// <summary>Builds <paramref name="sourceRoot"/> into <paramref name="outputRoot"/>, replacing what an earlier build wrote there.</summary>
    public static BuildContext Run(string sourceRoot, string outputRoot, Action<string>? log = null)
    {
        var context = new BuildContext(sourceRoot, outputRoot, log ?? (_ => { }));
        if (IsInside(context.OutputRoot, context.SourceRoot) || IsInside(context.SourceRoot, context.OutputRoot))
            throw new ContentBuildException($"the output folder {context.OutputRoot} and the source folder {context.SourceRoot} must not contain each other");
        Clean(context);
        foreach (var step in Steps())
        {
            context.Log("step: " + step.Name);
            step.Run(context);
        }
        return context;
    }

    // Only the two folders the build writes are cleared, never the output folder itself.
    private static void Clean(BuildContext context)
    {
        foreach (var dir in new[] { context.StreamingAssets, Path.Combine(context.OutputRoot, "Assets") })
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    private static bool IsInside(string path, string root)
    {
        var p = Path.TrimEndingDirectorySeparator(path) + Path.DirectorySeparatorChar;
        var r = Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar;
        return p.StartsWith(r, OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);
    }
}

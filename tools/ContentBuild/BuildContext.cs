namespace ContentBuild;

/// <summary>What the steps of one build share: the sources as content paths, and what earlier steps decided.</summary>
public sealed class BuildContext(string sourceRoot, string outputRoot, Action<string> log)
{
    /// <summary>The content folder of the sources (holding "Assets").</summary>
    public string SourceRoot { get; } = Path.GetFullPath(sourceRoot);

    /// <summary>The built content folder: "Assets" (built-in content) and "StreamingAssets" (bundles).</summary>
    public string OutputRoot { get; } = Path.GetFullPath(outputRoot);

    public string StreamingAssets => Path.Combine(OutputRoot, "StreamingAssets");

    public Action<string> Log { get; } = log;

    /// <summary>Every content file by content path, in ordinal order. Steps may replace, add or drop entries.</summary>
    public SortedDictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);

    public BundleRules Rules { get; set; } = BundleRules.Empty;

    /// <summary>Content path → bundle name, for every path that goes into a bundle.</summary>
    public SortedDictionary<string, string> BundleOf { get; } = new(StringComparer.Ordinal);

    /// <summary>Sprite content path or atlas tag + ".spriteatlas" → content path of its atlas.</summary>
    public SortedDictionary<string, string> AtlasOf { get; } = new(StringComparer.Ordinal);

    /// <summary>Bundle name → its archive bytes (before any head copy).</summary>
    public SortedDictionary<string, byte[]> Bundles { get; } = new(StringComparer.Ordinal);

    /// <summary>Bundle name → the bundles it depends on directly.</summary>
    public SortedDictionary<string, SortedSet<string>> Dependencies { get; } = new(StringComparer.Ordinal);
}

/// <summary>One step of the content build.</summary>
public interface IBuildStep
{
    string Name { get; }

    void Run(BuildContext context);
}

/// <summary>A source that cannot be built; the message names the file and what is wrong.</summary>
public sealed class ContentBuildException(string message) : Exception(message);

namespace ContentBuild;

/// <summary>Gives every content path its bundle by the rules; paths without one stay built-in.</summary>
public sealed class AssignBundlesStep : IBuildStep
{
    public string Name => "assign bundles";

    public void Run(BuildContext context)
    {
        foreach (var path in context.Files.Keys)
        {
            // Earlier steps (atlases) may have placed their outputs already.
            if (context.BundleOf.ContainsKey(path)) continue;
            var bundle = context.Rules.BundleFor(path);
            if (bundle != null) context.BundleOf[path] = bundle;
        }
    }
}

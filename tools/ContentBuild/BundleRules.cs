namespace ContentBuild;

/// <summary>
/// Which bundle a content path goes to, from the rule file "BundleRules.txt" of the content
/// folder. One rule a line: a folder (content path), white space, then a bundle name ("ui.ab"),
/// "builtin" (stays in the built-in folder) or "atlas" (each subfolder is packed as one sprite
/// atlas). "#" starts a comment. The longest matching folder wins; without a rule, each folder is a
/// bundle named after its path below "Assets/".
/// </summary>
public sealed class BundleRules
{
    public const string FileName = "BundleRules.txt";
    public const string BuiltIn = "builtin";
    public const string Atlas = "atlas";

    public static readonly BundleRules Empty = new([]);

    // Longest folder first, so the first match is the most specific.
    private readonly (string Folder, string Action)[] rules;

    private BundleRules((string Folder, string Action)[] rules)
    {
        this.rules = [.. rules.OrderByDescending(r => r.Folder.Length).ThenBy(r => r.Folder, StringComparer.Ordinal)];
    }

    public static BundleRules Parse(string file, string text)
    {
        var list = new List<(string, string)>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var cells = line.Split([' ', '\t', '\r'], StringSplitOptions.RemoveEmptyEntries);
            if (cells.Length == 0) continue;
            if (cells.Length != 2) throw new ContentBuildException($"{file}:{i + 1}: expected a folder and a bundle name, \"builtin\" or \"atlas\"");
            var folder = cells[0].Trim('/');
            var action = cells[1];
            if (!Engine.ContentPath.TryNormalize(folder, out var normalized) || normalized != folder)
                throw new ContentBuildException($"{file}:{i + 1}: '{cells[0]}' is not a content folder");
            if (action != BuiltIn && action != Atlas) CheckBundleName(action, $"{file}:{i + 1}");
            list.Add((folder, action));
        }
        return new BundleRules([.. list]);
    }

    /// <summary>The rule's action for a path ("builtin", "atlas", a bundle name), with the folder it matched; null when no rule matches.</summary>
    public (string Folder, string Action)? Match(string contentPath)
    {
        foreach (var r in rules)
            if (contentPath.StartsWith(r.Folder + "/", StringComparison.Ordinal)) return r;
        return null;
    }

    /// <summary>The bundle a path goes to, or null when it stays built-in.</summary>
    public string? BundleFor(string contentPath)
    {
        var rule = Match(contentPath);
        if (rule is { Action: BuiltIn }) return null;
        if (rule is { Action: not Atlas } r) return r.Action;
        return DefaultBundle(contentPath);
    }

    /// <summary>One bundle per folder: "Assets/RawResources/UI/Win.prefab" goes to "rawresources_ui.ab".</summary>
    public static string DefaultBundle(string contentPath)
    {
        int slash = contentPath.LastIndexOf('/');
        var folder = slash < 0 ? string.Empty : contentPath[..slash];
        if (folder.StartsWith("Assets/", StringComparison.Ordinal)) folder = folder["Assets/".Length..];
        else if (folder == "Assets" || folder.Length == 0) folder = "assets";
        return folder.Replace('/', '_').ToLowerInvariant() + ".ab";
    }

    private static readonly string[] Reserved = ["AssetBundles", "versioninfo.ab", "abnameinfo.ab", "spriteatlasinfo.ab"];

    public static void CheckBundleName(string name, string where)
    {
        if (name.Length == 0 || name.IndexOfAny(['/', '\\', ':']) >= 0 || name is "." or ".." || name != name.ToLowerInvariant())
            throw new ContentBuildException($"{where}: bundle name '{name}' must be a lower-case file name");
        if (Array.IndexOf(Reserved, name) >= 0) throw new ContentBuildException($"{where}: bundle name '{name}' is reserved");
    }
}

/*
 * Turns the finished path-to-bundle assignment into bundle bytes, kept in context.Bundles and
 * written to the streaming folder. Run groups the files, records which bundles refer to each
 * other, packs them, then adds the two map bundles and last the manifest, which describes all the
 * others. Atlases and bundle assignments must be complete beforehand. Later steps read both the
 * bytes in the context and the files on disk.
 */
using System.Text;
using System.Text.Json;
using Engine;

namespace ContentBuild;

/// <summary>
/// Packs the bundles, finds their dependencies (a JSON asset that names a content path of another
/// bundle depends on it), and writes the name map, the atlas map and the manifest bundle
/// "AssetBundles", all without head copies yet.
/// </summary>
public sealed class WriteBundlesStep : IBuildStep
{
    public const string NameMapHeader = "AssetPath\tBundleName";
    public const string AtlasMapHeader = "Key\tAtlasPath";

    // Files whose string values may be content paths.
    private static readonly string[] JsonExtensions = [".prefab", ".mat", ".spriteatlas", ".json", ".sprite", ".tile"];

    public string Name => "write bundles";

    public void Run(BuildContext context)
    {
        // Sorted by ordinal comparison, so the order of bundles and of the files passed to the
        // writer does not depend on how BundleOf was filled.
        var members = new SortedDictionary<string, SortedDictionary<string, byte[]>>(StringComparer.Ordinal);
        foreach (var (path, bundle) in context.BundleOf)
        {
            if (!members.TryGetValue(bundle, out var set)) members[bundle] = set = new(StringComparer.Ordinal);
            set[path] = context.Files[path];
            // A bundle without references still gets an empty set, which the next loop needs in
            // order to add to it.
            if (!context.Dependencies.ContainsKey(bundle)) context.Dependencies[bundle] = new(StringComparer.Ordinal);
        }
        // Only direct references are recorded. If a prefab in "ui.ab" names an image packed into
        // "atlas_icons.ab", "ui.ab" gains that dependency; targets in the same bundle or in none
        // add nothing.
        foreach (var (path, bundle) in context.BundleOf)
            foreach (var target in ReferencedPaths(path, context.Files[path], context))
                if (BundleOfTarget(target, context) is { } other && other != bundle) context.Dependencies[bundle].Add(other);

        foreach (var (bundle, files) in members) context.Bundles[bundle] = AssetBundleWriter.Write(files);

        // Both maps join context.Bundles before the manifest entries are collected, so they are
        // listed there too, with no dependencies.
        context.Bundles[Game.BundleLoader.ABNameInfoBundle] = AssetBundleWriter.Write(
            [new(Game.BundleLoader.ABNameInfoPath, MapText(NameMapHeader, context.BundleOf))]);
        context.Bundles[Game.BundleLoader.SpriteAtlasInfoBundle] = AssetBundleWriter.Write(
            [new(Game.BundleLoader.SpriteAtlasInfoPath, MapText(AtlasMapHeader, context.AtlasOf))]);

        // The manifest comes after every bundle it lists, because it stores their hashes and CRCs;
        // it has no entry for itself.
        var entries = new List<AssetBundleManifest.Entry>();
        foreach (var (name, bytes) in context.Bundles)
        {
            var deps = context.Dependencies.TryGetValue(name, out var d) ? d.ToList() : [];
            entries.Add(new AssetBundleManifest.Entry(name, Hash128.Compute(bytes), AssetBundle.ComputeCrc(bytes, 0), deps));
        }
        var manifest = new AssetBundleManifest(entries);
        context.Bundles[Game.BundleVersion.ManifestBundleName] = AssetBundleWriter.Write(
            [new(AssetBundleManifest.EntryName, manifest.ToJson())]);

        Directory.CreateDirectory(context.StreamingAssets);
        // The head copy step reads these files back and rewrites them on disk, while
        // context.Bundles keeps the bytes without heads for the version table.
        foreach (var (name, bytes) in context.Bundles) File.WriteAllBytes(Path.Combine(context.StreamingAssets, name), bytes);
        context.Log($"{members.Count} bundles, {context.BundleOf.Count} assets, {context.AtlasOf.Count} atlas keys");
    }

    private static string? BundleOfTarget(string target, BuildContext context)
    {
        // A packed source image is no longer in BundleOf, so its path is exchanged for the atlas
        // path first.
        if (context.AtlasOf.TryGetValue(target, out var atlas)) target = atlas;
        return context.BundleOf.TryGetValue(target, out var b) ? b : null;
    }

    // Every string of a JSON asset that names a known content path (as given, or with the extension of a known file).
    private static IEnumerable<string> ReferencedPaths(string path, byte[] bytes, BuildContext context)
    {
        if (!JsonExtensions.Any(e => path.EndsWith(e, StringComparison.OrdinalIgnoreCase))) yield break;
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are tolerated only for this scan; the file is packed
            // with its bytes unchanged.
            doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new ContentBuildException($"{path}: malformed JSON: {ex.Message}");
        }
        using (doc)
        {
            var strings = new List<string>();
            Collect(doc.RootElement, strings);
            foreach (var s in strings)
            {
                if (!s.StartsWith("Assets/", StringComparison.Ordinal)) continue;
                // An exact match ends the search. Otherwise "Assets/UI/Win" yields
                // "Assets/UI/Win.prefab" and also "Assets/UI/Win.png" if both exist, so one string
                // can give several targets.
                if (context.Files.ContainsKey(s) || context.AtlasOf.ContainsKey(s)) { yield return s; continue; }
                foreach (var ext in JsonExtensions.Append(".png"))
                    if (context.Files.ContainsKey(s + ext)) yield return s + ext;
            }
        }
    }

    /// <summary>
    /// Walks the tree depth first and takes string values only; property names are not collected,
    /// so a path used as a key creates no dependency.
    /// </summary>
    private static void Collect(JsonElement e, List<string> into)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.String:
                into.Add(e.GetString()!);
                break;
            case JsonValueKind.Array:
                foreach (var x in e.EnumerateArray()) Collect(x, into);
                break;
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) Collect(p.Value, into);
                break;
        }
    }

    /// <summary>A map file: the header, then key, tab, value lines, each ended by CR LF (the Windows build's line end).</summary>
    public static byte[] MapText(string header, IEnumerable<KeyValuePair<string, string>> map)
    {
        // Lines follow the map's own order, and an empty map gives just the header. GetBytes adds
        // no byte-order mark.
        var sb = new StringBuilder(header).Append("\r\n");
        foreach (var (k, v) in map) sb.Append(k).Append('\t').Append(v).Append("\r\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }
}

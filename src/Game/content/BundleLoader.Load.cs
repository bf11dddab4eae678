using Engine;

namespace Game;

public static partial class BundleLoader
{
    public static T? Load<T>(string contentPath, string bundleName) where T : Asset => (T?)Load(typeof(T), contentPath, bundleName);

    /// <summary>
    /// The asset of the asked type at a content path from the bundles, or null. A sprite the atlas
    /// map lists comes from its atlas. With <paramref name="bundleName"/> "" the name map says which
    /// bundle holds the path; the bundle's dependencies are opened first.
    /// </summary>
    public static Asset? Load(Type type, string contentPath, string bundleName) => Load(type, contentPath, bundleName, viaAtlas: true);

    private static Asset? Load(Type type, string contentPath, string bundleName, bool viaAtlas)
    {
        if (string.IsNullOrEmpty(contentPath) || !ContentPath.TryNormalize(contentPath, out var path)) return null;
        if (viaAtlas && TryAtlasOf(path, out var atlasPath)) return LoadFromAtlas(type, path, atlasPath);

        string? name = string.IsNullOrEmpty(bundleName) ? FindBundle(type, path) : bundleName;
        if (name == null) return null;
        var bundle = LoadBundle(name);
        if (bundle == null) return null;
        OpenDependencies(name);
        var asset = bundle.LoadAsset(type, path);
        // The templates a run loads are the next start's to read ahead.
        if (asset is Template && string.IsNullOrEmpty(bundleName)) TemplateWarm.Note(string.IsNullOrEmpty(asset.ContentPath) ? path : asset.ContentPath);
        return asset;
    }

    // Bundles whose dependencies were all open after a load (cleared when the tables are reloaded
    // or a bundle is closed), so a repeated load neither walks the manifest nor allocates.
    private static readonly HashSet<string> dependenciesOpen = new(StringComparer.Ordinal);
    // The bundle found for a path given without its extension, by asked type.
    private static readonly Dictionary<(Type, string), string> foundBundles = [];

    /// <summary>Opens every dependency of a bundle (all levels) that is not opened yet.</summary>
    internal static void OpenDependencies(string name)
    {
        string[] deps;
        int gen;
        lock (Gate)
        {
            if (manifest == null || dependenciesOpen.Contains(name)) return;
            deps = manifest.GetAllDependencies(name);
            gen = generation;
        }
        bool allOpen = true;
        foreach (var d in deps)
        {
            bool known;
            lock (Gate) known = loadedBundleDic.ContainsKey(d);
            if (!known && LoadBundle(d) == null) allOpen = false;
        }
        if (!allOpen) return;
        lock (Gate)
            if (gen == generation) dependenciesOpen.Add(name);
    }

    // Forgets what the two caches above know: the tables changed or a bundle closed.
    private static void ForgetFoundBundles()
    {
        dependenciesOpen.Clear();
        foundBundles.Clear();
    }

    // The name map holds full content paths; a path given without its extension is tried with the type's.
    private static string? FindBundle(Type type, string path)
    {
        lock (Gate)
        {
            if (abNameDic.TryGetValue(path, out var name)) return name;
            if (foundBundles.TryGetValue((type, path), out name)) return name;
            foreach (var ext in Resources.ExtensionsFor(type))
                if (ext.Length > 0 && abNameDic.TryGetValue(path + ext, out name))
                {
                    foundBundles[(type, path)] = name;
                    return name;
                }
        }
        return null;
    }

    private static bool TryAtlasOf(string path, out string atlasPath)
    {
        lock (Gate) return spriteAtlasDic.TryGetValue(path, out atlasPath!);
    }

    /// <summary>The sprite name a path gives inside its atlas: the part between the last "/" and the last ".".</summary>
    public static string SpriteNameOf(string path)
    {
        int slash = path.LastIndexOf('/');
        int dot = path.LastIndexOf('.');
        return dot > slash ? path[(slash + 1)..dot] : path[(slash + 1)..];
    }
}

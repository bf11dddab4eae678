namespace Engine;

/// <summary>
/// Loads assets by content path: mounted sources (bundles) first, then the built-in content folder.
/// A path may be given with or without its file extension; without one, the extensions the asset
/// type registered are tried in order. Loaded assets are cached per type and path.
/// </summary>
/// <remarks>
/// While a loader turns bytes of one source into an asset, the reads and loads it makes itself
/// (a sprite's texture, a template's asset references) look in that same source first, so an asset
/// of a bundle finds its neighbours in that bundle.
/// </remarks>
public static class Resources
{
    private sealed record Loader(string[] Extensions, Func<string, byte[], Asset> Load);

    private readonly record struct CacheKey(IContentSource? Scope, Type Type, string Path);

    private readonly record struct CacheEntry(Asset Asset, IContentSource From);

    private static readonly object Gate = new();
    private static readonly Dictionary<Type, Loader> loaders = [];
    private static readonly Dictionary<CacheKey, CacheEntry> cache = [];
    private static readonly List<IContentSource> mounted = [];
    private static readonly FolderContentSource builtIn = new();

    // The source whose loader is running on this thread (see remarks).
    [ThreadStatic] private static IContentSource? scope;
    // Textures made by the load under way on this thread, handed over when its outermost decode is done.
    [ThreadStatic] private static List<Texture2D>? decodedHere;
    private static System.Collections.Concurrent.ConcurrentQueue<Texture2D>? decodedTextures;

    static Resources()
    {
        RegisterLoader([".txt", ".bytes", ".json", ".lua", ""], static (_, b) => new TextAsset(b));
        RegisterLoader(Template.Extensions, static (path, b) => Template.Parse(path, b));
        RegisterLoader(AudioClip.Extensions, AudioClip.FromBytes);
        RegisterLoader(SplineSettings.Extensions, SplineSettings.Parse);
        RegisterLoader([".manifest"], static (path, b) => AssetBundleManifest.Parse(path, b));
        RegisterLoader([SpriteAtlas.Extension], SpriteAtlas.Parse);
    }

    /// <summary>Registers how an asset type is made from bytes, and the file extensions tried for it.</summary>
    public static void RegisterLoader<T>(string[] extensions, Func<string, byte[], T> load) where T : Asset
    {
        lock (Gate) loaders[typeof(T)] = new Loader(extensions, (p, b) => load(p, b));
    }

    /// <summary>The extensions tried for an asset type (empty when none is registered).</summary>
    public static IReadOnlyList<string> ExtensionsFor(Type type)
    {
        lock (Gate) return FindLoader(type)?.Extensions ?? [];
    }

    /// <summary>Puts a source in front of the others (bundles mount here).</summary>
    public static void Mount(IContentSource source)
    {
        lock (Gate)
        {
            mounted.Remove(source);
            mounted.Insert(0, source);
            // What a path resolves to may change now.
            DropGlobalEntries();
        }
    }

    public static void Unmount(IContentSource source)
    {
        lock (Gate)
        {
            if (mounted.Remove(source)) DropGlobalEntries();
        }
    }

    public static bool IsMounted(IContentSource source)
    {
        lock (Gate) return mounted.Contains(source);
    }

    public static IContentSource BuiltIn => builtIn;

    /// <summary>Forgets cached assets (and, with <paramref name="unmountAll"/>, the mounted sources).</summary>
    public static void ClearCache(bool unmountAll = false)
    {
        lock (Gate)
        {
            cache.Clear();
            if (unmountAll) mounted.Clear();
        }
    }

    /// <summary>
    /// Forgets every cached asset read from <paramref name="source"/>; with <paramref name="destroy"/>
    /// those assets are also marked destroyed, so holders see them as gone.
    /// </summary>
    public static void Release(IContentSource source, bool destroy)
    {
        List<Asset>? doomed = null;
        lock (Gate)
        {
            List<CacheKey>? keys = null;
            foreach (var (key, entry) in cache)
            {
                if (!ReferenceEquals(entry.From, source) && !ReferenceEquals(key.Scope, source)) continue;
                (keys ??= []).Add(key);
                if (destroy && ReferenceEquals(entry.From, source)) (doomed ??= []).Add(entry.Asset);
            }
            if (keys != null) foreach (var k in keys) cache.Remove(k);
        }
        if (doomed != null) foreach (var a in doomed) a.IsDestroyed = true;
    }

    /// <summary>Reads raw bytes of an exact path from the mounted sources, then the built-in folder.</summary>
    public static bool TryReadBytes(string contentPath, out byte[] bytes, bool builtInOnly = false)
    {
        var own = scope;
        if (!builtInOnly && own != null && own.TryRead(contentPath, out bytes)) return true;
        foreach (var s in Sources(builtInOnly))
            if (s.TryRead(contentPath, out bytes)) return true;
        bytes = [];
        return false;
    }

    public static T? Load<T>(string contentPath) where T : Asset => (T?)Load(typeof(T), contentPath);

    /// <summary>Loads an asset, or gives null (with an error when it exists but fails to load).</summary>
    public static Asset? Load(Type type, string contentPath) => Guarded(null, type, contentPath);

    /// <summary>Loads an asset from one source only (a bundle, or <see cref="BuiltIn"/>); null when that source lacks it.</summary>
    public static T? LoadFrom<T>(IContentSource source, string contentPath) where T : Asset => (T?)LoadFrom(source, typeof(T), contentPath);

    public static Asset? LoadFrom(IContentSource source, Type type, string contentPath) => Guarded(source, type, contentPath);

    /// <summary>Like <see cref="Load(Type,string)"/> but throws: <see cref="FileNotFoundException"/> when missing, the loader's error when malformed.</summary>
    public static Asset LoadOrThrow(Type type, string contentPath)
    {
        var path = ContentPath.Normalize(contentPath);
        var inner = scope;
        if (inner != null && TryLoad(inner, inner, type, path, out var nested)) return nested;
        var key = new CacheKey(null, type, path);
        Loader loader;
        lock (Gate)
        {
            if (cache.TryGetValue(key, out var hit) && !hit.Asset.IsDestroyed) return hit.Asset;
            loader = LoaderFor(type, path);
        }
        foreach (var source in Sources(builtInOnly: false))
        {
            if (source is IAssetSource typed && typed.LoadAsset(type, path) is { IsDestroyed: false } made)
            {
                lock (Gate) cache[key] = new CacheEntry(made, source);
                return made;
            }
            // Already made from this source (by a load of this source alone, or nested in another asset's load).
            var own = new CacheKey(source, type, path);
            lock (Gate)
            {
                if (cache.TryGetValue(own, out var earlier) && !earlier.Asset.IsDestroyed)
                {
                    cache[key] = earlier;
                    return earlier.Asset;
                }
            }
            foreach (var candidate in Candidates(path, loader.Extensions))
            {
                if (TryCached(own, candidate, out var cached))
                {
                    lock (Gate) cache[key] = cache[own];
                    return cached;
                }
                if (!source.TryRead(candidate, out var bytes)) continue;
                var asset = Decode(loader, source, candidate, bytes);
                Remember(key, candidate, asset, source);
                Remember(own, candidate, asset, source);
                return asset;
            }
        }
        throw new FileNotFoundException($"no content at '{path}'", path);
    }

    public static Asset LoadFromOrThrow(IContentSource source, Type type, string contentPath)
    {
        var path = ContentPath.Normalize(contentPath);
        if (TryLoad(source, null, type, path, out var asset)) return asset;
        throw new FileNotFoundException($"no content at '{path}' in {source.Name}", path);
    }

    /// <summary>Loads on a worker thread; the result is handed over on the main thread.</summary>
    public static ResourceRequest<T> LoadAsync<T>(string contentPath) where T : Asset
        => StartAsync<T>(null, contentPath);

    /// <summary>Loads from one source on a worker thread; the result is handed over on the main thread.</summary>
    public static ResourceRequest<T> LoadFromAsync<T>(IContentSource source, string contentPath) where T : Asset
        => StartAsync<T>(source, contentPath);

    private static ResourceRequest<T> StartAsync<T>(IContentSource? source, string contentPath) where T : Asset
    {
        var request = new ResourceRequest<T>(contentPath);
        Task.Run(() =>
        {
            var asset = Guarded(source, typeof(T), contentPath) as T;
            MainThread.Post(() => request.Complete(asset));
        });
        return request;
    }

    // A load from every source (null) or from one, with a missing asset as null and a failing one
    // logged; no closure, so a load of a cached asset allocates nothing.
    private static Asset? Guarded(IContentSource? source, Type type, string contentPath)
    {
        try
        {
            return source == null ? LoadOrThrow(type, contentPath) : LoadFromOrThrow(source, type, contentPath);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Error($"failed to load {type.Name} '{contentPath}': {ex.Message}");
            return null;
        }
    }

    // Cached under (cacheScope, type, path); a null cacheScope is the global resolution.
    private static bool TryLoad(IContentSource source, IContentSource? cacheScope, Type type, string path, out Asset asset)
    {
        var key = new CacheKey(cacheScope ?? source, type, path);
        Loader loader;
        lock (Gate)
        {
            if (cache.TryGetValue(key, out var hit) && !hit.Asset.IsDestroyed)
            {
                asset = hit.Asset;
                return true;
            }
            loader = LoaderFor(type, path);
        }
        foreach (var candidate in Candidates(path, loader.Extensions))
        {
            // "X.prefab" loaded first is "X"'s asset too.
            if (TryCached(key, candidate, out asset)) return true;
            if (!source.TryRead(candidate, out var bytes)) continue;
            asset = Decode(loader, source, candidate, bytes);
            Remember(key, candidate, asset, source);
            return true;
        }
        asset = null!;
        return false;
    }

    // The asset already made at a candidate path other than the one asked, now also under the asked key.
    private static bool TryCached(CacheKey key, string candidate, out Asset asset)
    {
        lock (Gate)
        {
            if (candidate != key.Path && cache.TryGetValue(key with { Path = candidate }, out var hit) && !hit.Asset.IsDestroyed)
            {
                cache[key] = hit;
                asset = hit.Asset;
                return true;
            }
        }
        asset = null!;
        return false;
    }

    // Under the path as asked and as found, so "X" and "X.prefab" give the same asset.
    private static void Remember(CacheKey key, string found, Asset asset, IContentSource source)
    {
        var entry = new CacheEntry(asset, source);
        lock (Gate)
        {
            cache[key] = entry;
            var foundKey = key with { Path = found };
            if (found != key.Path && (!cache.TryGetValue(foundKey, out var old) || old.Asset.IsDestroyed)) cache[foundKey] = entry;
        }
    }

    private static Asset Decode(Loader loader, IContentSource source, string candidate, byte[] bytes)
    {
        var outer = scope;
        scope = source;
        try
        {
            var asset = loader.Load(candidate, bytes);
            asset.ContentPath = candidate;
            if (string.IsNullOrEmpty(asset.Name)) asset.Name = Engine.ContentPath.NameOf(candidate);
            if (asset is Texture2D texture && decodedTextures != null) (decodedHere ??= []).Add(texture);
            return asset;
        }
        finally
        {
            scope = outer;
            // Only once the outermost load is done: a sprite sets its texture's filter after reading it.
            if (outer == null && decodedHere is { Count: > 0 } made)
            {
                foreach (var t in made) decodedTextures?.Enqueue(t);
                made.Clear();
            }
        }
    }

    /// <summary>Whether textures that loads make from now on are kept for <see cref="TryNextDecodedTexture"/> (a window's back end uploads them ahead of their first draw).</summary>
    internal static void KeepDecodedTextures(bool keep)
    {
        if (!keep) Volatile.Write(ref decodedTextures, null);
        else Interlocked.CompareExchange(ref decodedTextures, new(), null);
    }

    /// <summary>The next texture a load made (any thread) since <see cref="KeepDecodedTextures"/>, fully set up; taken when <paramref name="take"/>.</summary>
    internal static bool TryNextDecodedTexture(bool take, out Texture2D texture)
    {
        texture = null!;
        var queue = decodedTextures;
        if (queue == null) return false;
        return take ? queue.TryDequeue(out texture!) : queue.TryPeek(out texture!);
    }

    private static IContentSource[] Sources(bool builtInOnly)
    {
        lock (Gate) return builtInOnly ? [builtIn] : [.. mounted, builtIn];
    }

    private static void DropGlobalEntries()
    {
        List<CacheKey>? keys = null;
        foreach (var key in cache.Keys)
            if (key.Scope == null) (keys ??= []).Add(key);
        if (keys != null) foreach (var k in keys) cache.Remove(k);
    }

    // A base type without its own loader (Asset itself) loads as whatever the path's extension names,
    // taking the type registered first for that extension.
    private static Loader LoaderFor(Type type, string path)
    {
        var loader = FindLoader(type);
        if (loader != null) return loader;
        var ext = Path.GetExtension(path);
        if (ext.Length > 0)
            foreach (var (t, l) in loaders)
                if (type.IsAssignableFrom(t) && Array.Exists(l.Extensions, e => e.Equals(ext, StringComparison.OrdinalIgnoreCase))) return l;
        throw new NotSupportedException($"no loader for asset type {type.Name} at '{path}'");
    }

    private static Loader? FindLoader(Type type)
    {
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            if (loaders.TryGetValue(t, out var l)) return l;
        return null;
    }

    private static IEnumerable<string> Candidates(string path, string[] extensions)
    {
        yield return path;
        foreach (var ext in extensions)
            if (ext.Length > 0 && !path.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) yield return path + ext;
    }
}

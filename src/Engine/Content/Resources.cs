namespace Engine;

/// <summary>
/// Loads assets by content path: mounted sources (bundles) first, then the built-in content folder.
/// A path may be given with or without its file extension; without one, the extensions the asset
/// type registered are tried in order. Loaded assets are cached per type and path.
/// </summary>
public static class Resources
{
    private sealed record Loader(string[] Extensions, Func<string, byte[], Asset> Load);

    private static readonly object Gate = new();
    private static readonly Dictionary<Type, Loader> loaders = [];
    private static readonly Dictionary<(Type, string), Asset> cache = [];
    private static readonly List<IContentSource> mounted = [];
    private static readonly FolderContentSource builtIn = new();

    static Resources()
    {
        RegisterLoader([".txt", ".bytes", ".json", ".lua", ""], static (_, b) => new TextAsset(b));
        RegisterLoader(Template.Extensions, static (path, b) => Template.Parse(path, b));
        RegisterLoader(AudioClip.Extensions, AudioClip.FromBytes);
        RegisterLoader(SplineSettings.Extensions, SplineSettings.Parse);
    }

    /// <summary>Registers how an asset type is made from bytes, and the file extensions tried for it.</summary>
    public static void RegisterLoader<T>(string[] extensions, Func<string, byte[], T> load) where T : Asset
    {
        lock (Gate) loaders[typeof(T)] = new Loader(extensions, (p, b) => load(p, b));
    }

    /// <summary>Puts a source in front of the others (bundles mount here).</summary>
    public static void Mount(IContentSource source)
    {
        lock (Gate)
        {
            mounted.Remove(source);
            mounted.Insert(0, source);
        }
    }

    public static void Unmount(IContentSource source)
    {
        lock (Gate) mounted.Remove(source);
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

    /// <summary>Reads raw bytes of an exact path from the mounted sources, then the built-in folder.</summary>
    public static bool TryReadBytes(string contentPath, out byte[] bytes, bool builtInOnly = false)
    {
        IContentSource[] sources;
        lock (Gate) sources = builtInOnly ? [builtIn] : [.. mounted, builtIn];
        foreach (var s in sources)
            if (s.TryRead(contentPath, out bytes)) return true;
        bytes = [];
        return false;
    }

    public static T? Load<T>(string contentPath) where T : Asset => (T?)Load(typeof(T), contentPath);

    /// <summary>Loads an asset, or gives null (with a warning) when no source has it or it fails to load.</summary>
    public static Asset? Load(Type type, string contentPath)
    {
        try
        {
            return LoadOrThrow(type, contentPath);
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

    /// <summary>Like <see cref="Load(Type,string)"/> but throws: <see cref="FileNotFoundException"/> when missing, the loader's error when malformed.</summary>
    public static Asset LoadOrThrow(Type type, string contentPath)
    {
        var path = ContentPath.Normalize(contentPath);
        Loader loader;
        lock (Gate)
        {
            if (cache.TryGetValue((type, path), out var hit) && !hit.IsDestroyed) return hit;
            loader = FindLoader(type) ?? throw new NotSupportedException($"no loader for asset type {type.Name}");
        }
        foreach (var candidate in Candidates(path, loader.Extensions))
        {
            if (!TryReadBytes(candidate, out var bytes)) continue;
            var asset = loader.Load(candidate, bytes);
            asset.ContentPath = candidate;
            if (string.IsNullOrEmpty(asset.Name)) asset.Name = Engine.ContentPath.NameOf(candidate);
            lock (Gate) cache[(type, path)] = asset;
            return asset;
        }
        throw new FileNotFoundException($"no content at '{path}'", path);
    }

    /// <summary>Loads on a worker thread; the result is handed over on the main thread.</summary>
    public static ResourceRequest<T> LoadAsync<T>(string contentPath) where T : Asset
    {
        var request = new ResourceRequest<T>(contentPath);
        Task.Run(() =>
        {
            T? asset = null;
            try { asset = (T)LoadOrThrow(typeof(T), contentPath); }
            catch (FileNotFoundException) { }
            catch (Exception ex) { Log.Error($"failed to load {typeof(T).Name} '{contentPath}': {ex.Message}"); }
            MainThread.Post(() => request.Complete(asset));
        });
        return request;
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

/// <summary>A background load; yield it from a routine or poll <see cref="IsDone"/>.</summary>
public sealed class ResourceRequest<T> : IWait where T : Asset
{
    internal ResourceRequest(string path) => Path = path;

    public string Path { get; }
    public bool IsDone { get; private set; }
    public T? Asset { get; private set; }
    public float Progress => IsDone ? 1f : 0f;
    public bool KeepWaiting => !IsDone;
    public event Action<ResourceRequest<T>>? Completed;

    internal void Complete(T? asset)
    {
        Asset = asset;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

using Engine;

namespace Game;

public static partial class BundleLoader
{
    public static AssetLoadRequest LoadAsync<T>(string contentPath, string bundleName) where T : Asset
        => LoadAsync(typeof(T), contentPath, bundleName, null);

    /// <summary>
    /// <see cref="Load(Type,string,string)"/> on a worker thread; the request completes on the main
    /// thread. An asset whose bundles were reset by <see cref="Init"/> meanwhile comes back as null.
    /// </summary>
    public static AssetLoadRequest LoadAsync(Type type, string contentPath, string bundleName) => LoadAsync(type, contentPath, bundleName, null);

    /// <summary>As above; when the bundles give nothing, <paramref name="fallback"/> runs on the same worker.</summary>
    internal static AssetLoadRequest LoadAsync(Type type, string contentPath, string bundleName, Func<Asset?>? fallback)
        => AssetLoadRequest.Start(contentPath, () => Load(type, contentPath, bundleName) ?? fallback?.Invoke());
}

/// <summary>A background load of one asset (from the bundles or the built-in content).</summary>
public sealed class AssetLoadRequest : LoadOperation
{
    private AssetLoadRequest(string path) => Path = path;

    public string Path { get; }

    public Asset? Asset { get; private set; }

    public override object? Result => Asset;

    /// <summary>Runs <paramref name="load"/> on a worker thread and completes on the main thread.</summary>
    internal static AssetLoadRequest Start(string path, Func<Asset?> load)
    {
        var request = new AssetLoadRequest(path);
        Task.Run(() =>
        {
            Asset? asset = null;
            try { asset = load(); }
            catch (Exception ex) { Log.Exception(ex, $"background load of '{path}'"); }
            MainThread.Post(() => request.Complete(asset));
        });
        return request;
    }

    // An asset destroyed meanwhile (its bundles were reset) is not handed out.
    private void Complete(Asset? asset)
    {
        Asset = asset is { IsDestroyed: false } ? asset : null;
        Finish();
    }
}

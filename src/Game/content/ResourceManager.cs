using Engine;

namespace Game;

/// <summary>
/// The one entry for loading an asset by content path. By the load mode: built-in content only
/// (Resource), bundles only (Bundle), or bundles and then the built-in content (Auto). Text assets
/// come back decoded where the platform stores them encoded.
/// </summary>
public static partial class ResourceManager
{
    public static T? Load<T>(string path) where T : Asset => (T?)Load(typeof(T), path);

    public static Asset? Load(Type type, string path) => ContentPlatform.LoadType switch
    {
        GameMain.eResLoadType.Resource => LoadFromResource(type, path),
        GameMain.eResLoadType.Bundle => LoadFromBundle(type, path),
        GameMain.eResLoadType.Auto => LoadFromBundle(type, path) ?? LoadFromResource(type, path),
        _ => null,
    };

    public static T? LoadFromBundle<T>(string path) where T : Asset => (T?)LoadFromBundle(typeof(T), path);

    public static Asset? LoadFromBundle(Type type, string path) => BundleLoader.Load(type, path, string.Empty);

    public static T? LoadFromResource<T>(string path) where T : Asset => (T?)LoadFromResource(typeof(T), path);

    public static Asset? LoadFromResource(Type type, string path)
        => string.IsNullOrEmpty(path) ? null : Resources.LoadFrom(Resources.BuiltIn, type, path);

    /// <summary>An object template (instantiate it, or take instances from <see cref="GameObjectPool"/>).</summary>
    public static Template? LoadGameObject(string path) => Load<Template>(path);

    /// <summary>A text asset; on devices (and in the editor with the decode switch) a new one holding the decoded text.</summary>
    public static TextAsset? LoadTextAsset(string path)
    {
        var asset = Load<TextAsset>(path);
        if (asset == null || !ContentPlatform.DecodeTextAssets) return asset;
        return new TextAsset(ContentPlatform.DecodeText(asset.Text)) { Name = asset.Name };
    }

    /// <summary>Loads in the background: Auto and Bundle from the bundles (Auto then from the built-in content), Resource from the built-in content.</summary>
    public static MyAsyncOperation? LoadAsync<T>(string path) where T : Asset => LoadAsync(typeof(T), path);

    /// <summary>An untyped background load: the asset the path's extension names.</summary>
    public static MyAsyncOperation? LoadAsync(string path) => LoadAsync(typeof(Asset), path);

    public static MyAsyncOperation? LoadAsync(Type type, string path) => ContentPlatform.LoadType switch
    {
        GameMain.eResLoadType.Auto or GameMain.eResLoadType.Bundle => LoadFromBundleAsync(type, path),
        GameMain.eResLoadType.Resource => LoadFromResourceAsync(type, path),
        _ => null,
    };

    public static MyAsyncOperation LoadFromBundleAsync(Type type, string path)
    {
        Func<Asset?>? fallback = ContentPlatform.LoadType == GameMain.eResLoadType.Auto ? () => LoadFromResource(type, path) : null;
        return new MyAsyncOperation(BundleLoader.LoadAsync(type, path, string.Empty, fallback));
    }

    public static MyAsyncOperation LoadFromResourceAsync(Type type, string path)
        => new(AssetLoadRequest.Start(path, () => LoadFromResource(type, path)));
}

using Engine;

namespace Game;

/// <summary>
/// The bundles as one content source, for mounting in front of the built-in folder: a path is
/// served by the bundle the name map gives for it (its dependencies opened first), and a sprite
/// the atlas map lists by its atlas. Scenes, templates and the asset references inside them load
/// through it.
/// </summary>
public sealed class BundleContentSource : IAssetSource
{
    public static readonly BundleContentSource Instance = new();

    private BundleContentSource() { }

    public string Name => "bundles";

    public Asset? LoadAsset(Type type, string contentPath) => BundleLoader.Load(type, contentPath, string.Empty);

    public bool TryRead(string contentPath, out byte[] bytes)
    {
        bytes = [];
        var bundle = BundleFor(contentPath);
        return bundle != null && bundle.TryRead(contentPath, out bytes);
    }

    public bool Exists(string contentPath) => BundleFor(contentPath)?.Exists(contentPath) ?? false;

    private static AssetBundle? BundleFor(string contentPath)
    {
        var name = BundleLoader.BundleOf(contentPath);
        if (name == null) return null;
        var bundle = BundleLoader.LoadBundle(name);
        if (bundle != null) BundleLoader.OpenDependencies(name);
        return bundle;
    }
}

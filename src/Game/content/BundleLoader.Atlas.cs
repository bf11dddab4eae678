using Engine;

namespace Game;

public static partial class BundleLoader
{
    // A path the atlas map lists is a sprite of that atlas, whatever the name map says about it.
    private static Asset? LoadFromAtlas(Type type, string path, string atlasPath)
    {
        if (!type.IsAssignableFrom(typeof(Sprite))) return null;
        if (Load(typeof(SpriteAtlas), atlasPath, string.Empty, viaAtlas: false) is not SpriteAtlas atlas) return null;
        return atlas.GetSprite(SpriteNameOf(path));
    }

    /// <summary>The content path of the atlas of a tag (the atlas map's key tag + ".spriteatlas"), or null.</summary>
    public static string? AtlasPathOfTag(string tag)
    {
        lock (Gate) return spriteAtlasDic.TryGetValue(tag + AtlasKeySuffix, out var p) ? p : null;
    }
}

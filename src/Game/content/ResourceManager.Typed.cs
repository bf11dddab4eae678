/*
 * Gives callers one method per asset type; which source is read, bundles or built-in content, is
 * left to the load mode inside Load and LoadAsync.
 */
using Engine;

namespace Game;

// The typed loads the scripts and the game call; each is Load of its type.
public static partial class ResourceManager
{
    public static Sprite? LoadSprite(string path) => Load<Sprite>(path);

    public static Texture2D? LoadTexture(string path) => Load<Texture2D>(path);

    /// <summary>
    /// An empty path ends here as null, before the bundles are asked.
    /// </summary>
    public static SpriteAtlas? LoadSpriteAtlas(string path) => string.IsNullOrEmpty(path) ? null : Load<SpriteAtlas>(path);

    public static Material? LoadMaterial(string path) => Load<Material>(path);

    public static AudioClip? LoadAudioClip(string path) => Load<AudioClip>(path);

    public static Font? LoadFont(string path) => Load<Font>(path);

    public static SplineSettings? LoadSpline(string path) => Load<SplineSettings>(path);

    /// <summary>
    /// Null only when the load mode is none of the three handled ones.
    /// </summary>
    public static MyAsyncOperation? LoadSpriteAsync(string path) => LoadAsync<Sprite>(path);
}

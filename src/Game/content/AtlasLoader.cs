using Engine;

namespace Game;

/// <summary>
/// Answers the engine's late requests for sprite atlases by tag while its object is active: the
/// atlas map names the atlas of a tag, and the resource manager loads it.
/// </summary>
public sealed class AtlasLoader : Component
{
    /// <summary>Where the atlases of the content live (kept for tools; nothing reads it).</summary>
    public static string[] searchFolders = ["Assets/RawResources/Atlas"];

    protected override void OnEnable() => SpriteAtlasManager.AtlasRequested += RequestAtlas;

    protected override void OnDisable() => SpriteAtlasManager.AtlasRequested -= RequestAtlas;

    // Inside the editor the atlases are not packed: the request is answered with nothing.
    private static void RequestAtlas(string tag, Action<SpriteAtlas?> callback)
    {
        var path = Application.IsEditor ? string.Empty : BundleLoader.AtlasPathOfTag(tag);
        if (path == null)
        {
            callback(null);
            return;
        }
        callback(ResourceManager.LoadSpriteAtlas(path));
    }
}

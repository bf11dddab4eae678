using Engine;

namespace Game;

/// <summary>
/// Where sound clips come from by content path. The built-in resources serve them until the
/// asset manager takes over this one reader.
/// </summary>
public static class SoundClips
{
    /// <summary>The music loop and effects of the sample pack.</summary>
    public const string Folder = "Assets/RawResources/Sound/";

    public static Func<string, AudioClip?> Reader { get; set; } = static path => Resources.Load<AudioClip>(path);

    /// <summary>The clip at a content path (its extension may be left out), or null with a warning.</summary>
    public static AudioClip? Load(string contentPath)
    {
        var clip = Reader(contentPath);
        if (clip == null) Log.Warning($"sound '{contentPath}' not found");
        return clip;
    }
}

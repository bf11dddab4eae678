namespace Engine;

/// <summary>
/// Late requests for sprite atlases by tag: whoever needs an atlas that is not loaded asks here, and
/// the game's listener (which knows where atlases live) answers through the callback.
/// </summary>
public static class SpriteAtlasManager
{
    private static readonly object Gate = new();
    private static Action<string, Action<SpriteAtlas?>>[] listeners = [];

    /// <summary>Listeners get the tag and the callback to answer with the atlas (or null).</summary>
    public static event Action<string, Action<SpriteAtlas?>> AtlasRequested
    {
        add { lock (Gate) listeners = [.. listeners, value]; }
        remove
        {
            lock (Gate)
            {
                int i = Array.IndexOf(listeners, value);
                if (i >= 0) listeners = [.. listeners[..i], .. listeners[(i + 1)..]];
            }
        }
    }

    public static int ListenerCount
    {
        get { lock (Gate) return listeners.Length; }
    }

    /// <summary>Asks the listeners for the atlas of a tag; false when nobody listens (the callback is not called then).</summary>
    public static bool RequestAtlas(string tag, Action<SpriteAtlas?> onLoaded)
    {
        var current = listeners;
        foreach (var l in current) l(tag, onLoaded);
        return current.Length > 0;
    }
}

using Engine;

namespace Game;

/// <summary>
/// Where the UI gets the templates of its windows and cells by content path: the resource manager
/// (bundles and the built-in content, as the load mode says). Tests put their own loader here.
/// </summary>
public static class UITemplates
{
    /// <summary>The template at a content path (with or without the template extension), or null when there is none.</summary>
    public static Func<string, Template?> Loader { get; set; } = static path => ResourceManager.LoadGameObject(path);

    public static Template? Load(string path) => string.IsNullOrEmpty(path) ? null : Loader(path);
}

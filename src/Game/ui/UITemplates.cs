using Engine;

namespace Game;

/// <summary>
/// Where the UI gets the templates of its windows, cells and curtains by content path. One seam:
/// the resource manager (bundles first, then the built-in content) replaces <see cref="Loader"/>
/// when it is in place; until then templates come from <see cref="Resources"/>.
/// </summary>
public static class UITemplates
{
    /// <summary>The template at a content path (with or without the template extension), or null when there is none.</summary>
    public static Func<string, Template?> Loader { get; set; } = static path => Resources.Load<Template>(path);

    public static Template? Load(string path) => string.IsNullOrEmpty(path) ? null : Loader(path);
}

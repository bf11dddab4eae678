namespace Game;

/// <summary>
/// One scene reference a <see cref="LuaBehaviour"/> hands to its script table under <see cref="name"/>.
/// In a template, <see cref="obj"/> is a node path, "path:Transform" or "path:ComponentType".
/// </summary>
public sealed class InjectionInfo
{
    public eInjectionType type;
    public string name = string.Empty;

    /// <summary>A scene object, a placement or a component.</summary>
    public object? obj;
}

using Engine;

namespace Game;

/// <summary>
/// How a localization component reaches the widget beside it: the widget types register a setter
/// here, and the component sets the first registered widget its object carries.
/// </summary>
public sealed class LocalizedTarget<TValue>
{
    private readonly List<(Type Widget, Action<Component, TValue> Set)> setters = [];

    public void Register<TWidget>(Action<TWidget, TValue> set) where TWidget : Component
    {
        setters.RemoveAll(s => s.Widget == typeof(TWidget));
        setters.Add((typeof(TWidget), (widget, value) => set((TWidget)widget, value)));
    }

    /// <summary>Sets the value on the first registered widget of <paramref name="go"/>; false when it has none.</summary>
    public bool TrySet(GameObject go, TValue value)
    {
        foreach (var (widget, set) in setters)
        {
            var found = go.GetComponent(widget);
            if (found is null) continue;
            set(found, value);
            return true;
        }
        return false;
    }
}

/// <summary>The widget kinds the localization components drive.</summary>
public static class LocalizationTargets
{
    /// <summary>Standard UI texts (<see cref="TextLanguage"/>).</summary>
    public static readonly LocalizedTarget<string> UIText = new();

    /// <summary>Text-mesh UI texts (<see cref="TextLanguageTMP"/>).</summary>
    public static readonly LocalizedTarget<string> TextMesh = new();
}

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

/// <summary>
/// The widget kinds the localization components drive: the UI texts, images and raw images, and
/// the screen and world texts of the render model.
/// </summary>
public static class LocalizationTargets
{
    /// <summary>Standard UI texts (<see cref="TextLanguage"/>).</summary>
    public static readonly LocalizedTarget<string> UIText = new();

    /// <summary>Text-mesh texts (<see cref="TextLanguageTMP"/>).</summary>
    public static readonly LocalizedTarget<string> TextMesh = new();

    /// <summary>UI images (<see cref="UIImageLanguage"/>).</summary>
    public static readonly LocalizedTarget<Sprite?> UIImage = new();

    /// <summary>UI raw images (<see cref="UIRawImageLanguage"/>).</summary>
    public static readonly LocalizedTarget<Texture2D?> UIRawImage = new();

    static LocalizationTargets()
    {
        // The UI widgets come first: an object with a UI text and a screen text is a UI element.
        UIText.Register<Text>(static (w, text) => w.Text = text);
        TextMesh.Register<MeshText>(static (w, text) => w.Text = text);
        UIImage.Register<Image>(static (w, sprite) => w.Sprite = sprite);
        UIRawImage.Register<RawImage>(static (w, texture) => w.Texture = texture);
        UIText.Register<ScreenText>((w, text) => w.Text = text);
        TextMesh.Register<ScreenText>((w, text) => w.Text = text);
        TextMesh.Register<Engine.TextMesh>((w, text) => w.Text = text);
    }
}

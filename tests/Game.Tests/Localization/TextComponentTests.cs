/*
 * Checks that TextLanguage and TextLanguageTMP fill the text widget beside them once, when they
 * wake, with what LocalizedText.luaGetTextLanguage returns for their id. The constructor registers
 * the component types that the template names and the setters that write to ProbeText. Window then
 * instantiates a prefab with two children, one with a widget and one without. The delegate has to
 * be set before Window is called, since the components ask for their text during instantiation.
 */
using Engine;
using Game.Tests.Config;

namespace Game.Tests.Localization;

/// <summary>A text widget standing in for the UI texts.</summary>
public sealed class ProbeText : Component
{
    public string text = "as placed";
}

[Collection("World")]
public sealed class TextComponentTests : IDisposable
{
    private readonly ConfigScene scene = new();

    public TextComponentTests()
    {
        ComponentRegistry.Register<ProbeText>();
        ComponentRegistry.Register<TextLanguage>();
        ComponentRegistry.Register<TextLanguageTMP>();
        LocalizationTargets.UIText.Register<ProbeText>((w, t) => w.text = t);
        LocalizationTargets.TextMesh.Register<ProbeText>((w, t) => w.text = t);
    }

    public void Dispose() => scene.Dispose();

    private static GameObject Window(string component) => Template.Parse("Assets/Win.prefab", $$"""
        { "name": "Win", "children": [
            { "name": "Title", "components": [ { "type": "ProbeText" }, { "type": "{{component}}", "fields": { "LanguageId": "Tid_Title" } } ] },
            { "name": "Bare", "components": [ { "type": "{{component}}", "fields": { "LanguageId": "Tid_Title" } } ] } ] }
        """).Instantiate();

    [Theory]
    [InlineData("TextLanguage")]
    [InlineData("TextLanguageTMP")]
    public void TheTextBesideTheComponentTakesTheScriptsTextWhenItWakes(string component)
    {
        LocalizedText.luaGetTextLanguage = id => "[" + id + "]";

        var window = Window(component);

        Assert.Equal("[Tid_Title]", window.Transform.Find("Title")!.GameObject.GetComponent<ProbeText>()!.text);
        // Bare carries the component but no text widget, so it is reported by name in a warning
        // and the window still comes up.
        Assert.Contains(component + " 找不到文本组件：Bare", scene.Messages(LogLevel.Warning));

        // The delegate now answers differently, yet after a step the text is unchanged: it is
        // fetched on waking and not on each frame.
        LocalizedText.luaGetTextLanguage = id => "later";
        scene.Step();
        Assert.Equal("[Tid_Title]", window.Transform.Find("Title")!.GameObject.GetComponent<ProbeText>()!.text);
    }

    [Fact]
    public void BeforeTheScriptsBindTheirTextsTheTextStaysAsPlaced()
    {
        var window = Window("TextLanguage");

        Assert.Equal("as placed", window.Transform.Find("Title")!.GameObject.GetComponent<ProbeText>()!.text);
        // Bare has no widget here either, but without a bound delegate not even the missing widget
        // is reported.
        Assert.Empty(scene.Messages(LogLevel.Warning));
    }
}

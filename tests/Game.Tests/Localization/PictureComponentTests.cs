/*
 * Checks that the picture components put the picture of the current language on the widget beside
 * them when their object wakes, and that their editor lists follow the entries already present.
 * Each test sets the static ConfigManager.CurrentLanguage, builds an inactive object, adds the
 * widget, and only then activates it. ProbeImage is registered with LocalizationTargets as the
 * widget for both UI images and raw images, so the components write to its fields. The last test
 * covers a text label in the same way.
 */
using Engine;
using Game.Tests.Config;
using PbGame;

namespace Game.Tests.Localization;

/// <summary>An image widget standing in for the UI images.</summary>
public sealed class ProbeImage : Component
{
    public Sprite? sprite;
    public Texture2D? texture;
}

/// <summary>
/// xunit runs the tests of one collection one after another, which matters here because the current
/// language and the registered targets are static and shared.
/// </summary>
[Collection("World")]
public sealed class PictureComponentTests : IDisposable
{
    private readonly ConfigScene scene = new();
    /// <summary>
    /// The four sprites are made alike but are separate objects, so Assert.Same can tell by
    /// reference which one was picked.
    /// </summary>
    private static readonly Sprite Placed = Sprite.Create(new Texture2D(1, 1));
    private static readonly Sprite English = Sprite.Create(new Texture2D(1, 1));
    private static readonly Sprite German = Sprite.Create(new Texture2D(1, 1));
    private static readonly Sprite SecondGerman = Sprite.Create(new Texture2D(1, 1));

    public PictureComponentTests()
    {
        LocalizationTargets.UIImage.Register<ProbeImage>((w, s) => w.sprite = s);
        LocalizationTargets.UIRawImage.Register<ProbeImage>((w, t) => w.texture = t);
    }

    public void Dispose() => scene.Dispose();

    // Built inactive so that the list is in place when the component wakes.
    private static (GameObject Go, T Component) Build<T>(Action<T> fill) where T : Component, new()
    {
        var go = new GameObject("Picture");
        go.SetActive(false);
        var component = go.AddComponent<T>();
        fill(component);
        return (go, component);
    }

    [Theory]
    [InlineData(ELanguage.German, "German")]
    [InlineData(ELanguage.English, "English")]
    [InlineData(ELanguage.Arabic, "Placed")]
    public void TheSpriteRendererTakesTheFirstSpriteOfTheLanguage(ELanguage language, string expected)
    {
        ConfigManager.CurrentLanguage = language;
        var (go, _) = Build<SpriteRendererLanguage>(c => c.infoList =
        [
            new(ELanguage.English, English), new(ELanguage.German, German), new(ELanguage.German, SecondGerman),
        ]);
        // The renderer gets its placed sprite before activation; for Arabic, which has no entry,
        // that sprite must still be there afterwards.
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.Sprite = Placed;

        go.SetActive(true);

        // Attribute arguments must be constants, so the theory passes names and this table turns
        // them into sprites.
        var sprites = new Dictionary<string, Sprite> { ["German"] = German, ["English"] = English, ["Placed"] = Placed };
        Assert.Same(sprites[expected], renderer.Sprite);
    }

    [Fact]
    public void UIImagesAndRawImagesTakeThePictureOfTheLanguage()
    {
        ConfigManager.CurrentLanguage = ELanguage.German;
        var texture = new Texture2D(2, 2);
        var (image, _) = Build<UIImageLanguage>(c => c.infoList = [new(ELanguage.German, German)]);
        var imageWidget = image.AddComponent<ProbeImage>();
        // The English entry comes first and holds null, so the raw image gets its texture only if
        // the component searches by language instead of taking the first entry.
        var (raw, _) = Build<UIRawImageLanguage>(c => c.infoList = [new(ELanguage.English, null), new(ELanguage.German, texture)]);
        var rawWidget = raw.AddComponent<ProbeImage>();

        image.SetActive(true);
        raw.SetActive(true);

        Assert.Same(German, imageWidget.sprite);
        Assert.Same(texture, rawWidget.texture);
    }

    [Fact]
    public void TheEditorListsCoverTheirOwnLanguagesAndFallbacks()
    {
        // Values 0 to 8 are covered, which leaves Portugal as the one open choice here, while the
        // raw image below has none left with the same nine. Index 2 is past the end and gives this
        // component's fallback, ChineseSimplified; the raw image falls back to English.
        var (_, sprite) = Build<SpriteRendererLanguage>(c => c.infoList = [.. Enumerable.Range(0, 9).Select(i => new SpriteRendererLanguageInfo((ELanguage)i, null))]);
        Assert.Equal(["Choose", "Portugal"], sprite.GetEnableList());
        Assert.Equal(ELanguage.Portugal, sprite.GetEnableLangType(1));
        Assert.Equal(ELanguage.ChineseSimplified, sprite.GetEnableLangType(2));

        var (_, raw) = Build<UIRawImageLanguage>(c => c.infoList = [.. Enumerable.Range(0, 9).Select(i => new UIRawImageLanguageInfo((ELanguage)i, null))]);
        Assert.Equal(["Choose"], raw.GetEnableList());
        Assert.Equal(ELanguage.English, raw.GetEnableLangType(1));

        var (_, image) = Build<UIImageLanguage>(_ => { });
        // Without entries the list is Choose plus nine languages, hence 10.
        Assert.Equal(10, image.GetEnableList().Count);
        Assert.Equal(ELanguage.ChineseSimplified, image.GetEnableLangType(99));
    }

    [Fact]
    public void ScreenTextsAreLocalizedWithoutARegistrationOfTheirOwn()
    {
        LocalizedText.luaGetTextLanguage = id => "text of " + id;
        var go = new GameObject("Label");
        go.SetActive(false);
        var text = go.AddComponent<ScreenText>();
        go.AddComponent<TextLanguage>().LanguageId = "Tid_A";

        go.SetActive(true);

        Assert.Equal("text of Tid_A", text.Text);
    }
}

using Engine;
using PbGame;

namespace Game;

/// <summary>Shows the sprite of the current language on the sprite renderer beside it when it wakes.</summary>
public sealed class SpriteRendererLanguage : Component
{
    private const int EditorLanguages = 10;

    public List<SpriteRendererLanguageInfo> infoList = [];

    protected override void Awake()
    {
        if (!LanguagePictures.TryPick(infoList, ConfigManager.CurrentLanguage, LanguageOf, out var info)) return;
        var renderer = GetComponent<SpriteRenderer>();
        if (renderer is null)
        {
            Logger.LogWarning(nameof(SpriteRendererLanguage) + " 找不到SpriteRenderer：" + GameObject.Name);
            return;
        }
        renderer.Sprite = info.sprite;
    }

    /// <summary>For the inspector: "Choose" and the languages 0 to 9 without an entry.</summary>
    public List<string> GetEnableList() => LanguagePictures.GetEnableList(infoList, EditorLanguages, LanguageOf);

    public ELanguage GetEnableLangType(int index) =>
        LanguagePictures.GetEnableLangType(infoList, EditorLanguages, LanguageOf, index, ELanguage.ChineseSimplified);

    private static ELanguage LanguageOf(SpriteRendererLanguageInfo info) => info.languageType;
}

using Engine;
using PbGame;

namespace Game;

/// <summary>Shows the sprite of the current language on the UI image beside it when it wakes.</summary>
public sealed class UIImageLanguage : Component
{
    private const int EditorLanguages = 9;

    public List<UIImageLanguageInfo> infoList = [];

    protected override void Awake()
    {
        if (!LanguagePictures.TryPick(infoList, ConfigManager.CurrentLanguage, LanguageOf, out var info)) return;
        if (!LocalizationTargets.UIImage.TrySet(GameObject, info.sprite))
            Logger.LogWarning(nameof(UIImageLanguage) + " 找不到Image：" + GameObject.Name);
    }

    /// <summary>For the inspector: "Choose" and the languages 0 to 8 without an entry.</summary>
    public List<string> GetEnableList() => LanguagePictures.GetEnableList(infoList, EditorLanguages, LanguageOf);

    public ELanguage GetEnableLangType(int index) =>
        LanguagePictures.GetEnableLangType(infoList, EditorLanguages, LanguageOf, index, ELanguage.ChineseSimplified);

    private static ELanguage LanguageOf(UIImageLanguageInfo info) => info.languageType;
}

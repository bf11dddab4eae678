using Engine;
using PbGame;

namespace Game;

/// <summary>Shows the texture of the current language on the UI raw image beside it when it wakes.</summary>
public sealed class UIRawImageLanguage : Component
{
    private const int EditorLanguages = 9;

    public List<UIRawImageLanguageInfo> infoList = [];

    protected override void Awake()
    {
        if (!LanguagePictures.TryPick(infoList, ConfigManager.CurrentLanguage, LanguageOf, out var info)) return;
        if (!LocalizationTargets.UIRawImage.TrySet(GameObject, info.texture))
            Logger.LogWarning(nameof(UIRawImageLanguage) + " 找不到RawImage：" + GameObject.Name);
    }

    /// <summary>For the inspector: "Choose" and the languages 0 to 8 without an entry.</summary>
    public List<string> GetEnableList() => LanguagePictures.GetEnableList(infoList, EditorLanguages, LanguageOf);

    public ELanguage GetEnableLangType(int index) =>
        LanguagePictures.GetEnableLangType(infoList, EditorLanguages, LanguageOf, index, ELanguage.English);

    private static ELanguage LanguageOf(UIRawImageLanguageInfo info) => info.languageType;
}

using Engine;

namespace Game;

/// <summary>Sets the UI text beside it to the localized text of <see cref="LanguageId"/> when it wakes.</summary>
public sealed class TextLanguage : Component
{
    public string LanguageId = string.Empty;

    protected override void Awake() => LocalizedText.Localize(this, LocalizationTargets.UIText, LanguageId);
}

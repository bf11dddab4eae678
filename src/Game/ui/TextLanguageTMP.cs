using Engine;

namespace Game;

/// <summary>Sets the text-mesh UI text beside it to the localized text of <see cref="LanguageId"/> when it wakes.</summary>
public sealed class TextLanguageTMP : Component
{
    public string LanguageId = string.Empty;

    protected override void Awake() => LocalizedText.Localize(this, LocalizationTargets.TextMesh, LanguageId);
}

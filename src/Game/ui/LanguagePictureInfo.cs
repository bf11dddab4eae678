using Engine;
using PbGame;

namespace Game;

/// <summary>The sprite a <see cref="SpriteRendererLanguage"/> shows in one language.</summary>
public sealed class SpriteRendererLanguageInfo
{
    public ELanguage languageType;
    public Sprite? sprite;

    public SpriteRendererLanguageInfo() { }

    public SpriteRendererLanguageInfo(ELanguage languageType, Sprite? sprite)
    {
        this.languageType = languageType;
        this.sprite = sprite;
    }
}

/// <summary>The sprite a <see cref="UIImageLanguage"/> shows in one language.</summary>
public sealed class UIImageLanguageInfo
{
    public ELanguage languageType;
    public Sprite? sprite;

    public UIImageLanguageInfo() { }

    public UIImageLanguageInfo(ELanguage languageType, Sprite? sprite)
    {
        this.languageType = languageType;
        this.sprite = sprite;
    }
}

/// <summary>The texture a <see cref="UIRawImageLanguage"/> shows in one language.</summary>
public sealed class UIRawImageLanguageInfo
{
    public ELanguage languageType;
    public Texture2D? texture;

    public UIRawImageLanguageInfo() { }

    public UIRawImageLanguageInfo(ELanguage languageType, Texture2D? texture)
    {
        this.languageType = languageType;
        this.texture = texture;
    }
}

using Engine;

namespace Game;

// The pre-loading logo shown while the environment starts.
public sealed partial class LuaManager
{
    public const string PreLoadingPath = "Assets/RawResources/UI/Prefabs/UI_PreLoading";
    public const string LogoBackgroundName = "Image_LogoBG";
    public const string LogoName = "Image_Logo";

    /// <summary>
    /// The layer the pre-loading screen goes under; null puts it at the root. Stands in for the UI
    /// manager's bottom canvas until that exists.
    /// </summary>
    internal static Func<Transform?> PreLoadingParent { get; set; } = static () => null;

    /// <summary>The pre-loading screen (null when there is none); its logo fades in over 0.3 seconds.</summary>
    private static GameObject? ShowPreLoading()
    {
        var template = ResourceManager.LoadGameObject(PreLoadingPath);
        if (template == null)
        {
            Logger.LogWarning("no pre-loading screen at " + PreLoadingPath);
            return null;
        }
        var screen = template.Instantiate(PreLoadingParent());
        var logo = screen.Transform.Find(LogoBackgroundName + "/" + LogoName);
        if (logo == null) Logger.LogWarning(PreLoadingPath + " has no " + LogoBackgroundName + "/" + LogoName);
        else FadeLogoIn(logo.GameObject);
        return screen;
    }

    /// <summary>Sets the logo image white and transparent, then fades it in.</summary>
    private static void FadeLogoIn(GameObject logo)
    {
        var sprite = logo.GetComponent<SpriteRenderer>();
        if (sprite == null) return;
        sprite.Color = new Color(1f, 1f, 1f, 0f);
        TweenForLua.alphaTo(sprite, 1f, 0.3f).Start();
    }

    /// <summary>Fades the logo's background (and so the logo) out over 0.5 seconds.</summary>
    private static void FadePreLoadingOut(GameObject? screen)
    {
        if (!screen) return;
        var background = screen!.Transform.Find(LogoBackgroundName);
        if (background == null) return;
        Helper.PlaySpriteAlphaAnim(background.GameObject, true, 0f, 0.5f);
    }
}

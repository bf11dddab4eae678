using Engine;

namespace Game;

// The pre-loading logo shown while the environment starts.
public sealed partial class LuaManager
{
    public const string PreLoadingPath = "Assets/RawResources/UI/Prefabs/UI_PreLoading";
    public const string LogoBackgroundName = "Image_LogoBG";
    public const string LogoName = "Image_Logo";

    /// <summary>
    /// The pre-loading screen on the UI manager's bottom canvas, keeping its local placement (null
    /// when there is no such template); its logo fades in over 0.3 seconds.
    /// </summary>
    private static GameObject? ShowPreLoading()
    {
        var template = ResourceManager.LoadGameObject(PreLoadingPath);
        if (template == null)
        {
            Logger.LogWarning("no pre-loading screen at " + PreLoadingPath);
            return null;
        }
        var layer = UIManager.instance ? UIManager.instance!.Canvas_Bottom : null;
        if (layer == null) Logger.LogWarning("no UIManager bottom canvas for the pre-loading screen");
        var screen = template.Instantiate(layer?.Transform);
        var logo = screen.Transform.Find(LogoBackgroundName + "/" + LogoName);
        if (logo == null) Logger.LogWarning(PreLoadingPath + " has no " + LogoBackgroundName + "/" + LogoName);
        else FadeLogoIn(logo.GameObject);
        return screen;
    }

    /// <summary>Sets the logo image white and transparent, then fades it in.</summary>
    private static void FadeLogoIn(GameObject logo)
    {
        var image = logo.GetComponent<Image>();
        if (image == null)
        {
            Logger.LogWarning(PreLoadingPath + ": " + LogoName + " has no image");
            return;
        }
        image.Color = new Color(1f, 1f, 1f, 0f);
        TweenForLua.alphaTo(image, 1f, 0.3f).Start();
    }

    /// <summary>Fades the logo's background group (and so the logo) out over 0.5 seconds.</summary>
    private static void FadePreLoadingOut(GameObject? screen)
    {
        if (!screen) return;
        var group = screen!.Transform.Find(LogoBackgroundName)?.GameObject.GetComponent<CanvasGroup>();
        if (group == null)
        {
            Logger.LogWarning(PreLoadingPath + ": " + LogoBackgroundName + " has no canvas group");
            return;
        }
        TweenForLua.alphaTo(group, 0f, 0.5f).Start();
    }
}

using Engine;

namespace Game;

/// <summary>
/// Marks the frames at which the scripts' menu and the lists page first show, and with
/// <see cref="openLists"/> opens the page through the menu's button once the menu is up; quits
/// <see cref="framesAfter"/> frames after the last mark. It outlives the scene loads of the start-up.
/// </summary>
public sealed class StartupProbe : Component
{
    /// <summary>Press the menu's lists button once the menu shows.</summary>
    public bool openLists;

    /// <summary>Frames to run after the last mark before quitting (negative: never quit).</summary>
    public int framesAfter = 60;

    /// <summary>Receives a mark ("menu", "lists") for the current frame.</summary>
    public Action<string>? Mark;

    private bool menuShown, listsShown, pressed;
    private int left = -1;

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void LateUpdate()
    {
        if (left >= 0)
        {
            if (left-- == 0) Application.Quit();
            return;
        }
        var env = LuaManager.Instance?.Env;
        if (env == null) return;
        if (!menuShown)
        {
            if (env.DoString("return Menu ~= nil and Menu.shown == true")[0] is not true) return;
            menuShown = true;
            Mark?.Invoke("menu");
            if (!openLists) left = framesAfter;
            return;
        }
        if (!pressed)
        {
            pressed = true;
            env.DoString("Menu.ui.Button_Lists.OnClick:Invoke()", "probe");
            return;
        }
        if (!listsShown && env.DoString("return require('Lists').shown == true")[0] is true)
        {
            listsShown = true;
            Mark?.Invoke("lists");
            left = framesAfter;
        }
    }
}

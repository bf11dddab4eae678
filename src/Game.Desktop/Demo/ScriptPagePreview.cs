using Engine;

namespace Game;

/// <summary>
/// Opens a script page of the sample menu without a click, for looking at it: loads the start-up
/// scene, waits until the scripts show their menu, then calls the page module's opener and, when
/// given, one more chunk. It outlives the scene loads of the start-up.
/// </summary>
public sealed class ScriptPagePreview : Component
{
    /// <summary>The scene the game starts from.</summary>
    public string scene = "Main";

    /// <summary>The page's module; its Open() is called.</summary>
    public string module = "Lists";

    /// <summary>Lua run after the page opened (a scroll, a choice), or empty.</summary>
    public string after = "";

    /// <summary>Frames to wait for the menu before opening anyway.</summary>
    public int patienceFrames = 1200;

    private bool opened;
    private int waited;

    protected override void Start()
    {
        DontDestroyOnLoad(GameObject);
        SceneManager.LoadScene(scene);
    }

    protected override void Update()
    {
        if (opened) return;
        var env = LuaManager.Instance?.Env;
        if (env == null) return;
        bool menu = env.DoString("return Menu ~= nil and Menu.shown == true")[0] is true;
        if (!menu && ++waited < patienceFrames) return;
        opened = true;
        env.DoString($"require('{module}').Open()", "preview");
        if (!string.IsNullOrEmpty(after)) env.DoString(after, "preview");
        Logger.Log($"ScriptPagePreview: opened {module}");
    }
}

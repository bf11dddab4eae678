using ContentBuild;
using Engine;
using Game.Tests.Net;
using Servers;

namespace Game.Tests.Startup;

/// <summary>
/// The sample pack built as the program ships it, with its server list pointed at loopback
/// servers on OS-chosen ports, started from its first scene as the program starts it.
/// </summary>
public sealed class SamplePlay : IDisposable
{
    private EngineHost host;

    /// <summary>The sample server list with its two entries at the loopback login server's port.</summary>
    public static string ServerList(int port) =>
        "Id\tName\tIp\tPortMin\tPortMax\tHotUpgrade\tHotUpgradeCanUse\n" +
        "0\t单机\t127.0.0.1\t" + port + "\t" + port + "\t127.0.0.1:47010\tFALSE\n" +
        "1\t本地服务器\t127.0.0.1\t" + port + "\t" + port + "\t127.0.0.1:47010\tFALSE\n";

    /// <param name="serverList">The server table for the login server's port; the sample list when null.</param>
    public SamplePlay(bool autoLogin = false, Func<int, string>? serverList = null)
    {
        Folders = new TempAppFolders();
        Log = new LogCapture();
        Servers = LocalServers.Start(loginPort: 0);
        var source = Path.Combine(Folders.Root, "source");
        CopyTree(SamplePack.Folder, source);
        int port = Servers.Login.Port;
        File.WriteAllText(Path.Combine(source, "Assets/RawResources/Config/ServerList.txt"), (serverList ?? ServerList)(port));
        Application.IsEditor = false;
        ContentPipeline.Run(source, AppPaths.ContentRoot);
        LocalPlay.AutoLogin = autoLogin;
        host = Boot();
    }

    // What the program does: a clean engine, the game's components, the first scene.
    private static EngineHost Boot()
    {
        var host = HeadlessHost.Start();
        ComponentRegistry.RegisterAssembly(typeof(GameMain).Assembly);
        SceneManager.LoadScene(SamplePack.FirstScene);
        return host;
    }

    /// <summary>Quits and starts the program again on the same folders (a second run).</summary>
    public void Restart()
    {
        host.Shutdown();
        World.Reset();
        host.Dispose();
        StoredSettings.Unload();
        host = Boot();
    }

    /// <summary>A widget of the scripts' menu by its injected name ("Button_Login", "Text_Status").</summary>
    public T Widget<T>(string name) where T : class => Lua("Menu.ui." + name) as T ?? throw new InvalidOperationException("the menu has no " + name);

    public string Text(string name) => Widget<Text>("Text_" + name).Text;

    /// <summary>Presses a menu button as a pointer click does.</summary>
    public void Click(string name)
    {
        var button = Widget<Button>("Button_" + name);
        Assert.True(button.IsInteractable(), name + " is not interactable");
        button.OnClick.Invoke();
    }

    /// <summary>Clicks a menu button with the mouse: pressed over its middle for one frame, released the next.</summary>
    public void PointerClick(string name)
    {
        var rect = Widget<Button>("Button_" + name).GameObject.GetComponent<RectTransform>()!;
        var corners = rect.GetWorldCorners();
        var middle = (corners[0] + corners[2]) / 2f;
        var screen = UIManager.Instance!.Camera_UI!.WorldToScreenPoint(middle);
        var at = new System.Numerics.Vector2(screen.X, screen.Y);
        var backend = (HeadlessBackend)host.Backend;
        bool held = true;
        backend.InputScript = () => Input.SetMouse(at, held, false, false, 0f);
        host.Step();
        held = false;
        host.Step();
        backend.InputScript = null;
    }

    /// <summary>Runs before each frame's logic, after the input edges were cleared: key presses set here are seen as pressed that frame.</summary>
    public Action? InputScript
    {
        get => ((HeadlessBackend)host.Backend).InputScript;
        set => ((HeadlessBackend)host.Backend).InputScript = value;
    }

    public bool MenuShown => Env != null && Lua("Menu ~= nil and Menu.shown") is true;

    public string LoginState => (string)Lua("require('Login').state")!;

    public void StepUntilMenu() => StepUntil(() => MenuShown);

    public void StepUntilLoginEnds() => StepUntil(() => LoginState is "online" or "failed");

    public TempAppFolders Folders { get; }
    public LogCapture Log { get; }
    public LocalServers Servers { get; }

    public LuaEnv? Env => LuaManager.Instance?.Env;

    /// <summary>A value of the scripts: the first result of "return EXPRESSION".</summary>
    public object? Lua(string expression) => Env!.DoString("return " + expression)[0];

    public void Step(int frames = 1) => host.Step(frames);

    /// <summary>Steps frames until <paramref name="done"/> holds; sockets answer in real time, so this is bounded in frames and time.</summary>
    public void StepUntil(Func<bool> done, int maxFrames = 2000)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; !done(); i++)
        {
            if (i >= maxFrames || clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException($"condition not met after {i} frames");
            host.Step();
            if (i > 120) Thread.Sleep(1); // past the logo: waiting for the sockets
        }
    }

    public void StepUntilScriptsRun() => StepUntil(() => LuaManager.Instance is { State: LuaManager.eState.Running });

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        LocalPlay.AutoLogin = false;
        World.Reset();
        host.Dispose();
        Connection_LS.Instance.StopNetWork();
        Connection_GS.Instance.StopNetWork();
        Servers.Dispose();
        StoredSettings.Unload();
        GameMain.language = default;
        ConfigManager.textLanguageCfgDic.Clear();
        BundleVersion.bundleVersionDic.Clear();
        BundleLoader.Init();
        Resources.ClearCache(unmountAll: true);
        Log.Dispose();
        Folders.Dispose();
    }
}

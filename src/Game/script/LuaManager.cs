using Engine;

namespace Game;

/// <summary>
/// Owner of the one Lua environment. Its start routine shows the pre-loading logo, creates the
/// environment, runs "LuaMain" and calls its "InitAndRun"; from then on it forwards the frame
/// steps, focus changes and its own destruction to functions of the Lua table "LuaMain".
/// Main thread only.
/// </summary>
public sealed partial class LuaManager : Component
{
    /// <summary>A script function from a text id to a text.</summary>
    public delegate string SAction(string id);

    public const string LuaMainTable = "LuaMain";
    public const string TextLanguageTable = "CfgTextLanguage";
    public const string TextLanguageFunction = "GetTextLanguageForNative";

    internal enum eState
    {
        /// <summary>No environment yet; frame steps do nothing.</summary>
        Created,
        /// <summary>The start routine runs; the environment exists from its second step on.</summary>
        Starting,
        /// <summary>"InitAndRun" was called.</summary>
        Running,
    }

    private static LuaManager? instance;

    private LuaEnv? luaEnv;
    private eState state;
    private bool isGCStop;

    /// <summary>The awake bridge, or null.</summary>
    public static LuaManager? Instance => instance ? instance : null;

    /// <summary>The Lua environment; null until the start routine created it.</summary>
    public LuaEnv? Env => luaEnv;

    internal eState State => state;

    [LuaHidden] public LuaTable? luaMain;
    [LuaHidden] public Action? luaUpdate;
    [LuaHidden] public Action? luaLateUpdate;
    [LuaHidden] public Action? luaFixedUpdate;
    [LuaHidden] public Action? luaOnDestroy;
    [LuaHidden] public Action? luaRestart;
    [LuaHidden] public Action<bool>? luaOnApplicationFocus;
    [LuaHidden] public Action? luaConnectCallback;
    [LuaHidden] public Action? luaStopConnectCallback;
    [LuaHidden] public LuaTable? luaCfgTextLanguage;

    /// <summary>"MsgToLua" of "LuaMain": takes a whole serialized envelope.</summary>
    public Action<byte[]>? luaMsgToLua;

    /// <summary>"GetTextLanguageForNative" of "CfgTextLanguage"; set by <see cref="AfterInitTextLanguage"/>.</summary>
    public SAction? luaGetTextLanguage;

    /// <summary>Whether the Lua collector is stopped; setting it stops or restarts the collector.</summary>
    public bool IsGCStop
    {
        get => isGCStop;
        set => SetGCStop(value);
    }

    protected override void Awake()
    {
        instance = this;
        LuaRegistrations.RegisterAll();
    }

    protected override void Update() => luaUpdate?.Invoke();

    protected override void FixedUpdate() => luaFixedUpdate?.Invoke();

    protected override void LateUpdate()
    {
        try
        {
            luaLateUpdate?.Invoke();
        }
        finally
        {
            // Released every late step, whether or not the scripts have a "LateUpdate".
            luaEnv?.Tick();
        }
    }

    protected override void OnApplicationFocus(bool hasFocus) => luaOnApplicationFocus?.Invoke(hasFocus);

    protected override void OnDestroy()
    {
        try
        {
            luaOnDestroy?.Invoke();
        }
        finally
        {
            ReleaseHooks();
            ClearBindings();
            // From inside a script call (a script destroyed this object) the environment closes
            // once that call has returned.
            luaEnv?.Dispose();
            luaEnv = null;
            if (instance == this) instance = null;
        }
    }

    /// <summary>
    /// Calls "Restart" of "LuaMain"; false when the scripts have not bound it (yet). Asked for from
    /// inside a script call, it runs once that call has returned.
    /// </summary>
    public bool Restart()
    {
        var restart = luaRestart;
        if (restart == null) return false;
        var env = luaEnv;
        if (env is { IsInCall: true }) env.RunWhenIdle(() => { if (luaRestart == restart) restart(); });
        else restart();
        return true;
    }

    /// <summary>Stops or restarts the Lua collector (applied when the environment is made, if it is not yet).</summary>
    public void SetGCStop(bool stop)
    {
        isGCStop = stop;
        if (luaEnv == null) return;
        if (stop) luaEnv.StopGC();
        else luaEnv.RestartGC();
    }

    /// <summary>
    /// Binds "GetTextLanguageForNative" of the global table "CfgTextLanguage" as the localized-text
    /// look-up of native code; the scripts call it once their text table is loaded.
    /// </summary>
    public void AfterInitTextLanguage()
    {
        if (luaEnv == null)
        {
            Logger.LogWarning("AfterInitTextLanguage: no Lua environment yet");
            return;
        }
        luaCfgTextLanguage?.Dispose();
        luaCfgTextLanguage = luaEnv.GetTable(TextLanguageTable);
        luaGetTextLanguage = luaCfgTextLanguage?.GetFunction<SAction>(TextLanguageFunction);
        if (luaGetTextLanguage == null) Logger.LogWarning($"{TextLanguageTable}.{TextLanguageFunction} is missing");
        var lookup = luaGetTextLanguage;
        textHook = lookup == null ? null : id => lookup(id) ?? string.Empty;
        LocalizedText.luaGetTextLanguage = textHook;
    }

    private void ClearBindings()
    {
        luaUpdate = luaLateUpdate = luaFixedUpdate = luaOnDestroy = luaRestart = null;
        luaConnectCallback = luaStopConnectCallback = null;
        luaOnApplicationFocus = null;
        luaMsgToLua = null;
        luaGetTextLanguage = null;
        luaMain?.Dispose();
        luaMain = null;
        luaCfgTextLanguage?.Dispose();
        luaCfgTextLanguage = null;
    }
}

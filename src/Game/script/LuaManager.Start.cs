using System.Collections;
using Engine;

namespace Game;

// The start routine.
public sealed partial class LuaManager
{
    /// <summary>Starts the start routine; the start-up scene calls it once.</summary>
    public void InitAndRun()
    {
        if (state != eState.Created)
        {
            Logger.LogWarning("LuaManager.InitAndRun: already started");
            return;
        }
        state = eState.Starting;
        StartRoutine(StartSequence());
    }

    private IEnumerator StartSequence()
    {
        BundleLoader.Init();
        StartWarming();
        // Both warm-ups are what the logo waits for; hosts that count frames (tests) read no templates ahead.
        if (WaitForWarmUp && StartTemplateWarming() is { } templates) warming = warming == null ? templates : Task.WhenAll(warming, templates);
        // The fight's generic code compiles beside those, on a worker of its own; nothing waits for it.
        if (WaitForWarmUp) StartFightWarming();
        var preLoading = ShowPreLoading();
        yield return new WaitForSeconds(1f);

        luaEnv = new LuaEnv();
        if (isGCStop) luaEnv.StopGC();
        HookConsole();
        FadePreLoadingOut(preLoading);
        yield return new WaitForSeconds(0.5f);
        // The program keeps the logo until the scripts' native calls are compiled (on a paced
        // window they are long done; unpaced headless frames may get here first), so the menu's
        // first frame does not stop to compile them.
        long waitUntil = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(MaxWarmWaitSeconds * System.Diagnostics.Stopwatch.Frequency);
        while (WaitForWarmUp && warming is { IsCompleted: false } && System.Diagnostics.Stopwatch.GetTimestamp() < waitUntil) yield return null;

        luaEnv.AddLoader(LoadLuaScript);
        PbModule.Register(luaEnv);
        luaEnv.DoString("require('LuaMain')", "chunk");
        // The scripts' first frame (the menu) starts in the next frame: loading them is a frame's work of its own.
        if (WaitForWarmUp) yield return null;

        BindLuaMain(luaEnv);
        HookConnections();
        using (var initAndRun = luaMain?.Get<LuaFunction>("InitAndRun"))
        {
            if (initAndRun == null) Logger.LogWarning(LuaMainTable + ".InitAndRun is missing");
            initAndRun?.Invoke();
        }
        state = eState.Running;

        if (preLoading) Destroy(preLoading, 1f);
    }

    /// <summary>Fetches the frame, focus, destroy, restart, message and connection functions of "LuaMain"; a missing one stays null.</summary>
    private void BindLuaMain(LuaEnv env)
    {
        luaMain = env.GetTable(LuaMainTable);
        if (luaMain == null)
        {
            Logger.LogError("Lua: the global table " + LuaMainTable + " is missing");
            return;
        }
        luaUpdate = luaMain.GetFunction<Action>("Update");
        luaLateUpdate = luaMain.GetFunction<Action>("LateUpdate");
        luaFixedUpdate = luaMain.GetFunction<Action>("FixedUpdate");
        luaOnApplicationFocus = luaMain.GetFunction<Action<bool>>("OnApplicationFocus");
        luaOnDestroy = luaMain.GetFunction<Action>("OnDestroy");
        luaRestart = luaMain.GetFunction<Action>("Restart");
        luaMsgToLua = luaMain.GetFunction<Action<byte[]>>("MsgToLua");
        luaConnectCallback = luaMain.GetFunction<Action>("ConnectCallback");
        luaStopConnectCallback = luaMain.GetFunction<Action>("StopConnectCallback");
    }
}

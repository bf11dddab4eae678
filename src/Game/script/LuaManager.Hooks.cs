using Engine;

namespace Game;

// What the bridge hands to other services, and takes back when it goes.
public sealed partial class LuaManager
{
    private Action<string, string>? consoleHook;
    private Func<string, string, Action<int, string>?>? functionLookupHook;
    private Func<string, string>? textHook;

    /// <summary>The developer console and the platform sign-in reach the environment once it exists.</summary>
    private void HookConsole()
    {
        var env = luaEnv!;
        consoleHook = (code, chunkName) => env.DoString(code, chunkName);
        Logscope.RunConsoleChunk = consoleHook;
        functionLookupHook = (table, function) => env.IsDisposed ? null : env.GetFunction<Action<int, string>>(table, function);
        Socialing.LuaFunctionLookup = functionLookupHook;
    }

    /// <summary>"MsgToLua" to both connections; the connect and stop callbacks to the game-server connection.</summary>
    private void HookConnections()
    {
        Connection_LS.Instance.LuaMsgToLua = luaMsgToLua;
        var gs = Connection_GS.Instance;
        gs.LuaMsgToLua = luaMsgToLua;
        gs.LuaConnectCallback = luaConnectCallback;
        gs.LuaStopConnectCallback = luaStopConnectCallback;
    }

    /// <summary>Takes back what this bridge handed out (only where it is still ours).</summary>
    private void ReleaseHooks()
    {
        var ls = Connection_LS.Instance;
        if (luaMsgToLua != null && ls.LuaMsgToLua == luaMsgToLua) ls.LuaMsgToLua = null;
        var gs = Connection_GS.Instance;
        if (luaMsgToLua != null && gs.LuaMsgToLua == luaMsgToLua) gs.LuaMsgToLua = null;
        if (luaConnectCallback != null && gs.LuaConnectCallback == luaConnectCallback) gs.LuaConnectCallback = null;
        if (luaStopConnectCallback != null && gs.LuaStopConnectCallback == luaStopConnectCallback) gs.LuaStopConnectCallback = null;
        if (consoleHook != null && Logscope.RunConsoleChunk == consoleHook) Logscope.RunConsoleChunk = null;
        if (functionLookupHook != null && Socialing.LuaFunctionLookup == functionLookupHook) Socialing.LuaFunctionLookup = null;
        if (textHook != null && LocalizedText.luaGetTextLanguage == textHook) LocalizedText.luaGetTextLanguage = null;
        consoleHook = null;
        functionLookupHook = null;
        textHook = null;
    }
}

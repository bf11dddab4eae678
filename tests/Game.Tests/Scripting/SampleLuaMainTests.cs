/*
 * Checks the sample pack's start script and modules by driving them through a LuaBridgeScene. The
 * constructor brings the bridge up, so a test begins with the scripts already running. Tests then
 * plant listeners and globals with DoString, set them off from C# by stepping frames or invoking
 * the delegates held by the connections, and read the globals back to see what ran and in which
 * order. State passed between two chunks has to be global in Lua, because a chunk's locals end
 * with it.
 */
using Engine;
using Google.Protobuf;
using PbGame;

namespace Game.Tests.Scripting;

/// <summary>The sample pack's "LuaMain" and its frame, net and text modules, run by the bridge over the real content.</summary>
[Collection("World")]
public sealed class SampleLuaMainTests : IDisposable
{
    private readonly LuaBridgeScene scene = new();

    public SampleLuaMainTests()
    {
        scene.UseSampleContent();
        // The bridge's own modules alone; the features have their own tests.
        scene.Script("Features", "return {}");
        scene.AddUIManager(out _);
        // Comes last because the start script runs here and must find the content, the replaced
        // module and the UI manager in place.
        scene.StartAndRun();
    }

    public void Dispose()
    {
        // The dictionary is static, so texts loaded by one test would otherwise still be there for
        // the next.
        ConfigManager.textLanguageCfgDic.Clear();
        scene.Dispose();
    }

    private LuaEnv Env => scene.Env;

    /// <summary>
    /// Takes the chunk's first result, whether Lua hands back an integer or a float. A null result
    /// converts to 0, so a global that was never set reads as 0 and does not throw.
    /// </summary>
    private double Number(string expression) => Convert.ToDouble(Env.DoString("return " + expression)[0], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Wraps a message the way the connections deliver it: the full type name in Method tells the
    /// script which type to decode the inner bytes as.
    /// </summary>
    private static byte[] Envelope(IMessage message) =>
        new Server_Request { Method = message.Descriptor.FullName, SerializedRequest = message.ToByteString() }.ToByteArray();

    [Fact]
    public void ItStartsQuietlyAndBindsTheWholeContract()
    {
        scene.Step(5);

        Assert.Empty(scene.Logged(LogLevel.Warning));
        Assert.Empty(scene.Logged(LogLevel.Error));
        Assert.Empty(scene.Logged(LogLevel.Exception));
        Assert.Contains(scene.Logged(LogLevel.Info), e => e.Message == "LuaMain.InitAndRun");
        var m = scene.Manager;
        Assert.NotNull(m.luaUpdate);
        Assert.NotNull(m.luaFixedUpdate);
        Assert.NotNull(m.luaLateUpdate);
        Assert.NotNull(m.luaOnApplicationFocus);
        Assert.NotNull(m.luaOnDestroy);
        Assert.NotNull(m.luaRestart);
        Assert.NotNull(m.luaMsgToLua);
        // Same, not Equal: one delegate instance serves the manager and both connections, so
        // messages from either end up in the same script function.
        Assert.Same(m.luaMsgToLua, Connection_LS.Instance.LuaMsgToLua);
        Assert.Same(m.luaMsgToLua, Connection_GS.Instance.LuaMsgToLua);
        Assert.Same(m.luaConnectCallback, Connection_GS.Instance.LuaConnectCallback);
        Assert.Same(m.luaStopConnectCallback, Connection_GS.Instance.LuaStopConnectCallback);
    }

    [Fact]
    public void NativeTextsComeFromTheScriptsTextTable()
    {
        Assert.True(LocalizedText.TryGet("Tid_Common_Ok", out var text));
        Assert.Equal(ConfigManager.GetTextLanguage("Tid_Common_Ok"), text);
        Assert.Equal(text, scene.Manager.luaGetTextLanguage!("Tid_Common_Ok"));
        // An id without a text comes back as itself, not as null or an error.
        Assert.Equal("Tid_Nothing", scene.Manager.luaGetTextLanguage!("Tid_Nothing"));
        Assert.Equal(
            ConfigManager.GetTextLanguage("Tid_Loading_Progress", 40),
            Env.DoString("return CfgTextLanguage.Get('Tid_Loading_Progress', 40)")[0]);
    }

    [Fact]
    public void EnvelopesFromEitherConnectionAreDecodedAndHandedToTheHandlerOfTheirType()
    {
        Env.DoString("""
            got = {}
            require('Net').On('pb_game.G2C_TestCmd', function(m, typeName) got[#got + 1] = typeName .. ':' .. tostring(m.IsOK) end)
            """);

        Connection_GS.Instance.MsgToLua(Envelope(new G2C_TestCmd { IsOK = true }));
        // IsOK is left at its default, which protobuf does not put on the wire, so the "false"
        // expected below shows that the script's decoder fills in defaults; a bare missing field
        // would print "nil".
        Connection_LS.Instance.MsgToLua(Envelope(new G2C_TestCmd()));
        Connection_GS.Instance.MsgToLua(Envelope(new Server_HeartBeat()));

        Assert.Equal("pb_game.G2C_TestCmd:true,pb_game.G2C_TestCmd:false", Env.DoString("return table.concat(got, ',')")[0]);
        // A type without a listener raises nothing; the module counts it under its type name.
        Assert.Equal(1, Number("require('Net').unhandled['pb_game.Server_HeartBeat']"));
    }

    [Fact]
    public void WhatTheScriptsSendIsTheEnvelopeTheServerParses()
    {
        // The body is encoded first because the envelope carries it as plain bytes. C# then parses
        // both layers with the generated classes, so a mismatch in a field name or type between
        // the two sides shows up here.
        Env.DoString("""
            local pb = require('pb')
            local body = pb.encode('pb_game.C2G_TestCmd', { CmdType = 'add', TmpIArr = { 1, 2 } })
            sent = pb.encode('pb_game.Server_Request', { Method = 'pb_game.C2G_TestCmd', SerializedRequest = body })
            """);
        var bytes = Env.GetGlobal<byte[]>("sent")!;

        var envelope = Server_Request.Parser.ParseFrom(bytes);
        Assert.Equal("pb_game.C2G_TestCmd", envelope.Method);
        Assert.Equal(new C2G_TestCmd { CmdType = "add", TmpIArr = { 1, 2 } }, C2G_TestCmd.Parser.ParseFrom(envelope.SerializedRequest));
    }

    [Fact]
    public void ConnectionCallbacksReachTheListenersOfTheNetModule()
    {
        Env.DoString("""
            calls = {}
            local Net = require('Net')
            Net.OnConnect(function() calls[#calls + 1] = 'connect' end)
            Net.OnStop(function() calls[#calls + 1] = 'stop' end)
            """);

        // Invoked directly, so the test needs no socket.
        Connection_GS.Instance.LuaConnectCallback!();
        Connection_GS.Instance.LuaStopConnectCallback!();

        Assert.Equal("connect,stop", Env.DoString("return table.concat(calls, ',')")[0]);
    }

    [Fact]
    public void FrameListenersAndDelayedCallsRunOnTheGameClock()
    {
        Env.DoString("""
            local Frame = require('Frame')
            ticks, lates, fired = 0, 0, nil
            local h = Frame.Add('Update', function() ticks = ticks + 1 end)
            Frame.Add('LateUpdate', function() lates = lates + 1 end)
            Frame.Delay(0.5, function() fired = CS.Engine.Time.TimeAsDouble end)
            handle = h
            """);
        // Read before any step, so it is also the moment at which Delay was registered.
        double start = Time.TimeAsDouble;

        scene.Step(40);
        Env.DoString("require('Frame').Remove(handle)");
        scene.Step(5);

        Assert.Equal(40, Number("ticks"));
        // The Update listener is removed after 40 steps, while the LateUpdate one stays for the 5
        // that follow: 40 + 5 = 45.
        Assert.Equal(45, Number("lates"));
        // The delay may not fire early, apart from rounding, and may be late by two sixtieths of a
        // second at most. Had it never fired, Number would give 0 and the range would fail.
        Assert.InRange(Number("fired") - start, 0.5 - 1e-6, 0.5 + 2.0 / 60);
    }

    [Fact]
    public void CallsWithoutAHandleFireOnceInTheirTurnAmongDelays()
    {
        Env.DoString("""
            local Frame = require('Frame')
            order = {}
            local function note(x) return function() order[#order + 1] = x end end
            Frame.Delay(0, note('delay'))
            Frame.Call(0, note('call1'))
            Frame.Call(0, function()
              order[#order + 1] = 'call2'
              Frame.Call(0, note('nested'))
            end)
            Frame.Call(0.5, note('late'))
            """);

        // Delay and Call share one queue, so zero-time entries fire in the order they were added.
        // The nested call is added while the queue is being run and therefore waits for the next
        // step.
        scene.Step();
        Assert.Equal("delay,call1,call2", Env.DoString("return table.concat(order, ',')")[0]);
        scene.Step();
        Assert.Equal("delay,call1,call2,nested", Env.DoString("return table.concat(order, ',')")[0]);
        scene.Step(40);
        Assert.Equal("delay,call1,call2,nested,late", Env.DoString("return table.concat(order, ',')")[0]);

        // Records go back to the spares as they fire and are taken again: each call still fires once.
        Env.DoString("""
            local Frame = require('Frame')
            count = 0
            for i = 1, 50 do Frame.Call(0, function() count = count + 1 end) end
            """);
        scene.Step(2);
        Assert.Equal(50, Number("count"));
    }

    [Fact]
    public void RestartStartsTheFeaturesOverAndDropsListeners()
    {
        Env.DoString("""
            ticks = 0
            require('Frame').Add('Update', function() ticks = ticks + 1 end)
            """);
        scene.Step(2);

        Assert.True(scene.Manager.Restart());
        scene.Step(2);

        // The listener counted the two steps before the restart and none after it. The value is
        // still 2, not 0, so the global itself outlived the restart.
        Assert.Equal(2, Number("ticks"));
        Assert.Empty(scene.Logged(LogLevel.Exception));
    }

    [Fact]
    public void TheDeveloperConsoleRunsTypedLuaInTheEnvironment()
    {
        Logscope.RunConsoleChunk!("consoleRan = CS.LuaManager.Instance ~= nil", "chunk");

        Assert.True(Env.GetGlobal<bool>("consoleRan"));
        // The console delegate lets the script's error through to its caller, with the Lua stack
        // trace in the message.
        var error = Assert.Throws<LuaException>(() => Logscope.RunConsoleChunk!("error('typed wrong')", "chunk"));
        Assert.Contains("typed wrong", error.Message, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", error.Message, StringComparison.Ordinal);
    }
}

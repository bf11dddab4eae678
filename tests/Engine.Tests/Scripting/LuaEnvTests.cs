/*
 * Exercises LuaEnv itself: running chunks, loading modules, reporting errors, fetching functions
 * and tables as typed values, and freeing memory on both sides. A test opens its own environment,
 * feeds it Lua source through DoString or a loader, and reads back results, globals or a
 * LuaException. Thrower is exported to serve as a native call that fails. Log subscriptions and
 * exports are static, so they outlast a test's environment.
 */
using System.Text;

namespace Engine.Tests.Scripting;

public sealed class LuaEnvTests
{
    /// <summary>
    /// Builds a loader over fixed sources: the first pair with the requested name gives its UTF-8
    /// bytes, and null means this loader has no such module, so the next one is asked.
    /// </summary>
    private static Func<string, byte[]?> Modules(params (string Name, string Source)[] modules) => name =>
    {
        foreach (var (n, s) in modules)
            if (n == name) return Encoding.UTF8.GetBytes(s);
        return null;
    };

    [Fact]
    public void ChunkGivesItsResultsAndErrorsNameTheChunk()
    {
        using var env = new LuaEnv();

        Assert.Equal([3, "x", 2.5, true, null], env.DoString("return 1 + 2, 'x', 2.5, true, nil"));
        var ex = Assert.Throws<LuaException>(() => env.DoString("local a = 1\nlocal b = nil + a", "myChunk"));
        Assert.StartsWith("[string \"myChunk\"]:2:", ex.Message);
    }

    [Fact]
    public void RequireReadsModulesThroughTheLoadersOnly()
    {
        using var env = new LuaEnv();
        var asked = new List<string>();
        // Records the name and declines, so the next loader supplies the source. Main is required
        // twice yet asked for once, because require returns the stored module the second time;
        // Util follows since Main's body requires it.
        env.AddLoader(name => { asked.Add(name); return null; });
        env.AddLoader(Modules(("Util", "local M = {} function M.twice(x) return 2 * x end return M"),
            ("Main", "local U = require('Util') return { value = U.twice(21) }")));

        var r = env.DoString("local m = require('Main') return m.value, require('Main') == m");

        Assert.Equal([42, true], r);
        Assert.Equal(["Main", "Util"], asked);
        var missing = Assert.Throws<LuaException>(() => env.DoString("require('Nowhere')"));
        Assert.Contains("module 'Nowhere' not found", missing.Message);
        Assert.Contains("no script 'Nowhere' in the script loaders", missing.Message);
    }

    [Fact]
    public void AModuleErrorNamesTheModuleAndLine()
    {
        using var env = new LuaEnv();
        env.AddLoader(Modules(("Broken", "local x = 1\nerror('boom')"), ("BadSyntax", "local = 3")));

        var runtime = Assert.Throws<LuaException>(() => env.DoString("require('Broken')"));
        var syntax = Assert.Throws<LuaException>(() => env.DoString("require('BadSyntax')"));

        // A runtime error starts with the module and line, whereas a syntax error is wrapped in a
        // message about loading the module, so its position is looked for further in.
        Assert.StartsWith("Broken:2: boom", runtime.Message);
        Assert.Contains("error loading module 'BadSyntax'", syntax.Message);
        Assert.Contains("BadSyntax:1:", syntax.Message);
    }

    [Fact]
    public void ALoaderMayNotHandInABinaryChunk()
    {
        using var env = new LuaEnv();
        // ESC followed by "Lua" is the signature of a precompiled chunk; the source is refused for
        // that, not for the garbage after it.
        env.AddLoader(Modules(("Bin", "\u001bLua\u0054\u0000 garbage")));

        var ex = Assert.Throws<LuaException>(() => env.DoString("require('Bin')"));

        Assert.Contains("attempt to load a binary chunk", ex.Message);
    }

    [Fact]
    public void ErrorsCarryTheLuaStackTrace()
    {
        using var env = new LuaEnv();
        env.AddLoader(Modules(("Deep", "local M = {}\nfunction M.inner() error('deep failure') end\nfunction M.outer() M.inner() end\nreturn M")));
        env.DoString("Main = { Run = function() require('Deep').outer() end }");
        var run = env.GetFunction<Action>("Main", "Run")!;

        var ex = Assert.Throws<LuaException>(run);

        Assert.Equal("Deep:2: deep failure", ex.LuaMessage);
        Assert.Contains("stack traceback:", ex.Message);
        Assert.Contains("Deep:2: in function 'Deep.inner'", ex.Message);
        Assert.Contains("Deep:3: in function 'Deep.outer'", ex.Message);
    }

    [Fact]
    public void ANativeFailureInsideAScriptKeepsItsCause()
    {
        using var env = new LuaEnv();
        LuaExports.ExportByFullName(typeof(Thrower));

        var ex = Assert.Throws<LuaException>(() => env.DoString("local x = CS.Engine.Tests.Scripting.Thrower.Fail('bad input')", "caller"));

        Assert.StartsWith("[string \"caller\"]:1: Thrower.Fail: InvalidOperationException: bad input", ex.Message);
        Assert.IsType<InvalidOperationException>(ex.InnerException);
    }

    [Fact]
    public void FunctionsAreFetchedByNameFromGlobalTablesAsTypedDelegates()
    {
        using var env = new LuaEnv();
        env.DoString("Calc = { Add = function(a, b) return a + b end, Name = 'calc' }");

        Assert.Equal(5, env.GetFunction<Func<int, int, int>>("Calc", "Add")!(2, 3));
        Assert.Null(env.GetFunction<Action>("Calc", "Missing"));
        Assert.Null(env.GetFunction<Action>("NoSuchTable", "Add"));
        using var table = env.GetTable("Calc")!;
        Assert.Equal("calc", table.Get<string>("Name"));
    }

    [Fact]
    public void DroppedHandlesAreReleasedByTheTick()
    {
        using var env = new LuaEnv();
        env.DoString("f = function() end");
        // The handles are made in a separate method so that no local or temporary of the test
        // keeps one reachable when the collector runs.
        static void Drop(LuaEnv e)
        {
            for (int i = 0; i < 50; i++) _ = e.GetGlobal<LuaFunction>("f");
        }

        Drop(env);
        GC.Collect();
        GC.WaitForPendingFinalizers();

        // Finalizers run on a thread of their own, so the 50 releases wait in a queue until Tick
        // carries them out.
        Assert.Equal(50, env.PendingReleases);
        env.Tick();
        Assert.Equal(0, env.PendingReleases);
    }

    [Fact]
    public void ObjectsTheScriptsDroppedAreFreedByTheLuaCollector()
    {
        using var env = new LuaEnv();
        LuaExports.ExportByFullName(typeof(Holder));

        // keep is local to the chunk, so once the chunk ends the global held is the sole path to
        // the 20 objects, and clearing it makes them garbage.
        env.DoString("local keep = {} for i = 1, 20 do keep[i] = CS.Engine.Tests.Scripting.Holder() end held = keep");
        Assert.Equal(20, env.LiveObjectCount);
        env.DoString("held = nil");
        env.FullGC();

        Assert.Equal(0, env.LiveObjectCount);
    }

    [Fact]
    public void TheCollectorStopsAndRestarts()
    {
        using var env = new LuaEnv();
        env.StopGC();
        Assert.False(env.IsGCRunning);
        long before = env.MemoryBytes;
        env.DoString("for i = 1, 2000 do local t = { i } end");
        Assert.True(env.MemoryBytes > before);

        env.RestartGC();
        Assert.True(env.IsGCRunning);
        env.FullGC();
        // The 2000 dropped tables must be gone by now; the 10,000 bytes of slack allow for small
        // changes elsewhere in the state.
        Assert.True(env.MemoryBytes < before + 10_000);
    }

    [Fact]
    public void TheSameNativeObjectIsTheSameScriptValue()
    {
        using var env = new LuaEnv();
        var h = new Holder();
        env.SetGlobal("a", h);
        env.SetGlobal("b", h);
        env.SetGlobal("c", new Holder());

        Assert.Equal([true, false, true], env.DoString("local t = { [a] = 1 } return a == b, a == c, t[b] == 1"));
        Assert.Same(h, env.GetGlobal<Holder>("a"));
    }

    [Fact]
    public void PrintGoesToTheLog()
    {
        var seen = new List<string>();
        void OnLog(LogEntry e) { lock (seen) seen.Add(e.Message); }
        Log.Subscribe(OnLog);
        try
        {
            using var env = new LuaEnv();
            env.DoString("print('hello', 1, nil)");
        }
        finally
        {
            // Log outlives this test, so the handler is removed even if the script fails.
            Log.Unsubscribe(OnLog);
        }
        lock (seen) Assert.Contains("[Lua] hello\t1\tnil", seen);
    }
}

public static class Thrower
{
    public static int Fail(string why) => throw new InvalidOperationException(why);
}

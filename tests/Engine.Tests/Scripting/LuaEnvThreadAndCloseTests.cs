/*
 * Covers what happens when a Lua environment is used from another thread or closed during a call.
 * Direct use on a worker throws, while delegates made from Lua functions are queued or refused
 * there. Closing and idle work wait for the outermost call to return. EnvCloser.Target must be set
 * before a script calls Close.
 */
namespace Engine.Tests.Scripting;

/// <summary>A native operation of this test that closes the environment it is given, as a script-reachable teardown would.</summary>
public static class EnvCloser
{
    public static LuaEnv? Target;

    public static void Close() => Target!.Dispose();
}

/// <summary>The Lua state is touched on its own thread only, and never closed under a running call.</summary>
[Collection("World")]
public sealed class LuaEnvThreadAndCloseTests
{
    [Fact]
    public void HandlesUsedOnAnotherThreadFailBeforeTouchingTheState()
    {
        using var env = new LuaEnv();
        env.DoString("n = 0 function bump() n = n + 1 return n end t = { 1 }");
        using var bump = env.GetGlobal<LuaFunction>("bump")!;
        using var table = env.GetTable("t")!;
        var failures = new List<Exception>();

        var worker = new Thread(() =>
        {
            // Each use has its own catch, so one failure does not hide the next. Afterwards n is
            // still 0, which shows that neither bump nor the chunk ran.
            foreach (var use in new Action[] { () => bump.Invoke(), () => bump.Call(), () => table.Get<long>(1L), () => env.DoString("n = 100") })
            {
                try { use(); }
                catch (Exception ex) { failures.Add(ex); }
            }
        });
        worker.Start();
        worker.Join();

        Assert.Equal(4, failures.Count);
        Assert.All(failures, f => Assert.IsType<InvalidOperationException>(f));
        Assert.Equal(0L, env.GetGlobal<long>("n"));
    }

    /// <summary>
    /// An Action returns nothing, so it can wait for Drain, which takes n to 1. A Func must answer
    /// at once, so it is refused: it returns 0, n stays 0 and RefusedCallbacks becomes 1. got
    /// starts at -1 to tell that 0 from no call.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADelegateCalledOnAWorkerIsQueuedOrRefusedAndRunsOnTheMainThread(bool withResult)
    {
        using var env = new LuaEnv();
        env.DoString("n = 0 function bump() n = n + 1 return n end");
        using var g = env.Globals;
        var action = g.GetFunction<Action>("bump")!;
        var func = g.GetFunction<Func<long>>("bump")!;
        long got = -1;

        var worker = new Thread(() => { if (withResult) got = func(); else action(); });
        worker.Start();
        worker.Join();
        Assert.Equal(0L, env.GetGlobal<long>("n"));

        MainThread.Drain();

        Assert.Equal(withResult ? 0L : 1L, env.GetGlobal<long>("n"));
        Assert.Equal(withResult ? 0L : -1L, got);
        Assert.Equal(withResult ? 1L : 0L, env.RefusedCallbacks);
    }

    [Fact]
    public void ClosingFromInsideACallWaitsForTheOutermostCallToReturn()
    {
        LuaExports.ExportByFullName(typeof(EnvCloser));
        var env = new LuaEnv();
        EnvCloser.Target = env;
        // After Close, outer still allocates 500 tables and runs a collection, which needs a state
        // that is still open.
        env.DoString("""
            function inner() CS.Engine.Tests.Scripting.EnvCloser.Close() return 'inner done' end
            function outer()
              local r = inner()
              local t = {}
              for i = 1, 500 do t[i] = { i } end
              collectgarbage()
              return r .. ', outer done ' .. #t
            end
            """);
        using var outer = env.GetGlobal<LuaFunction>("outer")!;

        var r = outer.Call();

        Assert.Equal(["inner done, outer done 500"], r);
        Assert.True(env.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => env.DoString("return 1"));
    }

    [Fact]
    public void WorkAskedForDuringACallRunsAfterIt()
    {
        using var env = new LuaEnv();
        var order = new List<string>();
        env.SetGlobal("note", (Action<string>)(s => order.Add(s)));
        // The request arrives while a chunk is running, so "deferred" lands after the note,
        // although later() is called first.
        env.SetGlobal("later", (Action)(() => env.RunWhenIdle(() => order.Add("deferred"))));

        env.DoString("later() note('chunk goes on')");
        env.RunWhenIdle(() => order.Add("at once"));

        Assert.Equal(["chunk goes on", "deferred", "at once"], order);
    }
}

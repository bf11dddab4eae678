using System.Runtime.CompilerServices;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.Scripting;

/// <summary>A native object the scripts call into.</summary>
public sealed class ScriptTarget
{
    public int Total;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public int Add(int n) => Total += n;
}

/// <summary>
/// The per-frame call of a script function ("LuaMain.Update" fetched as a typed delegate) beside
/// the same call of a native delegate doing the same work.
/// </summary>
[MemoryDiagnoser]
public class LuaFrameCallBench
{
    private LuaEnv env = null!;
    private Action luaUpdate = null!;
    private Action nativeUpdate = null!;
    private int frames;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEcho = false;
        env = new LuaEnv();
        env.DoString("frames = 0 LuaMain = { Update = function() frames = frames + 1 end }", "LuaMain");
        luaUpdate = env.GetFunction<Action>("LuaMain", "Update")!;
        nativeUpdate = NativeUpdate;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void NativeUpdate() => frames++;

    [GlobalCleanup]
    public void Cleanup() => env.Dispose();

    [Benchmark(Baseline = true)]
    public void NativeDelegate() => nativeUpdate();

    [Benchmark]
    public void ScriptFrameFunction() => luaUpdate();
}

/// <summary>
/// A script calling a method of a native object (<c>target:Add(1)</c>, through the binder) beside
/// the same call made directly in C#; 1000 calls per invocation on both sides.
/// </summary>
[MemoryDiagnoser]
public class LuaMethodCallBench
{
    private const int Calls = 1000;
    private LuaEnv env = null!;
    private ScriptTarget target = null!;
    private Action<int> luaLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEcho = false;
        LuaExports.Export<ScriptTarget>();
        target = new ScriptTarget();
        env = new LuaEnv();
        env.SetGlobal("target", target);
        env.DoString("function loop(n) local t = target for i = 1, n do t:Add(1) end end");
        luaLoop = env.GetGlobal<LuaFunction>("loop")!.ToDelegate<Action<int>>();
    }

    [GlobalCleanup]
    public void Cleanup() => env.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls)]
    public void NativeCall()
    {
        var t = target;
        for (int i = 0; i < Calls; i++) t.Add(1);
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public void ScriptCall() => luaLoop(Calls);
}

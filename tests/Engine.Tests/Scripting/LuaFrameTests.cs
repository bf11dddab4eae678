/*
 * Checks that a Lua error raised in a component's update is logged with its trace while the other
 * component and later frames carry on. ScriptDriver calls a Lua function from Update. OnLog
 * collects the entries under a lock, and the assertions read them under the same lock.
 */
namespace Engine.Tests.Scripting;

[Collection("World")]
public sealed class LuaFrameTests : IDisposable
{
    private readonly EngineHost host;
    private readonly List<LogEntry> log = [];

    public LuaFrameTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        Log.Subscribe(OnLog);
    }

    private void OnLog(LogEntry e)
    {
        lock (log) log.Add(e);
    }

    public void Dispose()
    {
        Log.Unsubscribe(OnLog);
        host.Dispose();
    }

    private sealed class ScriptDriver : Component
    {
        public Action? Tick;
        protected internal override void Update() => Tick?.Invoke();
    }

    [Fact]
    public void AScriptErrorInAFrameStepIsLoggedWithItsTraceAndTheFrameGoesOn()
    {
        using var env = new LuaEnv();
        env.DoString("""
            count = 0
            Main = {}
            local function explode() error("update failed") end
            function Main.Update()
              count = count + 1
              if count == 2 then explode() end
            end
            """, "LuaMain");
        var failing = new GameObject("driver").AddComponent<ScriptDriver>();
        failing.Tick = env.GetFunction<Action>("Main", "Update");
        var after = new GameObject("after").AddComponent<Probe>();

        host.Step(3);

        // count is raised before the error, so three frames give 3 though the second one failed.
        Assert.Equal(3, env.GetGlobal<int>("count"));
        Assert.Equal(3, after.Updates);
        LogEntry entry;
        lock (log) entry = Assert.Single(log, e => e.Level == LogLevel.Exception);
        Assert.Contains("update failed", entry.Message);
        Assert.Contains("stack traceback:", entry.Message);
        Assert.Contains("in upvalue 'explode'", entry.Message);
        Assert.Contains("[string \"LuaMain\"]:6:", entry.Message);
    }
}

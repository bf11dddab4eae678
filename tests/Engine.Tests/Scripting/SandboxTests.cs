/*
 * Runs short Lua scripts in a fresh LuaEnv to pin down what a script can and cannot do. The large
 * theory lists calls that must end in a LuaException: file and process functions, native
 * libraries, binary chunks, debug functions and .NET types reached through CS. The other two tests
 * guard the opposite side, so that tightening the sandbox does not break the libraries and the
 * text form of load that scripts rely on.
 */
namespace Engine.Tests.Scripting;

/// <summary>Scripts come from downloaded content: none of these may reach files, processes or reflection.</summary>
[Collection("World")]
public sealed class SandboxTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each row has its own running engine. The
    /// rows that create a GameObject work on its world.
    /// </summary>
    private readonly EngineHost host = HeadlessHost.Start();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A Lua expression, not the bytes themselves: it is pasted into a script and evaluated there.
    /// The result starts with the escape character and "Lua", which mark a precompiled chunk. It
    /// must stay const to be used in attribute arguments.
    /// </summary>
    private const string BinaryChunk = "string.char(27) .. 'LuaT' .. string.char(0, 25, 147, 13, 10, 26, 10, 4, 8, 8)";

    /// <summary>
    /// load reports a refused chunk by returning nil and a message, so those rows wrap it in assert
    /// to get an error. Binary chunks are tried as a string, with mode 'b', and through a reader
    /// function that hands over the chunk once and then nil. The row with getmetatable calls
    /// __index directly instead of using normal member access.
    /// </summary>
    [Theory]
    [InlineData("io.open('/etc/passwd')")]
    [InlineData("io.popen('ls')")]
    [InlineData("require('io')")]
    [InlineData("os.execute('echo hi')")]
    [InlineData("os.remove('somefile')")]
    [InlineData("os.rename('a', 'b')")]
    [InlineData("os.exit(1)")]
    [InlineData("os.getenv('HOME')")]
    [InlineData("os.tmpname()")]
    [InlineData("require('os').execute('echo hi')")]
    [InlineData("package.loadlib('libc.so.6', 'system')")]
    [InlineData("assert(package.searchers[3])")]
    [InlineData("package.cpath:len()")]
    [InlineData("dofile('/etc/passwd')")]
    [InlineData("loadfile('/etc/passwd')")]
    [InlineData("assert(load(" + BinaryChunk + "))")]
    [InlineData("assert(load(" + BinaryChunk + ", 'bin', 'b'))")]
    [InlineData("assert(load(function() local c = " + BinaryChunk + " local done = false return (function() if done then return nil end done = true return c end)() end))")]
    [InlineData("string.dump(function() end)")]
    [InlineData("debug.getinfo(1)")]
    [InlineData("debug.sethook(print, 'l')")]
    [InlineData("debug.getregistry()")]
    [InlineData("require('debug').getupvalue(print, 1)")]
    [InlineData("luanet.import_type('System.IO.File')")]
    [InlineData("import('System.IO')")]
    [InlineData("CS.System.IO.File.ReadAllText('/etc/passwd')")]
    [InlineData("CS.System.Diagnostics.Process.Start('ls')")]
    [InlineData("CS.System.Type.GetType('System.IO.File')")]
    [InlineData("CS.System.AppDomain.CurrentDomain:GetAssemblies()")]
    [InlineData("CS.System.Environment.Exit(1)")]
    [InlineData("CS.System.Reflection.Assembly.Load('System.IO')")]
    [InlineData("CS.System.Net.WebClient()")]
    [InlineData("CS.Engine.GameObject('x'):GetType().Assembly")]
    [InlineData("CS.Engine.GameObject('x').Transform:GetType()")]
    [InlineData("CS.Engine.GameObject('x'):AddComponent(CS.System.IO.File)")]
    [InlineData("local t = CS.Engine.GameObject('x').Transform local mt = getmetatable(t) return mt.__index(t, 'GetType')()")]
    [InlineData("require('System.IO')")]
    public void ScriptsCannotReachFilesProcessesOrReflection(string script)
    {
        using var env = new LuaEnv();

        Assert.Throws<LuaException>(() => env.DoString(script));
    }

    [Fact]
    public void TheKeptLibrariesWork()
    {
        using var env = new LuaEnv();

        // The coroutine gets 1 and yields 1 + 1 = 2, then resumes with 5 and returns 10. utf8.len
        // counts characters, so the two Chinese ones give 2. The last load still receives its two
        // arguments although its environment is an empty table.
        var r = env.DoString("""
            local co = coroutine.wrap(function(a) local b = coroutine.yield(a + 1) return b * 2 end)
            local first = co(1)
            return first, co(5), string.format('%03d', 7), table.concat({ 'a', 'b' }, '-'), math.floor(2.7),
              utf8.len('三国'), type(os.time()), type(os.clock()), type(os.date('%Y')), type(debug.traceback('x')),
              load('return 40 + 2')(), select('#', load('return ...', 'c', 't', {})(1, 2))
            """);

        Assert.Equal([2, 10, "007", "a-b", 2, 2, "number", "number", "string", "string", 42, 2], r);
    }

    /// <summary>
    /// x is not set among the globals of this new environment, so 5 can come only from the table
    /// passed as the fourth argument.
    /// </summary>
    [Fact]
    public void LoadWithAnEnvironmentRunsInThatEnvironment()
    {
        using var env = new LuaEnv();

        var r = env.DoString("local f = load('return x', 'c', 'b', { x = 5 }) return f()");

        Assert.Equal([5], r);
    }
}

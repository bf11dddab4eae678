/*
 * Tries from Lua to overwrite and to read static hooks that belong to C#, and checks that both
 * attempts fail. The constructor starts a bridge with an empty LuaMain, so each case runs in a
 * live environment. Reflection reads the hook before and after, independently of Lua.
 */
using Engine;

namespace Game.Tests.Scripting;

/// <summary>Hooks that native code wires up stay out of the scripts' reach: a script can neither read nor replace them.</summary>
[Collection("World")]
public sealed class NativeHookTests : IDisposable
{
    private readonly LuaBridgeScene scene = new();

    public NativeHookTests()
    {
        scene.Script("LuaMain", "LuaMain = {}");
        scene.StartAndRun();
    }

    public void Dispose() => scene.Dispose();

    [Theory]
    [InlineData("CS.Game.FightGate", "Probe")]
    [InlineData("CS.Game.Socialing", "LuaFunctionLookup")]
    [InlineData("CS.Game.SoundSwitches", "ReadOpenBGM")]
    [InlineData("CS.Game.SoundSwitches", "ReadOpenSE")]
    [InlineData("CS.Game.Logscope", "RunConsoleChunk")]
    [InlineData("CS.Game.DeviceFigures", "GraphicsMemorySource")]
    public void ScriptsCannotReplaceNativeHooks(string type, string member)
    {
        // Cutting off the first three characters turns 'CS.Game.FightGate' into the .NET type name
        // 'Game.FightGate'.
        var before = typeof(FightGate).Assembly.GetType(type[3..])!.GetProperty(member)!.GetValue(null);
        var result = scene.Env.DoString($$"""
            local ok = pcall(function() {{type}}.{{member}} = function() return true end end)
            local okRead, value = pcall(function() return {{type}}.{{member}} end)
            return ok, okRead and value ~= nil
            """);
        // The first result is false if the assignment raised an error; the second is false if the
        // read raised one or gave nil.
        Assert.Equal(false, result[0]);
        Assert.Equal(false, result[1]);
        Assert.Same(before, typeof(FightGate).Assembly.GetType(type[3..])!.GetProperty(member)!.GetValue(null));
    }
}

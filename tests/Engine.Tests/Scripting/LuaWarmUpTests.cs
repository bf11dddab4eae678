namespace Engine.Tests.Scripting;

/// <summary>A class only the warm-up tests touch, so the process-wide compiled calls start without it.</summary>
public sealed class WarmGadget
{
    public int Level { get; set; } = 3;
    public int Twice(int v) => v * 2;
    public static string NameOf<T>() => typeof(T).Name;
}

/// <summary>Touched only by the used-list order test.</summary>
public sealed class WarmTally
{
    public int Thrice(int v) => v * 3;
    public int Half(int v) => v / 2;
    public int Unused(int v) => v;
}

// The compiled-invoker count is the process's: no other script test may compile calls meanwhile.
[Collection("World")]
public sealed class LuaWarmUpTests
{
    private const string Type = "Engine.Tests\tEngine.Tests.Scripting.WarmGadget";

    [Fact]
    public void AListOfUsedMembersIsCompiledAheadAndWhatItCannotNameIsSkipped()
    {
        LuaExports.Export<WarmGadget>();
        string list = string.Join('\n',
            $"Method\t{Type}\tTwice(System.Int32)",
            $"Getter\t{Type}\tLevel",
            "not a line",
            $"Method\t{Type}\tGone(System.Int32)",
            "Method\tEngine.Tests\tEngine.Tests.Scripting.NoSuchType\tX()",
            "Method\tNoSuchAssembly\tA.B\tX()",
            // Scripts may not set the content folder: no call is compiled for it.
            "Setter\tEngine\tEngine.AppPaths\tContentRoot");

        Assert.Equal(2, LuaEnv.WarmUp(list));
        Assert.Equal(0, LuaEnv.WarmUp(list));

        // The compiled calls are the ones scripts then use, and the run's own list names them the same way.
        using var env = new LuaEnv();
        var r = env.DoString("local g = CS.Engine.Tests.Scripting.WarmGadget() return g:Twice(21), g.Level");
        Assert.Equal(42L, Convert.ToInt64(r[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(3L, Convert.ToInt64(r[1], System.Globalization.CultureInfo.InvariantCulture));
        var used = LuaEnv.UsedMemberList().Split('\n');
        Assert.Contains($"Method\t{Type}\tTwice(System.Int32)", used);
        Assert.Contains($"Getter\t{Type}\tLevel", used);
    }

    [Fact]
    public void ClosedGenericCallsAreListedWithTheirTypeArgumentsAndCompiledAhead()
    {
        LuaExports.Export<WarmGadget>();
        string list = string.Join('\n',
            $"Method\t{Type}\tNameOf()\tEngine|Engine.Transform",
            // A type argument scripts may not pass, one that names nothing, a wrong count.
            $"Method\t{Type}\tNameOf()\tSystem.Private.CoreLib|System.Type",
            $"Method\t{Type}\tNameOf()\tEngine|Engine.NoSuchType",
            $"Method\t{Type}\tNameOf()\tEngine|Engine.Transform,Engine|Engine.GameObject",
            $"Method\t{Type}\tNameOf()\tno bar here");

        Assert.Equal(1, LuaEnv.WarmUp(list));
        Assert.Equal(0, LuaEnv.WarmUp(list));

        using var env = new LuaEnv();
        int compiled = LuaInvokers.CompiledCount;
        Assert.Equal("Transform", env.DoString("return CS.Engine.Tests.Scripting.WarmGadget.NameOf(CS.Engine.Transform)")[0]);
        // The script's call found the call compiled ahead.
        Assert.Equal(compiled, LuaInvokers.CompiledCount);
        Assert.Equal("GameObject", env.DoString("return CS.Engine.Tests.Scripting.WarmGadget.NameOf(CS.Engine.GameObject)")[0]);
        var used = LuaEnv.UsedMemberList().Split('\n');
        Assert.Contains($"Method\t{Type}\tNameOf()\tEngine|Engine.Transform", used);
        Assert.Contains($"Method\t{Type}\tNameOf()\tEngine|Engine.GameObject", used);
    }

    [Fact]
    public void MembersCompiledAheadAreListedOnlyOnceUsedAndInTheOrderOfUse()
    {
        LuaExports.Export<WarmTally>();
        const string tally = "Engine.Tests\tEngine.Tests.Scripting.WarmTally";
        string[] lines = [$"Method\t{tally}\tThrice(System.Int32)", $"Method\t{tally}\tHalf(System.Int32)", $"Method\t{tally}\tUnused(System.Int32)"];
        Assert.Equal(3, LuaEnv.WarmUp(string.Join('\n', lines)));
        // Compiled ahead is not used: none is listed before a script calls it.
        Assert.DoesNotContain(LuaEnv.UsedMemberList().Split('\n'), l => l.Contains("WarmTally", StringComparison.Ordinal));

        using var env = new LuaEnv();
        var r = env.DoString("local t = CS.Engine.Tests.Scripting.WarmTally() return t:Half(10), t:Thrice(2), t:Half(4)");
        Assert.Equal([5L, 6L, 2L], r.Select(v => Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture)));
        var used = LuaEnv.UsedMemberList().Split('\n').Where(l => l.Contains("WarmTally", StringComparison.Ordinal)).ToList();
        // The constructor and the two methods called, each once, in the order of first use.
        Assert.Equal([lines[1], lines[0]], used.Where(l => l.StartsWith("Method", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines[2], used);
    }
}

using Engine;

namespace Game.Tests.Scripting;

/// <summary>
/// Every class and member the scripts can reach, compared with the reviewed list beside this test
/// (ScriptSurface.txt). A change of the surface fails here until the list is updated in the same
/// change: run with HORDE_WRITE_SCRIPT_SURFACE=1 to rewrite it, then review the diff.
/// </summary>
public sealed class ScriptSurfaceTests
{
    private static string ListFile => Path.Combine(LuaBridgeScene.RepoRoot(), "tests", "Game.Tests", "Scripting", "ScriptSurface.txt");

    [Fact]
    public void TheScriptSurfaceIsTheReviewedList()
    {
        LuaRegistrations.RegisterAll();
        var live = LuaSurface.Describe(typeof(GameObject).Assembly, typeof(GameMain).Assembly);
        if (Environment.GetEnvironmentVariable("HORDE_WRITE_SCRIPT_SURFACE") == "1")
            File.WriteAllLines(ListFile, live);

        var reviewed = File.ReadAllLines(ListFile).Where(l => l.Length > 0).ToList();
        var added = live.Except(reviewed).ToList();
        var removed = reviewed.Except(live).ToList();
        Assert.True(added.Count == 0 && removed.Count == 0,
            "the script surface differs from ScriptSurface.txt\nnew:\n  " + string.Join("\n  ", added) + "\ngone:\n  " + string.Join("\n  ", removed));
    }
}

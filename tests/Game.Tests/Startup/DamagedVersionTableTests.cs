/*
 * Starts the sample pack once to obtain a good local version table, damages that file in one of
 * four forms, and starts again. The bytes saved from the first run are the expected result of the
 * second, so one SamplePlay has to last through the restarts.
 */
using Engine;
using Game.Tests.Content;

namespace Game.Tests.Startup;

/// <summary>The sample pack started again after its local version table was damaged between runs.</summary>
[Collection("World")]
public sealed class DamagedVersionTableTests
{
    [Theory]
    [InlineData("no header")]
    [InlineData("bad cell")]
    [InlineData("empty")]
    [InlineData("not text")]
    public void TheNextStartRebuildsTheTableFromTheShippedOneAndRunsTheScripts(string form)
    {
        using var play = new SamplePlay();
        play.StepUntilScriptsRun();
        var good = File.ReadAllBytes(BundleVersion.LocalFilePath);

        File.WriteAllBytes(BundleVersion.LocalFilePath, BundleVersionTests.Damage(form, good));
        // Cleared so that the error checks below cover the restart and not the first run.
        play.Log.Clear();
        play.Restart();
        play.StepUntilMenu();

        Assert.Equal(good, File.ReadAllBytes(BundleVersion.LocalFilePath));
        // The rebuilt table takes the normal path while a file with the damaged suffix remains
        // beside it.
        Assert.True(File.Exists(BundleVersion.LocalFilePath + BundleVersion.DamagedSuffix));
        Assert.Equal(LuaManager.eState.Running, LuaManager.Instance!.State);
        Assert.Empty(play.Log.Messages(LogLevel.Error));
        Assert.Empty(play.Log.Messages(LogLevel.Exception));

        // The start after that reads the rebuilt table as it is.
        play.Restart();
        play.StepUntilMenu();
        Assert.Contains(play.Log.Messages(LogLevel.Info), m => m.StartsWith("GetVersionInfo persistentDataPath:", StringComparison.Ordinal));
    }
}

/*
 * Starts the desktop program headless as a separate process, lets it run a set number of frames
 * and judges it by its exit status and its error lines. Each test passes its own data folder under
 * a temporary directory, so stored settings from one run can't reach another. A run counts as
 * clean when it exits with 0 and no error line starts with [E] or [X]; one test damages the
 * settings on purpose to show that a logged error turns the status into 1.
 */
namespace Desktop.Tests;

/// <summary>Runs of a fixed number of frames are smoke tests: an error logged on the way fails them.</summary>
public sealed class FrameRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own directory and
    /// Dispose removes it afterwards.
    /// </summary>
    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("horde-desktop");

    public void Dispose() => temp.Delete(recursive: true);

    /// <summary>
    /// Only a path: the folder does not exist until the program or a test creates it.
    /// </summary>
    private string Data => Path.Combine(temp.FullName, "data");

    [Fact]
    public void ACleanHeadlessStartExitsWithZero()
    {
        var run = ProgramRun.Start(["--headless", "--frames", "30", "--data", Data]);

        // The program's error output is the assertion message, so a failed run shows its reason in
        // the test report.
        Assert.True(run.ExitCode == 0, run.Err);
        Assert.DoesNotContain(run.ErrLines, l => l.StartsWith("[E]", StringComparison.Ordinal) || l.StartsWith("[X]", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(Data, "VersionInfo.txt")));
    }

    [Fact]
    public void AnErrorLoggedDuringTheRunExitsWithOne()
    {
        // Damaged stored settings are set aside with an error, and the game still starts.
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, "settings.json"), "{ torn");
        var run = ProgramRun.Start(["--headless", "--frames", "30", "--data", Data]);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(run.ErrLines, l => l.StartsWith("[E] stored settings unreadable", StringComparison.Ordinal));
        // The summary has to be the last error line, after the logged error itself, and it repeats
        // the first error's text.
        Assert.StartsWith("1 error(s) logged during the 30-frame run; the first: stored settings unreadable", run.ErrLines[^1]);
        Assert.True(File.Exists(Path.Combine(Data, "settings.json.bad")));
    }

    [Fact]
    public void TheOfflineFightRunsCleanUnderScriptedKeys()
    {
        // Headless frames outrun the logo's wait for the scripts, so the keys are held for most of the run.
        var run = ProgramRun.Start(["--headless", "--offline-fight", "--frames", "4000", "--hold-keys", "D@1-3000,W@2000-4000", "--data", Data]);

        // The two key ranges overlap, so D and W are held together from frame 2000 to 3000.
        Assert.True(run.ExitCode == 0, run.Err);
        Assert.DoesNotContain(run.ErrLines, l => l.StartsWith("[E]", StringComparison.Ordinal) || l.StartsWith("[X]", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(9)]
    public void TheOfflineFightRunsCleanWithARandomEventStartedAtOnce(int id)
    {
        var run = ProgramRun.Start(["--headless", "--offline-fight", "--random-event", id.ToString(), "--frames", "6000", "--data", Data]);

        Assert.True(run.ExitCode == 0, run.Err);
        Assert.DoesNotContain(run.ErrLines, l => l.StartsWith("[E]", StringComparison.Ordinal) || l.StartsWith("[X]", StringComparison.Ordinal));
        // The start message may arrive on either stream, so both are searched; without it a run
        // that never started the event would pass.
        Assert.Contains($"随机事件 {id} 已开始", run.Out + run.Err);
    }

    [Fact]
    public void HelpListsTheOptionsAndExitsWithZero()
    {
        var run = ProgramRun.Start(["--help"]);

        Assert.Equal(0, run.ExitCode);
        foreach (var option in new[] { "--frames", "--screenshot", "--content", "--data", "--headless", "--editor", "--level", "--hold-keys", "--help" })
            Assert.Contains(option, run.Out);
    }
}

/*
 * Starts the desktop program with bad surroundings or bad arguments and checks the exit status and
 * the message it leaves. Status 2 stands for the command line, 3 for a missing display, 4 for the
 * data folder and 5 for the content folder. Failures of the surroundings go through OneLine, which
 * demands a silent output stream and a single error line; command line failures are judged by
 * their first error line alone. Each test works under its own temporary directory, which Dispose
 * makes deletable again.
 */
namespace Desktop.Tests;

/// <summary>
/// The program checks its surroundings before it opens anything: each problem is one line on the
/// error stream and an exit status of its own, never a crash or an unhandled exception.
/// </summary>
public sealed class StartChecksTests : IDisposable
{
    private readonly DirectoryInfo temp = Directory.CreateTempSubdirectory("horde-desktop");

    public void Dispose()
    {
        // A test may have taken the write permission from a folder, and on Unix the entries of
        // such a folder can't be deleted. The owner's rights are therefore restored before the
        // recursive delete.
        if (!OperatingSystem.IsWindows())
            foreach (var dir in temp.EnumerateDirectories("*", SearchOption.AllDirectories))
                File.SetUnixFileMode(dir.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        temp.Delete(recursive: true);
    }

    private string Data => Path.Combine(temp.FullName, "data");

    /// <summary>
    /// Assert.Single fails on no line as well as on several, and returns the one line for the
    /// caller to examine.
    /// </summary>
    private static string OneLine(ProgramRun run)
    {
        Assert.Empty(run.Out);
        return Assert.Single(run.ErrLines);
    }

    /// <summary>
    /// Null removes DISPLAY from the child's environment, the empty string sets it to nothing, and
    /// the last value names a display number on which no server is expected.
    /// </summary>
    public static TheoryData<string?> MissingDisplays => new() { null, "", ":9731" };

    [Theory]
    [MemberData(nameof(MissingDisplays))]
    public void WithoutADisplayTheWindowedRunNamesXvfbAndHeadless(string? display)
    {
        if (!OperatingSystem.IsLinux()) return;
        // WAYLAND_DISPLAY is removed too, or a developer's Wayland session could provide the
        // window and the check would not fire.
        var run = ProgramRun.Start(["--frames", "1", "--data", Data], ("DISPLAY", display), ("WAYLAND_DISPLAY", null));

        Assert.Equal(3, run.ExitCode);
        var line = OneLine(run);
        Assert.StartsWith("no display for the window", line);
        Assert.Contains("`xvfb-run -a`", line);
        Assert.Contains("--headless", line);
        // Nothing was written before the check.
        Assert.False(Directory.Exists(Data));
    }

    [Fact]
    public void ADataFolderThatIsAFileIsNamed()
    {
        File.WriteAllText(Data, "not a folder");
        var run = ProgramRun.Start(["--headless", "--frames", "1", "--data", Data]);

        Assert.Equal(4, run.ExitCode);
        Assert.Equal($"data folder '{Data}' is a file; pass --data with a folder", OneLine(run));
        // The file in the way must survive with its content unchanged.
        Assert.Equal("not a folder", File.ReadAllText(Data));
    }

    [Fact]
    public void ADataFolderThatCannotBeCreatedIsNamed()
    {
        var file = Path.Combine(temp.FullName, "file");
        File.WriteAllText(file, "");
        // The parent of this path is a regular file, so creating the folder fails for every user,
        // root included.
        var data = Path.Combine(file, "data");
        var run = ProgramRun.Start(["--headless", "--frames", "1", "--data", data]);

        Assert.Equal(4, run.ExitCode);
        Assert.StartsWith($"data folder '{data}' cannot be created: ", OneLine(run));
    }

    [Fact]
    public void AnUnwritableDataFolderIsNamed()
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(Data);
        // Read and execute without write: the folder can be listed and entered but takes no new
        // files.
        File.SetUnixFileMode(Data, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var data = Data;
        // The permission bits are tested by a real write, since what they hold back depends on the
        // user running the tests.
        if (CanWrite(Data))
        {
            // Permission bits do not hold back this user (root): a folder in /proc takes no new entry from anyone.
            data = "/proc/horde-test-data-" + Environment.ProcessId;
        }
        var run = ProgramRun.Start(["--headless", "--frames", "1", "--data", data]);

        Assert.Equal(4, run.ExitCode);
        var line = OneLine(run);
        Assert.StartsWith($"data folder '{data}' ", line);
        // Both wordings are accepted because the two setups fail differently: the existing folder
        // refuses a write, while the one under /proc can't be made at all.
        Assert.True(line.Contains(" is not writable: ", StringComparison.Ordinal) || line.Contains(" cannot be created: ", StringComparison.Ordinal), line);
    }

    [Fact]
    public void SourceContentOutsideTheEditorIsNamed()
    {
        var run = ProgramRun.Start(["--headless", "--frames", "1", "--content", ProgramRun.SourceContent, "--data", Data]);

        Assert.Equal(5, run.ExitCode);
        var line = OneLine(run);
        Assert.StartsWith($"content folder '{ProgramRun.SourceContent}' holds unbuilt sources", line);
        Assert.Contains("--editor", line);
        // The content check comes before the data folder is created, so a refused start leaves
        // nothing behind.
        Assert.False(Directory.Exists(Data));
    }

    [Fact]
    public void AMissingContentFolderIsNamed()
    {
        var missing = Path.Combine(temp.FullName, "nothing");
        var run = ProgramRun.Start(["--headless", "--frames", "1", "--content", missing, "--data", Data]);

        Assert.Equal(5, run.ExitCode);
        Assert.Equal($"content folder '{missing}' does not exist", OneLine(run));
    }

    [Fact]
    public void AnUnknownOptionIsABadCommandLine()
    {
        var run = ProgramRun.Start(["--no-such-option"]);

        Assert.Equal(2, run.ExitCode);
        // Only the first line is compared, so the program is free to print more after the reason.
        Assert.Equal("unknown option '--no-such-option'", run.ErrLines[0]);
    }

    /// <summary>
    /// In order: no frame range, a range without an end, an unknown key name, and a range that ends
    /// before it starts.
    /// </summary>
    [Theory]
    [InlineData("D")]
    [InlineData("D@10")]
    [InlineData("Q9@1-5")]
    [InlineData("D@20-10")]
    public void ABadScriptedKeyIsABadCommandLine(string spec)
    {
        var run = ProgramRun.Start(["--hold-keys", spec]);

        Assert.Equal(2, run.ExitCode);
        Assert.StartsWith($"--hold-keys: bad entry '{spec}'", run.ErrLines[0]);
    }

    /// <summary>
    /// 0 and 11 lie just outside the accepted range on either side, and the word is no number at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("11")]
    [InlineData("cage")]
    public void ARandomEventOutsideOneToTenIsABadCommandLine(string id)
    {
        var run = ProgramRun.Start(["--random-event", id]);

        Assert.Equal(2, run.ExitCode);
        Assert.Equal("--random-event needs an event id from 1 to 10", run.ErrLines[0]);
    }

    /// <summary>
    /// Tries to create and delete a small file. Only a refused access counts as false; any other
    /// failure, such as a missing folder, goes on to the caller.
    /// </summary>
    private static bool CanWrite(string folder)
    {
        try
        {
            File.WriteAllText(Path.Combine(folder, "probe"), "");
            File.Delete(Path.Combine(folder, "probe"));
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }
}

using Engine;

namespace Game.Tests.Diagnostics;

[Collection("World")]
public sealed class ContentResetTests : IDisposable
{
    private readonly DiagnosticsWorld world = new();
    private readonly string table;
    private readonly string downloads;

    public ContentResetTests()
    {
        table = Path.Combine(world.Persistent, ExceptionCatcher.VersionTableFileName);
        downloads = Path.Combine(world.Persistent, ExceptionCatcher.DownloadFolderName);
        File.WriteAllText(table, "header\nmain.ab\t0\t1\t0\t10\n");
        Directory.CreateDirectory(Path.Combine(downloads, "sub"));
        File.WriteAllText(Path.Combine(downloads, "main.ab"), "bytes");
        File.WriteAllText(Path.Combine(downloads, "sub", "other.ab"), "bytes");
        File.WriteAllText(Path.Combine(world.Persistent, "keep.txt"), "kept");
        new GameObject("ExceptionCatcher").AddComponent<ExceptionCatcher>();
    }

    public void Dispose() => world.Dispose();

    private void AssertContentKept()
    {
        Assert.True(File.Exists(table));
        Assert.True(File.Exists(Path.Combine(downloads, "main.ab")));
        Assert.False(Engine.Application.QuitRequested);
    }

    [Fact]
    public void ALoaderCrcFailureDeletesTheTableAndDownloadsAndQuits()
    {
        ExceptionCatcher.OnBundleCrcMismatch("main.ab");
        Logger.LogError("CRC Mismatch: bundle 'main.ab' has CRC 5, the version table expects 1; it is not opened");

        Assert.False(File.Exists(table));
        Assert.False(Directory.Exists(downloads));
        Assert.True(File.Exists(Path.Combine(world.Persistent, "keep.txt")));
        Assert.True(Engine.Application.QuitRequested);
        // The loader's error line still writes its log file.
        Assert.Single(world.FilesNamed("Logs-*"));
    }

    [Fact]
    public void AFailureReportedOnAWorkerThreadQuitsOnTheMainThread()
    {
        var worker = new Thread(() => ExceptionCatcher.OnBundleCrcMismatch("main.ab"));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

        Assert.False(File.Exists(table));
        Assert.False(Engine.Application.QuitRequested);
        world.Host.Step(1);
        Assert.True(Engine.Application.QuitRequested);
    }

    [Fact]
    public void InTheEditorTheContentIsDeletedButTheProgramGoesOn()
    {
        Engine.Application.IsEditor = true;
        ExceptionCatcher.OnBundleCrcMismatch("main.ab");

        Assert.False(File.Exists(table));
        Assert.False(Directory.Exists(downloads));
        Assert.False(Engine.Application.QuitRequested);
    }

    public static TheoryData<string, LogLevel> LoggedPhrases => new()
    {
        { "CRC Mismatch", LogLevel.Error },
        { "server says: CRC Mismatch on main.ab", LogLevel.Error },
        { "CRC Mismatch from a script", LogLevel.Exception },
        { "CRC Mismatch", LogLevel.Assertion },
        { "CRC Mismatch", LogLevel.Warning },
        { "crc mismatch", LogLevel.Error },
    };

    [Theory]
    [MemberData(nameof(LoggedPhrases))]
    public void APhraseInALogEntryResetsNothing(string message, LogLevel level)
    {
        Log.Write(level, message, "at Script.lua:3");
        world.Host.Step(2);

        AssertContentKept();
        if (level != LogLevel.Warning) Assert.Single(world.FilesNamed("Logs-*"));
    }
}

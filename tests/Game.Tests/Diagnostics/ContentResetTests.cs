/*
 * Checks that a bundle failing its CRC check deletes the local version table and the download
 * folder and, outside the editor, requests a quit, while log text that merely mentions a mismatch
 * does neither. The constructor starts a headless engine with an ExceptionCatcher, publishes two
 * bundles and plants files to be deleted or kept. Each test then corrupts ui.ab or writes a log
 * entry, and ends in one of the two shared content assertions. Engine, log and application state
 * is static, so Dispose puts it back before the next test.
 */
using Engine;
using Game.Tests.Content;

namespace Game.Tests.Diagnostics;

[Collection("World")]
public sealed class ContentResetTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the setting from before
    /// the echo is turned off.
    /// </summary>
    private readonly bool echo = Log.ConsoleEcho;
    private readonly BundleShelf shelf = new();
    private readonly EngineHost host;

    public ContentResetTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        new GameObject("ExceptionCatcher").AddComponent<ExceptionCatcher>();
        shelf.Bundle("ui.ab", [], ("Assets/UI/a.txt", BundleShelf.Text("some text in the bundle")));
        shelf.Bundle("ok.ab", [], ("Assets/UI/b.txt", BundleShelf.Text("fine")));
        shelf.Publish();

        // The nested file means the deletion has to be recursive; keep.txt lies outside the
        // download folder and has to survive it.
        Directory.CreateDirectory(Path.Combine(BundleDownloader.DownloadFolder, "sub"));
        File.WriteAllText(Path.Combine(BundleDownloader.DownloadFolder, "main.ab"), "bytes");
        File.WriteAllText(Path.Combine(BundleDownloader.DownloadFolder, "sub", "other.ab"), "bytes");
        File.WriteAllText(Path.Combine(AppPaths.PersistentDataPath, "keep.txt"), "kept");
    }

    public void Dispose()
    {
        Engine.Application.IsEditor = false;
        World.Reset();
        shelf.Dispose();
        host.Dispose();
        Log.ConsoleEcho = echo;
    }

    private static string[] LogFiles() => Directory.GetFiles(AppPaths.PersistentDataPath, "Logs-*");

    private static void AssertContentKept()
    {
        Assert.True(File.Exists(BundleVersion.LocalFilePath));
        Assert.True(File.Exists(Path.Combine(BundleDownloader.DownloadFolder, "main.ab")));
        Assert.False(Engine.Application.QuitRequested);
    }

    private static void AssertContentDeleted()
    {
        Assert.False(File.Exists(BundleVersion.LocalFilePath));
        Assert.False(Directory.Exists(BundleDownloader.DownloadFolder));
        Assert.True(File.Exists(Path.Combine(AppPaths.PersistentDataPath, "keep.txt")));
    }

    [Fact]
    public void TheContentIsThereBeforeAnyFailure()
    {
        Assert.Equal("fine", ResourceManager.Load<TextAsset>("Assets/UI/b.txt")!.Text);
        AssertContentKept();
    }

    [Fact]
    public void ALoaderCrcFailureDeletesTheTableAndDownloadsAndQuits()
    {
        shelf.Corrupt("ui.ab");

        Assert.Null(ResourceManager.Load<TextAsset>("Assets/UI/a.txt"));

        AssertContentDeleted();
        Assert.True(Engine.Application.QuitRequested);
        // The loader's own "CRC Mismatch" error line still writes its log file.
        var file = Assert.Single(LogFiles());
        Assert.Contains("CRC Mismatch", File.ReadAllText(file), StringComparison.Ordinal);
    }

    [Fact]
    public void AFailureOnAWorkerThreadQuitsOnTheMainThread()
    {
        shelf.Corrupt("ui.ab");
        var worker = new Thread(() => BundleLoader.LoadBundle("ui.ab"));
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

        // The files are already gone when the worker ends, but the quit request only shows after
        // the main thread has stepped a frame.
        AssertContentDeleted();
        Assert.False(Engine.Application.QuitRequested);
        host.Step(1);
        Assert.True(Engine.Application.QuitRequested);
    }

    [Fact]
    public void InTheEditorTheContentIsDeletedButTheProgramGoesOn()
    {
        Engine.Application.IsEditor = true;
        shelf.Corrupt("ui.ab");
        BundleLoader.LoadBundle("ui.ab");

        // The load ran on the test's own thread, where a quit would show without a step, so the
        // check below can follow at once.
        AssertContentDeleted();
        Assert.False(Engine.Application.QuitRequested);
    }

    public static TheoryData<string, LogLevel> LoggedPhrases => new()
    {
        { "CRC Mismatch: bundle 'ui.ab' has CRC 5, the version table expects 1; it is not opened", LogLevel.Error },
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
        // Two steps give a quit deferred to the main thread time to show.
        Log.Write(level, message, "at Script.lua:3");
        host.Step(2);

        AssertContentKept();
        // The file count proves the entry did reach the catcher: every row but the warning writes
        // one log file, yet the content stays.
        Assert.Equal(level == LogLevel.Warning ? 0 : 1, LogFiles().Length);
    }
}

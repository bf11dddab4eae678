/*
 * Checks that StoredSettings keeps values on disk through reloads, damaged files and failed
 * writes. The store is static, so each test points it at its own temporary folder and unloads it
 * before and after. Within a test, Unload followed by a read is the way to prove that a value came
 * from the file and not from memory. Two tests also run an EngineHost, whose frames write changes
 * without a call to Save.
 */
namespace Engine.Tests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because the settings, paths
/// and log are static.
/// </summary>
[Collection("World")]
public sealed class StoredSettingsTests : IDisposable
{
    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("horde-data");

    public StoredSettingsTests()
    {
        Log.ConsoleEcho = false;
        AppPaths.PersistentDataPath = dir.FullName;
        // Drops whatever an earlier test left loaded, so that the next read uses the new path.
        StoredSettings.Unload();
    }

    /// <summary>
    /// Unloads first, so that values of this test do not stay in the static store after its folder
    /// is gone.
    /// </summary>
    public void Dispose()
    {
        StoredSettings.Unload();
        dir.Delete(true);
    }

    [Fact]
    public void ValuesSurviveAReloadWithTheirKinds()
    {
        StoredSettings.SetInt("OpenBGM", 1);
        StoredSettings.SetFloat("Volume", 0.25f);
        StoredSettings.SetString("Name", "勇者 \"1\"");
        StoredSettings.Save();
        StoredSettings.Unload();

        Assert.Equal(1, StoredSettings.GetInt("OpenBGM"));
        Assert.Equal(0.25f, StoredSettings.GetFloat("Volume"));
        Assert.Equal("勇者 \"1\"", StoredSettings.GetString("Name"));
        // A key read as another kind gives the default.
        Assert.Equal(7, StoredSettings.GetInt("Name", 7));
        Assert.Equal("d", StoredSettings.GetString("Missing", "d"));
        // A deletion must reach the file too: without the save, the reload would bring the key
        // back.
        StoredSettings.DeleteKey("OpenBGM");
        StoredSettings.Save();
        StoredSettings.Unload();
        Assert.False(StoredSettings.HasKey("OpenBGM"));
    }

    [Fact]
    public void ATornWriteNeverLosesTheSavedFile()
    {
        StoredSettings.SetInt("Language", 3);
        StoredSettings.Save();
        var file = Path.Combine(dir.FullName, StoredSettings.FileName);
        var good = File.ReadAllBytes(file);

        // A crash mid-write leaves only a partial temporary file beside the real one.
        File.WriteAllBytes(Path.Combine(dir.FullName, ".settings.json.1234.tmp"), good.AsSpan(0, good.Length / 2).ToArray());
        StoredSettings.Unload();
        Assert.Equal(3, StoredSettings.GetInt("Language"));

        // A file damaged by something else is set aside, not trusted, and the next save is whole.
        File.WriteAllBytes(file, good.AsSpan(0, good.Length / 2).ToArray());
        // Unload and the read after it force the damaged half to be loaded. The value then falls
        // back to 0, and the damaged file must be found under the .bad name.
        StoredSettings.Unload();
        Assert.Equal(0, StoredSettings.GetInt("Language"));
        Assert.True(File.Exists(file + ".bad"));
        StoredSettings.SetInt("Language", 4);
        StoredSettings.Save();
        StoredSettings.Unload();
        Assert.Equal(4, StoredSettings.GetInt("Language"));
    }

    [Fact]
    public void TheFrameFlushesChanges()
    {
        using var host = HeadlessHost.Start();
        // Set after the host has started, so the flush goes to this folder even if starting the
        // host changed the path.
        AppPaths.PersistentDataPath = dir.FullName;
        StoredSettings.SetInt("OpenSE", 1);
        host.Step();
        StoredSettings.Unload();
        Assert.Equal(1, StoredSettings.GetInt("OpenSE"));
    }

    [Fact]
    public void AFlushThatCannotWriteIsLoggedOnceKeepsTheValuesAndIsTriedAgain()
    {
        using var log = new Device.LogCapture();
        using var host = HeadlessHost.Start();
        AppPaths.PersistentDataPath = dir.FullName;
        // A folder where the file belongs: every write of the file fails.
        var file = Path.Combine(dir.FullName, StoredSettings.FileName);
        Directory.CreateDirectory(file);

        StoredSettings.SetInt("OpenBGM", 1);
        // Three retry intervals leave room for several failed writes, yet the log must hold one
        // error.
        host.Step(StoredSettings.FlushRetryFrames * 3);

        Assert.True(StoredSettings.FlushFailing);
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains(file, error);
        Assert.Equal(1, StoredSettings.GetInt("OpenBGM"));

        // Once the file can be written, a later frame writes what was kept.
        Directory.Delete(file);
        StoredSettings.SetInt("OpenSE", 1);
        // One frame more than the interval, so a retry falls within these frames wherever the
        // current wait stands.
        host.Step(StoredSettings.FlushRetryFrames + 1);

        Assert.False(StoredSettings.FlushFailing);
        Assert.Single(log.Messages(LogLevel.Error));
        // Reading from disk again shows that the value kept during the failure was written along
        // with the new one.
        StoredSettings.Unload();
        Assert.Equal(1, StoredSettings.GetInt("OpenBGM"));
        Assert.Equal(1, StoredSettings.GetInt("OpenSE"));
    }
}

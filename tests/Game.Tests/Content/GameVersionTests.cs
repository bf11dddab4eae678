/*
 * Covers GameVersion, above all CheckNeedUpgrade, which compares the client's version number with
 * one read from the content server or, in the Windows editor, from a file. HotUpdateFixture
 * supplies host, server and components, and the constructor selects Android and client version 3.
 * A test arranges the answer first, then usually calls Check, which steps frames until the result
 * object reports IsReturn, and finally reads the error flag, the upgrade flag and the saved
 * marker.
 */
using Engine;
using Game.Tests.Net;
using Servers;

namespace Game.Tests.Content;

[Collection("World")]
public sealed class GameVersionTests : IDisposable
{
    private readonly HotUpdateFixture f = new();

    public GameVersionTests()
    {
        // The game version file has an address on the devices and in the Windows editor only.
        Application.PlatformName = "Android";
        f.Versions.version = 3;
    }

    public void Dispose() => f.Dispose();

    private GameVersion.CheckNeedUpgradeResult Check()
    {
        var result = f.Versions.CheckNeedUpgrade();
        // The call only starts the check; the same result object is filled in while frames are
        // stepped.
        Assert.False(result.IsReturn);
        f.StepUntil(() => result.IsReturn);
        return result;
    }

    /// <summary>
    /// Any difference from 3 asks for an upgrade, a lower number included, and white space around
    /// the number is ignored.
    /// </summary>
    [Theory]
    [InlineData("3", false)]
    [InlineData(" 3\r\n", false)]
    [InlineData("4", true)]
    [InlineData("2", true)]
    public void AnotherServerVersionLeavesTheUpgradeMarkerSaved(string served, bool upgrade)
    {
        f.Server.PutGameVersion(served);

        var result = Check();

        Assert.False(result.IsError);
        Assert.Equal(upgrade, result.NeedUpgrade);
        // Dropping the settings held in memory makes the next read come from the file, so the
        // marker must really have been saved.
        StoredSettings.Unload();
        Assert.Equal(upgrade, StoredSettings.HasKey(GameVersion.UpgradeMarkerKey));
        if (upgrade) Assert.Equal("OK", StoredSettings.GetString(GameVersion.UpgradeMarkerKey));
        Assert.Equal([ContentServer.GameVersionPath], f.Server.Requests);
    }

    [Theory]
    [InlineData("malformed")]
    [InlineData("empty")]
    [InlineData("status")]
    [InlineData("missing")]
    public void AFailedCheckAnswersErrorAndLeavesNoMarker(string fault)
    {
        // "missing" needs no case, as nothing is put at the path. "status" serves 4, which would
        // ask for an upgrade, so the 502 has to outweigh the body.
        switch (fault)
        {
            case "malformed": f.Server.PutGameVersion("v3"); break;
            case "empty": f.Server.Put(ContentServer.GameVersionPath, []); break;
            case "status": f.Server.PutGameVersion("4"); f.Server.Fail(ContentServer.GameVersionPath, 502); break;
        }

        var result = Check();

        Assert.True(result.IsError);
        Assert.False(result.NeedUpgrade);
        Assert.False(StoredSettings.HasKey(GameVersion.UpgradeMarkerKey));
    }

    [Fact]
    public void AServerThatNeverAnswersTimesOutAndTheTransferIsAborted()
    {
        f.Server.Stall(ContentServer.GameVersionPath);
        // Real seconds, because the fixture ties the engine's clock to the wall clock; well below
        // the limit of StepUntil.
        f.Versions.TimeOut = 0.3f;

        var result = Check();

        Assert.True(result.IsError);
        Assert.True(Time.RealtimeSinceStartup >= 0.3);
        // The answer alone is not enough: the server must see the transfer dropped and no download
        // may keep running.
        f.StepUntil(() => f.Server.AbandonedTransfers == 1 && HttpDownload.RunningCount == 0);
    }

    [Fact]
    public void TheWindowsBuildHasNoGameVersionAddress()
    {
        Application.PlatformName = "Windows";
        f.Server.PutGameVersion("4");

        // The answer is there as soon as the call returns, so Check, which first asserts the
        // opposite, cannot be used here.
        var result = f.Versions.CheckNeedUpgrade();

        Assert.True(result.IsReturn);
        Assert.True(result.IsError);
        // Two frames give a wrongly queued request the chance to show itself.
        f.Host.Step(2);
        Assert.Empty(f.Server.Requests);
    }

    [Fact]
    public void TheWindowsEditorReadsTheVersionFileBesideTheProject()
    {
        Application.PlatformName = "Windows";
        Application.IsEditor = true;
        var folder = Directory.CreateDirectory(Path.Combine(f.Folders.Content, "AssetBundles"));
        // The first three bytes are the UTF-8 byte order mark, which must not spoil the number; 5
        // against 3 then asks for an upgrade.
        File.WriteAllBytes(Path.Combine(folder.FullName, "GameVersionInfo.txt"), [0xEF, 0xBB, 0xBF, (byte)'5']);

        var result = Check();

        Assert.False(result.IsError);
        Assert.True(result.NeedUpgrade);
        Assert.Empty(f.Server.Requests);
    }

    [Fact]
    public void VersionStoresTheSettingAndTheSavedVersionReadsIt()
    {
        // The constructor assigned the version field, which stores nothing; assigning the Version
        // property writes the setting too.
        Assert.False(f.Versions.HasSavedVersion());
        Assert.Equal(0, f.Versions.GetSavedVersion());
        f.Versions.Version = 9;
        Assert.Equal(9, f.Versions.version);
        Assert.True(f.Versions.HasSavedVersion());
        Assert.Equal(9, f.Versions.GetSavedVersion());
    }

    [Fact]
    public void DestroyingTheObjectAbortsARunningCheck()
    {
        f.Server.Stall(ContentServer.GameVersionPath);
        using var log = new LogCapture();
        f.Versions.CheckNeedUpgrade();
        // Waiting for the request to arrive makes sure that a transfer is under way when the
        // object is destroyed.
        f.StepUntil(() => f.Server.Requests.Length == 1);

        EngineObject.Destroy(f.Services);

        f.StepUntil(() => f.Server.AbandonedTransfers == 1 && HttpDownload.RunningCount == 0);
        Assert.Empty(log.Messages(LogLevel.Exception));
    }
}

/*
 * Checks the content upgrade end to end against a test server. A test ships one ContentPack with
 * the app, publishes another on the server and starts CheckVersion, which fetches the server's
 * version table. If the manifest differs, the upgrade starts by itself, fetches the table a second
 * time, downloads the changed bundles and the manifest, and writes the merged table. Tests step
 * frames until the result returns or the static UpgradingVersion flag falls. Failures are played
 * by making the server hold, cut, stall, fail or change a file.
 */
using System.Text;
using Engine;
using Game.Tests.Net;
using Servers;

namespace Game.Tests.Content;

[Collection("World")]
public sealed class ContentUpgradeTests : IDisposable
{
    private const string UiPath = "Assets/RawResources/UI/title.txt";

    private readonly HotUpdateFixture f = new();
    private readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        f.Dispose();
    }

    /// <summary>
    /// Builds a fresh pack with the same contents on every call, so a shipped and a published pack
    /// from two calls match. Giving ui.ab again with other text makes a server pack that differs in
    /// that bundle and in the manifest.
    /// </summary>
    private static ContentPack Shipped() => new ContentPack()
        .Bundle("ui.ab", (UiPath, "old title"))
        .Bundle("fight.ab", ("Assets/RawResources/Fight/wave.txt", "wave 1"));

    private static string VersionPath(string name) => ContentServer.PlatformPath(1, name);

    /// <summary>
    /// Names of the files requested besides the version table, sorted because downloads run side by
    /// side and may be asked for in any order.
    /// </summary>
    private static string[] Downloads(ContentServer server) =>
        [.. server.Requests.Where(r => !r.EndsWith("/versioninfo.ab", StringComparison.Ordinal)).Select(r => r[(r.LastIndexOf('/') + 1)..]).Order(StringComparer.Ordinal)];

    [Fact]
    public void AFirstStartCopiesTheShippedTableAndALaterStartReadsTheLocalFile()
    {
        var pack = Shipped();
        f.Ship(pack);

        byte[] file = File.ReadAllBytes(f.LocalTableFile);
        string nl = Environment.NewLine;
        // The expected text is put together by hand, which pins the exact cells, tabs and line
        // ends of the local file.
        var expected = new StringBuilder(BundleVersion.Header + nl);
        foreach (var (name, v) in pack.Table(shipped: true))
            expected.Append(name).Append('\t').Append(v.Hash).Append('\t').Append(v.CRC).Append("\tTrue\t").Append(v.Size).Append(nl);
        Assert.Equal([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(expected.ToString())], file);
        Assert.True(log.Has(LogLevel.Info, "GetVersionInfo streamingAssetsPath"));

        // The next start takes the persistent file, whatever the shipped table says now.
        File.Delete(Path.Combine(AppPaths.StreamingAssetsPath, BundleVersion.VersionBundleName));
        log.Clear();
        BundleVersion.Init();
        Assert.True(log.Has(LogLevel.Info, "GetVersionInfo persistentDataPath:" + f.LocalTableFile));
        Assert.Equal(pack.Table(shipped: true).Select(kv => kv.Key), BundleVersion.bundleVersionDic.Keys);
        Assert.Equal(file, File.ReadAllBytes(f.LocalTableFile));
    }

    [Fact]
    public void TheSameManifestAnswersWithoutUpgradeAndDownloadsNothing()
    {
        f.Ship(Shipped());
        Shipped().Publish(f.Server, 1);

        var result = f.CheckAndUpgrade();

        Assert.False(result.IsError);
        Assert.False(result.NeedUpgrade);
        Assert.False(BundleVersion.UpgradingVersion);
        // A single request shows that no upgrade began, since an upgrade asks for the table again.
        Assert.Equal([VersionPath("versioninfo.ab")], f.Server.Requests);
        Assert.False(File.Exists(Path.Combine(f.DownloadFolder, "ui.ab")));
    }

    [Fact]
    public void OneChangedBundleDownloadsItAndTheManifestAndTheMergedTableIsReloaded()
    {
        f.Ship(Shipped());
        var server = Shipped().Bundle("ui.ab", (UiPath, "new title"));
        server.Publish(f.Server, 1);
        var serverRows = server.Table(shipped: false).ToDictionary();
        // A local entry the server no longer lists stays.
        BundleVersion.bundleVersionDic["retired.ab"] = new BundleVersion.sVersion { CRC = 7, bLoadFromStreamingAssets = true, Size = 70 };

        var result = f.Table.CheckVersion();
        f.StepUntil(() => result.IsReturn);
        Assert.True(result.NeedUpgrade);
        Assert.False(result.IsError);
        // The upgrade is already under way when the check's answer is seen; no further call starts
        // it.
        Assert.True(BundleVersion.UpgradingVersion);
        f.StepUntil(() => !BundleVersion.UpgradingVersion);

        Assert.False(BundleVersion.IsUpgradeVersionError);
        // The two files are ui.ab and the manifest bundle AssetBundles, which lists the hash of
        // ui.ab and so changes with it.
        Assert.Equal(2, f.Downloader.TotalCount);
        Assert.Equal(0, f.Downloader.WaitCompleteCount);
        Assert.Equal(serverRows["ui.ab"].Size + serverRows["AssetBundles"].Size, f.Downloader.TotalSize);
        Assert.Equal(f.Downloader.TotalSize, f.Downloader.DownloadSize);
        Assert.Equal(["AssetBundles", "ui.ab"], Downloads(f.Server));
        // One request comes from the check and one from the upgrade.
        Assert.Equal(2, f.Server.CountRequests(VersionPath("versioninfo.ab")));
        Assert.Equal(server.Files()["ui.ab"], File.ReadAllBytes(Path.Combine(f.DownloadFolder, "ui.ab")));
        Assert.True(log.Has(LogLevel.Info, "UpgradeVersionStart"));
        Assert.True(log.Has(LogLevel.Info, "Download URL:https://" + f.Server.Host + "/AssetBundles/1/Windows/ui.ab"));
        Assert.True(log.Has(LogLevel.Info, "UpgradeVersionComplete"));

        // The merged table, as written and read back.
        var merged = BundleVersion.GetVersionInfo(null);
        // Order counts in this comparison: the shipped rows keep their places, and retired.ab,
        // added after them, comes last rather than between fight.ab and spriteatlasinfo.ab.
        Assert.Equal(["AssetBundles", "abnameinfo.ab", "fight.ab", "spriteatlasinfo.ab", "ui.ab", "retired.ab"], merged.Keys);
        foreach (var name in new[] { "ui.ab", "AssetBundles" })
        {
            Assert.Equal(serverRows[name].CRC, merged[name].CRC);
            Assert.Equal(serverRows[name].Hash, merged[name].Hash);
            Assert.Equal(serverRows[name].Size, merged[name].Size);
            Assert.False(merged[name].bLoadFromStreamingAssets);
        }
        // fight.ab did not change, so its row still points to the shipped folder, while the
        // downloaded rows were switched to False.
        Assert.True(merged["fight.ab"].bLoadFromStreamingAssets);
        Assert.Equal(7u, merged["retired.ab"].CRC);

        // The loader now reads the downloaded bundle.
        Assert.Equal("new title", BundleLoader.Load<TextAsset>(UiPath, "")?.Text);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ProgressRisesToTheTotalWhileSeveralBundlesDownload()
    {
        var shipped = new ContentPack().BigBundle("a.ab", 60_000, 1).BigBundle("b.ab", 90_000, 2).BigBundle("c.ab", 30_000, 3);
        f.Ship(shipped);
        var server = new ContentPack().BigBundle("a.ab", 60_000, 11).BigBundle("b.ab", 90_000, 12).BigBundle("c.ab", 30_000, 13);
        server.Publish(f.Server, 1);
        // b.ab stops after 40,000 bytes until the gate opens. If those partial bytes were not
        // counted, the progress would not reach the value that opens it, and the upgrade could not
        // finish.
        var gate = f.Server.Hold(VersionPath("b.ab"), 40_000);
        // The bytes of b.ab still missing while the gate is shut; a file of 90,100 bytes would
        // leave 50,100.
        long heldBack = server.Files()["b.ab"].Length - 40_000;

        var result = f.Table.CheckVersion();
        var seen = new List<long>();
        f.StepUntil(() =>
        {
            // The sample is taken before the end is tested, so the last one belongs to the step in
            // which the upgrade was found finished.
            seen.Add(f.Downloader.DownloadSize);
            // Everything but the held bundle is in, and the held part of it counts already.
            if (f.Downloader.WaitCompleteCount == 1 && f.Downloader.DownloadSize == f.Downloader.TotalSize - heldBack) gate.Release();
            return result.IsReturn && !BundleVersion.UpgradingVersion;
        });

        // Four files make up the total: the three changed bundles and the manifest.
        long total = server.Table(false).Where(r => r.Key is "a.ab" or "b.ab" or "c.ab" or "AssetBundles").Sum(r => r.Value.Size);
        Assert.False(BundleVersion.IsUpgradeVersionError);
        Assert.Equal(4, f.Downloader.TotalCount);
        Assert.Equal(total, f.Downloader.TotalSize);
        Assert.Equal(total, seen[^1]);
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], $"progress fell from {seen[i - 1]} to {seen[i]}");
        Assert.Contains(seen, s => s > 0 && s < total);
    }

    public static TheoryData<string> BrokenDownloads => new() { "corrupt", "short", "stalled", "status", "wrong size" };

    [Theory]
    [MemberData(nameof(BrokenDownloads))]
    public void ABrokenDownloadFailsTheUpgradeAndKeepsTheInstalledBundle(string fault)
    {
        f.Ship(Shipped());
        var server = Shipped().Bundle("ui.ab", (UiPath, "new title"));
        server.Publish(f.Server, 1);
        // These bytes are no bundle; they play an earlier download and must survive the failure
        // unchanged.
        var installed = Encoding.UTF8.GetBytes("installed before");
        Directory.CreateDirectory(f.DownloadFolder);
        File.WriteAllBytes(Path.Combine(f.DownloadFolder, "ui.ab"), installed);
        byte[] tableBefore = File.ReadAllBytes(f.LocalTableFile);
        string ui = VersionPath("ui.ab");
        switch (fault)
        {
            case "corrupt": f.Server.Corrupt(ui); break;
            case "short": f.Server.CutShort(ui, 100); break;
            case "stalled":
                // The stall limit is lowered to 300 ms, so a transfer held at 100 bytes is given
                // up soon.
                Https.DefaultStallTimeout = TimeSpan.FromMilliseconds(300);
                f.Server.Hold(ui, 100);
                break;
            case "status": f.Server.Fail(ui, 503); break;
            // One byte is added at the end, so the content is right up to the listed size and the
            // length alone is wrong.
            case "wrong size": f.Server.Put(ui, [.. server.Files()["ui.ab"], 0]); break;
        }

        var result = f.CheckAndUpgrade();

        Assert.True(result.NeedUpgrade);
        Assert.True(BundleVersion.IsUpgradeVersionError);
        Assert.False(BundleVersion.UpgradingVersion);
        Assert.Equal(installed, File.ReadAllBytes(Path.Combine(f.DownloadFolder, "ui.ab")));
        Assert.Equal(tableBefore, File.ReadAllBytes(f.LocalTableFile));
        Assert.DoesNotContain(Directory.GetFiles(f.DownloadFolder), p => Path.GetFileName(p).EndsWith(".tmp", StringComparison.Ordinal));
        Assert.Single(log.Messages(LogLevel.Info), m => m == "UpgradeVersionFailed");
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("ui.ab", StringComparison.Ordinal) && m != "UpgradeVersionFailed");
        Assert.DoesNotContain(log.Messages(LogLevel.Error), m => m.Contains("CRC Mismatch", StringComparison.Ordinal));
        // The unchanged table still sends ui.ab to the shipped folder, so the old title loads and
        // not the bytes placed in the download folder.
        Assert.Equal("old title", BundleLoader.Load<TextAsset>(UiPath, "")?.Text);
    }

    [Fact]
    public void AFailedDownloadAbortsTheOthersAndReportsOnce()
    {
        var shipped = new ContentPack().BigBundle("a.ab", 50_000, 1).BigBundle("b.ab", 50_000, 2).BigBundle("c.ab", 50_000, 3);
        f.Ship(shipped);
        new ContentPack().BigBundle("a.ab", 50_000, 11).BigBundle("b.ab", 50_000, 12).BigBundle("c.ab", 50_000, 13).Publish(f.Server, 1);
        f.Server.Hold(VersionPath("a.ab"), 1_000);
        f.Server.Hold(VersionPath("c.ab"), 1_000);
        f.Server.Stall(VersionPath("AssetBundles"));
        var broken = f.Server.Hold(VersionPath("b.ab"), 1_000);

        f.Table.CheckVersion();
        // Six requests are two for the table and four for a.ab, b.ab, c.ab and the manifest.
        // Cutting b.ab once they have all arrived leaves three open transfers that must be
        // aborted.
        f.StepUntil(() => f.Downloader.TotalCount == 4 && f.Server.Requests.Length == 6);
        broken.Cut();
        f.StepUntil(() => !BundleVersion.UpgradingVersion);

        Assert.True(BundleVersion.IsUpgradeVersionError);
        Assert.Equal(0, f.Downloader.WaitCompleteCount);
        f.StepUntil(() => HttpDownload.RunningCount == 0 && f.Server.AbandonedTransfers >= 3);
        // Further frames give late callbacks of the aborted transfers a chance to report a second
        // failure, which the next check would catch.
        f.StepFor(TimeSpan.FromMilliseconds(100));
        Assert.Single(log.Messages(LogLevel.Info), m => m == "UpgradeVersionFailed");
        Assert.Single(log.Messages(LogLevel.Error), m => m.StartsWith("Error:b.ab ", StringComparison.Ordinal));
        // The server's version table is the one file left; no partial bundle stays behind.
        Assert.Equal(["versioninfo.ab"], Directory.GetFiles(f.DownloadFolder).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("../escape.ab")]
    [InlineData("sub/inner.ab")]
    [InlineData("sub\\inner.ab")]
    [InlineData("..")]
    [InlineData(".hidden")]
    [InlineData("white space.ab")]
    [InlineData("drive:stream.ab")]
    [InlineData("名字.ab")]
    public void AnUnsafeBundleNameIsRefusedAndNothingIsWritten(string name)
    {
        f.Ship(Shipped());
        // ui.ab is a proper change that would be downloaded on its own; one bad name in the table
        // must stop the whole upgrade.
        var server = Shipped().Bundle("ui.ab", (UiPath, "new title")).TableRow(name, 99, 1234);
        server.Publish(f.Server, 1);
        var before = f.Folders.AllFiles();

        var result = f.CheckAndUpgrade();

        Assert.True(BundleVersion.IsUpgradeVersionError);
        Assert.Empty(Downloads(f.Server));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("refused", StringComparison.Ordinal) && m.Contains(name, StringComparison.Ordinal));
        // Apart from the settings, the server's version table is the one file added to the app
        // folders.
        Assert.Equal([.. before.Append("persistent/AssetBundles/versioninfo.ab").Order(StringComparer.Ordinal)], f.Folders.AllFiles().Where(p => !p.EndsWith("settings.json", StringComparison.Ordinal)));
        Assert.DoesNotContain(name, BundleVersion.bundleVersionDic.Keys);
        // The check still answers that an upgrade is needed; the refusal comes in the upgrade
        // after it and shows in IsUpgradeVersionError.
        Assert.True(result.NeedUpgrade);
    }

    [Fact]
    public void AServerThatChangedBetweenCheckAndUpgradeDownloadsNothing()
    {
        f.Ship(Shipped());
        Shipped().Bundle("ui.ab", (UiPath, "new title")).Publish(f.Server, 1);
        var later = Shipped().Bundle("ui.ab", (UiPath, "newer title"));
        int tableRequests = 0;
        // The first request for the table belongs to the check and the second to the upgrade, so
        // the server's pack is swapped between the two.
        f.Server.Requested = path =>
        {
            if (path == VersionPath("versioninfo.ab") && ++tableRequests == 2) later.Publish(f.Server, 1);
        };

        f.CheckAndUpgrade();

        Assert.True(BundleVersion.IsUpgradeVersionError);
        Assert.Empty(Downloads(f.Server));
        Assert.Contains(log.Messages(LogLevel.Error), m => m.Contains("changed", StringComparison.Ordinal));
    }

    [Fact]
    public void TheUpgradeWaitsForTheServerTableAcrossFramesWithinThreeSeconds()
    {
        f.Ship(Shipped());
        Shipped().Bundle("ui.ab", (UiPath, "new title")).Publish(f.Server, 1);
        int tableRequests = 0;
        f.Server.Requested = path =>
        {
            if (path == VersionPath("versioninfo.ab") && ++tableRequests == 2) f.Server.Stall(path);
        };

        var result = f.Table.CheckVersion();
        f.StepUntil(() => result.IsReturn);
        Assert.True(BundleVersion.UpgradingVersion);
        double start = Time.RealtimeSinceStartup;
        int frames = Time.FrameCount;
        f.StepUntil(() => !BundleVersion.UpgradingVersion);

        Assert.True(BundleVersion.IsUpgradeVersionError);
        // The limit is three seconds, with 0.1 s of slack below it and three seconds above.
        Assert.InRange(Time.RealtimeSinceStartup - start, 2.9, 6);
        // The frames went on while it waited.
        Assert.True(Time.FrameCount - frames > 20);
        Assert.Empty(Downloads(f.Server));
        // The stalled request must be dropped as well, or RunningCount would stay above 0.
        f.StepUntil(() => HttpDownload.RunningCount == 0);
    }

    public static TheoryData<string> FailedChecks => new() { "stalled", "status", "not a bundle", "no manifest entry", "untrusted" };

    [Theory]
    [MemberData(nameof(FailedChecks))]
    public void AFailedContentCheckAnswersError(string fault)
    {
        f.Ship(Shipped());
        Shipped().Bundle("ui.ab", (UiPath, "new title")).Publish(f.Server, 1);
        string table = VersionPath("versioninfo.ab");
        // A limit of 0.3 s keeps the stalled case short.
        f.Table.TimeOut = 0.3f;
        switch (fault)
        {
            case "stalled": f.Server.Stall(table); break;
            case "status": f.Server.Fail(table, 404); break;
            case "not a bundle": f.Server.Put(table, Encoding.UTF8.GetBytes("<html>maintenance</html>")); break;
            case "no manifest entry":
                // The bundle is readable and its table well formed, but without an AssetBundles
                // row there is no manifest entry to compare.
                f.Server.Put(table, AssetBundleWriter.Write([new(BundleVersion.VersionAssetPath, Encoding.UTF8.GetBytes(BundleVersion.Header + "\r\nui.ab\t" + new string('0', 32) + "\t1\tFalse\t10\r\n"))]));
                break;
            // Without the stored root the test server's certificate is not accepted, so the
            // request fails before a table arrives.
            case "untrusted": StoredSettings.DeleteKey(Https.TrustedRootKey); break;
        }

        var result = f.CheckAndUpgrade();

        // A failed check is reported on the result and starts no upgrade, whereas a failed upgrade
        // shows in the static IsUpgradeVersionError.
        Assert.True(result.IsError);
        Assert.False(result.NeedUpgrade);
        Assert.False(BundleVersion.UpgradingVersion);
        Assert.Empty(Downloads(f.Server));
    }

    /// <summary>
    /// Nothing has been shipped, so the local table is empty and the answer is complete before a
    /// frame is stepped. The two frames afterwards give a stray request time to show up.
    /// </summary>
    [Fact]
    public void AnEmptyLocalTableAnswersAtOnceWithoutAsking()
    {
        var result = f.Table.CheckVersion();
        Assert.True(result.IsReturn);
        Assert.False(result.IsError);
        f.Host.Step(2);
        Assert.Empty(f.Server.Requests);
    }
}

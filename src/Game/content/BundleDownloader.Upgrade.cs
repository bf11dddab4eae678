using System.Collections;
using System.Globalization;
using Engine;

namespace Game;

public sealed partial class BundleDownloader
{
    /// <summary>The upgrade waits this long at most for the server's version table.</summary>
    public const float VersionTableTimeOut = 3f;

    private readonly List<Transfer> transfers = [];
    private readonly List<HttpDownload> running = [];
    private Routine? upgrade;

    /// <summary>Downloads of this upgrade still running.</summary>
    public int WaitCompleteCount { get; private set; }

    /// <summary>Downloads of this upgrade.</summary>
    public int TotalCount { get; private set; }

    /// <summary>Sum of the server's sizes of the bundles this upgrade downloads.</summary>
    public long TotalSize { get; private set; }

    /// <summary>Bytes of this upgrade's bundles received so far (at most <see cref="TotalSize"/>).</summary>
    public long DownloadSize { get; private set; }

    private sealed class Transfer(string name, BundleVersion.sVersion version, HttpDownload request)
    {
        public readonly string Name = name;
        public readonly BundleVersion.sVersion Version = version;
        public readonly HttpDownload Request = request;
        public bool Stored;
    }

    /// <summary>Starts a GET of the bundle under the content base; the hash and CRC are not sent.</summary>
    public HttpDownload Download(string name, Hash128 hash, uint crc)
    {
        string? contentBase = HotUpdateAddress.ContentBase();
        if (!BundleName.IsSafe(name, out var why))
        {
            Logger.LogError($"BundleDownloader.Download: bundle name \"{name}\" refused: {why}");
            return HttpDownload.Failed(name, "bundle name refused: " + why);
        }
        if (contentBase == null) return HttpDownload.Failed(name, "no content address on " + Application.PlatformName);
        Logger.Log("Download URL:" + contentBase + name);
        return HttpDownload.Get(contentBase + name);
    }

    /// <summary>
    /// Starts the upgrade to <paramref name="server"/>: once the server's table is confirmed
    /// unchanged, downloads every bundle whose CRC differs from <paramref name="local"/>, checks and
    /// stores each, and merges the tables when all are in.
    /// </summary>
    public void UpgradeVersion(Dictionary<string, BundleVersion.sVersion> server, Dictionary<string, BundleVersion.sVersion> local)
    {
        if (upgrade is { IsRunning: true })
        {
            Logger.LogWarning("BundleDownloader.UpgradeVersion: the running upgrade is replaced");
            StopUpgrade();
        }
        upgrade = StartRoutine(Upgrade(server, local));
    }

    // Routines stop with the object: abort its transfers and end a running upgrade as failed.
    protected override void OnDisable()
    {
        if (upgrade is not { IsRunning: true }) return;
        StopUpgrade();
        BundleVersion.UpgradeVersionError();
    }

    private void StopUpgrade()
    {
        upgrade?.Stop();
        upgrade = null;
        ContentRequest.ReleaseAll(running);
        transfers.Clear();
        WaitCompleteCount = 0;
    }

    private IEnumerator Upgrade(Dictionary<string, BundleVersion.sVersion> server, Dictionary<string, BundleVersion.sVersion> local)
    {
        string? contentBase = HotUpdateAddress.ContentBase();
        if (contentBase == null)
        {
            Logger.LogError("BundleDownloader.UpgradeVersion: no content address on " + Application.PlatformName);
            BundleVersion.UpgradeVersionError();
            yield break;
        }

        // Polled across frames rather than waited for on the main thread; the time limit is the same.
        var check = ContentRequest.Start(contentBase + BundleVersion.VersionBundleName, running);
        yield return ContentRequest.Poll(check, VersionTableTimeOut);
        bool confirmed = ConfirmServerTable(check, server);
        ContentRequest.Release(check, running);
        if (!confirmed)
        {
            BundleVersion.UpgradeVersionError();
            yield break;
        }

        TotalSize = 0;
        DownloadSize = 0;
        var wanted = new List<KeyValuePair<string, BundleVersion.sVersion>>();
        bool refused = false;
        foreach (var entry in server)
        {
            if (local.TryGetValue(entry.Key, out var mine) && mine.CRC == entry.Value.CRC) continue;
            if (!BundleName.IsSafe(entry.Key, out var why))
            {
                Logger.LogError($"BundleDownloader.UpgradeVersion: bundle name \"{entry.Key}\" refused: {why}");
                refused = true;
                continue;
            }
            wanted.Add(entry);
        }
        if (refused)
        {
            BundleVersion.UpgradeVersionError();
            yield break;
        }

        transfers.Clear();
        foreach (var (name, version) in wanted)
        {
            var request = Download(name, version.Hash, version.CRC);
            running.Add(request);
            transfers.Add(new Transfer(name, version, request));
            TotalSize += version.Size;
        }
        Logger.Log("Upgrade TotalSize:" + TotalSize.ToString(CultureInfo.InvariantCulture));
        WaitCompleteCount = TotalCount = transfers.Count;

        while (true)
        {
            var outcome = Walk();
            if (outcome == WalkOutcome.Failed)
            {
                // One failure ends the upgrade: nothing else may keep downloading for it.
                StopTransfers();
                BundleVersion.UpgradeVersionError();
                yield break;
            }
            if (outcome == WalkOutcome.Complete)
            {
                transfers.Clear();
                BundleVersion.UpgradeVersionComplete(server);
                yield break;
            }
            yield return WaitForEndOfFrame.Instance;
        }
    }

    private static bool ConfirmServerTable(HttpDownload check, Dictionary<string, BundleVersion.sVersion> server)
    {
        if (check.IsError)
        {
            Logger.LogError("BundleDownloader.UpgradeVersion: server version table: " + check.Error);
            return false;
        }
        if (!BundleVersion.TryReadServerTable(check.Bytes!, out var fetched, out var why))
        {
            Logger.LogError("BundleDownloader.UpgradeVersion: " + why);
            return false;
        }
        if (!server.TryGetValue(BundleVersion.ManifestBundleName, out var expected) || fetched[BundleVersion.ManifestBundleName].CRC != expected.CRC)
        {
            Logger.LogError("BundleDownloader.UpgradeVersion: the server's content changed since the check");
            return false;
        }
        return true;
    }

    private enum WalkOutcome { Pending, Complete, Failed }

    // One look at every transfer, in table order: stores the finished ones and counts the rest.
    private WalkOutcome Walk()
    {
        int pending = 0;
        long received = 0;
        foreach (var t in transfers)
        {
            if (t.Stored)
            {
                received += t.Version.Size;
                continue;
            }
            var request = t.Request;
            if (request.IsDone && request.IsError)
            {
                Logger.LogError("Error:" + t.Name + " " + request.Error);
                return WalkOutcome.Failed;
            }
            if (request.IsDone)
            {
                if (!Store(t)) return WalkOutcome.Failed;
                t.Stored = true;
                ContentRequest.Release(request, running);
                received += t.Version.Size;
                continue;
            }
            pending++;
            received += Math.Min(request.BytesReceived, t.Version.Size);
        }
        DownloadSize = received;
        WaitCompleteCount = pending;
        return pending == 0 ? WalkOutcome.Complete : WalkOutcome.Pending;
    }

    /// <summary>
    /// Writes a finished download to "AssetBundles/" + name once its size and CRC match the
    /// server's table, through a temporary file that replaces the old one; otherwise the old file stays.
    /// </summary>
    private static bool Store(Transfer t)
    {
        byte[] bytes = t.Request.Bytes ?? [];
        string? problem = null;
        if (bytes.Length != t.Version.Size)
        {
            problem = $"{bytes.Length} bytes where the server's table gives {t.Version.Size}";
        }
        else
        {
            uint crc = AssetBundle.ComputeCrc(bytes, ContentPlatform.BundleOffset);
            if (crc != t.Version.CRC) problem = $"its CRC {crc} differs from the server's table ({t.Version.CRC})";
        }
        if (problem == null)
        {
            try
            {
                Directory.CreateDirectory(DownloadFolder);
                FileSandbox.WriteAtomic(Path.Combine(DownloadFolder, t.Name), bytes);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                problem = "it could not be written: " + ex.Message;
            }
        }
        Logger.LogError($"BundleDownloader: downloaded bundle \"{t.Name}\" refused: {problem}; the installed copy is kept");
        return false;
    }

    private void StopTransfers()
    {
        ContentRequest.ReleaseAll(running);
        transfers.Clear();
        WaitCompleteCount = 0;
    }
}

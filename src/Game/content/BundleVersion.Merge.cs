namespace Game;

public sealed partial class BundleVersion
{
    /// <summary>
    /// Ends an upgrade: every entry the server lists with another CRC (or the local table lacks)
    /// takes the server's hash, CRC and size and is read from the download folder from now on;
    /// entries the server no longer lists stay. Then the table is saved and the loader reloaded.
    /// </summary>
    public static void UpgradeVersionComplete(Dictionary<string, sVersion> server)
    {
        var changed = new List<string>();
        foreach (var (name, entry) in server)
        {
            if (bundleVersionDic.TryGetValue(name, out var local) && local.CRC == entry.CRC) continue;
            if (!BundleName.IsSafe(name, out var why))
            {
                Logger.LogError($"BundleVersion.UpgradeVersionComplete: bundle name \"{name}\" refused: {why}");
                continue;
            }
            changed.Add(name);
        }
        foreach (var name in changed)
        {
            var entry = server[name];
            // The opened copy was read from the file the download replaced.
            if (bundleVersionDic.ContainsKey(name) && name != ManifestBundleName) BundleLoader.UnloadBundle(name);
            bundleVersionDic[name] = new sVersion
            {
                Hash = entry.Hash,
                CRC = entry.CRC,
                bLoadFromStreamingAssets = false,
                Size = entry.Size,
            };
        }
        SaveVersionInfo();
        UpgradingVersion = false;
        Logger.Log("UpgradeVersionComplete");
        BundleLoader.Init();
    }
}

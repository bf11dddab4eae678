using Engine;

namespace Game;

public static partial class BundleLoader
{
    /// <summary>
    /// The bundle of that name, opened once: a shipped bundle from the program's content folder, a
    /// downloaded one from the persistent folder. Null when it cannot be opened; that stays recorded
    /// until the next <see cref="Init"/>.
    /// </summary>
    public static AssetBundle? LoadBundle(string name)
    {
        if (!IsBundleName(name, "BundleLoader.LoadBundle")) return null;
        Lazy<AssetBundle?> slot;
        int gen;
        lock (Gate)
        {
            gen = generation;
            if (!loadedBundleDic.TryGetValue(name, out slot!))
            {
                slot = OpenLater(name);
                loadedBundleDic[name] = slot;
            }
        }
        var bundle = slot.Value;
        if (bundle == null) return null;
        lock (Gate)
        {
            if (gen == generation) return bundle;
        }
        // Init ran while this was opening: the bundle belongs to a table that is gone.
        bundle.Unload(true);
        return null;
    }

    // Apart from LoadBundle: a lambda there would make its closure at every call, open or not.
    private static Lazy<AssetBundle?> OpenLater(string name) => new(() => Open(name), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Closes an open bundle and forgets it; the assets loaded from it stay alive.</summary>
    public static void UnloadBundle(string name)
    {
        Lazy<AssetBundle?>? slot;
        lock (Gate)
        {
            if (!loadedBundleDic.Remove(name, out slot)) return;
            ForgetFoundBundles();
        }
        if (slot.IsValueCreated) slot.Value?.Unload(false);
    }

    /// <summary>Whether a bundle of that name is open now.</summary>
    public static bool IsBundleOpen(string name)
    {
        lock (Gate) return loadedBundleDic.TryGetValue(name, out var slot) && slot.IsValueCreated && slot.Value is { IsOpen: true };
    }

    private static AssetBundle? Open(string name)
    {
        if (BundleVersion.IsStreamingAsstesData(name))
        {
            // Shipped with the program: a CRC of 0 (unknown to the table) skips the check.
            var file = Path.Combine(AppPaths.StreamingAssetsPath, name);
            return OpenFile(file, name, BundleVersion.GetBundleCRC(name));
        }
        return BundleDownloader.LoadFromCach(name);
    }

    /// <summary>Opens a bundle file from the platform's offset; failures are logged and give null.</summary>
    internal static AssetBundle? OpenFile(string file, string name, uint crc)
    {
        try
        {
            var bundle = AssetBundle.LoadFromFile(file, crc, ContentPlatform.BundleOffset);
            BundleOpened?.Invoke(name);
            return bundle;
        }
        catch (AssetBundleException ex) when (ex.Error == AssetBundleError.CrcMismatch)
        {
            ReportCrcMismatch(name, ex);
        }
        catch (AssetBundleException ex)
        {
            Logger.LogError($"BundleLoader: bundle '{name}' not opened: {ex.Message}");
        }
        catch (IOException ex)
        {
            Logger.LogError($"BundleLoader: bundle '{name}' not readable: {ex.Message}");
        }
        catch (UnauthorizedAccessException ex)
        {
            Logger.LogError($"BundleLoader: bundle '{name}' not readable: {ex.Message}");
        }
        return null;
    }

    // The one place that writes the text the crash log watches for.
    private static void ReportCrcMismatch(string name, AssetBundleException ex)
    {
        try { CrcMismatch?.Invoke(name); }
        catch (Exception handlerError) { Log.Exception(handlerError, "BundleLoader.CrcMismatch handler failed"); }
        Logger.LogError($"CRC Mismatch: bundle '{name}' has CRC {ex.ActualCrc}, the version table expects {ex.ExpectedCrc}; it is not opened");
    }

    /// <summary>A bundle name is a bare file name (it is joined to a folder).</summary>
    internal static bool IsBundleName(string name, string operation)
    {
        try
        {
            FileSandbox.CheckFileName(name, operation);
            return true;
        }
        catch (UnauthorizedAccessException ex)
        {
            Logger.LogError(ex.Message);
            return false;
        }
    }
}

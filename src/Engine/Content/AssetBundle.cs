using System.IO.Compression;
using System.IO.Hashing;

namespace Engine;

/// <summary>
/// An opened asset bundle: a zip archive of content-path entries, possibly behind a copied head
/// that is skipped by opening from an offset. Its CRC is the CRC-32 of the bytes after the offset.
/// A bundle is a content source, so it can be mounted or loaded from directly; typed loads go
/// through the loaders registered with <see cref="Resources"/>.
/// </summary>
/// <remarks>Opening, reading and typed loads are safe from any thread.</remarks>
public sealed class AssetBundle : IContentSource, IDisposable
{
    private static readonly object RegistryGate = new();
    private static readonly List<AssetBundle> open = [];

    private readonly object gate = new();
    private readonly Dictionary<string, ZipArchiveEntry> entries;
    private readonly string[] names;
    private ZipArchive? archive;

    private AssetBundle(string name, ZipArchive archive, Dictionary<string, ZipArchiveEntry> entries, uint crc, long size)
    {
        Name = name;
        this.archive = archive;
        this.entries = entries;
        names = [.. entries.Keys.Order(StringComparer.Ordinal)];
        Crc = crc;
        Size = size;
    }

    /// <summary>The bundle's name (its file name).</summary>
    public string Name { get; }

    /// <summary>CRC-32 of the bytes after the offset it was opened from.</summary>
    public uint Crc { get; }

    /// <summary>Size of the whole file, head included.</summary>
    public long Size { get; }

    public bool IsOpen
    {
        get { lock (gate) return archive != null; }
    }

    /// <summary>Content paths of every entry, sorted.</summary>
    public IReadOnlyList<string> GetAllAssetNames() => names;

    public bool Contains(string contentPath) => Exists(contentPath);

    public bool Exists(string contentPath)
    {
        lock (gate) return archive != null && ContentPath.TryNormalize(contentPath, out var p) && entries.ContainsKey(p);
    }

    public bool TryRead(string contentPath, out byte[] bytes)
    {
        bytes = [];
        if (!ContentPath.TryNormalize(contentPath, out var p)) return false;
        lock (gate)
        {
            if (archive == null || !entries.TryGetValue(p, out var entry)) return false;
            try
            {
                bytes = new byte[entry.Length];
                using var s = entry.Open();
                s.ReadExactly(bytes);
                return true;
            }
            catch (InvalidDataException ex)
            {
                throw new AssetBundleException(Name, AssetBundleError.Malformed, $"entry '{p}' is damaged: {ex.Message}", ex);
            }
        }
    }

    /// <summary>The asset stored under the content path (or the path with one of the type's extensions), or null.</summary>
    public T? LoadAsset<T>(string contentPath) where T : Asset => Resources.LoadFrom<T>(this, contentPath);

    public Asset? LoadAsset(Type type, string contentPath) => Resources.LoadFrom(this, type, contentPath);

    public ResourceRequest<T> LoadAssetAsync<T>(string contentPath) where T : Asset => Resources.LoadFromAsync<T>(this, contentPath);

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> the assets loaded from it
    /// are destroyed too; otherwise they stay alive and are only forgotten by the cache.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (gate)
        {
            archive?.Dispose();
            archive = null;
        }
        lock (RegistryGate) open.Remove(this);
        Resources.Unmount(this);
        Resources.Release(this, unloadAllLoadedObjects);
    }

    public void Dispose() => Unload(false);

    /// <summary>Bundles open now, in the order they were opened.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (RegistryGate) return [.. open];
    }

    /// <summary>Closes every open bundle.</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in GetAllLoadedAssetBundles()) b.Unload(unloadAllObjects);
    }

    /// <summary>CRC-32 of the bytes after <paramref name="offset"/>.</summary>
    public static uint ComputeCrc(ReadOnlySpan<byte> file, ulong offset)
        => offset >= (ulong)file.Length ? Crc32.HashToUInt32([]) : Crc32.HashToUInt32(file[(int)offset..]);

    /// <summary>
    /// Opens a bundle file from <paramref name="offset"/>. A non-zero <paramref name="crc"/> is
    /// checked against the data; 0 skips the check. Throws <see cref="AssetBundleException"/>.
    /// </summary>
    public static AssetBundle LoadFromFile(string file, uint crc = 0, ulong offset = 0)
    {
        var name = Path.GetFileName(file);
        byte[] data;
        try
        {
            data = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new AssetBundleException(name, AssetBundleError.NotFound, $"no file at '{file}'", ex);
        }
        return LoadFromMemory(data, name, crc, offset);
    }

    /// <summary>Opens a bundle held in memory (see <see cref="LoadFromFile"/>).</summary>
    public static AssetBundle LoadFromMemory(byte[] data, string name, uint crc = 0, ulong offset = 0)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offset > (ulong)data.Length)
            throw new AssetBundleException(name, AssetBundleError.TooShort, $"{data.Length} bytes, shorter than its offset {offset}");
        int start = (int)offset;
        uint actual = Crc32.HashToUInt32(data.AsSpan(start));
        if (crc != 0 && actual != crc)
            throw new AssetBundleException(name, AssetBundleError.CrcMismatch, $"CRC-32 of its data is {actual}, the expected value is {crc}")
            {
                ExpectedCrc = crc,
                ActualCrc = actual,
            };
        ZipArchive zip;
        try
        {
            zip = new ZipArchive(new MemoryStream(data, start, data.Length - start, writable: false), ZipArchiveMode.Read);
        }
        catch (InvalidDataException ex)
        {
            throw new AssetBundleException(name, AssetBundleError.Malformed, "not a bundle archive: " + ex.Message, ex);
        }
        var map = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        foreach (var e in zip.Entries)
        {
            if (e.FullName.EndsWith('/')) continue;
            if (!ContentPath.TryNormalize(e.FullName, out var p) || p != e.FullName || !map.TryAdd(p, e))
            {
                zip.Dispose();
                throw new AssetBundleException(name, AssetBundleError.Malformed, $"bad or repeated entry name '{e.FullName}'");
            }
        }
        var bundle = new AssetBundle(name, zip, map, actual, data.LongLength);
        lock (RegistryGate) open.Add(bundle);
        return bundle;
    }

    /// <summary>Opens a bundle file on a worker thread; the result is handed over on the main thread.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string file, uint crc = 0, ulong offset = 0)
    {
        var request = new AssetBundleCreateRequest(Path.GetFileName(file));
        Task.Run(() =>
        {
            AssetBundle? bundle = null;
            AssetBundleException? error = null;
            try { bundle = LoadFromFile(file, crc, offset); }
            catch (AssetBundleException ex) { error = ex; }
            catch (IOException ex) { error = new AssetBundleException(request.BundleName, AssetBundleError.NotFound, ex.Message, ex); }
            MainThread.Post(() => request.Complete(bundle, error));
        });
        return request;
    }

    public override string ToString() => Name;
}

/// <summary>A bundle being opened in the background.</summary>
public sealed class AssetBundleCreateRequest : LoadOperation
{
    internal AssetBundleCreateRequest(string name) => BundleName = name;

    public string BundleName { get; }

    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>Why the bundle did not open, when it did not.</summary>
    public AssetBundleException? Error { get; private set; }

    public override object? Result => AssetBundle;

    internal void Complete(AssetBundle? bundle, AssetBundleException? error)
    {
        AssetBundle = bundle;
        Error = error;
        Finish();
    }
}

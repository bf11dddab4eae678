using System.IO.Compression;

namespace Engine;

/// <summary>
/// Writes bundle archives. The output depends only on the entries: entries are sorted by path,
/// every timestamp is the same fixed date, and the compression of each entry follows its type, so
/// the same sources give the same bytes (and the same CRC and hash).
/// </summary>
public static class AssetBundleWriter
{
    /// <summary>The timestamp written on every entry.</summary>
    public static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    // Already compressed formats are stored as they are.
    private static readonly string[] StoredExtensions = [".png", ".ogg", ".mp3", ".ttf", ".ab"];

    /// <summary>A zip archive of the entries (content path → bytes), without a head copy.</summary>
    public static byte[] Write(IEnumerable<KeyValuePair<string, byte[]>> entries)
    {
        var sorted = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (path, bytes) in entries)
        {
            var p = ContentPath.Normalize(path);
            if (!sorted.TryAdd(p, bytes)) throw new ArgumentException($"entry '{p}' given twice", nameof(entries));
        }
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (path, bytes) in sorted)
            {
                var entry = zip.CreateEntry(path, LevelFor(path));
                entry.LastWriteTime = EntryTime;
                using var s = entry.Open();
                s.Write(bytes);
            }
        }
        return ms.ToArray();
    }

    /// <summary>The bundle with a copy of its first <paramref name="headLength"/> bytes in front.</summary>
    public static byte[] WithHeadCopy(ReadOnlySpan<byte> bundle, int headLength)
    {
        if (headLength < 0 || headLength > bundle.Length)
            throw new ArgumentOutOfRangeException(nameof(headLength), $"a head of {headLength} bytes does not fit a bundle of {bundle.Length}");
        var result = new byte[bundle.Length + headLength];
        bundle[..headLength].CopyTo(result);
        bundle.CopyTo(result.AsSpan(headLength));
        return result;
    }

    private static CompressionLevel LevelFor(string path)
    {
        foreach (var ext in StoredExtensions)
            if (path.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return CompressionLevel.NoCompression;
        return CompressionLevel.Optimal;
    }
}

using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Stored key–value settings (int, float, string) in one file of the persistent data folder.
/// Writes go to a temporary file that then replaces the old one, so a torn write never loses
/// what was saved before. Changes are flushed once at the end of the frame that made them.
/// </summary>
public static class StoredSettings
{
    public const string FileName = "settings.json";

    private static readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private static readonly object Gate = new();
    private static string? loadedFrom;
    private static bool dirty;

    private readonly record struct Entry(char Kind, string Value);

    private static string FilePath => Path.Combine(AppPaths.PersistentDataPath, FileName);

    /// <summary>Forgets the in-memory copy; the next access reads the file again.</summary>
    public static void Unload()
    {
        lock (Gate)
        {
            entries.Clear();
            loadedFrom = null;
            dirty = false;
            flushFailed = false;
            retryCountdown = 0;
        }
    }

    private static void EnsureLoaded()
    {
        var path = FilePath;
        if (loadedFrom == path) return;
        entries.Clear();
        dirty = false;
        loadedFrom = path;
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var kind = p.Value.GetProperty("t").GetString();
                var value = p.Value.GetProperty("v").GetString() ?? string.Empty;
                if (kind is "i" or "f" or "s") entries[p.Name] = new Entry(kind[0], value);
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException or IOException or UnauthorizedAccessException)
        {
            var bad = path + ".bad";
            Log.Error($"stored settings unreadable ({ex.Message}); kept as {bad}, starting empty");
            try { File.Copy(path, bad, overwrite: true); } catch (Exception copyEx) when (copyEx is IOException or UnauthorizedAccessException) { }
            entries.Clear();
        }
    }

    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return entries.ContainsKey(key);
        }
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return entries.TryGetValue(key, out var e) && e.Kind == 'i' && int.TryParse(e.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
        }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
        {
            EnsureLoaded();
            return entries.TryGetValue(key, out var e) && e.Kind == 'f' && float.TryParse(e.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;
        }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            EnsureLoaded();
            return entries.TryGetValue(key, out var e) && e.Kind == 's' ? e.Value : defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Set(key, new Entry('i', value.ToString(CultureInfo.InvariantCulture)));
    public static void SetFloat(string key, float value) => Set(key, new Entry('f', value.ToString("R", CultureInfo.InvariantCulture)));
    public static void SetString(string key, string value) => Set(key, new Entry('s', value ?? string.Empty));

    private static void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (Gate)
        {
            EnsureLoaded();
            if (entries.TryGetValue(key, out var old) && old == e) return;
            entries[key] = e;
            dirty = true;
        }
    }

    public static void DeleteKey(string key)
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (entries.Remove(key)) dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (Gate)
        {
            EnsureLoaded();
            if (entries.Count == 0) return;
            entries.Clear();
            dirty = true;
        }
    }

    /// <summary>Deletes every key for which <paramref name="keep"/> is false.</summary>
    internal static void DeleteAllBut(Func<string, bool> keep)
    {
        lock (Gate)
        {
            EnsureLoaded();
            var gone = new List<string>();
            foreach (var k in entries.Keys)
                if (!keep(k)) gone.Add(k);
            foreach (var k in gone) entries.Remove(k);
            if (gone.Count > 0) dirty = true;
        }
    }

    /// <summary>Writes now if anything changed.</summary>
    public static void Save()
    {
        lock (Gate)
        {
            if (!dirty) return;
            EnsureLoaded();
            WriteFile();
            dirty = false;
        }
    }

    /// <summary>Frames between two tries of a flush that failed.</summary>
    public const int FlushRetryFrames = 120;

    private static int retryCountdown;
    private static bool flushFailed;

    /// <summary>Whether the last flush at the end of a frame failed (the values are only in memory).</summary>
    public static bool FlushFailing
    {
        get { lock (Gate) return flushFailed; }
    }

    /// <summary>
    /// Writes now if anything changed, without throwing: a failed write is logged once (until a
    /// write works again), the values stay in memory and the end-of-frame flush tries again
    /// <see cref="FlushRetryFrames"/> frames later. False when the write failed.
    /// </summary>
    public static bool TrySave()
    {
        lock (Gate)
        {
            try
            {
                Save();
                if (flushFailed) Log.Info("stored settings written to " + FilePath + " again");
                flushFailed = false;
                retryCountdown = 0;
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (!flushFailed) Log.Error($"stored settings not written to {FilePath} ({ex.Message}); they stay in memory and the write is tried again");
                flushFailed = true;
                retryCountdown = FlushRetryFrames;
                return false;
            }
        }
    }

    /// <summary>The end-of-frame write: never throws; after a failure it waits its frames before it tries again.</summary>
    internal static void FlushIfDirty()
    {
        if (!dirty) return;
        lock (Gate)
        {
            if (retryCountdown > 0)
            {
                retryCountdown--;
                return;
            }
            TrySave();
        }
    }

    private static void WriteFile()
    {
        var path = FilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            var keys = new List<string>(entries.Keys);
            keys.Sort(StringComparer.Ordinal);
            foreach (var k in keys)
            {
                var e = entries[k];
                w.WriteStartObject(k);
                w.WriteString("t", e.Kind.ToString());
                w.WriteString("v", e.Value);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        AtomicFile.Write(path, buffer.ToArray());
    }
}

/// <summary>Replaces a file only once the new bytes are fully on disk.</summary>
public static class AtomicFile
{
    public static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { }
            throw;
        }
    }

    public static void WriteText(string path, string text) => Write(path, Encoding.UTF8.GetBytes(text));
}

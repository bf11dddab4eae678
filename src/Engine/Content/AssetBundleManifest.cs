using System.Text.Json;

namespace Engine;

/// <summary>
/// The list of every bundle of a build with its hash, CRC and dependencies. The content build
/// stores it as JSON in the manifest bundle under <see cref="EntryName"/>:
/// {"bundles": [{"name": "a.ab", "hash": "32 hex digits", "crc": 123, "dependencies": ["b.ab"]}]}.
/// </summary>
public sealed class AssetBundleManifest : Asset
{
    /// <summary>The fixed entry name of the manifest inside its bundle.</summary>
    public const string EntryName = "AssetBundleManifest";

    /// <summary>One bundle of the build; <see cref="Dependencies"/> are the direct ones.</summary>
    public sealed record Entry(string Name, Hash128 Hash, uint Crc, IReadOnlyList<string> Dependencies);

    private readonly Dictionary<string, Entry> byName = new(StringComparer.Ordinal);
    private readonly string[] order;

    public AssetBundleManifest(IEnumerable<Entry> bundles)
    {
        var list = new List<string>();
        foreach (var b in bundles)
        {
            if (!byName.TryAdd(b.Name, b)) throw new ArgumentException($"bundle '{b.Name}' listed twice", nameof(bundles));
            list.Add(b.Name);
        }
        order = [.. list];
        Name = EntryName;
    }

    public string[] GetAllAssetBundles() => [.. order];

    public bool Contains(string bundleName) => byName.ContainsKey(bundleName);

    public string[] GetDirectDependencies(string bundleName)
        => byName.TryGetValue(bundleName, out var e) ? [.. e.Dependencies] : [];

    /// <summary>Dependencies of every level, nearest first, each once; the bundle itself never (even in a cycle).</summary>
    public string[] GetAllDependencies(string bundleName)
    {
        var result = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal) { bundleName };
        var queue = new Queue<string>();
        queue.Enqueue(bundleName);
        while (queue.Count > 0)
        {
            if (!byName.TryGetValue(queue.Dequeue(), out var e)) continue;
            foreach (var d in e.Dependencies)
            {
                if (!seen.Add(d)) continue;
                result.Add(d);
                queue.Enqueue(d);
            }
        }
        return [.. result];
    }

    public Hash128 GetAssetBundleHash(string bundleName) => byName.TryGetValue(bundleName, out var e) ? e.Hash : Hash128.Zero;

    public uint GetAssetBundleCrc(string bundleName) => byName.TryGetValue(bundleName, out var e) ? e.Crc : 0;

    public static AssetBundleManifest Parse(string file, byte[] json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var list = new List<Entry>();
            foreach (var b in doc.RootElement.GetProperty("bundles").EnumerateArray())
            {
                var name = b.GetProperty("name").GetString() ?? throw new FormatException("a bundle without a name");
                var hash = b.TryGetProperty("hash", out var h) ? Hash128.Parse(h.GetString() ?? string.Empty) : Hash128.Zero;
                uint crc = b.TryGetProperty("crc", out var c) ? c.GetUInt32() : 0;
                var deps = new List<string>();
                if (b.TryGetProperty("dependencies", out var d))
                    foreach (var x in d.EnumerateArray()) deps.Add(x.GetString() ?? throw new FormatException($"bundle '{name}': an empty dependency"));
                list.Add(new Entry(name, hash, crc, deps));
            }
            return new AssetBundleManifest(list);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or ArgumentException)
        {
            throw new InvalidDataException($"{file}: {ex.Message}", ex);
        }
    }

    /// <summary>The JSON text of the manifest, in its bundle order, indented for review.</summary>
    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            foreach (var name in order)
            {
                var e = byName[name];
                w.WriteStartObject();
                w.WriteString("name", e.Name);
                w.WriteString("hash", e.Hash.ToString());
                w.WriteNumber("crc", e.Crc);
                w.WriteStartArray("dependencies");
                foreach (var d in e.Dependencies) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}

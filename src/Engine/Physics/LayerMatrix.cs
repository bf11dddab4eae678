/*
 * Keeps one 32-bit mask per layer in static state and fills it from code or from JSON. Loading has
 * two stages: Parse turns the text into a LayerSettings or throws FormatException while the matrix
 * is still untouched, then Apply writes the names and rebuilds the masks. Single changes go
 * through Set, which keeps both halves of the matrix equal. The broad phase reads the result
 * through Meets for one pair or MaskOf for a whole row.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// Which physics layers meet: a symmetric 32 × 32 matrix, all layers meeting by default.
/// Content sets it with <see cref="Physics2D.LoadLayerSettings(string, string)"/>.
/// </summary>
internal static class LayerMatrix
{
    /// <summary>
    /// Bit b of masks[a] equals bit a of masks[b]; -1 has all 32 bits set, so that layer meets
    /// every layer.
    /// </summary>
    private static readonly int[] masks = new int[32];

    static LayerMatrix() => Reset();

    internal static void Reset() => Array.Fill(masks, -1);

    /// <summary>
    /// Expects layers 0..31: a bad a throws on the array, but C# shifts by the low five bits of b,
    /// so 33 would read bit 1.
    /// </summary>
    public static bool Meets(int a, int b) => ((masks[a] >> b) & 1) != 0;

    public static int MaskOf(int layer) => masks[layer];

    public static void Set(int a, int b, bool meet)
    {
        if (meet)
        {
            masks[a] |= 1 << b;
            masks[b] |= 1 << a;
        }
        else
        {
            masks[a] &= ~(1 << b);
            masks[b] &= ~(1 << a);
        }
    }

    /// <summary>
    /// Goes through Set so the other layers' masks follow: SetMask(3, 1 &lt;&lt; 5) leaves layer 3
    /// meeting only 5, and clears bit 3 in every mask but that of 5.
    /// </summary>
    public static void SetMask(int layer, int mask)
    {
        for (int other = 0; other < 32; other++) Set(layer, other, ((mask >> other) & 1) != 0);
    }

    /// <summary>
    /// Reads {"layers": {"8": "Hero", ...}, "default": "meet" | "ignore", "ignore": [[a, b], ...], "meet": [[a, b], ...]}.
    /// Layers are numbers or names, "*" is every layer; "ignore" is applied before "meet". Nothing changes when the text is bad.
    /// </summary>
    public static void Load(string json, string source) => Apply(Parse(json, source));

    /// <summary>Reads the text as <see cref="Load"/> does, changing nothing: what applying it would set.</summary>
    public static LayerSettings Parse(string json, string source)
    {
        JsonDocument doc;
        // The exception counts lines and bytes from zero, hence the + 1.
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException ex) { throw new FormatException($"{source}: not valid JSON at line {ex.LineNumber + 1}, byte {ex.BytePositionInLine + 1}: {ex.Message}", ex); }
        // The strings are copied out by GetString, so the result outlives the disposed document.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException($"{source}: the top level must be an object");
            var names = new (int Layer, string Name)[0];
            if (root.TryGetProperty("layers", out var layersEl))
            {
                if (layersEl.ValueKind != JsonValueKind.Object) throw new FormatException($"{source}: \"layers\" must map layer numbers to names");
                var list = new List<(int, string)>();
                foreach (var p in layersEl.EnumerateObject())
                {
                    // The cast to uint turns negatives into huge values, so one comparison rejects
                    // both -1 and 32.
                    if (!int.TryParse(p.Name, out int n) || (uint)n > 31) throw new FormatException($"{source}: layers.{p.Name}: the key must be a layer number 0..31");
                    if (p.Value.ValueKind != JsonValueKind.String) throw new FormatException($"{source}: layers.{p.Name}: the name must be a string");
                    list.Add((n, p.Value.GetString()!));
                }
                names = [.. list];
            }
            // Names given here count for the pairs below even before they are applied.
            int Resolve(JsonElement e, string where)
            {
                if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n) && (uint)n <= 31) return n;
                if (e.ValueKind == JsonValueKind.String)
                {
                    var s = e.GetString()!;
                    if (s == "*") return -1;
                    // The text's own names win over those already registered, and the first match
                    // wins if a name is repeated.
                    foreach (var (layer, name) in names) if (name == s) return layer;
                    int known = Layers.NameToLayer(s);
                    if (known >= 0) return known;
                    throw new FormatException($"{source}: {where}: unknown layer \"{s}\"");
                }
                throw new FormatException($"{source}: {where}: a layer must be a number 0..31 or a name");
            }
            bool meetByDefault = true;
            if (root.TryGetProperty("default", out var def))
            {
                // A value that is not a string becomes null and so ends in the same
                // FormatException as an unknown word.
                var d = def.ValueKind == JsonValueKind.String ? def.GetString() : null;
                meetByDefault = d switch
                {
                    "meet" => true,
                    "ignore" => false,
                    _ => throw new FormatException($"{source}: \"default\" must be \"meet\" or \"ignore\""),
                };
            }
            var changes = new List<(int, int, bool)>();
            // This fixed order, whatever the order in the text, lets "meet" carve exceptions out
            // of a broad "ignore", since later changes overwrite earlier ones.
            foreach (var (key, meet) in new[] { ("ignore", false), ("meet", true) })
            {
                if (!root.TryGetProperty(key, out var arr)) continue;
                if (arr.ValueKind != JsonValueKind.Array) throw new FormatException($"{source}: \"{key}\" must be a list of layer pairs");
                int i = 0;
                foreach (var pair in arr.EnumerateArray())
                {
                    string where = $"{key}[{i++}]";
                    if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2) throw new FormatException($"{source}: {where}: a pair must be [layer, layer]");
                    changes.Add((Resolve(pair[0], where), Resolve(pair[1], where), meet));
                }
            }
            return new LayerSettings(names, meetByDefault, [.. changes]);
        }
    }

    public static void Apply(LayerSettings settings)
    {
        foreach (var (layer, name) in settings.Names) Layers.SetName(layer, name);
        // Discards the previous matrix, so settings replace each other and do not add up.
        Array.Fill(masks, settings.MeetByDefault ? -1 : 0);
        foreach (var (a, b, meet) in settings.Changes)
            for (int x = 0; x < 32; x++)
            {
                // A layer of 0 or more pins its axis and -1 leaves it free: (8, -1, true) makes 32
                // Set calls, for 8 with each layer.
                if (a >= 0 && x != a) continue;
                for (int y = 0; y < 32; y++)
                {
                    if (b >= 0 && y != b) continue;
                    Set(x, y, meet);
                }
            }
    }
}

/// <summary>Layer settings read from their text and checked, not yet applied (-1 in a pair is every layer).</summary>
public sealed class LayerSettings
{
    internal LayerSettings((int Layer, string Name)[] names, bool meetByDefault, (int A, int B, bool Meet)[] changes)
    {
        Names = names;
        MeetByDefault = meetByDefault;
        Changes = changes;
    }

    internal (int Layer, string Name)[] Names { get; }
    internal bool MeetByDefault { get; }
    /// <summary>
    /// Order matters: Apply replays the list from the start, and the last change to a pair stands.
    /// </summary>
    internal (int A, int B, bool Meet)[] Changes { get; }
}

namespace Engine;

/// <summary>
/// Named sorting layers drawn back to front in the order they are defined. Each has a stable id
/// (what renderers store) and a value (its place in the drawing order). "Default" (id 0) always exists.
/// </summary>
public static class SortingLayers
{
    private static readonly object Gate = new();
    private static readonly List<(int Id, string Name)> layers = [(0, "Default")];
    private static int nextId = 1;

    public const int MaxLayers = 255;

    /// <summary>Names in drawing order.</summary>
    public static string[] Names
    {
        get
        {
            lock (Gate)
            {
                var names = new string[layers.Count];
                for (int i = 0; i < names.Length; i++) names[i] = layers[i].Name;
                return names;
            }
        }
    }

    /// <summary>Replaces the layers by these names in drawing order; "Default" is kept where it is named, or put first.</summary>
    public static void Define(params string[] namesInOrder)
    {
        lock (Gate)
        {
            var old = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var (id, name) in layers) old[name] = id;
            layers.Clear();
            if (Array.IndexOf(namesInOrder, "Default") < 0) layers.Add((0, "Default"));
            foreach (var n in namesInOrder)
            {
                if (string.IsNullOrEmpty(n) || layers.Exists(l => l.Name == n)) continue;
                if (layers.Count >= MaxLayers) throw new InvalidOperationException($"at most {MaxLayers} sorting layers");
                layers.Add((old.TryGetValue(n, out var id) ? id : n == "Default" ? 0 : nextId++, n));
            }
            Version++;
        }
    }

    /// <summary>Back to the single "Default" layer.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            layers.Clear();
            layers.Add((0, "Default"));
            nextId = 1;
            Version++;
        }
    }

    internal static int Version { get; private set; }

    /// <summary>The id of a layer name, or -1 when there is no such layer.</summary>
    public static int NameToId(string name)
    {
        lock (Gate)
        {
            foreach (var (id, n) in layers) if (n == name) return id;
            return -1;
        }
    }

    public static string IdToName(int id)
    {
        lock (Gate)
        {
            foreach (var (i, n) in layers) if (i == id) return n;
            return string.Empty;
        }
    }

    public static bool IsValid(int id) => ValueOf(id) >= 0;

    /// <summary>Place of the layer in the drawing order (0 is drawn first), or -1 for an unknown id.</summary>
    public static int ValueOf(int id)
    {
        lock (Gate)
        {
            for (int i = 0; i < layers.Count; i++) if (layers[i].Id == id) return i;
            return -1;
        }
    }
}

using System.Text.Json;

namespace Engine;

/// <summary>
/// How a renderer is shaded: a shader name, switchable keywords and named float and colour values.
/// The default sprite material draws the texture tinted by the renderer's colour; back ends that know
/// a shader by name read its keywords and values.
/// </summary>
public sealed partial class Material : Asset
{
    private readonly HashSet<string> keywords = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, System.Numerics.Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, System.Numerics.Vector2> textureOffsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, System.Numerics.Vector2> textureScales = new(StringComparer.Ordinal);
    private static int nextRenderId;

    public Material(string shader = DefaultShader)
    {
        Shader = shader;
        RenderId = Interlocked.Increment(ref nextRenderId) & 0xFF;
    }

    /// <summary>Copies another material's shader, keywords and values (a renderer's own instance).</summary>
    public Material(Material source) : this(source.Shader)
    {
        Name = source.Name;
        foreach (var k in source.keywords) keywords.Add(k);
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in source.textureOffsets) textureOffsets[kv.Key] = kv.Value;
        foreach (var kv in source.textureScales) textureScales[kv.Key] = kv.Value;
    }

    public const string DefaultShader = "Sprites/Default";

    public string Shader
    {
        get => shaderName;
        set
        {
            value ??= DefaultShader;
            if (value == shaderName) return;
            shaderName = value;
            Version++;
            ShaderVersion++;
        }
    }

    private string shaderName = DefaultShader;

    /// <summary>Small number that separates batches of different materials.</summary>
    public int RenderId { get; }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped when the shader or a keyword changes (what selects the compiled program), not by values.</summary>
    public int ShaderVersion { get; private set; }

    public IReadOnlyCollection<string> Keywords => keywords;

    /// <summary>Makes room for that many keywords and float values (a renderer's copy set up ahead of its first change); nothing else changes.</summary>
    [LuaHidden]
    public void Reserve(int keywordCount, int floatCount)
    {
        keywords.EnsureCapacity(keywordCount);
        floats.EnsureCapacity(floatCount);
    }

    public void EnableKeyword(string keyword)
    {
        if (keywords.Add(keyword)) { Version++; ShaderVersion++; }
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword)) { Version++; ShaderVersion++; }
    }

    public void SetKeyword(string keyword, bool on)
    {
        if (on) EnableKeyword(keyword);
        else DisableKeyword(keyword);
    }

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    public void SetFloat(string name, float value)
    {
        floats[name] = value;
        Version++;
    }

    /// <summary>The named value, or 0 when it was never set.</summary>
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetColor(string name, Color value)
    {
        colors[name] = value;
        Version++;
    }

    public Color GetColor(string name) => colors.TryGetValue(name, out var v) ? v : Color.White;

    public void SetVector(string name, System.Numerics.Vector4 value)
    {
        vectors[name] = value;
        Version++;
    }

    /// <summary>The named vector, or zero when it was never set.</summary>
    public System.Numerics.Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : default;

    /// <summary>Offset of the named texture's coordinates (zero until set).</summary>
    public void SetTextureOffset(string name, System.Numerics.Vector2 value)
    {
        textureOffsets[name] = value;
        Version++;
    }

    public System.Numerics.Vector2 GetTextureOffset(string name) => textureOffsets.TryGetValue(name, out var v) ? v : default;

    /// <summary>Scale of the named texture's coordinates (one until set).</summary>
    public void SetTextureScale(string name, System.Numerics.Vector2 value)
    {
        textureScales[name] = value;
        Version++;
    }

    public System.Numerics.Vector2 GetTextureScale(string name) => textureScales.TryGetValue(name, out var v) ? v : System.Numerics.Vector2.One;

    public bool HasProperty(string name) => floats.ContainsKey(name) || colors.ContainsKey(name) || vectors.ContainsKey(name);

    /// <summary>Reads a ".mat" file: {"shader": "...", "keywords": ["..."], "floats": {"_X": 1}, "colors": {"_C": "#RRGGBBAA"}}.</summary>
    public static Material Parse(string file, byte[] json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var m = new Material(root.TryGetProperty("shader", out var s) ? s.GetString() ?? DefaultShader : DefaultShader);
            if (root.TryGetProperty("keywords", out var k))
                foreach (var e in k.EnumerateArray()) m.EnableKeyword(e.GetString() ?? string.Empty);
            if (root.TryGetProperty("floats", out var f))
                foreach (var p in f.EnumerateObject()) m.SetFloat(p.Name, p.Value.GetSingle());
            if (root.TryGetProperty("colors", out var c))
                foreach (var p in c.EnumerateObject())
                {
                    if (!Color.TryParseHex(p.Value.GetString() ?? string.Empty, out var col))
                        throw new FormatException($"colour '{p.Name}' is not #RRGGBB or #RRGGBBAA");
                    m.SetColor(p.Name, col);
                }
            return m;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException)
        {
            throw new InvalidDataException($"{file}: {ex.Message}", ex);
        }
    }
}

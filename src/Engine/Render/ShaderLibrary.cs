namespace Engine;

/// <summary>GLSL sources of a shader known by name: a vertex and a fragment stage.</summary>
public sealed record ShaderSource(string Name, string Vertex, string Fragment);

/// <summary>
/// GLSL sources of a shader for sprite quads. <see cref="Keywords"/> are the material keywords the
/// program knows: each enabled one becomes a <c>#define</c> of a compiled variant. With
/// <see cref="PlainWithoutKeywords"/>, a material with none of them on draws (and batches) exactly
/// like the default sprite material.
/// </summary>
public sealed record SpriteShaderSource(string Name, string Vertex, string Fragment, IReadOnlyList<string> Keywords, bool PlainWithoutKeywords);

/// <summary>
/// Shaders of custom meshes, by the name a material gives in <see cref="Material.Shader"/>. The
/// desktop back end compiles them as GLSL 3.30 on first use. A mesh shader reads these inputs:
/// <c>layout(location = 0) in vec3 vertexPosition</c> (local units), <c>1 vertexNormal</c> (vec3),
/// <c>2 vertexTangent</c>, <c>3 vertexColor</c> (0..1), <c>4 vertexUv0</c> to <c>7 vertexUv3</c>
/// (all vec4), and the uniforms <c>mat4 mvp</c> (local units to clip space), <c>vec4 tint</c> (the
/// graphic's state colour and its canvas groups' alpha), <c>sampler2D texture0</c> (the graphic's
/// texture), and every float (<c>float</c>) and colour (<c>vec4</c>) of the material under its own name.
/// </summary>
public static class ShaderLibrary
{
    /// <summary>
    /// The pass-through vertex program of sprite quads (position by <c>mvp</c>, texture coordinate and
    /// colour handed on): the vertex half of any sprite or full-screen shader that only colours texels.
    /// </summary>
    public static string SpriteVertexSource => spriteVertex ??= ReadBuiltIn("Sprite.vert");
    private static string? spriteVertex;

    /// <summary>A shader source shipped in the engine's assembly.</summary>
    public static string ReadBuiltIn(string file)
    {
        using var s = typeof(ShaderLibrary).Assembly.GetManifestResourceStream("Engine.Shaders." + file)
            ?? throw new InvalidOperationException($"shader source '{file}' is missing from the engine's assembly");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    private static readonly Dictionary<string, ShaderSource> shaders = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, SpriteShaderSource> spriteShaders = new(StringComparer.Ordinal);
    private static readonly object gate = new();

    /// <summary>Bumped by every registration; back ends compile again when a source they use changed.</summary>
    public static int Version { get; private set; }

    /// <summary>Adds or replaces a shader.</summary>
    public static void Register(string name, string vertex, string fragment)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(vertex);
        ArgumentNullException.ThrowIfNull(fragment);
        lock (gate)
        {
            shaders[name] = new ShaderSource(name, vertex, fragment);
            Version++;
        }
    }

    /// <summary>
    /// Adds or replaces a sprite shader. Sprite quads are drawn with the window library's batch: the
    /// program reads <c>in vec3 vertexPosition</c>, <c>in vec2 vertexTexCoord</c>, <c>in vec4 vertexColor</c>
    /// (the renderer's colour, 0..1), the uniforms <c>mat4 mvp</c>, <c>sampler2D texture0</c>,
    /// <c>vec4 colDiffuse</c>, and every float (<c>float</c>) and colour (<c>vec4</c>) of the material under its own name.
    /// </summary>
    public static void RegisterSprite(string name, string vertex, string fragment, IReadOnlyList<string>? keywords = null, bool plainWithoutKeywords = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(vertex);
        ArgumentNullException.ThrowIfNull(fragment);
        if (name == Material.DefaultShader) throw new ArgumentException($"'{name}' is the built-in sprite shader", nameof(name));
        lock (gate)
        {
            spriteShaders[name] = new SpriteShaderSource(name, vertex, fragment, keywords?.ToArray() ?? [], plainWithoutKeywords);
            Version++;
        }
    }

    public static bool TryGetSprite(string name, out SpriteShaderSource source)
    {
        lock (gate) return spriteShaders.TryGetValue(name, out source!);
    }

    /// <summary>
    /// The source with one <c>#define</c> line per keyword, put after its <c>#version</c> line (or
    /// at the top when it has none).
    /// </summary>
    public static string WithKeywords(string glsl, IReadOnlyList<string> keywords)
    {
        ArgumentNullException.ThrowIfNull(glsl);
        if (keywords.Count == 0) return glsl;
        var defines = new System.Text.StringBuilder();
        foreach (var k in keywords) defines.Append("#define ").Append(k).Append(" 1\n");
        int at = 0;
        var trimmed = glsl.TrimStart();
        if (trimmed.StartsWith("#version", StringComparison.Ordinal))
        {
            int start = glsl.Length - trimmed.Length;
            int nl = glsl.IndexOf('\n', start);
            at = nl < 0 ? glsl.Length : nl + 1;
            if (nl < 0) defines.Insert(0, '\n');
        }
        return glsl.Insert(at, defines.ToString());
    }

    public static bool TryGet(string name, out ShaderSource source)
    {
        lock (gate) return shaders.TryGetValue(name, out source!);
    }

    public static bool Contains(string name)
    {
        lock (gate) return shaders.ContainsKey(name);
    }

    /// <summary>The names of the registered (UI mesh) shaders, into a caller's list.</summary>
    public static void GetNames(List<string> names)
    {
        lock (gate) names.AddRange(shaders.Keys);
    }
}

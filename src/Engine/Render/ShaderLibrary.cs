namespace Engine;

/// <summary>GLSL sources of a shader known by name: a vertex and a fragment stage.</summary>
public sealed record ShaderSource(string Name, string Vertex, string Fragment);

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
    private static readonly Dictionary<string, ShaderSource> shaders = new(StringComparer.Ordinal);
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

    public static bool TryGet(string name, out ShaderSource source)
    {
        lock (gate) return shaders.TryGetValue(name, out source!);
    }

    public static bool Contains(string name)
    {
        lock (gate) return shaders.ContainsKey(name);
    }
}

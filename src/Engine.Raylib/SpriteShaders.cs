using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Compiled programs of the sprite shaders in <see cref="ShaderLibrary"/>, one per shader and set of
/// enabled keywords, and the choice of program for a material (kept on the material until its shader,
/// keywords or the library change, so a warm frame looks nothing up). Main thread only.
/// </summary>
internal sealed unsafe class SpriteShaders : IDisposable
{
    internal sealed class Program
    {
        public Shader Shader;
        public bool Usable;
        public readonly Dictionary<string, int> Uniforms = new(StringComparer.Ordinal);
    }

    private sealed class Choice
    {
        public int ShaderVersion = -1;
        public int LibraryVersion = -1;
        public Program? Program;
    }

    private readonly Dictionary<string, Program> programs = new(StringComparer.Ordinal);
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private readonly List<string> scratch = [];
    private int compiledAt = -1;

    /// <summary>The working program of a material that does not draw plain, or null (drawn plain).</summary>
    public Program? For(Material material)
    {
        var choice = material.BackendData as Choice;
        int lib = ShaderLibrary.Version;
        if (choice != null && choice.ShaderVersion == material.ShaderVersion && choice.LibraryVersion == lib) return choice.Program;
        choice ??= new Choice();
        material.BackendData = choice;
        choice.ShaderVersion = material.ShaderVersion;
        choice.LibraryVersion = lib;
        choice.Program = Resolve(material);
        return choice.Program;
    }

    private Program? Resolve(Material material)
    {
        if (compiledAt != ShaderLibrary.Version)
        {
            // A registration may have replaced a source: build every variant again on demand.
            UnloadAll();
            compiledAt = ShaderLibrary.Version;
        }
        if (!ShaderLibrary.TryGetSprite(material.Shader, out var source))
        {
            if (material.Shader != Material.DefaultShader && warned.Add(material.Shader))
                Log.Warning($"sprite shader '{material.Shader}' is not registered; drawing with the default");
            return null;
        }
        material.GetVariantKeywords(source, scratch);
        var key = scratch.Count == 0 ? source.Name : source.Name + "|" + string.Join("|", scratch);
        if (!programs.TryGetValue(key, out var p))
        {
            p = Compile(key, ShaderLibrary.WithKeywords(source.Vertex, scratch), ShaderLibrary.WithKeywords(source.Fragment, scratch));
            programs[key] = p;
        }
        return p.Usable ? p : null;
    }

    private static Program Compile(string key, string vertex, string fragment)
    {
        var p = new Program();
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // A program that fails to build comes back as the library's default one.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"sprite shader '{key}' did not compile or link (the window library's log above has the reason); drawing with the default");
            return p;
        }
        p.Shader = shader;
        p.Usable = true;
        return p;
    }

    /// <summary>Makes the program current for the next batch and hands it the material's values.</summary>
    public static void Begin(Program program, Material material)
    {
        Raylib.BeginShaderMode(program.Shader);
        Rlgl.EnableShader(program.Shader.Id);
        // Struct enumerators over the material's own tables: nothing allocated per batch.
        foreach (var kv in material.FloatValues)
        {
            int loc = Location(program, kv.Key);
            if (loc < 0) continue;
            float v = kv.Value;
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
        }
        foreach (var kv in material.ColorValues)
        {
            int loc = Location(program, kv.Key);
            if (loc < 0) continue;
            var v = kv.Value.ToVector4();
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    /// <summary>Draws what the batch holds with the program, then goes back to the default one.</summary>
    public static void End()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    private static int Location(Program program, string name)
    {
        if (!program.Uniforms.TryGetValue(name, out int loc))
        {
            loc = Raylib.GetShaderLocation(program.Shader, name);
            program.Uniforms[name] = loc;
        }
        return loc;
    }

    private void UnloadAll()
    {
        foreach (var p in programs.Values)
            if (p.Usable) Raylib.UnloadShader(p.Shader);
        programs.Clear();
    }

    public void Dispose() => UnloadAll();
}

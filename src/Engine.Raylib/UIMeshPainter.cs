using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws the custom meshes of a draw list: each mesh lives on the GPU in a vertex array of its own
/// (uploaded again when its version moves) and is drawn with the GLSL program of its material's
/// shader from <see cref="ShaderLibrary"/>, with the material's floats and colours as uniforms. A
/// mesh without a known or working shader is drawn in its vertex colours. Main thread only.
/// </summary>
internal sealed unsafe class UIMeshPainter(TextureCache textures) : IDisposable
{
    // Vertex inputs of every mesh shader, at fixed locations (see ShaderLibrary).
    private const uint PositionAt = 0, NormalAt = 1, TangentAt = 2, ColorAt = 3, Uv0At = 4, Uv1At = 5, Uv2At = 6, Uv3At = 7;
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    private const string PlainName = "(vertex colour)";

    private const string PlainVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 3) in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 tint;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor * tint;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string PlainFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    private sealed class GpuProgram
    {
        public string Name = "";
        public Shader Shader;
        public bool Usable;
        public int Version;
        public int MvpLoc = -1, TintLoc = -1, TextureLoc = -1;
        public readonly Dictionary<string, int> Uniforms = new(StringComparer.Ordinal);
    }

    private sealed class GpuMesh
    {
        public uint Vao, Vbo, Ebo;
        public int VertexCapacity, IndexCapacity;
        public int IndexCount;
    }

    private readonly Dictionary<string, GpuProgram> programs = new(StringComparer.Ordinal);
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private readonly List<UIMesh> uploaded = [];
    private ushort[] scratch = new ushort[96];
    private GpuProgram? plain;
    private int framesSinceSweep;

    /// <summary>Meshes drawn since <see cref="ResetCount"/>.</summary>
    public int Drawn { get; private set; }

    public void ResetCount() => Drawn = 0;

    /// <summary>
    /// Draws one mesh; <paramref name="toWindow"/> takes engine screen pixels (y up) to the window's
    /// (y down). The caller has flushed its own batch and set the scissor box.
    /// </summary>
    public void Draw(in MeshDraw draw, Texture2D? texture, Material? material, in Matrix3x2 toWindow)
    {
        var mesh = draw.Mesh;
        if (mesh.CurrentIndexCount == 0) return;
        var program = ProgramFor(material);
        if (program == null) return;
        var gpu = Upload(mesh);
        if (gpu == null || gpu.IndexCount == 0) return;

        // Local units -> engine screen -> window pixels -> the target's projection (row vectors).
        // Depth is dropped (a camera canvas sits at its plane distance), as the quads are drawn flat.
        var window = new Matrix4x4(
            toWindow.M11, toWindow.M12, 0, 0,
            toWindow.M21, toWindow.M22, 0, 0,
            0, 0, 0, 0,
            toWindow.M31, toWindow.M32, 0, 1);
        var view = Matrix4x4.Transpose(Rlgl.GetMatrixModelview()) * Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
        var mvp = draw.LocalToScreen * window * view;

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(program.Shader.Id);
        if (program.MvpLoc >= 0) Rlgl.SetUniformMatrix(program.MvpLoc, Matrix4x4.Transpose(mvp));
        if (program.TintLoc >= 0)
        {
            var t = draw.Tint.ToVector4();
            Rlgl.SetUniform(program.TintLoc, &t, (int)ShaderUniformDataType.Vec4, 1);
        }
        if (material != null && program != plain) SetMaterialUniforms(program, material);
        if (program.TextureLoc >= 0 && texture != null)
        {
            int slot = 0;
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(textures.Get(texture));
            Rlgl.SetUniform(program.TextureLoc, &slot, (int)ShaderUniformDataType.Int, 1);
        }
        Rlgl.EnableVertexArray(gpu.Vao);
        Rlgl.DrawVertexArrayElements(0, gpu.IndexCount, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Drawn++;
    }

    private static void SetMaterialUniforms(GpuProgram program, Material material)
    {
        // Struct enumerators over the material's own tables: nothing allocated per draw.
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

    private static int Location(GpuProgram program, string name)
    {
        if (!program.Uniforms.TryGetValue(name, out int loc))
        {
            loc = Raylib.GetShaderLocation(program.Shader, name);
            program.Uniforms[name] = loc;
        }
        return loc;
    }

    private int prewarmedVersion = -1;
    private readonly List<string> prewarmNames = [];

    /// <summary>
    /// Compiles the registered shaders no program was built for yet, so the first frame that draws
    /// with one (a page that opens) does not wait for the driver; runs again after new registrations.
    /// </summary>
    public void Prewarm()
    {
        if (prewarmedVersion == ShaderLibrary.Version) return;
        prewarmedVersion = ShaderLibrary.Version;
        prewarmNames.Clear();
        ShaderLibrary.GetNames(prewarmNames);
        foreach (var name in prewarmNames) ProgramNamed(name);
        DrawEachOnce(prewarmNames);
    }

    private Texture2D? prewarmTexture;

    // A software rasterizer builds its code for a program at the program's first draw, not when it
    // links: one small textured triangle of each into a scratch target of the frame target's format.
    private void DrawEachOnce(List<string> names)
    {
        var scratchTarget = Raylib.LoadRenderTexture(4, 4);
        if (scratchTarget.Id == 0) return;
        if (prewarmTexture == null)
        {
            prewarmTexture = new Texture2D(1, 1) { Name = "mesh prewarm" };
            prewarmTexture.SetPixel(0, 0, Color.White);
            prewarmTexture.Apply();
        }
        var mesh = new UIMesh { Name = "mesh prewarm" };
        var v = UIVertex.Simple;
        mesh.AddVert(v);
        mesh.AddVert(v with { Position = new Vector3(3, 0, 0), Uv0 = Vector4.UnitX });
        mesh.AddVert(v with { Position = new Vector3(0, 3, 0), Uv0 = Vector4.UnitY });
        mesh.AddTriangle(0, 1, 2);
        var draw = new MeshDraw { Mesh = mesh, LocalToScreen = Matrix4x4.Identity, Tint = Color.White };
        Raylib.BeginTextureMode(scratchTarget);
        Draw(draw, prewarmTexture, null, Matrix3x2.Identity);
        foreach (var name in names) Draw(draw, prewarmTexture, new Material(name), Matrix3x2.Identity);
        Raylib.EndTextureMode();
        Release(mesh);
        uploaded.Remove(mesh);
        Raylib.UnloadRenderTexture(scratchTarget);
    }

    private GpuProgram? ProgramFor(Material? material) => ProgramNamed(material?.Shader);

    private GpuProgram? ProgramNamed(string? name)
    {
        if (name == null || name == Material.DefaultShader) return Plain();
        if (!ShaderLibrary.TryGet(name, out var source))
        {
            if (warned.Add(name)) Log.Warning($"UI mesh shader '{name}' is not registered; drawing in vertex colours");
            return Plain();
        }
        if (programs.TryGetValue(name, out var p) && p.Version == ShaderLibrary.Version) return p.Usable ? p : Plain();
        if (p != null && p.Usable) Raylib.UnloadShader(p.Shader);
        p = Compile(name, source.Vertex, source.Fragment);
        programs[name] = p;
        return p.Usable ? p : Plain();
    }

    private GpuProgram? Plain()
    {
        plain ??= Compile(PlainName, PlainVertex, PlainFragment);
        return plain.Usable ? plain : null;
    }

    private static GpuProgram Compile(string name, string vertex, string fragment)
    {
        var p = new GpuProgram { Name = name, Version = ShaderLibrary.Version };
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        // A program that fails to build comes back as the library's default one.
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error($"UI mesh shader '{name}' did not compile or link (the window library's log above has the reason)");
            return p;
        }
        p.Shader = shader;
        p.Usable = true;
        p.MvpLoc = Raylib.GetShaderLocation(shader, "mvp");
        p.TintLoc = Raylib.GetShaderLocation(shader, "tint");
        p.TextureLoc = Raylib.GetShaderLocation(shader, "texture0");
        return p;
    }

    private GpuMesh? Upload(UIMesh mesh)
    {
        mesh.ReleaseRequested = false;
        var gpu = mesh.BackendData as GpuMesh;
        if (gpu != null && mesh.BackendVersion == mesh.Version) return gpu;

        var verts = mesh.VertexBytes;
        var indices = mesh.Indices;
        if (scratch.Length < indices.Length) scratch = new ushort[Math.Max(indices.Length, scratch.Length * 2)];
        for (int i = 0; i < indices.Length; i++) scratch[i] = (ushort)indices[i];
        int vCount = mesh.CurrentVertCount;

        if (gpu == null)
        {
            gpu = new GpuMesh();
            mesh.BackendData = gpu;
            uploaded.Add(mesh);
        }
        fixed (byte* vp = verts)
        fixed (ushort* ip = scratch)
        {
            if (gpu.Vao != 0 && vCount <= gpu.VertexCapacity && indices.Length <= gpu.IndexCapacity)
            {
                Rlgl.UpdateVertexBuffer(gpu.Vbo, vp, verts.Length, 0);
                Rlgl.UpdateVertexBufferElements(gpu.Ebo, ip, indices.Length * sizeof(ushort), 0);
            }
            else
            {
                Free(gpu);
                // Room to grow, so a mesh that changes a little keeps its buffers.
                gpu.VertexCapacity = Math.Max(vCount, 4) * 3 / 2;
                gpu.IndexCapacity = Math.Max(indices.Length, 6) * 3 / 2;
                gpu.Vao = Rlgl.LoadVertexArray();
                Rlgl.EnableVertexArray(gpu.Vao);
                gpu.Vbo = Rlgl.LoadVertexBuffer(null, gpu.VertexCapacity * UIVertex.Size, true);
                Rlgl.UpdateVertexBuffer(gpu.Vbo, vp, verts.Length, 0);
                int stride = UIVertex.Size;
                Attribute(PositionAt, 3, GlFloat, false, stride, UIVertex.PositionOffset);
                Attribute(NormalAt, 3, GlFloat, false, stride, UIVertex.NormalOffset);
                Attribute(TangentAt, 4, GlFloat, false, stride, UIVertex.TangentOffset);
                Attribute(ColorAt, 4, GlUnsignedByte, true, stride, UIVertex.ColorOffset);
                Attribute(Uv0At, 4, GlFloat, false, stride, UIVertex.Uv0Offset);
                Attribute(Uv1At, 4, GlFloat, false, stride, UIVertex.Uv1Offset);
                Attribute(Uv2At, 4, GlFloat, false, stride, UIVertex.Uv2Offset);
                Attribute(Uv3At, 4, GlFloat, false, stride, UIVertex.Uv3Offset);
                gpu.Ebo = Rlgl.LoadVertexBufferElement(null, gpu.IndexCapacity * sizeof(ushort), true);
                Rlgl.UpdateVertexBufferElements(gpu.Ebo, ip, indices.Length * sizeof(ushort), 0);
                Rlgl.DisableVertexArray();
            }
        }
        gpu.IndexCount = indices.Length;
        mesh.BackendVersion = mesh.Version;
        return gpu;
    }

    private static void Attribute(uint at, int size, int type, bool normalized, int stride, int offset)
    {
        Rlgl.SetVertexAttribute(at, size, type, normalized, stride, offset);
        Rlgl.EnableVertexAttribute(at);
    }

    /// <summary>Every few seconds, frees the GPU copies of meshes whose owners let them go.</summary>
    public void Sweep()
    {
        if (++framesSinceSweep < 300) return;
        framesSinceSweep = 0;
        for (int i = uploaded.Count - 1; i >= 0; i--)
        {
            var m = uploaded[i];
            if (!m.ReleaseRequested) continue;
            Release(m);
            uploaded.RemoveAt(i);
        }
    }

    private static void Release(UIMesh m)
    {
        if (m.BackendData is GpuMesh g) Free(g);
        m.BackendData = null;
        m.BackendVersion = -1;
    }

    private static void Free(GpuMesh g)
    {
        if (g.Vao != 0) Rlgl.UnloadVertexArray(g.Vao);
        if (g.Vbo != 0) Rlgl.UnloadVertexBuffer(g.Vbo);
        if (g.Ebo != 0) Rlgl.UnloadVertexBuffer(g.Ebo);
        g.Vao = g.Vbo = g.Ebo = 0;
        g.VertexCapacity = g.IndexCapacity = g.IndexCount = 0;
    }

    public void Dispose()
    {
        foreach (var m in uploaded) Release(m);
        uploaded.Clear();
        foreach (var p in programs.Values)
            if (p.Usable) Raylib.UnloadShader(p.Shader);
        programs.Clear();
        if (plain is { Usable: true }) Raylib.UnloadShader(plain.Shader);
        plain = null;
    }
}

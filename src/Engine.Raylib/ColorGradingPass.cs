using System.Numerics;
using Raylib_cs;
using NativeColor = Raylib_cs.Color;

namespace Engine.RaylibBackend;

/// <summary>
/// Draws the cameras into a target of their own, then copies it into the frame through a shader
/// that applies the active colour grading (the same steps as <see cref="ColorGrading.Apply"/>), so
/// the UI drawn afterwards is not graded. Without a usable shader the world is copied unchanged.
/// </summary>
internal sealed class ColorGradingPass : IDisposable
{
    private const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float exposure;
        uniform vec3 filterColor;
        uniform vec3 balance;
        uniform float saturation;
        uniform float contrast;
        uniform vec3 hueR;
        uniform vec3 hueG;
        uniform vec3 hueB;
        out vec4 finalColor;
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord);
            vec3 v = t.rgb * exposure * filterColor * balance;
            float l = dot(v, vec3(0.2126, 0.7152, 0.0722));
            v = vec3(l) + (v - vec3(l)) * saturation;
            v = (v - vec3(0.5)) * contrast + vec3(0.5);
            v = vec3(dot(hueR, v), dot(hueG, v), dot(hueB, v));
            finalColor = vec4(clamp(v, 0.0, 1.0), t.a);
        }
        """;

    private RenderTexture2D world;
    private Shader shader;
    private bool tried, usable;
    private int exposureLoc, filterLoc, balanceLoc, saturationLoc, contrastLoc, hueRLoc, hueGLoc, hueBLoc;

    /// <summary>Starts drawing the world into the pass's own target; false when the pass cannot run.</summary>
    public bool BeginWorld(int width, int height)
    {
        if (!EnsureShader()) return false;
        if (world.Id == 0 || world.Texture.Width != width || world.Texture.Height != height)
        {
            if (world.Id != 0) Raylib.UnloadRenderTexture(world);
            world = Raylib.LoadRenderTexture(Math.Max(1, width), Math.Max(1, height));
        }
        Raylib.BeginTextureMode(world);
        return true;
    }

    /// <summary>Ends the world, begins <paramref name="target"/> and copies the graded world into it; the target stays bound for the UI.</summary>
    public void EndWorld(RenderTexture2D target, ColorGrading g)
    {
        Raylib.EndTextureMode();
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(NativeColor.Black);
        Raylib.BeginShaderMode(shader);
        var f = g.ColorFilter;
        Set(exposureLoc, MathF.Pow(2f, g.PostExposure));
        Set(filterLoc, new Vector3(f.R, f.G, f.B));
        Set(balanceLoc, g.WhiteBalance);
        Set(saturationLoc, 1f + Math.Clamp(g.Saturation, -100f, 100f) / 100f);
        Set(contrastLoc, 1f + Math.Clamp(g.Contrast, -100f, 100f) / 100f);
        var m = g.HueMatrix;
        Set(hueRLoc, new Vector3(m.M11, m.M12, m.M13));
        Set(hueGLoc, new Vector3(m.M21, m.M22, m.M23));
        Set(hueBLoc, new Vector3(m.M31, m.M32, m.M33));
        var tex = world.Texture;
        // Render targets are stored bottom-up: a negative source height keeps the copy upright.
        Raylib.DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, -tex.Height), Vector2.Zero, NativeColor.White);
        Raylib.EndShaderMode();
    }

    private void Set(int loc, float v)
    {
        if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Float);
    }

    private void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Raylib.SetShaderValue(shader, loc, v, ShaderUniformDataType.Vec3);
    }

    private bool EnsureShader()
    {
        if (tried) return usable;
        tried = true;
        shader = Raylib.LoadShaderFromMemory(ShaderLibrary.SpriteVertexSource, FragmentShader);
        usable = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        if (!usable)
        {
            Log.Warning("colour grading shader did not compile; the world is drawn ungraded");
            return false;
        }
        exposureLoc = Raylib.GetShaderLocation(shader, "exposure");
        filterLoc = Raylib.GetShaderLocation(shader, "filterColor");
        balanceLoc = Raylib.GetShaderLocation(shader, "balance");
        saturationLoc = Raylib.GetShaderLocation(shader, "saturation");
        contrastLoc = Raylib.GetShaderLocation(shader, "contrast");
        hueRLoc = Raylib.GetShaderLocation(shader, "hueR");
        hueGLoc = Raylib.GetShaderLocation(shader, "hueG");
        hueBLoc = Raylib.GetShaderLocation(shader, "hueB");
        return true;
    }

    public void Dispose()
    {
        if (world.Id != 0) Raylib.UnloadRenderTexture(world);
        world = default;
        if (usable) Raylib.UnloadShader(shader);
        usable = false;
        tried = false;
    }
}

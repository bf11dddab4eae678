using Engine;

namespace Game;

/// <summary>
/// The GLSL program of <see cref="LinesForUGUI"/>: round caps and joins, dashes and the soft edge of
/// "_FadeRadius", drawn from the vertex layout the polyline builder writes. Its sources are built
/// into the game's assembly and registered with the engine's shader library on first use.
/// </summary>
public static class LineShader
{
    public const string Name = "UI/Lines";
    public const string FadeRadiusProperty = "_FadeRadius";

    private static readonly object Gate = new();
    private static bool registered;

    public static string VertexSource => Read("UILines.vert");
    public static string FragmentSource => Read("UILines.frag");

    /// <summary>Registers the program once; later calls do nothing.</summary>
    public static void Register()
    {
        lock (Gate)
        {
            if (registered) return;
            ShaderLibrary.Register(Name, VertexSource, FragmentSource);
            registered = true;
        }
    }

    private static string Read(string file)
    {
        using var s = typeof(LineShader).Assembly.GetManifestResourceStream("Game.Shaders." + file)
            ?? throw new InvalidOperationException($"line shader source '{file}' is missing from the game's assembly");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }
}

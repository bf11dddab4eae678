namespace Engine;

/// <summary>
/// The built-in dissolve of sprites (dying enemies): with the keyword <see cref="Keyword"/> on, texels
/// whose noise is below <see cref="AmountProperty"/> vanish behind a burning rim (0 or less: whole,
/// 1: gone). With the keyword off it draws as the default sprite material and shares its batches.
/// Optional values: "_FadeBurnWidth" (0.08), "_FadeBurnColor" (orange), "_FadeScale" (texels per noise cell, 5).
/// </summary>
public static class DissolveShader
{
    public const string Name = "Sprites/Dissolve";
    public const string Keyword = "FADE_ON";
    public const string AmountProperty = "_FadeAmount";
    public const string BurnWidthProperty = "_FadeBurnWidth";
    public const string BurnColorProperty = "_FadeBurnColor";

    public static string VertexSource => ShaderLibrary.SpriteVertexSource;
    public static string FragmentSource => ShaderLibrary.ReadBuiltIn("SpriteDissolve.frag");

    /// <summary>Registers (again) the program in <see cref="ShaderLibrary"/>; the engine does it when it loads.</summary>
    public static void Register() => ShaderLibrary.RegisterSprite(Name, VertexSource, FragmentSource, [Keyword], plainWithoutKeywords: true);
}

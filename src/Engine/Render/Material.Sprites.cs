namespace Engine;

public sealed partial class Material
{
    private int plainShaderVersion = -1;
    private int plainLibraryVersion = -1;
    private bool drawsPlain;

    /// <summary>The back end's compiled program for this material, checked against its versions.</summary>
    internal object? BackendData;

    /// <summary>
    /// True when sprites with this material draw exactly as with the default one, so they share its
    /// batches: the default shader, a shader that is not a registered sprite shader, or one that is
    /// plain while none of its keywords is on. Cached until the shader, a keyword or the library changes.
    /// </summary>
    public bool DrawsPlainSprite
    {
        get
        {
            int lib = ShaderLibrary.Version;
            if (plainShaderVersion == ShaderVersion && plainLibraryVersion == lib) return drawsPlain;
            drawsPlain = ComputePlain();
            plainShaderVersion = ShaderVersion;
            plainLibraryVersion = lib;
            return drawsPlain;
        }
    }

    private bool ComputePlain()
    {
        if (Shader == DefaultShader || !ShaderLibrary.TryGetSprite(Shader, out var source)) return true;
        if (!source.PlainWithoutKeywords) return false;
        foreach (var k in source.Keywords)
            if (keywords.Contains(k)) return false;
        return true;
    }

    /// <summary>The keywords of <paramref name="source"/> that are on, in the source's order (the variant to compile).</summary>
    public void GetVariantKeywords(SpriteShaderSource source, List<string> into)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        foreach (var k in source.Keywords)
            if (keywords.Contains(k)) into.Add(k);
    }
}

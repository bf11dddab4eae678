/*
 * Checks per-renderer material copies, the effect of keywords and values on drawing, and how
 * shader keywords become defines. Each test gets a fresh headless host and camera, and Enemy()
 * places sprites that share one texture, so their materials are what sets them apart. Reading a
 * renderer's Material makes a private copy on first use, while SharedMaterial returns whatever is
 * assigned at that moment. DrawsPlainSprite is the outcome to watch: it tells whether a material
 * can go with the default sprites.
 */
using System.Numerics;

namespace Engine.Tests.Render;

[Collection("World")]
public sealed class MaterialTests : IDisposable
{
    private readonly EngineHost host;
    private readonly Camera cam;
    private readonly Texture2D tex = new(4, 4) { Name = "enemy" };

    public MaterialTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        Screen.SetSize(540, 960);
        var go = new GameObject("cam") { Tag = "MainCamera" };
        go.Transform.Position = new Vector3(0, 0, -10);
        cam = go.AddComponent<Camera>();
        cam.OrthographicSize = 4f;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Four pixels at four per unit make a sprite one unit wide, so enemies at -1, 0 and 1 sit side
    /// by side. A null material leaves the renderer on the default.
    /// </summary>
    private SpriteRenderer Enemy(float x, Material? shared)
    {
        var go = new GameObject("enemy");
        go.Transform.Position = new Vector3(x, 0, 0);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.Create(tex, 4);
        r.SharedMaterial = shared;
        return r;
    }

    private static Material DissolveMaterial() => new(DissolveShader.Name) { Name = "EnemyBody" };

    [Fact]
    public void EachRendererGetsItsOwnCopyAndTheSharedOneStaysUntouched()
    {
        var shared = DissolveMaterial();
        shared.SetFloat("_FadeAmount", -0.1f);
        var a = Enemy(-1, shared);
        var b = Enemy(1, shared);

        var mine = a.Material;
        // The first read of Material makes the copy; further reads return that same copy, and
        // SharedMaterial then returns it as well.
        Assert.NotSame(shared, mine);
        Assert.Same(mine, a.Material);
        Assert.Same(mine, a.SharedMaterial);
        Assert.Equal(DissolveShader.Name, mine.Shader);
        // The copy starts with the shared material's values, so settings made before the copy
        // carry over.
        Assert.Equal(-0.1f, mine.GetFloat("_FadeAmount"));

        mine.EnableKeyword(DissolveShader.Keyword);
        mine.SetFloat(DissolveShader.AmountProperty, 0.5f);
        Assert.False(shared.IsKeywordEnabled(DissolveShader.Keyword));
        Assert.Equal(-0.1f, shared.GetFloat(DissolveShader.AmountProperty));
        Assert.Same(shared, b.SharedMaterial);
        // Reading b.Material gives b a copy of its own. It is taken from the untouched shared
        // material, so the keyword enabled on a's copy is missing from it.
        Assert.NotSame(mine, b.Material);
        Assert.False(b.Material.IsKeywordEnabled(DissolveShader.Keyword));

        // A new shared material replaces the copy; the next read copies the new one, never hands it out.
        var other = DissolveMaterial();
        a.SharedMaterial = other;
        Assert.Same(other, a.SharedMaterial);
        Assert.NotSame(other, a.Material);
        a.Material.SetFloat("_FadeAmount", 0.9f);
        // A float that was never set reads as 0, which shows that the 0.9 went to the copy.
        Assert.Equal(0f, other.GetFloat("_FadeAmount"));
    }

    [Fact]
    public void KeywordsAndValuesReachTheDrawItemsAndOnlyShadedOnesLeaveTheDefaultBatch()
    {
        var shared = DissolveMaterial();
        var living = Enemy(-1, shared);
        var dying = Enemy(1, shared);
        var plain = Enemy(0, null);
        // The read matters for its side effect: it gives the renderer its own copy.
        _ = living.Material;  // a copy with the keyword off still draws as the default
        dying.Material.EnableKeyword(DissolveShader.Keyword);
        dying.Material.SetFloat(DissolveShader.AmountProperty, 0.5f);

        RenderWorld.BuildFrame();
        var list = cam.DrawList;
        Assert.Equal(3, list.Count);
        Material? drawnDying = null;
        for (int i = 0; i < list.Count; i++)
        {
            var q = list.Quads[list[i].QuadStart];
            // Picks out the enemy at x = 1 by place, independent of draw order: its left edge is
            // at 0.5, while that of the one at x = 0 is at -0.5.
            if (q.P0.X > 0.4f) drawnDying = list[i].Material;
        }
        // The draw item refers to the renderer's own copy, not to the shared material or another
        // clone.
        Assert.Same(dying.Material, drawnDying);
        Assert.True(drawnDying!.IsKeywordEnabled("FADE_ON"));
        Assert.Equal(0.5f, drawnDying.GetFloat("_FadeAmount"));
        Assert.False(drawnDying.DrawsPlainSprite);
        Assert.True(living.Material.DrawsPlainSprite);
        Assert.True(shared.DrawsPlainSprite);

        // Back to whole: the keyword off returns it to the default batches.
        dying.Material.DisableKeyword(DissolveShader.Keyword);
        // No new frame is needed: the property follows the keyword at once, even though the amount
        // is still 0.5.
        Assert.True(dying.Material.DrawsPlainSprite);
        // A shader nobody registered draws as the default; a custom sprite shader without a plain form never does.
        Assert.True(new Material("Sprites/Unknown").DrawsPlainSprite);
        ShaderLibrary.RegisterSprite("Test/Tinted", "#version 330\nvoid main() {}", "#version 330\nvoid main() {}");
        Assert.False(new Material("Test/Tinted").DrawsPlainSprite);
        // Drawing a renderer without a material doesn't assign one to it.
        Assert.Null(plain.SharedMaterial);
    }

    [Fact]
    public void ValueChangesDoNotChangeTheProgramChoiceButKeywordsDo()
    {
        var m = DissolveMaterial();
        int shaderVersion = m.ShaderVersion;
        m.SetFloat(DissolveShader.AmountProperty, 0.3f);
        m.SetColor(DissolveShader.BurnColorProperty, Color.White);
        // Floats and colours leave ShaderVersion alone, so a program chosen by that version stays
        // valid while values are animated.
        Assert.Equal(shaderVersion, m.ShaderVersion);
        m.EnableKeyword(DissolveShader.Keyword);
        m.EnableKeyword("UNRELATED");
        Assert.True(m.ShaderVersion > shaderVersion);

        Assert.True(ShaderLibrary.TryGetSprite(DissolveShader.Name, out var source));
        var keys = new List<string>();
        m.GetVariantKeywords(source, keys);
        // "UNRELATED" is enabled too but doesn't appear, since the shader source has no variant
        // for it; stray keywords therefore don't multiply programs.
        Assert.Equal(["FADE_ON"], keys);
        // These names tie the C# side to the GLSL: a rename on one side alone would leave the
        // keyword or the value without effect.
        Assert.Contains("#ifdef FADE_ON", source.Fragment);
        Assert.Contains("uniform float _FadeAmount;", source.Fragment);
    }

    /// <summary>
    /// GLSL allows nothing but white space and comments before #version, so the defines have to
    /// follow it. The rows cover leading blank lines with a CRLF ending, a source without a version
    /// line, where the define goes first, and a version line with no line break, where one is
    /// added.
    /// </summary>
    [Theory]
    [InlineData("#version 330\nvoid main() {}", "#version 330\n#define FADE_ON 1\nvoid main() {}")]
    [InlineData("\n  #version 330\r\nvoid main() {}", "\n  #version 330\r\n#define FADE_ON 1\nvoid main() {}")]
    [InlineData("void main() {}", "#define FADE_ON 1\nvoid main() {}")]
    [InlineData("#version 330", "#version 330\n#define FADE_ON 1\n")]
    public void KeywordsBecomeDefinesAfterTheVersionLine(string glsl, string expected)
        => Assert.Equal(expected, ShaderLibrary.WithKeywords(glsl, ["FADE_ON"]));

    [Fact]
    public void MaterialFilesNameTheDissolveShader()
    {
        var m = Material.Parse("Assets/Mat/EnemyBody.mat", """{"shader": "Sprites/Dissolve", "keywords": ["FADE_ON"], "floats": {"_FadeAmount": 0.5}}"""u8.ToArray());
        // The keyword in the file alone makes the material leave the default drawing, with no call
        // to EnableKeyword.
        Assert.False(m.DrawsPlainSprite);
        Assert.Equal(0.5f, m.GetFloat(DissolveShader.AmountProperty));
    }
}

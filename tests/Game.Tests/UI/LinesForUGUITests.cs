/*
 * Hands polylines to a LinesForUGUI graphic and checks what a frame makes of them: the vertices in
 * its mesh, the items in the UI draw list and the values in its own material. The fixture supplies
 * the UI, and each test steps it between drawing and asserting, because the results are read as
 * the outcome of a frame. RebuildCount tells a real rebuild from a frame that reused the mesh.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.UI;

/// <summary>The polyline graphic: what it draws, with which material, and when it rebuilds.</summary>
[Collection("World")]
public sealed class LinesForUGUITests : IDisposable
{
    private readonly ListFixture ui = new();
    private readonly LinesForUGUI lines;

    public LinesForUGUITests()
    {
        var rt = ui.Box("Chart", Vector2.Zero, new(300, 200));
        lines = rt.GameObject.AddComponent<LinesForUGUI>();
        // The material checks below expect this 1.5 wherever a test does not set another radius.
        lines.fadeRadius = 1.5f;
        ui.Step();
    }

    public void Dispose() => ui.Dispose();

    /// <summary>
    /// Counts mesh entries only, so other kinds of items in the draw list do not disturb the
    /// result.
    /// </summary>
    private static int MeshItems(DrawList list)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
            if (list[i].IsMesh) n++;
        return n;
    }

    [Fact]
    public void Draw2MakesOneWhiteLineOfRadiusOne()
    {
        lines.Draw2([new(0, 0), new(10, 0)]);
        ui.Step();

        var v = lines.Mesh.Vertices.ToArray();
        // Each end of the horizontal line gives two vertices, one unit above and one below it. All
        // four carry both end points in Uv0, while Uv2.Z is 0 at the start and 10, the line's
        // length, at the end.
        Assert.Equal([new(0, 1, 0), new(0, -1, 0), new(10, 1, 0), new(10, -1, 0)], v.Select(x => x.Position));
        Assert.All(v, x => Assert.Equal(new Vector4(0, 0, 10, 0), x.Uv0));
        Assert.All(v, x => Assert.Equal(new Vector4(2, 0, 0, 0), x.Uv1));
        Assert.Equal([0f, 0f, 10f, 10f], v.Select(x => x.Uv2.Z));
        Assert.All(v, x => Assert.Equal(new Color32(255, 255, 255, 255), x.Color));
        var line = Assert.Single(lines.lines);
        Assert.Equal(0f, line.roundRadius);
        Assert.Equal(0f, line.blankLen);
    }

    [Fact]
    public void TheGraphicColourIsBakedIntoTheVertices()
    {
        lines.Color = new Color(0.5f, 1f, 1f, 1f);
        lines.Draw2([new(0, 0), new(10, 0)]);
        ui.Step();

        // White times 0.5 is 127.5 of 255, which is rounded up to 128.
        Assert.Equal(new Color32(128, 255, 255, 255), lines.Mesh.GetVert(0).Color);
    }

    [Fact]
    public void TheUIDrawsTheMeshWithTheLineShaderAndItsFadeRadius()
    {
        lines.Draw([new LineInfo { roundRadius = 2, points = [new(new(0, 0, 0), Color.White, 1), new(new(50, 20, 0), Color.White, 1)] }]);
        ui.Step();

        Assert.Equal(1, MeshItems(RenderWorld.UI));
        for (int i = 0; i < RenderWorld.UI.Count; i++)
        {
            ref readonly var item = ref RenderWorld.UI[i];
            if (!item.IsMesh) continue;
            Assert.Same(lines.Mesh, RenderWorld.UI.GetMesh(item).Mesh);
            Assert.Equal(LineShader.Name, item.Material!.Shader);
            Assert.Equal(1.5f, item.Material.GetFloat(LinesForUGUI.FadeRadiusKey));
            Assert.Equal(1.5f, item.Material.GetFloat("_FadeRadius"));
        }
        Assert.True(ShaderLibrary.TryGet(LineShader.Name, out var src));
        Assert.Contains("_FadeRadius", src.Fragment);
        Assert.Contains("layout(location = 4) in vec4 vertexUv0", src.Vertex);
    }

    [Fact]
    public void TheMeshIsRebuiltOnlyWhenSomethingChanged()
    {
        lines.Draw2([new(0, 0), new(10, 0), new(10, 10)]);
        ui.Step();
        // Baseline for the counts below: three idle frames must add nothing to it.
        int built = lines.RebuildCount;
        ui.Step(3);
        Assert.Equal(built, lines.RebuildCount);

        lines.fadeRadius = 4f;
        // Passing the same list again still has to cause one rebuild, and the new fade radius must
        // have reached the material by then.
        lines.Draw(lines.lines);
        ui.Step();
        Assert.Equal(built + 1, lines.RebuildCount);
        Assert.Equal(4f, lines.LineMaterial.GetFloat(LinesForUGUI.FadeRadiusKey));

        lines.Color = Color.Red;
        ui.Step();
        Assert.Equal(built + 2, lines.RebuildCount);
        // One segment takes 4 vertices, so two would take 8; the path with a corner needs more.
        Assert.Equal(12, lines.Mesh.CurrentVertCount);
    }

    [Fact]
    public void ASceneMaterialIsCopiedSoEachGraphicKeepsItsOwnFadeRadius()
    {
        // One material is given to both graphics. If they wrote to it directly, the last fade
        // radius would win for both; the copies keep 1.5 and 6 apart, carry _Glow over and leave
        // the shared one without _FadeRadius.
        var shared = new Material(LineShader.Name);
        shared.SetColor("_Glow", Color.Green);
        var other = ui.Box("Other", new(0, 200), new(100, 100)).GameObject.AddComponent<LinesForUGUI>();
        lines.Material = shared;
        other.Material = shared;
        other.fadeRadius = 6f;
        lines.Draw2([new(0, 0), new(1, 1)]);
        other.Draw2([new(0, 0), new(1, 1)]);
        ui.Step();

        Assert.Equal(1.5f, lines.LineMaterial.GetFloat("_FadeRadius"));
        Assert.Equal(6f, other.LineMaterial.GetFloat("_FadeRadius"));
        Assert.Equal(Color.Green, other.LineMaterial.GetColor("_Glow"));
        Assert.False(shared.HasProperty("_FadeRadius"));
    }

    [Fact]
    public void NothingToDrawAddsNoMeshItem()
    {
        // An empty list must leave no vertices and also no empty item in the draw list.
        lines.Draw([]);
        ui.Step();
        Assert.Equal(0, lines.Mesh.CurrentVertCount);
        Assert.Equal(0, MeshItems(RenderWorld.UI));
    }
}

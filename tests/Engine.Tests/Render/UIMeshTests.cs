/*
 * Drives UIMesh, DrawList and Material directly, without starting an engine host. The draw list
 * test adds items out of key order, sorts, then reads meshes back through their items. The mesh
 * test overfills a mesh while listening to the shared log, so it must unsubscribe even when an
 * assertion fails.
 */
using System.Numerics;

namespace Engine.Tests.Render;

/// <summary>Custom UI meshes: their storage, their place among the quads of a draw list, and material property ids.</summary>
[Collection("World")]
public sealed class UIMeshTests
{
    private static UIVertex At(float x, float y)
    {
        var v = UIVertex.Simple;
        v.Position = new Vector3(x, y, 0);
        return v;
    }

    [Fact]
    public void MeshItemsSortAmongQuadItemsByKeyAndKeepTheirMatrixAndTint()
    {
        var mesh = new UIMesh();
        mesh.AddVert(At(0, 0));
        mesh.AddVert(At(1, 0));
        mesh.AddVert(At(0, 1));
        mesh.AddTriangle(0, 1, 2);
        var tex = new Texture2D(1, 1);
        var list = new DrawList();
        list.AllocateQuads(1, out int q);
        // Key 30 goes in before key 20, so the order checked below can only come from Sort.
        list.Add(30, tex, null, q, 1);
        var toScreen = Matrix4x4.CreateTranslation(5, 6, 0);
        list.AddMesh(20, mesh, tex, new Material("X"), toScreen, new Color(1, 1, 1, 0.5f), default, false);
        // A mesh without geometry adds no item, which is why three additions leave a count of two.
        list.AddMesh(40, new UIMesh(), tex, null, toScreen, Color.White, default, false);

        list.Sort();

        Assert.Equal(2, list.Count);
        Assert.True(list[0].IsMesh);
        Assert.False(list[1].IsMesh);
        ref readonly var draw = ref list.GetMesh(list[0]);
        Assert.Same(mesh, draw.Mesh);
        Assert.Equal(toScreen, draw.LocalToScreen);
        Assert.Equal(0.5f, draw.Tint.A);
        Assert.Throws<ArgumentException>(() => list.GetMesh(list[1]));

        list.Clear();
        Assert.Equal(0, list.MeshCount);
    }

    [Fact]
    public void AMeshStopsAtSixteenBitIndicesWithOneWarning()
    {
        var warnings = new List<string>();
        Action<LogEntry> record = e => { if (e.Level == LogLevel.Warning) lock (warnings) warnings.Add(e.Message); };
        Log.Subscribe(record);
        try
        {
            var mesh = new UIMesh { Name = "big" };
            for (int i = 0; i < UIMesh.MaxVertices + 10; i++) mesh.AddVert(At(i, 0));
            // This index names a vertex beyond the limit, so the triangle is dropped whole and
            // only the next one reaches the indices.
            mesh.AddTriangle(0, 1, UIMesh.MaxVertices + 2);
            mesh.AddTriangle(0, 1, 2);

            Assert.Equal(UIMesh.MaxVertices, mesh.CurrentVertCount);
            Assert.Equal([0, 1, 2], mesh.Indices.ToArray());
            // Ten refused vertices must give a single warning. Filtering by the mesh's name
            // ignores warnings logged by others.
            Assert.Single(warnings, w => w.Contains("'big'", StringComparison.Ordinal));

            int version = mesh.Version;
            mesh.Clear();
            Assert.NotEqual(version, mesh.Version);
            Assert.Equal(0, mesh.CurrentVertCount);
        }
        finally
        {
            Log.Unsubscribe(record);
        }
    }

    [Fact]
    public void VertexOffsetsDescribeTheSequentialLayout()
    {
        // The offsets follow from field sizes: the colour takes 4 bytes (40 to 44), the four UV
        // sets 16 each (44 to 92 is three of them), and the last ends at 92 + 16 = 108.
        Assert.Equal(0, UIVertex.PositionOffset);
        Assert.Equal(40, UIVertex.ColorOffset);
        Assert.Equal(44, UIVertex.Uv0Offset);
        Assert.Equal(92, UIVertex.Uv3Offset);
        Assert.Equal(108, UIVertex.Size);
    }

    [Fact]
    public void PropertyIdsStandForTheirNames()
    {
        int id = Material.PropertyToID("_Mesh_Test_Value");
        Assert.Equal(id, Material.PropertyToID("_Mesh_Test_Value"));
        Assert.NotEqual(id, Material.PropertyToID("_Mesh_Test_Other"));
        var m = new Material("X");
        // Written by id and read by name, so both must reach the same value.
        m.SetFloat(id, 2.5f);
        Assert.Equal(2.5f, m.GetFloat("_Mesh_Test_Value"));
        Assert.Equal("_Mesh_Test_Value", Material.PropertyName(id));
        Assert.Throws<ArgumentOutOfRangeException>(() => Material.PropertyName(-1));
    }
}

/*
 * Builds small polylines through PolylineMeshBuilder and compares the vertices and indices it
 * writes with values worked out by hand. Pt and Line make the input, Build runs the builder on a
 * fresh mesh, and Near compares the packed vectors within a tolerance. The main test checks each
 * vertex of one dashed turn against TurnFixture; the others isolate dots, zero-length segments,
 * reversals, dash phases, empty input and colour rounding. They need no engine host, because the
 * builder takes plain data.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.UI;

/// <summary>The vertices the polyline builder writes for the line shader.</summary>
public sealed class PolylineMeshTests
{
    private const float Eps = 1e-4f;

    private static PointInfo Pt(float x, float y, float radius = 1f, Color? color = null) => new(new Vector3(x, y, 0f), color ?? Color.White, radius);

    /// <summary>
    /// The dash period that the expected phases rest on is solid + 2 * round + blank, so 3, 1 and 2
    /// give 7. Calling this without points gives a line with an empty point list.
    /// </summary>
    private static LineInfo Line(float round, float solid, float blank, params PointInfo[] points)
        => new() { roundRadius = round, blankStart = solid, blankLen = blank, points = [.. points] };

    /// <summary>
    /// Takes a new mesh and a new builder per call, so nothing carries over between builds; reuse
    /// of a filled mesh is tested separately.
    /// </summary>
    private static UIMesh Build(Color color, params LineInfo[] lines)
    {
        var mesh = new UIMesh();
        new PolylineMeshBuilder().Build(mesh, lines, color);
        return mesh;
    }

    /// <summary>
    /// A white graphic colour leaves the point colours unchanged by the multiplication.
    /// </summary>
    private static UIMesh Build(params LineInfo[] lines) => Build(Color.White, lines);

    private static void Near(Vector4 expected, Vector4 actual, string what)
        => Assert.True(Vector4.Distance(expected, actual) < Eps, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// One expected vertex. Normal, tangent and uv3 are left out because the test holds them to the
    /// defaults of UIVertex.Simple.
    /// </summary>
    private readonly record struct Expected(float X, float Y, Color32 Color, Vector4 Uv0, Vector4 Uv1, Vector4 Uv2);

    /// <summary>
    /// HalfBlue has alpha 128 because 0.5 * 255 = 127.5 rounds to the even neighbour.
    /// </summary>
    private static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), HalfBlue = new(0, 0, 255, 128);

    /// <summary>
    /// A left turn from (0,0) through (10,0) to (10,10), radii 1, 1, 2, round radius 1, dashes of 3
    /// with gaps of 2 (period 7), worked out by hand: a segment quad, the join's fill quad (copies of
    /// the first quad's third vertex), then the second segment quad.
    /// </summary>
    private static readonly Expected[] TurnFixture =
    [
        // First segment: starts R before the first point, ends short of the turn (lackEnd 5).
        new(-1, 2, Red, new(-1, 0, 8, 0), new(2, 5003, 2, 1), new(-1, 2, 0, 0)),
        new(-1, -2, Red, new(-1, 0, 8, 0), new(2, 5003, 2, 1), new(-1, -2, 0, 0)),
        new(8, 2, Green, new(-1, 0, 8, 0), new(2, 5003, 2, 1), new(8, 2, 9, 0)),
        new(8, -2, Green, new(-1, 0, 8, 0), new(2, 5003, 2, 1), new(8, -2, 9, 0)),
        // Fill quad of the join at (10,0).
        new(13, -3, Green, new(-1, 0, 8, 0), new(2, 5003, 2, 1), new(13, -3, 9, 0)),
        new(8, -2, Green, new(-1, 0, 8, 0), new(2, 5003, 2, 1), new(8, -2, 9, 0)),
        new(7, 3, Green, new(-1, 0, 8, 0), new(2, 5003, 2, 1), new(7, 3, 9, 0)),
        new(13, 3, Green, new(-1, 0, 8, 0), new(2, 5003, 2, 1), new(13, 3, 9, 0)),
        // Second segment: joined start (lackStart 7), ends R past the last point; phase (0 - 9) mod 7 = -2.
        new(8, 3, Green, new(10, 3, 10, 11), new(70002, 3, 2, 1), new(8, 3, 0, -2)),
        new(12, 3, Green, new(10, 3, 10, 11), new(70002, 3, 2, 1), new(12, 3, 0, -2)),
        new(7, 11, HalfBlue, new(10, 3, 10, 11), new(70004, 3, 2, 1), new(7, 11, 8, -2)),
        new(13, 11, HalfBlue, new(10, 3, 10, 11), new(70004, 3, 2, 1), new(13, 11, 8, -2)),
    ];

    [Fact]
    public void ATurningDashedLineGivesTheSpecifiedVertices()
    {
        // The quad is wider than the point radius: radius 1 plus round radius 1 puts the first
        // edges at y = 2 and -2, and radius 2 puts the last ones 3 either side of x = 10.
        var mesh = Build(Line(1f, 3f, 2f,
            Pt(0, 0, 1, new Color(1, 0, 0)), Pt(10, 0, 1, new Color(0, 1, 0)), Pt(10, 10, 2, new Color(0, 0, 1, 0.5f))));

        // Checked before the loop, so extra vertices fail as well as missing ones.
        Assert.Equal(TurnFixture.Length, mesh.CurrentVertCount);
        for (int i = 0; i < TurnFixture.Length; i++)
        {
            var e = TurnFixture[i];
            var v = mesh.GetVert(i);
            Near(new Vector4(e.X, e.Y, 0, 0), new Vector4(v.Position, 0), $"vertex {i} position");
            Assert.Equal(e.Color, v.Color);
            Near(e.Uv0, v.Uv0, $"vertex {i} uv0");
            Near(e.Uv1, v.Uv1, $"vertex {i} uv1");
            Near(e.Uv2, v.Uv2, $"vertex {i} uv2");
            Assert.Equal(UIVertex.Simple.Normal, v.Normal);
            Assert.Equal(UIVertex.Simple.Tangent, v.Tangent);
            Assert.Equal(UIVertex.Simple.Uv3, v.Uv3);
        }
        // Segment quads wind (b, b+2, b+1), (b+2, b+3, b+1); fill quads (b, b+1, b+2), (b, b+2, b+3).
        Assert.Equal([0, 2, 1, 2, 3, 1, 4, 5, 6, 4, 6, 7, 8, 10, 9, 10, 11, 9], mesh.Indices.ToArray());
    }

    /// <summary>
    /// Vertices come in the order start left, start right, end left, end right, seen along the
    /// line. Uv1.X is the full width, 2 for a radius of 1, while uv2.Z grows from 0 to the segment
    /// length of 10.
    /// </summary>
    [Fact]
    public void TwoPointsWithoutCapsMakeOneQuadAlongTheSegment()
    {
        var mesh = Build(Line(0, 0, 0, Pt(0, 0), Pt(10, 0)));

        Assert.Equal(4, mesh.CurrentVertCount);
        var v = mesh.Vertices.ToArray();
        Assert.Equal([new(0, 1, 0), new(0, -1, 0), new(10, 1, 0), new(10, -1, 0)], v.Select(x => x.Position));
        Assert.All(v, x => Assert.Equal(new Vector4(0, 0, 10, 0), x.Uv0));
        Assert.All(v, x => Assert.Equal(2f, x.Uv1.X));
        Assert.Equal([0f, 0f, 10f, 10f], v.Select(x => x.Uv2.Z));
    }

    /// <summary>
    /// Two segments and one fill quad give 3 * 4 = 12 vertices and 3 * 6 = 18 indices.
    /// </summary>
    [Fact]
    public void ARightAngleAddsASegmentAFillAndASegment()
    {
        var mesh = Build(Line(0, 0, 0, Pt(0, 0), Pt(10, 0), Pt(10, 10)));

        Assert.Equal(12, mesh.CurrentVertCount);
        Assert.Equal(18, mesh.CurrentIndexCount);
    }

    /// <summary>
    /// The point (4,6) with radius 2 and round radius 3 reaches 3 along x (1 to 7) and 2 + 3 = 5
    /// along y (1 to 11). The line's own solid length of 5 is replaced by DotSolidLength.
    /// </summary>
    [Fact]
    public void OnePointIsADotOfTheRoundRadius()
    {
        var mesh = Build(Line(3, 5, 1, Pt(4, 6, 2)));

        var p = mesh.Vertices.ToArray().Select(x => x.Position).ToArray();
        Assert.Equal([new(1, 11, 0), new(1, 1, 0), new(7, 11, 0), new(7, 1, 0)], p);
        Assert.All(mesh.Vertices.ToArray(), x => Assert.Equal(PolylineMeshBuilder.DotSolidLength, x.Uv1.Y));
        Assert.All(mesh.Vertices.ToArray(), x => Assert.Equal(new Vector4(1, 6, 7, 6), x.Uv0));
    }

    /// <summary>
    /// A zero-length segment has no direction of its own, so X is used and the quad still has its
    /// height. Points about a millionth apart count as equal too.
    /// </summary>
    [Fact]
    public void EqualConsecutivePointsRunAlongX()
    {
        var mesh = Build(Line(0, 0, 0, Pt(5, 5), Pt(5, 5)));

        Assert.Equal([new(5, 6, 0), new(5, 4, 0), new(5, 6, 0), new(5, 4, 0)], mesh.Vertices.ToArray().Select(x => x.Position));
        Assert.Equal(Vector3.UnitX, PolylineMeshBuilder.Direction(new Vector3(5, 5, 0), new Vector3(5, 5.000001f, 0)));
    }

    /// <summary>
    /// The line reverses by 180 degrees and then repeats its last point, two cases where a join
    /// could divide by zero. The first segment adds 4 vertices and each further one 8, its fill
    /// quad included.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(2f)]
    public void ALineThatTurnsBackStaysFinite(float round)
    {
        var mesh = Build(Line(round, 1, 1, Pt(0, 0), Pt(10, 0), Pt(0, 0), Pt(0, 0)));

        Assert.Equal(4 + 8 + 8, mesh.CurrentVertCount);
        foreach (var v in mesh.Vertices)
        {
            Assert.True(float.IsFinite(v.Position.X) && float.IsFinite(v.Position.Y), $"position {v.Position}");
            Assert.True(float.IsFinite(v.Uv1.X) && float.IsFinite(v.Uv1.Y), $"uv1 {v.Uv1}");
        }
    }

    /// <summary>
    /// All three lengths are zero, so the period is zero, and a remainder by it would be NaN in
    /// floating point.
    /// </summary>
    [Fact]
    public void WithoutCapsOrDashesEveryPhaseIsZero()
    {
        var mesh = Build(Line(0, 0, 0, Pt(0, 0), Pt(10, 0), Pt(10, 7), Pt(3, 3)));

        Assert.All(mesh.Vertices.ToArray(), v => Assert.Equal(0f, v.Uv2.W));
    }

    [Fact]
    public void PhasesCarryTheLengthDrawnSoFarModuloThePeriod()
    {
        // Three straight pieces of 10 with no caps: period 4 + 0 + 3 = 7.
        var mesh = Build(Line(0, 4, 3, Pt(0, 0), Pt(10, 0), Pt(20, 0), Pt(30, 0)));

        // Each quad has 4 vertices, so every fourth one starts a quad. The remainder keeps its
        // negative sign: -10 gives -3 and -20 gives -6 for a period of 7.
        var phases = new List<float>();
        for (int i = 0; i < mesh.CurrentVertCount; i += 4) phases.Add(mesh.GetVert(i).Uv2.W);
        // Quads: segment, fill, segment, fill, segment; a fill carries the phase of the segment before it.
        Assert.Equal([0f, 0f, -3f, -3f, -6f], phases);
    }

    [Fact]
    public void EmptyLinesAddNothing()
    {
        Assert.Equal(0, Build().CurrentVertCount);
        Assert.Equal(0, Build(Line(2, 1, 1)).CurrentVertCount);
        // Building an empty list into a mesh that already holds a quad must leave it empty, so
        // Build replaces the old content instead of appending.
        var mesh = Build(Line(0, 0, 0, Pt(0, 0), Pt(1, 0)));
        new PolylineMeshBuilder().Build(mesh, [], Color.White);
        Assert.Equal(0, mesh.CurrentVertCount);
    }

    /// <summary>
    /// Products are clamped to 0..1, scaled by 255 and rounded with ties to even: 126.5 gives 126,
    /// 1.5 and 2.5 both give 2, and 0.5 * 0.5 gives 63.75, so 64.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 128)]
    [InlineData(126.5f / 255f, 1f, 126)]
    [InlineData(1.5f / 255f, 1f, 2)]
    [InlineData(2.5f / 255f, 1f, 2)]
    [InlineData(254.5f / 255f, 1f, 254)]
    [InlineData(0.5f, 0.5f, 64)]
    [InlineData(1.5f, 1f, 255)]
    [InlineData(-0.2f, 1f, 0)]
    public void VertexColoursArePointTimesGraphicRoundedHalfToEven(float point, float graphic, int expected)
    {
        var color = new Color(point, 1, 1, 1);
        var mesh = Build(new Color(graphic, 1, 1, graphic), Line(0, 0, 0, Pt(0, 0, 1, color), Pt(1, 0, 1, color)));

        // Alpha is the graphic's alone, as the points are opaque: 0.5 gives 127.5, which rounds to
        // 128.
        Assert.All(mesh.Vertices.ToArray(), v => Assert.Equal(new Color32((byte)expected, 255, 255, (byte)(graphic == 1f ? 255 : 128)), v.Color));
    }
}

using System.Numerics;

namespace Game.Tests.App;

public class HelperGeometryTests
{
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, bool, Vector2> Cases => new()
    {
        // crossing diagonals of the unit square
        { new(0, 0), new(1, 1), new(0, 1), new(1, 0), true, new(0.5f, 0.5f) },
        // would cross only when extended
        { new(0, 0), new(1, 1), new(3, 0), new(2, 1), false, default },
        // two vertical segments, even overlapping
        { new(1, 0), new(1, 2), new(1, 1), new(1, 3), false, default },
        // two horizontal segments
        { new(0, 1), new(2, 1), new(1, 1), new(3, 1), false, default },
        // vertical A across sloped B
        { new(1, -5), new(1, 5), new(0, 0), new(2, 2), true, new(1, 1) },
        // sloped A across vertical B
        { new(0, 0), new(4, 2), new(2, -1), new(2, 3), true, new(2, 1) },
        // vertical A across horizontal B, touching B's end: bounds are included
        { new(2, 0), new(2, 4), new(0, 3), new(2, 3), true, new(2, 3) },
        // parallel sloped segments
        { new(0, 0), new(1, 1), new(0, 1), new(1, 2), false, default },
        // collinear overlapping sloped segments
        { new(0, 0), new(2, 2), new(1, 1), new(3, 3), false, default },
        // ends given in reverse order
        { new(1, 1), new(0, 0), new(1, 0), new(0, 1), true, new(0.5f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void GetIntersection_FollowsTheSegmentRules(Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1, bool hit, Vector2 point)
    {
        var r = Helper.GetIntersection(new(a0, 5), new(a1, 5), new(b0, -3), new(b1, 1));
        Assert.Equal(hit, r.bIntersection);
        Assert.Equal(point.X, r.IntersectionPoint.X, 5);
        Assert.Equal(point.Y, r.IntersectionPoint.Y, 5);
        Assert.Equal(0f, r.IntersectionPoint.Z);
    }

    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(0f, 2f, true)]
    [InlineData(2f, 0f, true)]
    [InlineData(2.01f, 1f, false)]
    [InlineData(1f, -0.01f, false)]
    public void IsInsideLine_TakesEitherOrderOfEnds(float x, float y, bool expected)
    {
        Assert.Equal(expected, Helper.IsInsideLine(new(0, 2, 0), new(2, 0, 0), x, y));
        Assert.Equal(expected, Helper.IsInsideLine(new(2, 0, 0), new(0, 2, 0), x, y));
    }

    [Fact]
    public void RandomFloat_StaysWithinBothEnds()
    {
        var old = Helper.RandomSource;
        try
        {
            Helper.RandomSource = new Random(7);
            for (int i = 0; i < 10_000; i++)
            {
                float f = Helper.RandomFloat(-2.5f, 3f);
                Assert.InRange(f, -2.5f, 3f);
            }
            Assert.Equal(4f, Helper.RandomFloat(4f, 4f));
        }
        finally
        {
            Helper.RandomSource = old;
        }
    }
}

/*
 * Pins down the order in which PathData.FindCellNear tries the cells around a block, and what it
 * returns. The search goes ring by ring outwards and asks a callback whether a cell is walkable;
 * the tests record those calls to see the order. A hit carries the block's Z, a miss gives back
 * the start unchanged. The last test goes through FindPathCellByBlock on a built grid instead of a
 * callback.
 */
using Game;

namespace Game.Tests.Pathfinding;

public class RingSearchTests
{
    /// <summary>
    /// Without a walkable test each cell is refused, so the search runs through its whole range and
    /// Tried holds the complete order.
    /// </summary>
    private static (CellPos Found, List<(int, int)> Tried) Search(CellPos start, CellPos block, int range, Func<CellPos, bool>? walkable = null)
    {
        var tried = new List<(int, int)>();
        var found = PathData.FindCellNear(start, block, range, c =>
        {
            tried.Add((c.X, c.Y));
            return walkable?.Invoke(c) ?? false;
        });
        return (found, tried);
    }

    /// <summary>
    /// Each row gives the start and the nine cells of ring one around a block at (0, 0), in the
    /// order they must be tried.
    /// </summary>
    public static TheoryData<int, int, (int, int)[]> RingOneOrders => new()
    {
        // The walkers alone cover the square here.
        { -5, -5, [(-1, -1), (-1, 0), (0, -1), (-1, 1), (0, 0), (0, 1), (1, 0), (1, 1), (1, -1)] },
        { 5, 5, [(1, 1), (1, 0), (0, 1), (1, -1), (0, 0), (0, -1), (-1, 0), (-1, -1), (-1, 1)] },
        // The walkers reach the far corner first; the cells they left follow, nearest the start first.
        { 0, -5, [(0, -1), (0, 0), (1, -1), (0, 1), (1, 0), (-1, -1), (-1, 0), (-1, 1), (1, 1)] },
        // Start on the block: the block cell, then the rest of the square.
        { 0, 0, [(0, 0), (0, -1), (-1, 0), (1, 0), (0, 1), (-1, -1), (1, -1), (-1, 1), (1, 1)] },
    };

    [Theory]
    [MemberData(nameof(RingOneOrders))]
    public void RingOneTriesEveryCellInOrder(int startX, int startY, (int, int)[] order)
    {
        var start = new CellPos(startX, startY, 3);
        var (found, tried) = Search(start, new CellPos(0, 0, 9), 1);
        Assert.Equal(order, tried);
        // With no hit the start comes back whole, with its own Z of 3 and not the block's 9.
        Assert.Equal(start, found);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void NoRangeGivesTheStart(int range)
    {
        var start = new CellPos(4, 4, 1);
        // The callback would accept any cell, so an empty list shows that it was not asked at all.
        var (found, tried) = Search(start, new CellPos(0, 0), range, _ => true);
        Assert.Equal(start, found);
        Assert.Empty(tried);
    }

    [Fact]
    public void FoundCellCarriesTheBlockZ()
    {
        // (1, 1) is the eighth cell tried from this side, so the hit comes after seven refusals.
        var (found, _) = Search(new CellPos(-5, -5, 1), new CellPos(0, 0, 9), 3, c => c.X == 1 && c.Y == 1);
        Assert.Equal(new CellPos(1, 1, 9), found);
    }

    [Theory]
    [InlineData(0, -5)]  // the left column, which the walkers never reach
    [InlineData(0, 0)]   // start on the block
    public void CellLeftUntriedByTheWalkersIsFound(int startX, int startY)
    {
        // From (0, -5) this cell is tried seventh, from (0, 0) third.
        var (found, _) = Search(new CellPos(startX, startY), new CellPos(0, 0), 1, c => c.X == -1 && c.Y == 0);
        Assert.Equal(new CellPos(-1, 0), found);
    }

    [Fact]
    public void BlockCellItselfIsGivenWhenWalkable()
    {
        var (found, _) = Search(new CellPos(0, 0, 2), new CellPos(0, 0, 5), 2, c => c.X == 0 && c.Y == 0);
        Assert.Equal(new CellPos(0, 0, 5), found);
    }

    [Fact]
    public void EveryRingCoversItsWholeSquare()
    {
        // From every side and distance, each ring up to 4 tries all (2r+1)^2 cells of its square and ends.
        for (int sx = -6; sx <= 6; sx++)
            for (int sy = -6; sy <= 6; sy++)
            {
                var tried = new List<(int X, int Y)>();
                // The block is at (2, -1), so the starts include the block itself, cells within
                // the rings and cells beyond them.
                PathData.FindCellNear(new CellPos(sx, sy), new CellPos(2, -1), 4, c => { tried.Add((c.X, c.Y)); return false; });
                int offset = 0;
                for (int r = 1; r <= 4; r++)
                {
                    // A ring covers its full square, inner cells included: 9, 25, 49 and 81 cells,
                    // 164 in all. That many distinct cells within distance r can only be the whole
                    // square.
                    int n = (2 * r + 1) * (2 * r + 1);
                    var ring = tried.GetRange(offset, n);
                    offset += n;
                    Assert.Equal(n, ring.Distinct().Count());
                    Assert.All(ring, c => Assert.True(Math.Abs(c.X - 2) <= r && Math.Abs(c.Y + 1) <= r));
                }
                Assert.Equal(offset, tried.Count);
            }
    }

    [Fact]
    public void WorksOnAGrid()
    {
        var data = new GridText(
            "xxxxx",
            "x.#.x",
            "xxxxx").Build();
        // The block has an open cell on either side, and the one facing the start wins. Z comes
        // from the block, 0, not from the start, 4.
        Assert.Equal(new CellPos(1, 1, 0), data.FindPathCellByBlock(new CellPos(0, 1, 4), new CellPos(2, 1, 0), 1));
        Assert.Equal(new CellPos(3, 1, 0), data.FindPathCellByBlock(new CellPos(4, 1, 4), new CellPos(2, 1, 0), 1));
        // Nothing is found here, so the start returns with its Z of 4.
        Assert.Equal(new CellPos(9, 9, 4), new GridText("x").Build().FindPathCellByBlock(new CellPos(9, 9, 4), new CellPos(0, 0), 3));
    }
}

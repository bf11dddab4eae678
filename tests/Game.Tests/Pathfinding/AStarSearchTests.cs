/*
 * Tests AStarSearch on small drawn grids and on random ones. GridText turns text rows into a
 * PathData, whose point array goes to Run together with inclusive bounds, the array size, a start
 * and an end. Several shortest paths may exist, so the tests seldom compare exact cells:
 * AssertWalk checks that each step is legal, and a breadth-first count gives the expected length.
 * Other tests cover equal or missing endpoints, cancelling, and reuse of one instance after marks
 * change.
 */
using Game;
using PbGame;

namespace Game.Tests.Pathfinding;

public class AStarSearchTests
{
    /// <summary>
    /// Each row gives a name, whether the end can be reached, and the drawing. In "end blocked" the
    /// end itself is walkable but both its neighbours are marked. In "end walled off" the barrier
    /// is missing cells instead of marks. In "start blocked" a path still exists, because the start
    /// cell is not tested.
    /// </summary>
    public static TheoryData<string, bool, string[]> Grids => new()
    {
        { "open", true, ["S....", ".....", "....E"] },
        { "walled", true, ["S.#..", ".##.#", "...#E", "##...", "....."] },
        { "maze", true, ["S#...#...", ".#.#.#.#.", ".#.#.#.#.", "...#...#E"] },
        { "holes", true, ["Sxx..", "..x.x", "x...E"] },
        { "wall across", false, ["S.#..", "..#..", "..#.E"] },
        { "end blocked", false, ["S...", "...#", "..#E"] },
        { "end walled off", false, ["S..x.", "...xE", "...x."] },
        { "start blocked", true, ["#..", "...", "..E"] },
    };

    [Theory]
    [MemberData(nameof(Grids))]
    public void FindsAShortestPathOrNone(string name, bool reachable, string[] rows)
    {
        var text = new GridText(rows);
        var data = text.Build(name);
        var start = text.Start; // (0, 0) also where the start is drawn as a blocked cell
        // The size counts cells while the upper bound is the last valid position: a 5 by 3 grid
        // has size (5, 3) and bound (4, 2).
        var size = new GridPos(text.Cfg.Wide, text.Cfg.Height);
        var path = new AStarSearch().Run(data.path, new GridPos(0, 0), new GridPos(size.X - 1, size.Y - 1), size, start, text.End);
        if (!reachable)
        {
            Assert.Null(path);
            return;
        }
        Assert.NotNull(path);
        GridText.AssertWalk(data.path, start, text.End, path);
        // The path includes both its start and its end, so it has one cell more than it has steps:
        // "open" takes 4 + 2 = 6 steps and gives 7 cells.
        Assert.Equal(GridText.Distance(data.path, start, text.End), path.Length - 1);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void SearchesAgreeWithBreadthFirstOnRandomGrids(int seed)
    {
        // 30% walled 40 x 40 grids, many searches on one instance: lengths match a brute-force walk.
        var rng = new Random(seed);
        var map = new PathPoint?[40, 40];
        // Walls are missing points here, not block marks. The id is y + x * height, the numbering
        // PathData uses; ids must be distinct because the search chains its parents through them.
        for (int x = 0; x < 40; x++)
            for (int y = 0; y < 40; y++)
                if (rng.Next(100) >= 30) map[x, y] = new PathPoint { Pos = new IntV2 { X = x, Y = y }, PosId = y + x * 40 };
        var search = new AStarSearch();
        var (min, max, size) = (new GridPos(0, 0), new GridPos(39, 39), new GridPos(40, 40));
        for (int i = 0; i < 30; i++)
        {
            var s = new GridPos(rng.Next(40), rng.Next(40));
            var e = new GridPos(rng.Next(40), rng.Next(40));
            // Distance does not check its start, so it could not serve as the reference for a
            // start without a point.
            if (map[s.X, s.Y] == null) continue;
            var path = search.Run(map, min, max, size, s, e);
            // Both positions may fall on the same cell; the distance is then 0 and the path has
            // one cell.
            int d = map[e.X, e.Y] == null ? -1 : GridText.Distance(map, s, e);
            if (d < 0)
            {
                Assert.Null(path);
                continue;
            }
            Assert.NotNull(path);
            GridText.AssertWalk(map, s, e, path);
            Assert.Equal(d, path.Length - 1);
        }
    }

    [Fact]
    public void OpenThreeByThreeCornerToCorner()
    {
        var data = new GridText("...", "...", "...").Build();
        var path = new AStarSearch().Run(data.path, new GridPos(0, 0), new GridPos(2, 2), new GridPos(3, 3), new GridPos(0, 0), new GridPos(2, 2));
        Assert.NotNull(path);
        // Two steps right and two down make 4 steps, so 5 cells whichever of the equal routes is
        // taken.
        Assert.Equal(5, path.Length);
        GridText.AssertWalk(data.path, new GridPos(0, 0), new GridPos(2, 2), path);
    }

    [Theory]
    [InlineData(1, 1, true)]   // walkable
    [InlineData(0, 0, true)]   // blocked: the start is never tested
    [InlineData(2, 0, false)]  // no point
    [InlineData(5, 5, false)]  // outside the array
    public void EndOnTheStartGivesTheOneCellPath(int x, int y, bool found)
    {
        var data = new GridText("#.x", "...", "...").Build();
        var at = new GridPos(x, y);
        var path = new AStarSearch().Run(data.path, new GridPos(0, 0), new GridPos(2, 2), new GridPos(3, 3), at, at);
        // The end is still looked up when no step is needed: a missing point or a position outside
        // the array gives null, not an exception.
        Assert.Equal(found ? [at] : null, path);
    }

    [Fact]
    public void StartWithoutAPointGivesNothing()
    {
        var data = new GridText("x..", "...", "..E").Build();
        // Unlike a blocked start, which is let through, a start with no point ends the search,
        // although the rest of the grid is open.
        Assert.Null(new AStarSearch().Run(data.path, new GridPos(0, 0), new GridPos(2, 2), new GridPos(3, 3), new GridPos(0, 0), new GridPos(2, 2)));
    }

    [Fact]
    public void BoundsLimitTheSearch()
    {
        // Walkable all round, but the bounds keep the search in the top row, which a blocked cell cuts.
        var data = new GridText("S.#.E", ".....").Build();
        var size = new GridPos(5, 2);
        Assert.Null(new AStarSearch().Run(data.path, new GridPos(0, 0), new GridPos(4, 0), size, new GridPos(0, 0), new GridPos(4, 0)));
        // With the second row allowed the way is one down, four across and one up: 6 steps, 7
        // cells. Only the bound differs from the search above.
        Assert.Equal(7, new AStarSearch().Run(data.path, new GridPos(0, 0), new GridPos(4, 1), size, new GridPos(0, 0), new GridPos(4, 0))!.Length);
    }

    [Theory]
    [MemberData(nameof(Grids))]
    public void TheGridsOwnArrayAndACopyOfItsPointsGiveTheSamePathsThroughMarksAndResets(string name, bool found, string[] rows)
    {
        var text = new GridText(rows);
        var data = text.Build(name);
        var (min, size) = (new GridPos(0, 0), new GridPos(text.Cfg.Wide, text.Cfg.Height));
        var max = new GridPos(size.X - 1, size.Y - 1);
        // The copy holds the same point objects in a foreign array: the search reads the points themselves.
        var copy = (PathPoint?[,])data.path.Clone();
        var search = new AStarSearch();
        // Compares the paths cell by cell, so even the choice between equally short routes must
        // agree. Both runs share one search instance, so leftovers from the first would show in
        // the second.
        void Same() => Assert.Equal(search.Run(copy, min, max, size, text.Start, text.End), search.Run(data.path, min, max, size, text.Start, text.End));

        Same();
        Assert.Equal(found, search.Run(data.path, min, max, size, text.Start, text.End) != null);
        // The start's two neighbours, where they are walkable cells.
        foreach (var c in new[] { new CellPos(1, 0), new CellPos(0, 1) })
            if (data.GetPathPos(c) != null) data.SetBlock(c, true);
        Same();
        // The start is in the corner, so with both neighbours closed no grid has a way out.
        Assert.Null(search.Run(data.path, min, max, size, new GridPos(0, 0), text.End));
        // The drawn '#' marks were set through SetBlock too and go with the rest, so reachability
        // may change; only the agreement of the two arrays is checked afterwards.
        data.Reset();
        Same();
    }

    [Fact]
    public void StaleSearchStopsAtItsNextExpansion()
    {
        var data = new GridText("S....", ".....", "....E").Build();
        int looks = 0;
        // The callback reports the search as stale from its third call on. The grid is open, so a
        // null path can only come from that.
        var path = new AStarSearch().Run(data.path, new GridPos(0, 0), new GridPos(4, 2), new GridPos(5, 3), new GridPos(0, 0), new GridPos(4, 2), () => ++looks > 2);
        Assert.Null(path);
        // At least three calls are needed to see the first true; the upper limit shows that the
        // search did not carry on.
        Assert.InRange(looks, 3, 4);
    }

    [Fact]
    public void OneInstanceServesSearchAfterSearch()
    {
        var data = new GridText("S.#", "..#", "##E").Build();
        var search = new AStarSearch();
        var (min, max, size) = (new GridPos(0, 0), new GridPos(2, 2), new GridPos(3, 3));
        Assert.Null(search.Run(data.path, min, max, size, new GridPos(0, 0), new GridPos(2, 2)));
        // Opens the cell above the end. The way is now (0,0), (1,0), (1,1), (2,1), (2,2), five
        // cells, and the failed search before must not hide it.
        data.SetBlock(new CellPos(2, 1), false);
        Assert.Equal(5, search.Run(data.path, min, max, size, new GridPos(0, 0), new GridPos(2, 2))!.Length);
        Assert.Equal(3, search.Run(data.path, min, max, size, new GridPos(0, 0), new GridPos(1, 1))!.Length);
        // This end is a blocked cell, and the successful searches before must not make it look
        // reached.
        Assert.Null(search.Run(data.path, min, max, size, new GridPos(0, 0), new GridPos(0, 2)));
    }

    [Fact]
    public void InconsistentIdsGiveNothing()
    {
        // Every point claims id 0: parents chain back onto themselves.
        var map = new PathPoint?[3, 1];
        for (int x = 0; x < 3; x++) map[x, 0] = new PathPoint { Pos = new IntV2 { X = x, Y = 0 }, PosId = 0 };
        // The row is open and would give three cells with proper ids. The search must return null
        // and not follow the looping parents for ever.
        var path = new AStarSearch().Run(map, new GridPos(0, 0), new GridPos(2, 0), new GridPos(3, 1), new GridPos(0, 0), new GridPos(2, 0));
        Assert.Null(path);
    }
}

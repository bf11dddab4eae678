/*
 * Tests how PathData turns a CfgPath into a grid of points and how PathManager stores such grids
 * by name. A listed cell gets a point at its offset from the minimum corner; an unlisted one has
 * none. Block and building marks live on the grid and last until a reset, which the second
 * argument of GetPath asks for. The later tests check that a failed build or parse leaves the
 * manager as it was.
 */
using Game;
using Google.Protobuf;
using PbGame;

namespace Game.Tests.Pathfinding;

public class PathDataTests
{
    private static CfgPath Offset20()
    {
        // 5 columns from x = 10, 20 rows from y = -5; walkable: (12, -5) and (10, 14).
        var cfg = new CfgPath { Wide = 5, Height = 20, MinX = 10, MinY = -5, MaxX = 14, MaxY = 14 };
        cfg.PosArr.Add(new IntV2 { X = 12, Y = -5 });
        cfg.PosArr.Add(new IntV2 { X = 10, Y = 14 });
        return cfg;
    }

    /// <summary>
    /// The grid position is the cell minus the minimum corner, and the id is gx * height + gy. For
    /// (12, -5) that is (2, 0) and 2 * 20 + 0 = 40; for (10, 14) it is (0, 19) and 19.
    /// </summary>
    [Theory]
    [InlineData(12, -5, 2, 0, 40)]
    [InlineData(10, 14, 0, 19, 19)]
    public void CellsGetGridPositionAndId(int x, int y, int gx, int gy, int id)
    {
        var data = new PathData("g", Offset20());
        var p = data.GetPathPos(new CellPos(x, y, 7));
        Assert.NotNull(p);
        Assert.Equal(new IntV2 { X = gx, Y = gy }, p.Pos);
        Assert.Equal(id, p.PosId);
        Assert.Same(p, data.path[gx, gy]);
        // The third coordinate, 7, plays no part in the lookup and comes back as 0.
        Assert.Equal(new CellPos(x, y, 0), data.GridPosToCell(data.CellToGridPos(new CellPos(x, y, 7))));
    }

    [Theory]
    [InlineData(9, 0)]    // left of the bounds
    [InlineData(15, 0)]   // right of the bounds
    [InlineData(12, 15)]  // below the bounds
    [InlineData(11, -5)]  // inside, but not walkable
    public void CellsWithoutPointAreNotValid(int x, int y)
    {
        var data = new PathData("g", Offset20());
        Assert.Null(data.GetPathPos(new CellPos(x, y)));
        Assert.False(data.IsValidCellPos(new CellPos(x, y)));
        // Queries answer null or false for such a cell, but setting a block or asking for the
        // building mark throws, so callers must check first.
        Assert.Throws<ArgumentException>(() => data.SetBlock(new CellPos(x, y), true));
        Assert.Throws<ArgumentException>(() => data.IsBuilding(new CellPos(x, y)));
    }

    [Fact]
    public void EmptyCellListHasNoWalkableCell()
    {
        // The minimum corner is left at 0, so all nine cells are inside the bounds; an empty list
        // must not be read as everything walkable.
        var data = new PathData("g", new CfgPath { Wide = 3, Height = 3, MaxX = 2, MaxY = 2 });
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
                Assert.False(data.IsValidCellPos(new CellPos(x, y)));
    }

    [Fact]
    public void BoundsWiderThanTheArrayDoNotReachPastIt()
    {
        // MaxX claims 10 columns, Wide only 2: a cell inside the bounds but past the array has no point.
        var cfg = new CfgPath { Wide = 2, Height = 1, MaxX = 9, MaxY = 0 };
        cfg.PosArr.Add(new IntV2 { X = 1, Y = 0 });
        var data = new PathData("g", cfg);
        Assert.True(data.IsValidCellPos(new CellPos(1, 0)));
        // Cell 5 passes the bounds of 0 to 9 but would index past the two columns, so the array
        // size has to be checked as well.
        Assert.False(data.IsValidCellPos(new CellPos(5, 0)));
    }

    [Fact]
    public void MarksAndReset()
    {
        var manager = new PathManager();
        manager.AddPath("g", Offset20());
        var data = manager.GetPath("g", false)!;
        var cell = new CellPos(12, -5);

        data.SetBuilding(cell, true);
        Assert.True(data.IsBuilding(cell));
        // A building mark alone leaves the cell valid; only a block mark takes that away.
        Assert.True(data.IsValidCellPos(cell));

        data.SetBlock(cell, true);
        Assert.True(data.IsBlock(cell));
        Assert.False(data.IsValidCellPos(cell));
        // A blocked cell keeps its point, which sets it apart from a cell that was never walkable.
        Assert.NotNull(data.GetPathPos(cell));

        Assert.Same(data, manager.GetPath("g", false));
        Assert.True(data.IsBlock(cell));
        // Passing true clears the marks on the stored grid itself and makes no new one, so whoever
        // already holds the grid sees them vanish.
        Assert.Same(data, manager.GetPath("g", true));
        Assert.False(data.IsBlock(cell));
        Assert.False(data.IsBuilding(cell));
        Assert.True(data.IsValidCellPos(cell));
    }

    [Fact]
    public void CellListedTwiceKeepsOnePoint()
    {
        var cfg = Offset20();
        // A repeated cell is accepted, unlike one outside the grid, and a mark set on it must
        // still be seen by the validity check.
        cfg.PosArr.Add(new IntV2 { X = 12, Y = -5 });
        var data = new PathData("g", cfg);
        data.SetBlock(new CellPos(12, -5), true);
        Assert.False(data.IsValidCellPos(new CellPos(12, -5)));
    }

    [Fact]
    public void CellOutsideTheGridFailsTheBuild()
    {
        var cfg = Offset20();
        // One column past MaxX, which is 14. The build must fail and name the cell, not drop it
        // silently.
        cfg.PosArr.Add(new IntV2 { X = 15, Y = 0 });
        var ex = Assert.Throws<ArgumentException>(() => new PathData("town", cfg));
        Assert.Contains("(15, 0)", ex.Message);
    }

    [Fact]
    public void FailedRebuildKeepsTheOldGrid()
    {
        var manager = new PathManager();
        manager.AddPath("town", Offset20());
        var old = manager.GetPath("town", false);

        var bad = Offset20();
        bad.PosArr.Add(new IntV2 { X = 99, Y = 99 });
        Assert.Throws<ArgumentException>(() => manager.AddPath("town", bad));
        // The old grid is replaced only once the new one has been built, so the throw leaves the
        // same object in place.
        Assert.Same(old, manager.GetPath("town", false));

        var other = new GridText("..").Cfg;
        manager.AddPath("town", other);
        // The grid refers to the very CfgPath it was given, not to a copy, so that object shows
        // which build is stored.
        Assert.Same(other, manager.GetPath("town", false)!.pathCfg);
    }

    [Fact]
    public void ScriptBytesBuildAGridAndBadBytesChangeNothing()
    {
        var manager = new PathManager();
        manager.AddPath_Lua("town", Offset20().ToByteArray());
        Assert.True(manager.HasPath("town"));
        Assert.True(manager.GetPath("town", false)!.IsValidCellPos(new CellPos(12, -5)));

        // These bytes do not parse. The failure must neither remove the grid stored under a known
        // name nor leave an entry under a new one.
        Assert.Throws<InvalidProtocolBufferException>(() => manager.AddPath_Lua("town", [0x0A, 0xFF]));
        Assert.Throws<InvalidProtocolBufferException>(() => manager.AddPath_Lua("new", [0x0A, 0xFF]));
        Assert.True(manager.HasPath("town"));
        Assert.False(manager.HasPath("new"));
        // An unknown name gives null even when a reset is asked for.
        Assert.Null(manager.GetPath("new", true));

        manager.Clear();
        Assert.False(manager.HasPath("town"));
    }
}

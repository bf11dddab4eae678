/*
 * Checks a tilemap's cell conversions, sparse storage, culled drawing and tile file loading
 * against a headless engine. xUnit builds a new instance of the class for each test case, so the
 * constructor starts a host with one camera and two tiles, and Dispose ends that host. Tests fill
 * maps made by Map. The drawing tests then call RenderWorld.BuildFrame and read the camera's
 * DrawList, because the list shows only what the last built frame held. DrawnCentres reduces that
 * list to quad centres, which ExpectedCentres works out independently from the cells.
 */
using System.Numerics;

namespace Engine.Tests.Render;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which matters here because
/// Screen, RenderWorld, Log and Resources are static state.
/// </summary>
[Collection("World")]
public sealed class TilemapTests : IDisposable
{
    private readonly EngineHost host;
    private readonly Camera cam;
    private readonly Texture2D texA = new(4, 4) { Name = "A" };
    private readonly Texture2D texB = new(4, 4) { Name = "B" };
    private readonly Tile tileA, tileB;

    public TilemapTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        // The size sets the aspect, 540 / 960 = 0.5625, and so the view's half width: 4 * 0.5625 =
        // 2.25 units. Changing either number moves the culling edges the drawing tests rely on.
        Screen.SetSize(540, 960);
        var go = new GameObject("cam") { Tag = "MainCamera" };
        go.Transform.Position = new Vector3(0, 0, -10);
        cam = go.AddComponent<Camera>();
        cam.OrthographicSize = 4f;  // sees x -2.25..2.25, y -4..4
        tileA = new Tile { Sprite = Sprite.Create(texA, pixelsPerUnit: 4) };  // one world unit square
        tileB = new Tile { Sprite = Sprite.Create(texB, pixelsPerUnit: 4), Color = new Color(1, 0, 0, 1) };
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// A null scale becomes one, since a default Vector3 would scale the map to nothing. A null
    /// cell size leaves the component's own default in place.
    /// </summary>
    private static Tilemap Map(Vector3 position = default, Vector3? scale = null, float angle = 0f, Vector3? cellSize = null)
    {
        var go = new GameObject("map");
        go.Transform.Position = position;
        go.Transform.LocalScale = scale ?? Vector3.One;
        go.Transform.LocalAngle = angle;
        var map = go.AddComponent<Tilemap>();
        if (cellSize is { } cs) map.CellSize = cs;
        return map;
    }

    /// <summary>
    /// Cells are found by flooring, not truncating: -0.01 and -3.99 fall in cells -1 and -4, where
    /// truncation would give 0 and -3. With cells of 0.5 by 2, the point (1.2, 3.9) gives 2.4 and
    /// 1.95, so cell (2, 1). The world z of 5 in the second row must not change the cell.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3Int> Conversions => new()
    {
        // map position, map scale, cell size, world point, cell holding it
        { Vector3.Zero, Vector3.One, new Vector3(1, 1, 0), new Vector3(0.5f, 0.5f, 0), new Vector3Int(0, 0) },
        { Vector3.Zero, Vector3.One, new Vector3(1, 1, 0), new Vector3(-0.01f, -3.99f, 5), new Vector3Int(-1, -4) },
        { Vector3.Zero, Vector3.One, new Vector3(0.5f, 2, 0), new Vector3(1.2f, 3.9f, 0), new Vector3Int(2, 1) },
        { new Vector3(10, -5, 0), Vector3.One, new Vector3(1, 1, 0), new Vector3(10, -5, 0), new Vector3Int(0, 0) },
        { new Vector3(10, -5, 0), Vector3.One, new Vector3(1, 1, 0), new Vector3(9.5f, -5.5f, 0), new Vector3Int(-1, -1) },
        // The editor's preview: a map at 100 times its size.
        { Vector3.Zero, new Vector3(100, 100, 1), new Vector3(1, 1, 0), new Vector3(250, -150, 0), new Vector3Int(2, -2) },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void WorldPointsFallInTheCellThatCoversThem(Vector3 position, Vector3 scale, Vector3 cellSize, Vector3 world, Vector3Int cell)
    {
        var map = Map(position, scale, cellSize: cellSize);

        Assert.Equal(cell, map.WorldToCell(world));
        var corner = map.CellToWorld(cell);
        var centre = map.GetCellCenterWorld(cell);
        // The round trip starts from the centre, as a corner lies on the border between cells,
        // where a rounding error could pick the neighbour.
        Assert.Equal(cell, map.WorldToCell(centre));
        // The centre lies half a cell (in world units) above and right of the lower-left corner.
        Assert.Equal(cellSize.X * scale.X * 0.5f, centre.X - corner.X, 3);
        Assert.Equal(cellSize.Y * scale.Y * 0.5f, centre.Y - corner.Y, 3);
    }

    [Fact]
    public void ARotatedMapConvertsThroughItsTransform()
    {
        // Taking off the position turns (0.5, 3.5) into (-0.5, 2.5), and turning that back by 90
        // degrees gives local (2.5, 0.5), which is cell (2, 0).
        var map = Map(new Vector3(1, 1, 0), angle: 90f);
        // Local +x points to world +y after a quarter turn.
        Assert.Equal(new Vector3Int(2, 0), map.WorldToCell(new Vector3(0.5f, 3.5f, 0)));
        var c = map.GetCellCenterWorld(new Vector3Int(2, 0));
        Assert.Equal(0.5f, c.X, 3);
        Assert.Equal(3.5f, c.Y, 3);
    }

    [Fact]
    public void CellsHoldTilesSparselyAndBoundsFollowThem()
    {
        var map = Map();
        map.SetTile(new Vector3Int(-3, 2), tileA);
        map.SetTile(new Vector3Int(5, -1), tileB);
        // Setting an occupied cell replaces its tile, so the count stays at two.
        map.SetTile(new Vector3Int(5, -1), tileA);

        Assert.Equal(2, map.Count);
        Assert.Same(tileA, map.GetTile(new Vector3Int(5, -1)));
        Assert.Null(map.GetTile(new Vector3Int(0, 0)));
        // The upper bound is exclusive: the used cells run over x -3..5, y -1..2 and z 0, so the
        // maximum is (6, 3, 1).
        Assert.Equal(BoundsInt.MinMax(new Vector3Int(-3, -1), new Vector3Int(6, 3, 1)), map.CellBounds);

        // A null tile removes the cell, and the bounds must shrink back to the one cell left.
        map.SetTile(new Vector3Int(5, -1), null);
        Assert.False(map.HasTile(new Vector3Int(5, -1)));
        Assert.Equal(new BoundsInt(new Vector3Int(-3, 2), Vector3Int.One), map.CellBounds);

        map.ClearAllTiles();
        Assert.Equal(0, map.Count);
        Assert.Equal(default, map.CellBounds);
        Assert.Equal(default, map.Bounds);
    }

    [Fact]
    public void ADestroyedTileEmptiesTheCell()
    {
        var map = Map();
        var gone = new Tile { Sprite = tileA.Sprite };
        // A live tile goes in first, so the final check proves that the destroyed one emptied the
        // cell and not that the cell was never filled.
        map.SetTile(new Vector3Int(1, 1), tileA);
        EngineObject.Destroy(gone);
        map.SetTile(new Vector3Int(1, 1), gone);
        Assert.False(map.HasTile(new Vector3Int(1, 1)));
    }

    /// <summary>The cells whose one-unit sprite meets the view, checked cell by cell.</summary>
    private static HashSet<Vector2> ExpectedCentres(Tilemap map, IEnumerable<Vector3Int> cells, Rect view)
    {
        var set = new HashSet<Vector2>();
        foreach (var cell in cells)
        {
            var c = map.GetCellCenterWorld(cell);
            var half = map.Transform.LossyScale * 0.5f;
            // Half extents of the upright box around the turned square. At 30 degrees and scale 1
            // both are 0.433 + 0.25 = 0.683. A cell counts when this box touches the view, even if
            // the turned square itself just misses it.
            var ex = MathF.Abs(half.X * MathF.Cos(map.Transform.LocalAngle * Mathf.Deg2Rad)) + MathF.Abs(half.Y * MathF.Sin(map.Transform.LocalAngle * Mathf.Deg2Rad));
            var ey = MathF.Abs(half.X * MathF.Sin(map.Transform.LocalAngle * Mathf.Deg2Rad)) + MathF.Abs(half.Y * MathF.Cos(map.Transform.LocalAngle * Mathf.Deg2Rad));
            if (c.X - ex <= view.XMax && c.X + ex >= view.X && c.Y - ey <= view.YMax && c.Y + ey >= view.Y) set.Add(Round(new Vector2(c.X, c.Y)));
        }
        return set;
    }

    /// <summary>
    /// Two decimals absorb small float differences between the two ways of computing a centre.
    /// Centres in these tests lie at least half a unit apart, so rounding cannot merge two of them.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    private HashSet<Vector2> DrawnCentres(out int items)
    {
        RenderWorld.BuildFrame();
        var list = cam.DrawList;
        var set = new HashSet<Vector2>();
        items = list.Count;
        for (int i = 0; i < list.Count; i++)
        {
            var item = list[i];
            // An item covers QuadCount quads from QuadStart in the list's shared quads. The
            // midpoint of the opposite corners P0 and P2 is the centre at any rotation, and the
            // asserted Add fails the test if a tile is drawn twice.
            for (int q = item.QuadStart; q < item.QuadStart + item.QuadCount; q++)
                Assert.True(set.Add(Round((list.Quads[q].P0 + list.Quads[q].P2) * 0.5f)));
        }
        return set;
    }

    /// <summary>
    /// The test lays 40 by 40 cells from -20 on both axes. The map at (-30, 12) therefore spans x
    /// -50..-10 and, like the last one, expects no items at all.
    /// </summary>
    public static TheoryData<Vector3, float, float> Placements => new()
    {
        // map position, z angle, uniform scale
        { Vector3.Zero, 0f, 1f },
        { new Vector3(-30, 12, 0), 0f, 1f },
        { new Vector3(3, -2, 0), 30f, 1f },
        { new Vector3(0.25f, 0.75f, 0), 0f, 0.5f },
        { new Vector3(-40, -40, 0), 0f, 1f },  // map out of view
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void OnlyTilesInTheCameraViewAreDrawn(Vector3 position, float angle, float scale)
    {
        var map = Map(position, new Vector3(scale, scale, 1), angle);
        var cells = new List<Vector3Int>();
        // The remainder of a negative sum is 0, -1 or -2, so the zero test still picks one
        // diagonal in three for tileB on both sides of the origin.
        for (int y = -20; y < 20; y++)
            for (int x = -20; x < 20; x++)
            {
                var cell = new Vector3Int(x, y);
                cells.Add(cell);
                map.SetTile(cell, (x + y) % 3 == 0 ? tileB : tileA);
            }

        var drawn = DrawnCentres(out int items);

        var expected = ExpectedCentres(map, cells, cam.ViewBounds);
        Assert.Equal(expected.OrderBy(v => v.X).ThenBy(v => v.Y), drawn.OrderBy(v => v.X).ThenBy(v => v.Y));
        // One draw item per texture in view.
        Assert.Equal(expected.Count == 0 ? 0 : 2, items);
    }

    [Fact]
    public void TilesOffTheZeroPlaneAndLargeSpritesAreStillDrawn()
    {
        var map = Map();
        var big = new Tile { Sprite = Sprite.Create(texA, pixelsPerUnit: 0.5f) };  // eight units wide
        // The centre is at x 5.5 and the sprite reaches 4 units either way, so it starts at 1.5,
        // inside the right edge at 2.25. From cell 9 it starts at 5.5 and is culled.
        map.SetTile(new Vector3Int(5, 0), big);       // its centre is out of view, its left part is not
        map.SetTile(new Vector3Int(9, 0), big);       // wholly out of view
        for (int x = -30; x < 30; x++) map.SetTile(new Vector3Int(x, 30), tileA);  // many cells far away
        var layered = Map();
        layered.SetTile(new Vector3Int(0, -1, 3), tileB);  // a cell of another layer

        var drawn = DrawnCentres(out _);

        Assert.Equal([new Vector2(5.5f, 0.5f), new Vector2(0.5f, -0.5f)], drawn.OrderByDescending(v => v.X));
    }

    [Fact]
    public void TilesCarryTheirColourTintedByTheMap()
    {
        var map = Map();
        map.Color = new Color(1, 1, 1, 0.5f);
        map.SetTile(new Vector3Int(0, 0), tileB);

        RenderWorld.BuildFrame();

        // The tile's red times the map's tint keeps red and halves alpha: 0.5 * 255 = 127.5,
        // stored as 128.
        Assert.Equal(new Color32(255, 0, 0, 128), cam.DrawList.Quads[cam.DrawList[0].QuadStart].Color);
    }

    [Fact]
    public void DrawingAWarmMapAllocatesNothing()
    {
        var map = Map();
        for (int y = -50; y < 50; y++)
            for (int x = -50; x < 50; x++)
                map.SetTile(new Vector3Int(x, y), (x & 1) == 0 ? tileA : tileB);
        var deco = Map();
        for (int i = 0; i < 500; i++) deco.SetTile(new Vector3Int(i % 7 - 3, i / 7 - 30, i % 2), tileB);
        // Frames built before measuring let buffers grow to their working size, so that growth is
        // not counted.
        for (int i = 0; i < 3; i++) RenderWorld.BuildFrame();

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 20; frame++)
        {
            // Moving the camera before each build makes the visible cells change, over 6 units in
            // x and 2 in y by the end.
            cam.Transform.Position += new Vector3(0.3f, 0.1f, 0);
            RenderWorld.BuildFrame();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Guards against passing merely because nothing was drawn.
        Assert.True(cam.DrawList.QuadCount > 40);
    }

    [Fact]
    public void TileFilesLoadTheirSpriteAndColour()
    {
        var root = Path.Combine(Path.GetTempPath(), "horde-tile-" + Guid.NewGuid().ToString("N"));
        var folder = Path.Combine(root, "Assets", "Tiles");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "grass.png"), Png.Encode(new byte[2 * 2 * 4], 2, 2));
        File.WriteAllText(Path.Combine(folder, "grass.tile"), """{"sprite": "Assets/Tiles/grass.png", "color": "#80FF00FF"}""");
        // An unreadable colour must make the load return null rather than throw.
        File.WriteAllText(Path.Combine(folder, "bad.tile"), """{"color": "green"}""");
        var source = new FolderContentSource(root);
        Resources.Mount(source);
        try
        {
            // The path has no extension, so the requested type has to lead to grass.tile and not
            // to grass.png beside it.
            var tile = Resources.Load<Tile>("Assets/Tiles/grass");
            Assert.NotNull(tile);
            Assert.Equal(2, tile.Sprite!.Texture.Width);
            Assert.Equal(Color.FromBytes(0x80, 0xFF, 0x00), tile.Color);
            Assert.Null(Resources.Load<Tile>("Assets/Tiles/bad"));
        }
        finally
        {
            // Resources is static, so the source and the cached tile are dropped here, before the
            // folder goes, to keep them out of later tests.
            Resources.Unmount(source);
            Resources.ClearCache();
            Directory.Delete(root, recursive: true);
        }
    }
}

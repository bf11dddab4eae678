/*
 * Checks how FightMap lays floor and decoration tiles around the hero. Each test builds a map with
 * Map, or loads a sample template, and calls UpdateMapSize with the hero's position; the tilemaps
 * then show what was laid. A call does its work only when the countdown in mapSizeCheckDuration
 * has run out, so tests either step the clock through Frames or set the countdown to zero. The
 * small-screen box is 10 by 18 cells, which is the 180 that recurs below.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Fights;

[Collection("World")]
public sealed class FightMapTests : IDisposable
{
    private readonly EngineHost host;
    private readonly Tile floorA = new() { Name = "floorA" }, floorB = new() { Name = "floorB" }, deco = new() { Name = "deco" };

    /// <summary>
    /// xUnit makes a new instance for each test, so each one gets its own host, and the fixed seed
    /// makes the tile draws the same on every run.
    /// </summary>
    public FightMapTests()
    {
        Log.ConsoleEcho = false;
        host = HeadlessHost.Start();
        FightRandom.Instance.Seed(5);
        ComponentRegistry.Register<FightMap>();
    }

    public void Dispose()
    {
        // The cache is static: without this, templates loaded by one test would still be there for
        // the next.
        Resources.ClearCache();
        host.Dispose();
    }

    /// <summary>
    /// Builds a map with two floor tiles and separate floor and decoration layers. Without
    /// decoration tiles the array is empty, not null.
    /// </summary>
    private FightMap Map(int decoPercent, bool withDeco = true)
    {
        var root = new GameObject("FightMap");
        var floor = new GameObject("Tilemap_Floor");
        floor.Transform.SetParent(root.Transform, false);
        var decoLayer = new GameObject("Tilemap_Deco");
        decoLayer.Transform.SetParent(root.Transform, false);
        var map = root.AddComponent<FightMap>();
        map.Tilemap_Floor = floor.AddComponent<Tilemap>();
        map.Tilemap_Deco = decoLayer.AddComponent<Tilemap>();
        map.Tile_FloorArr = [floorA, floorB];
        map.Tile_DecoArr = withDeco ? [deco] : [];
        map.TileDecoProbability = decoPercent;
        return map;
    }

    /// <summary>
    /// The corner cells are inclusive. The small box runs from -5 to 4 and -9 to 8, 10 x 18 = 180
    /// cells; the big one from -8 to 7 and -14 to 14, 16 x 29 = 464.
    /// </summary>
    [Theory]
    [InlineData(false, -5, -9, 4, 8)]
    [InlineData(true, -8, -14, 7, 14)]
    public void TheFirstCallLaysTheFloorOfTheBoxAroundTheHero(bool bigScreen, int x0, int y0, int x1, int y1)
    {
        var map = Map(0);

        map.UpdateMapSize(Vector3.Zero, bigScreen);

        var floor = map.Tilemap_Floor!;
        Assert.Equal((x1 - x0 + 1) * (y1 - y0 + 1), floor.Count);
        // CellBounds has an exclusive upper end, hence the + 1 on the last cell.
        Assert.Equal(BoundsInt.MinMax(new Vector3Int(x0, y0), new Vector3Int(x1 + 1, y1 + 1, 1)), floor.CellBounds);
        Assert.Equal(3f, map.mapSizeCheckDuration);
        Assert.Equal(0, map.Tilemap_Deco!.Count);
        // Both floor tiles are drawn from.
        var used = new HashSet<string>();
        floor.ForEachTile((_, t) => used.Add(t.Name));
        Assert.Equal(["floorA", "floorB"], used.Order());
    }

    /// <summary>
    /// At 100 percent each of the 180 floor cells gets a decoration; with no decoration tiles to
    /// draw from, even that chance lays none.
    /// </summary>
    [Theory]
    [InlineData(100, true, 180)]
    [InlineData(0, true, 0)]
    [InlineData(100, false, 0)]
    public void DecorationsFollowTheirChance(int percent, bool withDeco, int expected)
    {
        var map = Map(percent, withDeco);
        map.UpdateMapSize(Vector3.Zero, false);
        Assert.Equal(expected, map.Tilemap_Deco!.Count);
    }

    [Fact]
    public void AFewDecorationsForAMiddlingChance()
    {
        var map = Map(25);
        map.UpdateMapSize(Vector3.Zero, false);
        int n = map.Tilemap_Deco!.Count;
        // A quarter of 180 is 45, with a standard deviation of about 6, so 20 to 70 leaves more
        // than four deviations on either side.
        Assert.InRange(n, 20, 70);
        map.Tilemap_Deco.ForEachTile((cell, _) => Assert.True(map.Tilemap_Floor!.HasTile(cell)));
    }

    /// <summary>Frames of the fight: each one steps the clock and updates the map for the hero's position.</summary>
    private void Frames(FightMap map, float seconds, Vector3 hero)
    {
        // The small margin absorbs float rounding in t, which could otherwise add a frame at the
        // end.
        for (float t = 0; t < seconds - 1e-4f; t += Time.DeltaTime)
        {
            host.Step(1);
            map.UpdateMapSize(hero, false);
        }
    }

    [Fact]
    public void TheFloorIsCheckedEveryThreeSecondsAndEveryGapOfTheBoxIsFilled()
    {
        var map = Map(0);
        var floor = map.Tilemap_Floor!;
        map.UpdateMapSize(Vector3.Zero, false);
        // A null tile empties the cell, which leaves 179.
        floor.SetTile(new Vector3Int(0, 0), null);

        // Within three seconds nothing is looked at, even far away.
        Frames(map, 2.8f, new Vector3(50, 0, 0));
        Assert.Equal(179, floor.Count);

        // The check finds every corner covered but still fills the hole in the middle.
        Frames(map, 0.4f, Vector3.Zero);
        Assert.True(floor.HasTile(new Vector3Int(0, 0)));
        Assert.Equal(180, floor.Count);

        // A hero standing still writes nothing more.
        var before = floor.GetTile(new Vector3Int(1, 1));
        Frames(map, 6f, Vector3.Zero);
        Assert.Equal(180, floor.Count);
        Assert.Same(before, floor.GetTile(new Vector3Int(1, 1)));

        // A hero who moved on gets the floor of the new box.
        Frames(map, 3f, new Vector3(3, 0, 0));
        // Old floor is kept: the first box's columns -5 to 4 and the new box's -2 to 7 join to -5
        // to 7, 13 columns.
        Assert.Equal(BoundsInt.MinMax(new Vector3Int(-5, -9), new Vector3Int(8, 9, 1)), floor.CellBounds);
        Assert.Equal(13 * 18, floor.Count);
    }

    [Fact]
    public void AHeroWalkingAnLShapedPathLeavesNoHoleInAnyViewAlongIt()
    {
        var map = Map(0);
        var floor = map.Tilemap_Floor!;
        // Right along the bottom, then up, checked every 3 s at 1.5 units a second, then straight
        // back along the diagonal, where the corners of each box fall on floor laid by the legs.
        var path = new List<Vector3>();
        // Steps of 4.5 units are shorter than the box is wide or high, so neighbouring boxes
        // overlap and floor from earlier checks lies inside the later ones.
        for (float x = 0; x <= 30f; x += 4.5f) path.Add(new Vector3(x, 0, 0));
        for (float y = 0; y <= 50f; y += 4.5f) path.Add(new Vector3(30f, y, 0));
        for (float t = 1f; t >= 0f; t -= 0.09f) path.Add(new Vector3(30f * t, 50f * t, 0));
        foreach (var p in path)
        {
            // Makes the check due at once, so the clock need not be stepped.
            map.mapSizeCheckDuration = 0f;
            map.UpdateMapSize(p, false);
            // Every cell of the hero's box is floored after its check.
            var lo = floor.WorldToCell(new Vector3(p.X - FightMap.HalfWidth, p.Y - FightMap.HalfHeight, 0));
            var hi = floor.WorldToCell(new Vector3(p.X + FightMap.HalfWidth, p.Y + FightMap.HalfHeight, 0));
            for (int x = lo.X; x <= hi.X; x++)
                for (int y = lo.Y; y <= hi.Y; y++)
                    Assert.True(floor.HasTile(new Vector3Int(x, y)), $"hole at ({x}, {y}) with the hero at {p}");
        }
    }

    [Fact]
    public void AMapWithoutFloorTilesLogsAndLaysNothing()
    {
        var map = Map(0);
        map.Tile_FloorArr = [];
        var errors = new List<string>();
        // The lock guards the list in case an entry is logged from another thread.
        void Capture(LogEntry e) { if (e.Level == LogLevel.Error) lock (errors) errors.Add(e.Message); }
        Log.Subscribe(Capture);
        // Log is static, so the handler must come off even when the update throws.
        try { map.UpdateMapSize(Vector3.Zero, false); }
        finally { Log.Unsubscribe(Capture); }
        Assert.Equal(0, map.Tilemap_Floor!.Count);
        Assert.Single(errors);
    }

    /// <summary>
    /// The other tests assign tiles and layers by hand; this one proves that the templates bring
    /// them, each tile with a sprite and the two layers as different tilemaps.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(1, 2)]
    [InlineData(1, 3)]
    [InlineData(2, 1)]
    public void TheSampleMapsLayTheirFloorFromTheirTemplate(int mapId, int variant)
    {
        var old = AppPaths.ContentRoot;
        // The content root is static and must be set before the load; the finally block puts the
        // old one back for other tests.
        AppPaths.ContentRoot = Path.Combine(RepoRoot(), "content");
        try
        {
            var template = Resources.Load<Template>(FightMap.TemplatePath(mapId, variant));
            Assert.NotNull(template);
            var map = template.Instantiate().GetComponent<FightMap>()!;
            Assert.NotEmpty(map.Tile_FloorArr);
            Assert.All(map.Tile_FloorArr, t => Assert.NotNull(t.Sprite));

            map.UpdateMapSize(Vector3.Zero, false);

            Assert.Equal(180, map.Tilemap_Floor!.Count);
            Assert.NotSame(map.Tilemap_Floor, map.Tilemap_Deco);
        }
        finally
        {
            AppPaths.ContentRoot = old;
        }
    }

    /// <summary>
    /// Walks up from the test binaries to the first folder that holds the solution file, so it does
    /// not depend on the working directory, and throws when there is none.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Horde.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("repository root not found above " + AppContext.BaseDirectory);
    }
}

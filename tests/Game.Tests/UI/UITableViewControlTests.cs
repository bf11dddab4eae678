/*
 * Tests a table view that reuses a few cell objects to show a long list. MakeList builds the view,
 * content and template, runs Init and steps one frame so the cells are loaded; ScrollTo then moves
 * the content and steps again. The callbacks given to Init tie the table to the fixture: it reads
 * its length from count and reports each filled cell to fills. Tests therefore change count before
 * reloading, and clear fills before the action they measure.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.UI;

/// <summary>The recycling table view: how many cells it makes, which index each shows, and when it fills them.</summary>
[Collection("World")]
public sealed class UITableViewControlTests : IDisposable
{
    private readonly ListFixture ui = new();
    /// <summary>
    /// Holds the fills in call order, so tests can check the sequence as well as which cells were
    /// filled.
    /// </summary>
    private readonly List<(int Index, GameObject Cell)> fills = [];
    /// <summary>
    /// The count callback reads this field on each call, so a new value reaches the table at its
    /// next ReloadData or AddData.
    /// </summary>
    private int count;
    private ScrollRect scroll = null!;
    private RectTransform content = null!;
    private GameObject template = null!;

    public UITableViewControlTests() => ui.Step();

    public void Dispose() => ui.Dispose();

    /// <summary>A scroll view of 300 x <paramref name="viewLength"/> (its own viewport, pivoted top-left) over a content pivoted top-left.</summary>
    private UITableViewControl MakeList(int cells, float viewLength = 450, GridAxis axis = GridAxis.Vertical)
    {
        count = cells;
        bool vertical = axis == GridAxis.Vertical;
        var size = vertical ? new Vector2(300, viewLength) : new Vector2(viewLength, 300);
        // With a top-left pivot, offsetting by half the size centres the view on the canvas: a 300
        // x 450 view sits at (-150, 225).
        var view = ListFixture.Element("List", ui.Canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 1), new(-size.X / 2, size.Y / 2), size);
        view.GameObject.AddComponent<Image>();
        view.GameObject.AddComponent<Mask>();
        scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = !vertical;
        scroll.Vertical = vertical;
        // The anchors stretch the content across the axis that does not scroll, so a zero size
        // delta still gives it the view's 300 there. Its length along the scroll axis starts at
        // zero and is left to the table, which makes it 10000 for 100 cells.
        content = vertical
            ? ListFixture.Element("Content", view.Transform, new(0, 1), new(1, 1), new(0, 1), Vector2.Zero, Vector2.Zero)
            : ListFixture.Element("Content", view.Transform, new(0, 0), new(0, 1), new(0, 1), Vector2.Zero, Vector2.Zero);
        scroll.Content = content;
        var cell = ListFixture.Element("Template", content.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), vertical ? new(0.5f, 1) : new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        cell.GameObject.AddComponent<Image>();
        template = cell.GameObject;

        // The view is inactive while the component is added, so the template and axis are already
        // set when it becomes active.
        view.GameObject.SetActive(false);
        var table = view.GameObject.AddComponent<UITableViewControl>();
        table.cellTemplate = template;
        table.startAxis = axis;
        view.GameObject.SetActive(true);
        table.Init(_ => count, (_, i, go) => fills.Add((i, go)), bLoadData: true);
        ui.Step();
        return table;
    }

    /// <summary>
    /// Sorted because the dictionary's own order says nothing about index order once cells have
    /// been recycled.
    /// </summary>
    private static int[] Indices(UITableViewControl t) => [.. t.GetActivityCells().Keys.Order()];

    private void ScrollTo(float along)
    {
        // Content moves up in a vertical list and left in a horizontal one, so a growing value
        // leads to later cells in both.
        if (scroll.Vertical) content.AnchoredPosition = new Vector2(0, along);
        else content.AnchoredPosition = new Vector2(-along, 0);
        ui.Step();
    }

    [Fact]
    public void AHundredCellsInAView450HighUseSixCellObjectsNamedByIndex()
    {
        var table = MakeList(100);

        // A 450 view spans four and a half cells of 100, but can touch six when scrolled part-way:
        // at offset 60 it covers 60 to 510, which is cells 0 to 5.
        Assert.Equal(6, table.activityCellCount);
        Assert.True(table.IsLoadFinish);
        Assert.Equal([0, 1, 2, 3, 4, 5], Indices(table));
        for (int i = 0; i < 6; i++)
        {
            var cell = table.GetCell(i)!;
            Assert.Equal("Cell" + i, cell.Name);
            Assert.True(cell.ActiveSelf);
            Assert.Same(content.Transform, cell.Transform.Parent);
            // The template's pivot is its top centre, so x is the middle of the 300 width and y is
            // the cell's top edge, 100 lower for each index.
            Assert.Equal(new Vector3(150, -100 * i, 0), cell.Transform.LocalPosition);
        }
        Assert.Equal([0, 1, 2, 3, 4, 5], fills.Select(f => f.Index));
        Assert.False(template.ActiveSelf);
        // MakeList anchored the template at the centre, so this value shows that the table moved
        // the anchor to the top left.
        Assert.Equal(new Vector2(0, 1), template.GetComponent<RectTransform>()!.AnchorMin);
        Assert.Equal(new Vector2(300, 10000), content.Rect.Size);
        Assert.Equal(100, table.CellCount);
    }

    [Fact]
    public void ThreeCellsInAView450HighUseThreeObjectsAndNeverRecycle()
    {
        var table = MakeList(3);
        // The two offsets push the content both ways from its start; the three fills counted below
        // are those of the first load.
        ScrollTo(250);
        ScrollTo(-120);

        Assert.Equal(3, table.activityCellCount);
        Assert.Equal([0, 1, 2], Indices(table));
        Assert.Equal(3, fills.Count);
        Assert.Equal(3, table.CellsMade);
    }

    [Fact]
    public void ScrollingDown250MovesTheCellsOfIndices0And1To6And7AndFillsThemAgain()
    {
        var table = MakeList(100);
        var first = table.GetCell(0);
        var second = table.GetCell(1);
        fills.Clear();

        ScrollTo(250);

        // The first index shown is 250 / 100 rounded down, 2, so six cells cover 2 to 7. Cells 0
        // and 1 have left the view and are reused in that order for 6 and 7.
        Assert.Equal([2, 3, 4, 5, 6, 7], Indices(table));
        Assert.Same(first, table.GetCell(6));
        Assert.Same(second, table.GetCell(7));
        Assert.Equal([(6, first!), (7, second!)], fills);
        Assert.Equal("Cell6", first!.Name);
        Assert.Equal(new Vector3(150, -600, 0), first.Transform.LocalPosition);
        Assert.Empty(table.unuseKey);
    }

    [Fact]
    public void ALongScrollReusesTheSameCellsByIndexAndRefillsOnlyThoseThatMove()
    {
        var table = MakeList(100);
        var made = table.GetActivityCells().Values.ToHashSet();
        // Maps each cell object to the index it last showed, the reverse of the table's own map,
        // so the loop can tell whether a cell moved.
        var shown = table.GetActivityCells().ToDictionary(kv => kv.Value, kv => kv.Key);

        // Down to past the end in uneven steps, then back up to before the start.
        var positions = new List<float>();
        // Steps of 37 shift the first index by at most one, while the 113 steps back up shift it
        // by one or two, so recycling several cells in one frame is covered too.
        for (float y = 0; y <= 10200; y += 37) positions.Add(y);
        for (float y = 10200; y >= -300; y -= 113) positions.Add(y);
        foreach (var y in positions)
        {
            fills.Clear();
            ScrollTo(y);

            // The first index stops at 94 because 94 + 6 is 100. An offset of 10175 gives 101 and
            // is held at 94; one of -196 gives -1 and is held at 0.
            int first = Math.Clamp((int)(y / 100), 0, 94);
            Assert.Equal(Enumerable.Range(first, 6), Indices(table));
            Assert.True(fills.Count <= 6);
            foreach (var (index, cell) in table.GetActivityCells())
            {
                Assert.Contains(cell, made);
                Assert.Equal("Cell" + index, cell.Name);
                Assert.Equal(-100f * index, cell.Transform.LocalPosition.Y);
                // A cell is filled again exactly when it changed index.
                bool moved = shown[cell] != index;
                // Comparing the two flags checks both directions: a moved cell must be filled, and
                // one that stayed must not be.
                Assert.Equal(moved, fills.Contains((index, cell)));
                shown[cell] = index;
            }
            Assert.True(table.curIdx <= table.cellCount - table.activityCellCount);
        }
        Assert.Equal(6, table.CellsMade);
    }

    [Fact]
    public void AHorizontalListPlacesCellsByAnchoredPositionAndScrollsToTheRight()
    {
        var table = MakeList(20, viewLength: 350, axis: GridAxis.Horizontal);

        // A 350 view can touch five cells of 100, for example 0 to 4 at offset 60.
        Assert.Equal(5, table.activityCellCount);
        Assert.Equal(new Vector2(2000, 300), content.Rect.Size);
        // These cells have a centred pivot, so cell 2 lies at 2 * 100 + 50 along the list and 50
        // below the top edge.
        Assert.Equal(new Vector2(250, -50), table.GetCell(2)!.GetComponent<RectTransform>()!.AnchoredPosition);

        ScrollTo(420);
        Assert.Equal([4, 5, 6, 7, 8], Indices(table));
        Assert.Equal(new Vector2(850, -50), table.GetCell(8)!.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void ReloadDataAfterScrollingStartsOverAtTheTopWithNewCells()
    {
        var table = MakeList(100);
        ScrollTo(1234);
        var old = table.GetActivityCells().Values.ToList();
        fills.Clear();
        count = 40;

        // ReloadData resets the position and destroys the old cells at once, but the new ones are
        // only loaded in the next frame, hence the checks on both sides of the step.
        table.ReloadData();
        Assert.Equal(Vector3.Zero, content.Transform.LocalPosition);
        Assert.False(table.IsLoadFinish);
        Assert.All(old, c => Assert.True(c.IsDestroyed));
        ui.Step();

        Assert.Equal([0, 1, 2, 3, 4, 5], Indices(table));
        Assert.Equal([0, 1, 2, 3, 4, 5], fills.Select(f => f.Index));
        Assert.Equal(0, table.curIdx);
        Assert.Equal(4000f, content.Rect.Height);
    }

    [Fact]
    public void AddDataGrowsTheListKeepingItsCells()
    {
        var table = MakeList(3);
        var kept = Enumerable.Range(0, 3).Select(i => table.GetCell(i)).ToList();
        fills.Clear();
        count = 100;

        table.AddData();
        ui.Step();

        Assert.Equal(6, table.activityCellCount);
        // Compares object references, so cells 0 to 2 must be the same objects; the fills below
        // show that they were not filled again either.
        Assert.Equal(kept, Enumerable.Range(0, 3).Select(i => table.GetCell(i)));
        Assert.Equal([3, 4, 5], fills.Select(f => f.Index));
        Assert.Equal(10000f, content.Rect.Height);
        Assert.Equal("Cell4", table.GetCell(4)!.Name);
        Assert.Null(table.GetCell(50));
        Assert.Null(table.GetCell(-1));
    }

    [Fact]
    public void AddDataWithFewerCellsDropsTheSurplusAndPlacesTheRestAgain()
    {
        var table = MakeList(100);
        ScrollTo(5000);
        count = 4;

        table.AddData();
        // The test itself returns the content to the start. Four cells take 400 of the 450 view,
        // so all of them show and two of the six objects are surplus.
        content.AnchoredPosition = Vector2.Zero;
        ui.Step();

        Assert.Equal(4, table.activityCellCount);
        Assert.Equal([0, 1, 2, 3], Indices(table));
        Assert.True(table.IsLoadFinish);
    }

    [Fact]
    public void ReloadingBeforeInitReportsTheMissingCountCallback()
    {
        var view = ListFixture.Element("Bare", ui.Canvas.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 1), Vector2.Zero, new(100, 100));
        var errors = new List<string>();
        Action<LogEntry> record = e => { if (e.Level == LogLevel.Error) errors.Add(e.Message); };
        Log.Subscribe(record);
        try
        {
            var table = view.GameObject.AddComponent<UITableViewControl>();
            table.ReloadData();
            table.AddData();
            ui.Step();
            Assert.Equal(0, table.activityCellCount);
        }
        finally
        {
            // The log is static, so the subscription would outlive a failed assertion without
            // this.
            Log.Unsubscribe(record);
        }
        // One error comes from ReloadData and one from AddData; the step that follows must not add
        // a third.
        Assert.Equal(2, errors.Count(e => e.Contains("before Init", StringComparison.Ordinal)));
    }

    [Fact]
    public void ScriptsInitTheListAndFillTheirCells()
    {
        // Starts with no cells, so everything loaded later comes from the script's own Init call,
        // which replaces the C# callbacks.
        var table = MakeList(0);
        LuaRegistrations.RegisterAll();
        using var env = new LuaEnv();
        env.SetGlobal("list", table);
        // The count function returns 30 only if the table it receives equals the global list;
        // otherwise it returns 0 and nothing would be filled.
        env.DoString("""
            filled = {}
            list:Init(function(t) return t == list and 30 or 0 end,
                       function(t, index, cell) filled[#filled + 1] = index .. "=" .. cell.Name end, true)
            """);
        ui.Step();

        Assert.Equal("0=Cell0,1=Cell1,2=Cell2,3=Cell3,4=Cell4,5=Cell5", env.DoString("return table.concat(filled, ',')")[0]);
        Assert.Equal(true, env.DoString("return list.IsLoadFinish")[0]);
        Assert.Equal("Cell3", env.DoString("return list:GetCell(3).Name")[0]);
        Assert.Equal(6, Convert.ToInt32(env.DoString("return list:GetActivityCells().Count")[0], System.Globalization.CultureInfo.InvariantCulture));
    }
}

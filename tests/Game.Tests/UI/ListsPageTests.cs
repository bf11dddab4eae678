using Engine;
using Game.Tests.Startup;

namespace Game.Tests.UI;

/// <summary>The sample pack's page of lists over its menu: the recycled list, the chart and the snapping strip, driven by its scripts.</summary>
[Collection("World")]
public sealed class ListsPageTests
{
    private static string T(string id, params object[] args) => ConfigManager.GetTextLanguage(id, args);

    private static SamplePlay Open()
    {
        var play = new SamplePlay();
        play.StepUntilMenu();
        play.Env!.DoString("require('Lists').Open()");
        play.Step();
        return play;
    }

    private static UITableViewControl List(SamplePlay play) => (UITableViewControl)play.Lua("require('Lists').ui.List")!;

    private static int? Marked(SamplePlay play) => play.Lua("require('Lists').Marked()") is { } m ? Convert.ToInt32(m, System.Globalization.CultureInfo.InvariantCulture) : null;

    private static string RowText(GameObject cell) => cell.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Text;

    [Fact]
    public void TheListShowsAThousandRowsWithNineCellsFilledByTheScripts()
    {
        using var play = Open();
        var list = List(play);

        Assert.Same(UIManager.Instance!.Canvas_Middle!.Transform, UIManager.Instance.Get("Lists")!.Transform.Parent);
        Assert.Equal(1000, list.CellCount);
        // A view 400 high over cells 56 high: 7 + 2.
        Assert.Equal(9, list.GetActivityCells().Count);
        Assert.Equal(T("Tid_Lists_Row", 1), RowText(list.GetCell(0)!));
        Assert.Equal(T("Tid_Lists_Row", 9), RowText(list.GetCell(8)!));

        var cells = list.GetActivityCells().Values.ToHashSet();
        play.Env!.DoString("require('Lists').ScrollTo(500)");
        play.Step();
        Assert.Equal(Enumerable.Range(500, 9), list.GetActivityCells().Keys.Order());
        Assert.True(cells.SetEquals(list.GetActivityCells().Values));
        Assert.Equal(T("Tid_Lists_Row", 501), RowText(list.GetCell(500)!));
        Assert.Empty(play.Log.Messages(LogLevel.Error));
        Assert.Empty(play.Log.Messages(LogLevel.Exception));
    }

    [Fact]
    public void TheChartIsDrawnWithTheLineShaderAndMarksTheMonthTheStripCentres()
    {
        using var play = Open();
        var chart = (LinesForUGUI)play.Lua("require('Lists').ui.Chart")!;
        // The headless host draws nothing; building the render model rebuilds the mesh.
        RenderWorld.BuildFrame();

        Assert.Equal(LineShader.Name, chart.LineMaterial.Shader);
        Assert.True(chart.Mesh.CurrentVertCount > 100);
        // Grid, two series, ten dots, the mark and its dot.
        Assert.Equal(3 + 2 + 10 + 2, chart.lines.Count);
        Assert.Equal(6, Marked(play));

        // Drag the strip by two chips to the left; it snaps to month 8 and the chart follows.
        var strip = (UIScrollViewAutoCenter)play.Lua("require('Lists').ui.Strip")!;
        var content = strip.ScrollView!.Content!;
        strip.OnBeginDrag(null!);
        content.AnchoredPosition -= new System.Numerics.Vector2(150, 0);
        strip.OnEndDrag(null!);
        play.StepUntil(() => Marked(play) == 8, maxFrames: 60);

        Assert.Equal(T("Tid_Lists_Month", 8, "52"), ((Text)play.Lua("require('Lists').ui.Text_Strip")!).Text);
    }

    [Fact]
    public void BackClosesThePage()
    {
        using var play = Open();
        ((Button)play.Lua("require('Lists').ui.Button_Close")!).OnClick.Invoke();
        play.Step();

        Assert.Null(UIManager.Instance!.Get("Lists"));
        Assert.Equal(false, play.Lua("require('Lists').shown"));
        Assert.True(play.MenuShown);
    }
}

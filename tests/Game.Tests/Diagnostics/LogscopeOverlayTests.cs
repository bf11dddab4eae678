/*
 * Drives the Logscope overlay and its small panel with simulated clicks and drags, on a headless
 * host that advances frame by frame. Every frame's mouse state comes from the pointer and held
 * fields through the input script, so a test sets those fields and then steps the world. Positions
 * are worked out from the top left, as the interface lays itself out, and TopLeft flips them to
 * the engine's bottom-left origin. Tests that need the log list call Open first.
 */
using System.Numerics;
using Engine;

namespace Game.Tests.Diagnostics;

[Collection("World")]
public sealed class LogscopeOverlayTests : IDisposable
{
    private readonly DiagnosticsWorld world = new();
    private readonly Logscope viewer;
    private Vector2 pointer;
    private bool held;

    public LogscopeOverlayTests()
    {
        ((HeadlessBackend)world.Host.Backend).InputScript = () => Input.SetMouse(pointer, held, false, false, 0);
        var go = new GameObject("Logscope");
        // The object stays inactive until both components are attached, so the receiver is already
        // there when the viewer becomes active.
        go.SetActive(false);
        go.AddComponent<LogscopeMessageReceiver>();
        viewer = go.AddComponent<Logscope>();
        go.SetActive(true);
    }

    public void Dispose()
    {
        Input.Reset();
        world.Dispose();
    }

    /// <summary>Engine screen pixels (origin bottom left) of a point given from the top left.</summary>
    private static Vector2 TopLeft(float x, float y) => new(x, Screen.Height - y);

    /// <summary>
    /// Press and release fall in separate frames, so the interface sees the button go down and then
    /// up at the same spot.
    /// </summary>
    private void Click(float x, float y)
    {
        pointer = TopLeft(x, y);
        held = true;
        world.Host.Step(1);
        held = false;
        world.Host.Step(1);
    }

    private void Open(int entries)
    {
        for (int i = 0; i < entries; i++) Log.Info("entry " + i);
        // This step moves the logged entries into the store before the overlay is shown; the later
        // step draws it.
        world.Host.Step(1);
        Helper.ShowLogscope(true);
        viewer.doShow();
        world.Host.Step(1);
    }

    // Rows start below the two-row toolbar.
    private float RowY(int index) => 2 * viewer.size.Y + index * viewer.size.Y + viewer.size.Y / 2;

    [Fact]
    public void TappingARowSelectsItsEntry()
    {
        Open(3);
        Click(100, RowY(1));
        Assert.Same(viewer.Store.currentLog[1], viewer.Store.selectedLog);
        Click(100, RowY(2));
        Assert.Same(viewer.Store.currentLog[2], viewer.Store.selectedLog);
    }

    [Fact]
    public void DraggingTheListScrollsItWithoutSelecting()
    {
        Open(80);
        // The list follows new entries to its end, so it is put back to the top to give the drag a
        // known start.
        viewer.Store.scrollY = 0;
        pointer = TopLeft(100, RowY(10));
        held = true;
        world.Host.Step(1);
        for (int i = 1; i <= 10; i++)
        {
            pointer = TopLeft(100, RowY(10) - i * 20);
            world.Host.Step(1);
        }
        held = false;
        world.Host.Step(1);

        // The pointer travels 10 × 20 = 200 px upwards. Even at the lower bound, 150 / 32 puts the
        // first visible row at 4.
        Assert.InRange(viewer.Store.scrollY, 150, 210);
        Assert.Null(viewer.Store.selectedLog);
        Assert.True(viewer.Store.startIndex >= 4);
    }

    [Fact]
    public void TheOverlayIsDrawnOnlyWhileShownAndThePanelOtherwise()
    {
        world.Host.Step(1);
        Assert.Null(viewer.GetComponent<LogscopeGUI>());
        Assert.NotNull(viewer.GetComponent<LogscopePanelGUI>());

        // The panel's open switch, then its close button.
        var area = LogscopePanelGUI.Area(console: false);
        Click(area.X + 20, area.Y + 3 + 22 + 10);
        Assert.True(viewer.Panel.Toggle_OpenLog);
        Click(area.XMax - 26, area.Y + 3 + 22 + 10);
        Assert.False(viewer.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheConsoleFieldIsNotThereUnlessTurnedOn()
    {
        int runs = 0;
        // The runner is static and would leak into other tests, hence the restore in the finally
        // block.
        var old = Logscope.RunConsoleChunk;
        Logscope.RunConsoleChunk = (_, _) => runs++;
        try
        {
            viewer.Panel.InputField_GM = "print(1)";
            var withConsole = LogscopePanelGUI.Area(console: true);
            // Where the console's run button would be.
            Click(withConsole.XMax - 28, withConsole.Y + 3 + 2 * 22 + 10);
            Assert.Equal(0, runs);
            Assert.Equal("print(1)", viewer.Panel.InputField_GM);

            viewer.ConsoleEnabled = true;
            // The same point is clicked as before, so the switch alone accounts for the different
            // result.
            Click(withConsole.XMax - 28, withConsole.Y + 3 + 2 * 22 + 10);
            Assert.Equal(1, runs);
            Assert.Equal("", viewer.Panel.InputField_GM);
        }
        finally
        {
            Logscope.RunConsoleChunk = old;
        }
    }

    [Fact]
    public void TheInformationPageHidesToolbarButtonsAndGoesBack()
    {
        Open(1);
        viewer.currentView = Logscope.ReportView.Info;
        world.Host.Step(1);
        float row = viewer.size.Y;
        // Eleven lines of figures, half a row, the heading, then the first switch.
        float firstSwitch = 6 + 11 * row + row / 2 + row + row / 2;
        Click(20, firstSwitch);
        Assert.False(viewer.showClearOnNewSceneLoadedButton);
        Click(20, firstSwitch + row);
        Assert.False(viewer.showTimeButton);

        Click(50, Screen.Height - row * 0.8f);
        Assert.Equal(Logscope.ReportView.Logs, viewer.currentView);
        Assert.True(viewer.show);
    }
}

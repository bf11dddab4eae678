using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// Present on the log viewer's object while its overlay is shown; draws the overlay on the engine's
/// immediate-mode GUI every frame: the toolbar, the list of entries, the stack trace or graph of
/// the selected entry and its sample, or the information page.
/// </summary>
public sealed partial class LogscopeGUI : GuiBehaviour
{
    private Logscope? viewer;

    // Areas of this frame, in screen pixels from the top left.
    private Rect toolbarRect, listRect, detailRect, bottomRect;
    private float row;

    private Vector2 toolbarScroll, detailScroll, infoScroll;

    // Press and drag state of the pointer over the overlay.
    private Vector2 pressAt;
    private bool pressed, dragged;

    public Logscope? Viewer => viewer;

    protected override void Awake() => viewer = GetComponent<Logscope>();

    protected override void OnGui()
    {
        if (viewer == null || !viewer.show) return;
        int font = Gui.FontSize;
        var background = Gui.BackgroundColor;
        try
        {
            Gui.FontSize = FontSizeFor(viewer.size.Y);
            Layout(viewer.size.Y);
            TrackPointer();
            // Twice: one box lets the game show through too much to read the rows.
            var screen = new Rect(0, 0, Screen.Width, Screen.Height);
            Gui.Box(screen);
            Gui.Box(screen);
            if (viewer.currentView == Logscope.ReportView.Info) DrawInfo(viewer);
            else
            {
                DrawToolbar(viewer);
                DrawList(viewer);
                if (viewer.showGraph) DrawGraph(viewer);
                else DrawStack(viewer);
                DrawSampleStrip(viewer);
            }
        }
        finally
        {
            Gui.FontSize = font;
            Gui.BackgroundColor = background;
        }
    }

    /// <summary>Font size of the overlay's texts for a row size.</summary>
    public static int FontSizeFor(float rowSize) => Math.Max(10, (int)(rowSize * 0.5f));

    /// <summary>Toolbar two rows high, the list down to three quarters of the screen, the detail area, a bottom strip of three rows.</summary>
    private void Layout(float rowSize)
    {
        row = Math.Max(8, rowSize);
        float w = Screen.Width, h = Screen.Height;
        toolbarRect = new Rect(0, 0, w, 2 * row);
        listRect = new Rect(0, 2 * row, w, Math.Max(row, h * 0.75f - 2 * row));
        bottomRect = new Rect(0, h - 3 * row, w, 3 * row);
        float detailTop = listRect.YMax;
        detailRect = new Rect(0, detailTop, w, Math.Max(0, bottomRect.Y - detailTop));
    }

    /// <summary>Pointer from the top left, y down.</summary>
    private static Vector2 Pointer() => new(Input.MousePosition.X, Screen.Height - Input.MousePosition.Y);

    // A press that moves past the drag threshold scrolls the area it began in and is no tap.
    private void TrackPointer()
    {
        if (Input.GetMouseButtonDown(0))
        {
            pressed = true;
            dragged = false;
            pressAt = Pointer();
        }
        if (!pressed) return;
        if (!dragged && Vector2.Distance(Pointer(), pressAt) >= Input.DragThreshold) dragged = true;
        if (dragged && Input.GetMouseButton(0))
        {
            var delta = Input.MouseDelta;   // y up
            if (listRect.Contains(pressAt) && viewer != null) viewer.Store.scrollY = Math.Max(0, viewer.Store.scrollY + delta.Y);
            else if (detailRect.Contains(pressAt)) detailScroll.Y = Math.Max(0, detailScroll.Y + delta.Y);
            else if (toolbarRect.Contains(pressAt)) toolbarScroll.X = Math.Max(0, toolbarScroll.X - delta.X);
        }
        if (!Input.GetMouseButton(0) && !Input.GetMouseButtonUp(0)) pressed = false;
    }

    /// <summary>A tap: the control was released over itself and the press did not turn into a drag.</summary>
    private bool Tapped(bool clicked) => clicked && !dragged;
}

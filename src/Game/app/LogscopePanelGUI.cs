using Engine;

namespace Game;

/// <summary>
/// The log viewer's small panel in the top right corner: frame rate, memory, the error indicator,
/// the switch that lets the overlay open, the close button and, when the developer setting turns
/// it on, the console. Hidden while the overlay is shown.
/// </summary>
public sealed class LogscopePanelGUI : GuiBehaviour
{
    public const int FontSize = 14;
    private const float RowHeight = 22, Width = 270;

    private Logscope? viewer;

    protected override void Awake() => viewer = GetComponent<Logscope>();

    /// <summary>The panel's rectangle this frame, from the top left.</summary>
    public static Rect Area(bool console) => new(Screen.Width - Width - 4, 4, Width, (console ? 3 : 2) * RowHeight + 6);

    protected override void OnGui()
    {
        var v = viewer;
        if (v == null || v.show) return;
        var panel = v.Panel;
        int font = Gui.FontSize;
        try
        {
            Gui.FontSize = FontSize;
            var area = Area(panel.ConsoleVisible);
            float x = area.X + 6, y = area.Y + 3;
            Gui.Box(area);
            Gui.Label(new Rect(x, y + 2, 80, RowHeight), panel.Text_FPS);
            Gui.Label(new Rect(x + 82, y + 2, 120, RowHeight), panel.Text_Memery);
            Gui.Label(new Rect(area.XMax - 26, y + 2, 20, RowHeight), panel.RawImage_ErrorShow_Error ? "<color=#ff4040>●</color>" : "<color=#50d050>●</color>");
            y += RowHeight;
            panel.Toggle_OpenLog = Gui.Toggle(new Rect(x, y, 150, RowHeight - 2), panel.Toggle_OpenLog, "Open log");
            if (Gui.Button(new Rect(area.XMax - 46, y, 40, RowHeight - 2), "X")) v.OnClick_CLose();
            if (!panel.ConsoleVisible) return;
            y += RowHeight;
            panel.InputField_GM = Gui.TextField(new Rect(x, y, Width - 62, RowHeight - 2), panel.InputField_GM);
            if (Gui.Button(new Rect(area.XMax - 50, y, 44, RowHeight - 2), "GM")) v.OnClick_GM();
        }
        finally
        {
            Gui.FontSize = font;
        }
    }
}

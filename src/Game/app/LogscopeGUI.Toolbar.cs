/*
 * Draws the overlay's two-row toolbar inside a scroll view, placing controls from left to right
 * with flowX and flowY, which Next advances. Buttons and switches ignore a press that became a
 * drag. Switches kept in viewer fields are changed by reference, while those forwarded to the
 * store go through a local copy. Changes to collapse, the search text or the type switches set
 * relist, and the shown list is then rebuilt once at the end.
 */
using System.Globalization;
using Engine;

namespace Game;

public sealed partial class LogscopeGUI
{
    // Flow position inside the toolbar's view.
    private float flowX, flowY;

    /// <summary>
    /// Each call moves the cursor, so call it once per control: at flowX 4 a width of 100 spans 4
    /// to 104 and the next control starts at 108.
    /// </summary>
    private Rect Next(float width)
    {
        var r = new Rect(flowX, flowY, width, row - 2);
        flowX += width + 4;
        return r;
    }

    private static float TextWidth(string text) => Gui.CalcSize(text).X;

    private bool ToolButton(string text) => Tapped(Gui.Button(Next(TextWidth(text) + 16), text));

    /// <summary>A switch of the toolbar; true when it changed.</summary>
    private bool ToolSwitch(ref bool value, string text)
    {
        bool now = Gui.Toggle(Next(TextWidth(text) + Gui.FontSize + 14), value, text);
        // After a drag the stored value stays as it was, whatever the toggle returned.
        if (now == value || dragged) return false;
        value = now;
        return true;
    }

    private void DrawToolbar(Logscope v)
    {
        var store = v.Store;
        float contentWidth = Math.Max(toolbarRect.Width, ToolbarWidth(v));
        toolbarScroll = Gui.BeginScrollView(toolbarRect, toolbarScroll, new Rect(0, 0, contentWidth, toolbarRect.Height));
        flowX = 4;
        flowY = 1;
        bool relist = false;

        if (ToolButton(v.contents.Clear.Text)) v.clear();
        // A property cannot be passed by ref, so the switch works on a copy that is written back
        // when it changed.
        bool collapse = v.collapse;
        if (ToolSwitch(ref collapse, v.contents.Collapse.Text)) { v.collapse = collapse; relist = true; }
        if (v.showClearOnNewSceneLoadedButton) ToolSwitch(ref v.clearOnNewSceneLoaded, v.contents.ClearOnNewScene.Text);
        if (v.showTimeButton) ToolSwitch(ref v.showTime, v.contents.ShowTime.Text);
        if (v.showSceneButton) ToolSwitch(ref v.showScene, v.contents.ShowScene.Text);
        if (v.showMemButton) ToolSwitch(ref v.showMemory, v.contents.ShowMemory.Text);
        if (v.showFpsButton) ToolSwitch(ref v.showFps, v.contents.ShowFps.Text);
        ToolSwitch(ref v.showGraph, v.contents.ShowGraph.Text);
        if (ToolButton(v.contents.Info.Text)) v.currentView = Logscope.ReportView.Info;
        if (ToolButton(v.contents.Hide.Text))
        {
            // The scroll view must be closed before this early return, or its Begin would have no
            // matching End.
            Gui.EndScrollView();
            v.doHide();
            return;
        }

        flowX = 4;
        flowY = row + 1;
        if (v.showSearchText)
        {
            string text = Gui.TextField(Next(Math.Min(220, toolbarRect.Width * 0.3f)), v.filterText, 64);
            if (text != v.filterText) { v.filterText = text; relist = true; }
        }
        // Read again because the switch in the first row may have changed it in this pass; the
        // counts below follow the new state.
        bool collapsed = v.collapse;
        bool showLog = v.showLog, showWarning = v.showWarning, showError = v.showError;
        if (ToolSwitch(ref showLog, v.contents.Log.Text + " " + (collapsed ? store.numOfCollapsedLogs : store.numOfLogs))) { v.showLog = showLog; relist = true; }
        if (ToolSwitch(ref showWarning, v.contents.Warning.Text + " " + (collapsed ? store.numOfCollapsedLogsWarning : store.numOfLogsWarning))) { v.showWarning = showWarning; relist = true; }
        if (ToolSwitch(ref showError, v.contents.Error.Text + " " + (collapsed ? store.numOfCollapsedLogsError : store.numOfLogsError))) { v.showError = showError; relist = true; }
        string memory = string.Create(CultureInfo.InvariantCulture, $"{v.TotalMemUsage:0.00}/{v.maxSize:0} MB  heap {store.gcTotalMemory:0.0} MB");
        Gui.Label(Next(TextWidth(memory) + 8), memory);
        Gui.EndScrollView();

        // Runs before OnGui goes on to DrawList, so the list drawn in this same pass already
        // reflects the change.
        if (relist) store.calculateCurrentLog();
    }

    // Rough width of the first toolbar row, so a narrow screen can scroll it sideways.
    private float ToolbarWidth(Logscope v)
    {
        // A generous allowance for padding and gaps of the five controls that are not optional: at
        // font 16 it gives 308 pixels, where they need about 130.
        float w = 8 + 6 * (Gui.FontSize + 34);
        w += TextWidth(v.contents.Clear.Text) + TextWidth(v.contents.Collapse.Text) + TextWidth(v.contents.ShowGraph.Text)
            + TextWidth(v.contents.Info.Text) + TextWidth(v.contents.Hide.Text);
        // Font size + 18 is the switch's own padding of font size + 14 plus the gap of 4 from
        // Next; keep the three in step.
        if (v.showClearOnNewSceneLoadedButton) w += TextWidth(v.contents.ClearOnNewScene.Text) + Gui.FontSize + 18;
        if (v.showTimeButton) w += TextWidth(v.contents.ShowTime.Text) + Gui.FontSize + 18;
        if (v.showSceneButton) w += TextWidth(v.contents.ShowScene.Text) + Gui.FontSize + 18;
        if (v.showMemButton) w += TextWidth(v.contents.ShowMemory.Text) + Gui.FontSize + 18;
        if (v.showFpsButton) w += TextWidth(v.contents.ShowFps.Text) + Gui.FontSize + 18;
        return w;
    }
}

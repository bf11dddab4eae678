/*
 * Draws the overlay's information page, which takes the place of the toolbar, list and detail
 * areas while the viewer's currentView is Info. Text lines come first, then switches that write
 * straight to the viewer's show fields, which the toolbar reads when it is next drawn. It relies
 * on OnGui having run Layout and TrackPointer first, because it uses their row and dragged.
 */
using System.Globalization;
using Engine;

namespace Game;

public sealed partial class LogscopeGUI
{
    private void DrawInfo(Logscope v)
    {
        var c = v.contents;
        // Rebuilt on each draw, so heap, log memory, screen size and run time stay current, while
        // the device texts were filled once at initialization.
        string[] lines =
        [
            $"{c.BuildFrom.Text}: {v.buildDate}",
            $"{c.Date.Text}: {v.logDate}",
            $"{c.User.Text}: {v.UserData}",
            $"{c.SystemInfo.Text}: {v.deviceModel} / {v.deviceType} / {v.deviceName}",
            string.Create(CultureInfo.InvariantCulture, $"Memory: system {v.systemMemorySize} MB"),
            $"{c.GraphicsInfo.Text}: {DeviceFigures.GraphicsDevice()}, memory {v.graphicsMemorySize} MB, largest texture {v.maxTextureSize}",
            $"{c.Software.Text}: engine {typeof(GameObject).Assembly.GetName().Version}, game {Engine.Application.Version}",
            $"OS: {DeviceFigures.OperatingSystemText()}",
            string.Create(CultureInfo.InvariantCulture, $"Screen: {Screen.Width} x {Screen.Height}"),
            string.Create(CultureInfo.InvariantCulture, $"Heap: {v.Store.gcTotalMemory:0.00} MB   logs {v.TotalMemUsage:0.00} MB of {v.maxSize:0} MB"),
            "Run time: " + TimeSpan.FromSeconds(Engine.Time.RealtimeSinceStartup).ToString(@"hh\:mm\:ss", CultureInfo.InvariantCulture),
        ];
        float lineHeight = row;
        // Eleven lines plus 9 give 20 rows. The content below uses about 18.5: the lines, half a
        // row of gap, the heading and six switches. Raise the 9 when adding a switch; a new text
        // line counts itself.
        float height = (lines.Length + 9) * lineHeight;
        // The view stops 1.5 rows above the screen's bottom, which leaves room for the Back button
        // drawn outside it.
        infoScroll = Gui.BeginScrollView(new Rect(0, 0, Screen.Width, Screen.Height - row * 1.5f), infoScroll, new Rect(0, 0, Screen.Width, height));
        float y = 6;
        foreach (var line in lines)
        {
            Gui.Label(new Rect(10, y, Screen.Width - 30, lineHeight), line);
            y += lineHeight;
        }
        y += lineHeight * 0.5f;
        Gui.Label(new Rect(10, y, Screen.Width - 30, lineHeight), "Hide or Show tool bar buttons");
        y += lineHeight;
        float w = Math.Min(Screen.Width - 30, 320);
        v.showClearOnNewSceneLoadedButton = InfoSwitch(new Rect(10, y, w, lineHeight - 2), v.showClearOnNewSceneLoadedButton, c.ClearOnNewScene.Tooltip); y += lineHeight;
        v.showTimeButton = InfoSwitch(new Rect(10, y, w, lineHeight - 2), v.showTimeButton, c.ShowTime.Tooltip); y += lineHeight;
        v.showSceneButton = InfoSwitch(new Rect(10, y, w, lineHeight - 2), v.showSceneButton, c.ShowScene.Tooltip); y += lineHeight;
        v.showMemButton = InfoSwitch(new Rect(10, y, w, lineHeight - 2), v.showMemButton, c.ShowMemory.Tooltip); y += lineHeight;
        v.showFpsButton = InfoSwitch(new Rect(10, y, w, lineHeight - 2), v.showFpsButton, c.ShowFps.Tooltip); y += lineHeight;
        v.showSearchText = InfoSwitch(new Rect(10, y, w, lineHeight - 2), v.showSearchText, c.Search.Tooltip);
        Gui.EndScrollView();

        // OnGui has already chosen the page for this pass, so the list appears on the next one.
        if (Tapped(Gui.Button(new Rect(10, Screen.Height - row * 1.4f, Math.Min(200, Screen.Width - 20), row * 1.2f), c.Back.Text)))
            v.currentView = Logscope.ReportView.Logs;
    }

    /// <summary>
    /// Returns the state to store, not whether it changed as ToolSwitch does; after a drag the
    /// toggle's result is dropped and the old value kept.
    /// </summary>
    private bool InfoSwitch(Rect r, bool value, string text)
    {
        bool now = Gui.Toggle(r, value, text);
        return dragged ? value : now;
    }
}

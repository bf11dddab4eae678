/*
 * Draws the overlay below the toolbar: the entry list, the stack trace or graph of the selected
 * entry, and the strip with its sample. OnGui calls these methods after Layout has set row and the
 * areas, and after TrackPointer has updated dragged. DrawList comes first, so an entry tapped
 * there is already the selected one when the detail area and strip are drawn in the same pass.
 * Entries point to their samples by sampleId, an index into the store's samples.
 */
using System.Globalization;
using System.Text;
using Engine;

namespace Game;

public sealed partial class LogscopeGUI
{
    private static readonly Color EvenRow = new(0.75f, 0.75f, 0.8f, 1f);
    private static readonly Color OddRow = new(0.5f, 0.5f, 0.55f, 1f);
    private static readonly Color SelectedRow = new(0.6f, 0.8f, 1.6f, 1f);
    private static readonly Color Clear = new(1f, 1f, 1f, 0f);

    /// <summary>
    /// Shared by the rows to avoid a new builder for each; RowText clears it first and returns a
    /// finished string.
    /// </summary>
    private readonly StringBuilder rowText = new();

    /// <summary>
    /// Draws just the rows near the visible part, while the scroll view is given the height of the
    /// whole list, so the cost of a pass does not grow with the number of entries.
    /// </summary>
    private void DrawList(Logscope v)
    {
        var store = v.Store;
        var rows = store.currentLog;
        float contentHeight = rows.Count * row;
        var scroll = Gui.BeginScrollView(listRect, new System.Numerics.Vector2(0, store.scrollY), new Rect(0, 0, listRect.Width, contentHeight));
        store.scrollY = scroll.Y;
        // The scroll view may have just changed scrollY, and the loop below begins at startIndex,
        // so the index is refreshed between the two.
        store.UpdateStartIndex();

        int first = store.startIndex;
        // The 2 covers the fraction lost by the cast and a row cut off at the top: a height of 330
        // with rows of 32 gives 10 + 2 = 12, the most rows such a view can touch.
        int last = Math.Min(rows.Count, first + (int)(listRect.Height / row) + 2);
        // Keeps 12 pixels free at the right when the list is taller than its area.
        float width = listRect.Width - (contentHeight > listRect.Height ? 12 : 0);
        for (int i = first; i < last; i++)
        {
            var log = rows[i];
            var rect = new Rect(0, i * row, width, row);
            // Parity comes from the index in the whole list, so a row keeps its shade while
            // scrolling.
            Gui.BackgroundColor = ReferenceEquals(log, store.selectedLog) ? SelectedRow : (i & 1) == 0 ? EvenRow : OddRow;
            Gui.Box(rect);
            // The button covers the whole row to catch taps; zero alpha keeps it from hiding the
            // box drawn beneath.
            Gui.BackgroundColor = Clear;
            if (Tapped(Gui.Button(rect, string.Empty)))
            {
                store.selectedLog = log;
                // A newly chosen entry's stack trace starts at its top, not at the last entry's
                // offset.
                detailScroll = default;
            }
            Gui.BackgroundColor = Color.White;
            Gui.Label(new Rect(rect.X + 6, rect.Y + (row - Gui.FontSize) * 0.4f, rect.Width - 12, row), RowText(v, log));
        }
        Gui.EndScrollView();
    }

    /// <summary>
    /// Types other than Log and Warning share the error mark.
    /// </summary>
    private static string TypeMark(Logscope._LogType type) => type switch
    {
        Logscope._LogType.Log => "<color=#c8c8c8>[I]</color>",
        Logscope._LogType.Warning => "<color=#ffd24d>[W]</color>",
        _ => "<color=#ff6060>[E]</color>",
    };

    // One line: type, the message's first line, its count while collapsed, and the sample figures switched on.
    private string RowText(Logscope v, Logscope.Log log)
    {
        rowText.Clear();
        rowText.Append(TypeMark(log.logType)).Append(' ');
        var message = log.condition.AsSpan();
        // Cuts at the first line break of either kind, so "a\r\nb" shows as "a"; the length cap
        // after it bounds the work for a very long line.
        int cut = message.IndexOfAny('\r', '\n');
        if (cut >= 0) message = message[..cut];
        if (message.Length > 160) message = message[..160];
        rowText.Append(message);
        if (v.collapse) rowText.Append("  <color=#8fd0ff>x").Append(log.count.ToString(CultureInfo.InvariantCulture)).Append("</color>");
        var samples = v.Store.samples;
        // The unsigned cast turns a negative id into a huge number, so one comparison rejects both
        // -1 and an id past the end.
        if ((uint)log.sampleId < (uint)samples.Count && (v.showTime || v.showScene || v.showMemory || v.showFps))
        {
            var s = samples[log.sampleId];
            rowText.Append("  <color=#a0a0a0>");
            if (v.showTime) rowText.Append(string.Create(CultureInfo.InvariantCulture, $" {s.time:0.000}s"));
            if (v.showScene) rowText.Append(' ').Append(SceneName(v, s.loadedScene));
            if (v.showMemory) rowText.Append(string.Create(CultureInfo.InvariantCulture, $" {s.memory:0.0}MB"));
            if (v.showFps) rowText.Append(' ').Append(s.fpsText).Append("fps");
            rowText.Append("</color>");
        }
        return rowText.ToString();
    }

    /// <summary>
    /// An index without a known name gives "?" instead of throwing.
    /// </summary>
    private static string SceneName(Logscope v, byte index) => index < v.scenes.Count ? v.scenes[index] : "?";

    private void DrawStack(Logscope v)
    {
        var log = v.Store.selectedLog;
        if (log == null || detailRect.Height <= 0) return;
        string text = log.condition + "\n\n" + log.stacktrace;
        // Uses the same width as the label below, so the estimated wrapping matches the space the
        // text gets.
        float height = TextHeight(text, detailRect.Width - 20);
        detailScroll = Gui.BeginScrollView(detailRect, detailScroll, new Rect(0, 0, detailRect.Width, height));
        Gui.Label(new Rect(6, 4, detailRect.Width - 20, height), text);
        Gui.EndScrollView();
    }

    // Height of a wrapped text: its lines, each as many times as it overflows the width.
    private static float TextHeight(string text, float width)
    {
        float lineHeight = Gui.FontSize * 1.3f;
        // Takes 0.55 of the font size as a character's width: font 16 and width 880 give 100 per
        // line, so a line of 250 counts as 3 and an empty one as 1. The minimum of 1 keeps the
        // division valid in a very narrow area.
        float charsPerLine = Math.Max(1, width / (Gui.FontSize * 0.55f));
        int lines = 0;
        foreach (var line in text.AsSpan().EnumerateLines()) lines += 1 + (int)(line.Length / charsPerLine);
        return lines * lineHeight + 8;
    }

    private static readonly char[] Bars = ['▁', '▂', '▃', '▄', '▅', '▆', '▇', '█'];

    // Frame rate and memory of the samples around the selected entry's sample, one bar each.
    private void DrawGraph(Logscope v)
    {
        if (detailRect.Height <= 0) return;
        var samples = v.Store.samples;
        Gui.Label(new Rect(6, detailRect.Y + 2, detailRect.Width - 12, row), "<color=#80ff80>fps</color>  <color=#80c0ff>memory</color>");
        if (samples.Count == 0) return;
        // Bars are text characters, so a graphSize below the estimated glyph width has no effect:
        // at font 16 the bar counts as 9.92 pixels, not 4.
        float barWidth = Math.Max(v.graphSize, Gui.FontSize * 0.62f);
        int n = Math.Max(1, (int)((detailRect.Width - 12) / barWidth));
        int centre = v.Store.selectedLog?.sampleId ?? samples.Count - 1;
        // Centres the window on the chosen sample, or the newest without a selection, and shifts
        // it to stay inside the list: with 1000 samples, n 100 and centre 980, start is 900, not
        // 930. The inner Max keeps the upper bound from going below 0, where Clamp would throw.
        int start = Math.Clamp(centre - n / 2, 0, Math.Max(0, samples.Count - n));
        int end = Math.Min(samples.Count, start + n);
        // Starting at 1 prevents a division by zero when the samples are all 0.
        float maxFps = 1, maxMem = 1;
        for (int i = start; i < end; i++)
        {
            maxFps = Math.Max(maxFps, samples[i].fps);
            maxMem = Math.Max(maxMem, samples[i].memory);
        }
        var fps = new StringBuilder("<color=#80ff80>");
        var mem = new StringBuilder("<color=#80c0ff>");
        for (int i = start; i < end; i++)
        {
            bool selected = i == centre && v.Store.selectedLog != null;
            // Closes the series colour around one white bar and reopens it afterwards, so the tags
            // stay balanced for the final closing tag.
            if (selected) { fps.Append("</color><color=#ffffff>"); mem.Append("</color><color=#ffffff>"); }
            // The factor 7.99 maps the highest value to index 7, not 8: with a maximum of 60, 60
            // gives 7 and 30 gives 3.
            fps.Append(Bars[Math.Clamp((int)(samples[i].fps / maxFps * 7.99f), 0, 7)]);
            mem.Append(Bars[Math.Clamp((int)(samples[i].memory / maxMem * 7.99f), 0, 7)]);
            if (selected) { fps.Append("</color><color=#80ff80>"); mem.Append("</color><color=#80c0ff>"); }
        }
        fps.Append("</color>");
        mem.Append("</color>");
        Gui.Label(new Rect(6, detailRect.Y + row, detailRect.Width - 12, row), fps.ToString());
        Gui.Label(new Rect(6, detailRect.Y + 2 * row, detailRect.Width - 12, row), mem.ToString());
    }

    // The selected entry's sample: when it came, in which scene, the memory and frame rate then.
    private void DrawSampleStrip(Logscope v)
    {
        // An entry whose sampleId lies outside the samples still gets its type and count.
        Gui.Box(bottomRect);
        var log = v.Store.selectedLog;
        string text;
        if (log == null) text = "Tap an entry to see its stack trace.";
        else if ((uint)log.sampleId < (uint)v.Store.samples.Count)
        {
            var s = v.Store.samples[log.sampleId];
            text = string.Create(CultureInfo.InvariantCulture,
                $"{TypeMark(log.logType)} count {log.count}\ntime {s.time:0.000} s   scene {SceneName(v, s.loadedScene)}\nmemory {s.memory:0.00} MB   fps {s.fpsText}");
        }
        else text = TypeMark(log.logType) + " count " + log.count.ToString(CultureInfo.InvariantCulture);
        Gui.Label(new Rect(8, bottomRect.Y + 4, bottomRect.Width - 16, bottomRect.Height - 8), text);
    }
}

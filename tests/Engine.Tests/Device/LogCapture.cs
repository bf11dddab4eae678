/*
 * Two recorders that tests use to see what the engine did. LogCapture gathers log entries through
 * a subscription that lasts from construction to Dispose, and RecordingAdView keeps the ad screen
 * on show and a list of show and hide calls.
 */
namespace Engine.Tests.Device;

/// <summary>Log entries written on the test's own thread while it lives.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly int thread = Environment.CurrentManagedThreadId;
    private readonly List<LogEntry> entries = [];

    public LogCapture() => Log.Subscribe(OnEntry);

    public IReadOnlyList<LogEntry> Entries => entries;

    public List<string> Messages(LogLevel level)
    {
        var list = new List<string>();
        foreach (var e in entries) if (e.Level == level) list.Add(e.Message);
        return list;
    }

    private void OnEntry(LogEntry e)
    {
        // Entries from other threads are dropped, so background work cannot disturb an assertion
        // and the list needs no lock.
        if (e.ThreadId == thread) entries.Add(e);
    }

    public void Dispose() => Log.Unsubscribe(OnEntry);
}

/// <summary>An ad view that records what it was asked to show.</summary>
internal sealed class RecordingAdView : IAdView
{
    public List<string> Calls { get; } = [];
    public AdScreen? Current { get; private set; }

    public void Show(AdScreen screen)
    {
        Current = screen;
        Calls.Add("show " + screen.UnitId);
    }

    public void Hide(AdScreen screen)
    {
        // Hiding an earlier screen must not clear a newer one already on show.
        if (Current == screen) Current = null;
        Calls.Add("hide " + screen.UnitId);
    }
}

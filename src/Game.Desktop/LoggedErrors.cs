using Engine;

namespace Game.Desktop;

/// <summary>Counts the errors, failed assertions and exceptions logged while it is subscribed; any thread may log.</summary>
internal sealed class LoggedErrors : IDisposable
{
    private readonly object gate = new();
    private int count;
    private string first = string.Empty;

    public LoggedErrors() => Log.Subscribe(OnEntry);

    public int Count
    {
        get { lock (gate) return count; }
    }

    /// <summary>The message of the first error counted.</summary>
    public string First
    {
        get { lock (gate) return first; }
    }

    private void OnEntry(LogEntry entry)
    {
        if (entry.Level < LogLevel.Error) return;
        lock (gate)
        {
            if (count++ == 0) first = entry.Message;
        }
    }

    public void Dispose() => Log.Unsubscribe(OnEntry);
}

namespace ZunNet;

/// <summary>
/// Keeps a log line that a peer can trigger from filling the log: the first few occurrences are
/// logged in full, then one line says the rest are only counted, then one line per power of ten.
/// One per kind of line and per dispatcher; touched by one thread.
/// </summary>
internal sealed class LogLimit(string what, int full = LogLimit.DefaultFull)
{
    public const int DefaultFull = 8;

    private long count;
    private long nextSummary = 100;

    /// <summary>How many times the line was asked for.</summary>
    public long Count => count;

    /// <summary>Counts one occurrence; true when it is to be logged in full.</summary>
    public bool Take()
    {
        count++;
        if (count <= full) return true;
        if (count == full + 1)
        {
            NetTool.LogWarning(what + ": more than " + full + ", further ones are counted, not logged");
        }
        else if (count == nextSummary)
        {
            NetTool.LogWarning(what + ": " + count + " so far");
            nextSummary *= 10;
        }
        return false;
    }
}

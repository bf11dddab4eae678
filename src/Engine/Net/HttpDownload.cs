using System.Text;

namespace Engine;

/// <summary>
/// One GET over HTTPS. The transfer runs inside the HTTPS client on worker threads; its outcome
/// reaches the main thread at the start of a frame, so <see cref="IsDone"/>, <see cref="Error"/>
/// and <see cref="Bytes"/> change only between frames and a caller polls them once per frame.
/// <see cref="BytesReceived"/> and <see cref="Progress"/> follow the transfer as bytes arrive.
/// Yield the download from a routine to wait for it.
/// </summary>
public sealed partial class HttpDownload : IWait, IDisposable
{
    private static int running;

    private readonly CancellationTokenSource abort = new();
    private readonly TimeSpan stallTimeout;
    private long received;
    private long contentLength = -1;
    private int statusCode;

    private HttpDownload(string url, TimeSpan stallTimeout)
    {
        Url = url;
        this.stallTimeout = stallTimeout > TimeSpan.Zero ? stallTimeout : Https.DefaultStallTimeout;
    }

    /// <summary>Starts a GET of <paramref name="url"/>. Main thread.</summary>
    /// <param name="stallTimeout">How long the transfer may receive nothing before it fails; default <see cref="Https.DefaultStallTimeout"/>.</param>
    public static HttpDownload Get(string url, TimeSpan stallTimeout = default)
    {
        var download = new HttpDownload(url, stallTimeout);
        download.Start();
        return download;
    }

    /// <summary>A download that fetches nothing and ends as failed with <paramref name="error"/> on the next frame.</summary>
    public static HttpDownload Failed(string url, string error)
    {
        var download = new HttpDownload(url, default);
        MainThread.Post(() => download.Finish(null, error));
        return download;
    }

    /// <summary>Transfers whose worker has not ended yet (aborted ones until their worker notices).</summary>
    public static int RunningCount => Volatile.Read(ref running);

    public string Url { get; }

    /// <summary>The transfer ended: finished, failed or aborted.</summary>
    public bool IsDone { get; private set; }

    /// <summary>Why it failed (network, TLS, HTTP status, short body, stall, abort); null otherwise.</summary>
    public string? Error { get; private set; }

    public bool IsError => Error != null;

    /// <summary>True when it ended by <see cref="Abort"/> or <see cref="Dispose"/>.</summary>
    public bool IsAborted { get; private set; }

    /// <summary>The HTTP status once the headers came, else 0.</summary>
    public int StatusCode => Volatile.Read(ref statusCode);

    /// <summary>Body bytes received so far; safe to read at any time.</summary>
    public long BytesReceived => Interlocked.Read(ref received);

    /// <summary>The length the server announced, or -1.</summary>
    public long ContentLength => Interlocked.Read(ref contentLength);

    /// <summary>0 to 1; 1 once done.</summary>
    public float Progress
    {
        get
        {
            if (IsDone) return 1f;
            long total = ContentLength;
            return total > 0 ? (float)Math.Min(1.0, (double)BytesReceived / total) : 0f;
        }
    }

    /// <summary>The whole body once done without error; null before, on error, and after release.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>The body as UTF-8 text ("" without a body); a byte-order mark stays as its character.</summary>
    public string Text => Bytes == null ? string.Empty : Encoding.UTF8.GetString(Bytes);

    public bool KeepWaiting => !IsDone;

    /// <summary>Raised on the main thread when the transfer ends (also by abort).</summary>
    public event Action<HttpDownload>? Completed;

    /// <summary>Stops a running transfer; it ends at once as failed. Main thread.</summary>
    public void Abort()
    {
        if (IsDone) return;
        IsAborted = true;
        Finish(null, "aborted");
        abort.Cancel();
    }

    /// <summary>Aborts when still running and drops the body.</summary>
    public void Dispose()
    {
        Abort();
        Bytes = null;
    }

    private void Finish(byte[]? body, string? error)
    {
        if (IsDone) return;
        IsDone = true;
        Error = error;
        Bytes = error == null ? body ?? [] : null;
        try { Completed?.Invoke(this); }
        catch (Exception ex) { Log.Exception(ex, "download completion of " + Url); }
    }

    public override string ToString() => Url;
}

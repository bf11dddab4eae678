/*
 * Carries a download from address check to outcome. Start rejects unsuitable addresses through
 * Fail, and otherwise queues RunAsync on the thread pool, which reads a file or calls FetchAsync
 * and turns the expected failures into error text. Finish is posted to the main thread, while the
 * progress counters are written from the worker with atomic operations.
 */
using System.Buffers;

namespace Engine;

public sealed partial class HttpDownload
{
    private void Start()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
        {
            Fail("not an absolute address");
            return;
        }
        if (uri.Scheme == Uri.UriSchemeFile)
        {
            // The editor reads content built next to the project through file addresses.
            if (!Application.IsEditor)
            {
                Fail("file addresses are read only in the editor");
                return;
            }
        }
        else if (uri.Scheme != Uri.UriSchemeHttps)
        {
            Fail("only https addresses are fetched");
            return;
        }
        // Counted before the task is queued, so the download shows as running at once; the finally
        // block in RunAsync takes it back.
        Interlocked.Increment(ref running);
        _ = Task.Run(() => RunAsync(uri));
    }

    // A failure known before any transfer still ends on a later frame, like every other outcome.
    private void Fail(string error)
    {
        string message = error + ": " + Url;
        MainThread.Post(() => Finish(null, message));
    }

    // Worker side: only the counters are written here; the outcome is handed to the main thread.
    private async Task RunAsync(Uri uri)
    {
        byte[]? body = null;
        string? error = null;
        // This token fires on an abort or when the stall timer runs out. Both raise the same
        // exception type, so the first catch asks the abort source which it was; an abort wins if
        // both happened.
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(abort.Token);
        try
        {
            // Covers connecting and waiting for headers; a file read gets this single period for
            // the whole file.
            stall.CancelAfter(stallTimeout);
            body = uri.Scheme == Uri.UriSchemeFile
                ? await File.ReadAllBytesAsync(uri.LocalPath, stall.Token).ConfigureAwait(false)
                : await FetchAsync(uri, stall).ConfigureAwait(false);
            if (body != null) Interlocked.Exchange(ref received, body.Length);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            error = "aborted";
        }
        catch (OperationCanceledException)
        {
            error = $"nothing received for {stallTimeout.TotalSeconds:0.###} s";
        }
        catch (TransferException ex)
        {
            error = ex.Message;
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or UnauthorizedAccessException or System.Security.Authentication.AuthenticationException)
        {
            error = Describe(ex);
        }
        finally
        {
            // Runs before Finish is posted, so this download is no longer counted when Finish
            // runs.
            Interlocked.Decrement(ref running);
        }
        // Finish gets a body or an error, not both; an empty body is an empty array rather than
        // null.
        if (error != null) body = null;
        MainThread.Post(() => Finish(body, error));
    }

    private async Task<byte[]?> FetchAsync(Uri uri, CancellationTokenSource stall)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        // Returns once the headers are in, so the size limit and the stall timer can act while the
        // body streams.
        using var response = await Https.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
        // Stored before the success check, so a refused request still leaves its status code
        // behind.
        Volatile.Write(ref statusCode, (int)response.StatusCode);
        if (!response.IsSuccessStatusCode)
            throw new TransferException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");

        long? announced = response.Content.Headers.ContentLength;
        // Without an announced length this comparison is false, and the check inside the loop
        // enforces the limit.
        if (announced > Https.MaxBodyBytes)
            throw new TransferException($"the body of {announced} bytes is larger than {Https.MaxBodyBytes}");
        if (announced is long a) Interlocked.Exchange(ref contentLength, a);

        using var stream = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
        using var buffer = announced is long n ? new MemoryStream((int)Math.Min(n, int.MaxValue)) : new MemoryStream();
        byte[] chunk = ArrayPool<byte>.Shared.Rent(64 * 1024);
        try
        {
            while (true)
            {
                // Restarted before each read, so it limits silence and not total time: with a 10 s
                // timeout, a piece every 5 s keeps the transfer alive.
                stall.CancelAfter(stallTimeout);
                int read = await stream.ReadAsync(chunk.AsMemory(), stall.Token).ConfigureAwait(false);
                if (read == 0) break;
                // The rented array may be longer than requested and hold old data; only the first
                // read bytes belong to this body.
                buffer.Write(chunk, 0, read);
                Interlocked.Add(ref received, read);
                if (buffer.Length > Https.MaxBodyBytes)
                    throw new TransferException($"the body is larger than {Https.MaxBodyBytes} bytes");
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        // Catches a connection that closed early, which would otherwise pass as a complete body.
        if (announced is long expected && buffer.Length != expected)
            throw new TransferException($"the body ended after {buffer.Length} of {expected} bytes");
        return buffer.ToArray();
    }

    /// <summary>
    /// Appends each inner message in brackets, outermost first, since the outer one often hides the
    /// cause.
    /// </summary>
    private static string Describe(Exception ex)
    {
        string text = ex.Message;
        for (var inner = ex.InnerException; inner != null; inner = inner.InnerException)
            text += " (" + inner.Message + ")";
        return text;
    }

    /// <summary>
    /// Its message is already fit to report, so RunAsync uses it without Describe.
    /// </summary>
    private sealed class TransferException(string message) : Exception(message);
}

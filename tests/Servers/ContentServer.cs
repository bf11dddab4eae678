using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Servers;

/// <summary>
/// A loopback HTTPS content server (HTTP/1.1 over TLS, one request per connection). It serves
/// files by path: the game version file "/AssetBundles/GameVersionInfo.txt" and, per content
/// version and platform folder, "/AssetBundles/&lt;version&gt;/&lt;platform&gt;/" with the version
/// bundle, the channel file and the bundles. A path can be told to fail, stall, hold part of its
/// body back, end short or come corrupted.
/// </summary>
public sealed class ContentServer : IDisposable
{
    public const string GameVersionPath = "/AssetBundles/GameVersionInfo.txt";

    private readonly TcpListener listener;
    private readonly X509Certificate2 certificate;
    private readonly ConcurrentDictionary<string, byte[]> files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Fault> faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> requests = new();
    private readonly CancellationTokenSource stopping = new();
    private int abandoned;

    public ContentServer(X509Certificate2 certificate)
    {
        this.certificate = certificate;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(64);
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>The host text the client puts after "https://" ("127.0.0.1:port").</summary>
    public string Host => "127.0.0.1:" + Port;

    /// <summary>Paths asked for, in arrival order (also those that failed).</summary>
    public string[] Requests => [.. requests];

    /// <summary>Called with each request's path (on a server thread) before it is answered.</summary>
    public Action<string>? Requested { get; set; }

    /// <summary>Transfers whose client went away while the server held them back.</summary>
    public int AbandonedTransfers => Volatile.Read(ref abandoned);

    public static string PlatformPath(int version, string name, string platform = "Windows") =>
        "/AssetBundles/" + version + "/" + platform + "/" + name;

    public int CountRequests(string path)
    {
        int n = 0;
        foreach (var r in requests) if (r == path) n++;
        return n;
    }

    public void Put(string path, byte[] body) => files[path] = body;

    public void Remove(string path) => files.TryRemove(path, out _);

    /// <summary>The game version file: one leading character (a byte-order mark) and the version.</summary>
    public void PutGameVersion(string text) => Put(GameVersionPath, [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(text)]);

    public void PutPlatformFile(int version, string name, byte[] body, string platform = "Windows") =>
        Put(PlatformPath(version, name, platform), body);

    /// <summary>Answers the path with an HTTP error status.</summary>
    public void Fail(string path, int status = 500) => faults[path] = new Fault(FaultKind.Status, status, null);

    /// <summary>Accepts the request and never answers.</summary>
    public void Stall(string path) => faults[path] = new Fault(FaultKind.Stall, 0, null);

    /// <summary>Announces the whole length, sends <paramref name="keep"/> bytes and closes.</summary>
    public void CutShort(string path, int keep) => faults[path] = new Fault(FaultKind.Short, keep, null);

    /// <summary>Serves the body with one byte in its middle changed (same length).</summary>
    public void Corrupt(string path) => faults[path] = new Fault(FaultKind.Corrupt, 0, null);

    /// <summary>
    /// Sends the headers and the first <paramref name="keep"/> bytes, then waits for
    /// <see cref="Gate.Release"/> (or the client leaving) before the rest.
    /// </summary>
    public Gate Hold(string path, int keep)
    {
        var gate = new Gate();
        faults[path] = new Fault(FaultKind.Hold, keep, gate);
        return gate;
    }

    public void ClearFault(string path) => faults.TryRemove(path, out _);

    public void ClearFaults() => faults.Clear();

    private enum FaultKind { Status, Stall, Short, Corrupt, Hold }

    private sealed record Fault(FaultKind Kind, int Value, Gate? Gate);

    /// <summary>Lets a held transfer go on.</summary>
    public sealed class Gate
    {
        private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly TaskCompletionSource reached = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>Completes once the held part of the body was sent.</summary>
        public Task Reached => reached.Task;

        internal Task Released => released.Task;

        public void Release() => released.TrySetResult();

        /// <summary>Ends the held transfer here: the connection closes without the rest of the body.</summary>
        public void Cut()
        {
            IsCut = true;
            released.TrySetResult();
        }

        internal bool IsCut { get; private set; }

        internal void MarkReached() => reached.TrySetResult();
    }

    private async Task AcceptLoop()
    {
        while (!stopping.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stopping.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => ServeOne(client));
        }
    }

    private async Task ServeOne(TcpClient client)
    {
        using (client)
        using (var tls = new SslStream(client.GetStream(), leaveInnerStreamOpen: false))
        {
            try
            {
                using var handshake = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
                handshake.CancelAfter(TimeSpan.FromSeconds(10));
                await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions { ServerCertificate = certificate }, handshake.Token).ConfigureAwait(false);
                string? path = await ReadRequestPath(tls).ConfigureAwait(false);
                if (path == null) return;
                requests.Enqueue(path);
                Requested?.Invoke(path);
                await Answer(tls, path).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is IOException or OperationCanceledException or ObjectDisposedException or System.Security.Authentication.AuthenticationException or SocketException)
            {
                // The client refused the certificate or went away.
            }
        }
    }

    // Reads the request line and headers; gives the path without query, or null for anything but GET.
    private async Task<string?> ReadRequestPath(Stream stream)
    {
        var head = new List<byte>(512);
        var one = new byte[1];
        while (head.Count < 16 * 1024)
        {
            int n = await stream.ReadAsync(one, stopping.Token).ConfigureAwait(false);
            if (n == 0) return null;
            head.Add(one[0]);
            int c = head.Count;
            if (c >= 4 && head[c - 4] == '\r' && head[c - 3] == '\n' && head[c - 2] == '\r' && head[c - 1] == '\n') break;
        }
        string text = Encoding.ASCII.GetString([.. head]);
        string[] parts = text[..text.IndexOf('\r')].Split(' ');
        if (parts.Length < 3 || parts[0] != "GET")
        {
            await WriteHead(stream, 405, "Method Not Allowed", 0).ConfigureAwait(false);
            return null;
        }
        string target = parts[1];
        int q = target.IndexOf('?');
        return Uri.UnescapeDataString(q >= 0 ? target[..q] : target);
    }

    private async Task Answer(SslStream stream, string path)
    {
        faults.TryGetValue(path, out var fault);
        if (fault?.Kind == FaultKind.Status)
        {
            await WriteHead(stream, fault.Value, "Failure", 0).ConfigureAwait(false);
            return;
        }
        if (fault?.Kind == FaultKind.Stall)
        {
            await WaitForLeave(stream, Task.Delay(Timeout.Infinite, stopping.Token)).ConfigureAwait(false);
            return;
        }
        if (!files.TryGetValue(path, out var body))
        {
            await WriteHead(stream, 404, "Not Found", 0).ConfigureAwait(false);
            return;
        }
        if (fault?.Kind == FaultKind.Corrupt && body.Length > 0)
        {
            body = (byte[])body.Clone();
            body[body.Length / 2] ^= 0x5a;
        }
        await WriteHead(stream, 200, "OK", body.Length).ConfigureAwait(false);
        switch (fault?.Kind)
        {
            case FaultKind.Short:
                await stream.WriteAsync(body.AsMemory(0, Math.Min(fault.Value, body.Length)), stopping.Token).ConfigureAwait(false);
                await stream.FlushAsync(stopping.Token).ConfigureAwait(false);
                return;
            case FaultKind.Hold:
                int keep = Math.Min(fault.Value, body.Length);
                await stream.WriteAsync(body.AsMemory(0, keep), stopping.Token).ConfigureAwait(false);
                await stream.FlushAsync(stopping.Token).ConfigureAwait(false);
                fault.Gate!.MarkReached();
                if (!await WaitForLeave(stream, fault.Gate.Released).ConfigureAwait(false) || fault.Gate.IsCut) return;
                await stream.WriteAsync(body.AsMemory(keep), stopping.Token).ConfigureAwait(false);
                break;
            default:
                await stream.WriteAsync(body, stopping.Token).ConfigureAwait(false);
                break;
        }
        await stream.FlushAsync(stopping.Token).ConfigureAwait(false);
    }

    // Waits for `until` or for the client to close; false (and counted) when the client left first.
    private async Task<bool> WaitForLeave(Stream stream, Task until)
    {
        var probe = new byte[1];
        var leave = stream.ReadAsync(probe, stopping.Token).AsTask();
        var first = await Task.WhenAny(until, leave).ConfigureAwait(false);
        if (first == until && until.IsCompletedSuccessfully) return true;
        if (first == leave) Interlocked.Increment(ref abandoned);
        return false;
    }

    private async Task WriteHead(Stream stream, int status, string reason, long length)
    {
        string head = $"HTTP/1.1 {status} {reason}\r\nContent-Length: {length}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stopping.Token).ConfigureAwait(false);
        await stream.FlushAsync(stopping.Token).ConfigureAwait(false);
    }

    public void Dispose()
    {
        stopping.Cancel();
        listener.Stop();
        foreach (var f in faults.Values) f.Gate?.Release();
    }
}

namespace Servers;

/// <summary>
/// A server that misbehaves on purpose, for tests of a client under a flood or a broken peer:
/// it accepts on loopback and writes what a test scripts as fast as the client takes it.
/// </summary>
public sealed class HostileServer : IDisposable
{
    // Frames are written in chunks of about this many bytes.
    private const int ChunkBytes = 256 * 1024;

    private readonly LoopbackServer server = new();

    public int Port => server.Port;

    public Task<PeerConnection> AcceptAsync() => server.AcceptAsync();

    /// <summary>
    /// Writes frames of <paramref name="body"/> back to back until <paramref name="totalBytes"/>
    /// are written or the client closes; gives the bytes written.
    /// </summary>
    public static async Task<long> FloodAsync(PeerConnection peer, byte[] body, long totalBytes)
    {
        // One chunk of whole frames, written again and again; the client ignores running numbers.
        var frame = Framing.Frame(1, body);
        int perChunk = Math.Max(1, ChunkBytes / frame.Length);
        var chunk = new byte[perChunk * frame.Length];
        for (int i = 0; i < perChunk; i++) frame.CopyTo(chunk, i * frame.Length);
        long written = 0;
        try
        {
            while (written < totalBytes)
            {
                int frames = (int)Math.Min(perChunk, (totalBytes - written + frame.Length - 1) / frame.Length);
                await peer.SendRawAsync(chunk.AsMemory(0, frames * frame.Length)).ConfigureAwait(false);
                written += frames * frame.Length;
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or OperationCanceledException or System.Net.Sockets.SocketException)
        {
            // the client stopped taking them
        }
        return written;
    }

    /// <summary>
    /// Writes <paramref name="count"/> frames, the i-th carrying <paramref name="body"/>(i), stopping
    /// early after <paramref name="totalBytes"/> or when the client closes; gives the bytes written.
    /// </summary>
    public static async Task<long> FloodAsync(PeerConnection peer, Func<long, byte[]> body, long totalBytes, long count)
    {
        long written = 0;
        long i = 0;
        var chunk = new MemoryStream(ChunkBytes + 64 * 1024);
        try
        {
            while (i < count && written < totalBytes)
            {
                chunk.SetLength(0);
                while (chunk.Length < ChunkBytes && i < count && written + chunk.Length < totalBytes)
                {
                    chunk.Write(Framing.Frame((uint)(i % uint.MaxValue) + 1, body(i)));
                    i++;
                }
                await peer.SendRawAsync(chunk.GetBuffer().AsMemory(0, (int)chunk.Length)).ConfigureAwait(false);
                written += chunk.Length;
            }
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or OperationCanceledException or System.Net.Sockets.SocketException)
        {
            // the client stopped taking them
        }
        return written;
    }

    public void Dispose() => server.Dispose();
}

using System.Buffers.Binary;
using System.Net.Sockets;
using Google.Protobuf;
using Server_Request = PbGame.Server_Request;

namespace Servers;

/// <summary>
/// The server's end of one accepted client. Reads and writes whole packets, or raw bytes to
/// test how a client copes with split, oversized or cut packets. Every wait has a time-out.
/// </summary>
public sealed class PeerConnection : IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(5);

    private readonly TcpClient client;
    private readonly NetworkStream stream;
    private readonly SemaphoreSlim writeGate = new(1, 1);
    private readonly byte[] head = new byte[Framing.HeadLength];
    private uint nextId = 1;

    internal PeerConnection(TcpClient client)
    {
        this.client = client;
        client.NoDelay = true;
        stream = client.GetStream();
        Remote = client.Client.RemoteEndPoint?.ToString() ?? "";
    }

    public TcpClient Client => client;

    /// <summary>"127.0.0.1:port" of the client's end, for log lines.</summary>
    public string Remote { get; }

    /// <summary>
    /// Reads one packet; throws <see cref="EndOfStreamException"/> when the client closed and
    /// <see cref="InvalidDataException"/> for a negative length or one above <paramref name="maxBodyLength"/>.
    /// </summary>
    public async Task<Packet> ReadPacketAsync(TimeSpan? timeout = null, int maxBodyLength = int.MaxValue)
    {
        using var cts = new CancellationTokenSource(timeout ?? DefaultTimeout);
        await stream.ReadExactlyAsync(head, cts.Token).ConfigureAwait(false);
        uint id = BinaryPrimitives.ReadUInt32LittleEndian(head);
        int length = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(4));
        if (length < 0) throw new InvalidDataException("negative body length " + length);
        if (length > maxBodyLength) throw new InvalidDataException("body length " + length + " above " + maxBodyLength);
        var body = new byte[length];
        await stream.ReadExactlyAsync(body, cts.Token).ConfigureAwait(false);
        return new Packet(id, body);
    }

    public async Task<Server_Request> ReadEnvelopeAsync(TimeSpan? timeout = null) =>
        (await ReadPacketAsync(timeout).ConfigureAwait(false)).Envelope;

    /// <summary>Frames a body with this side's running number (1, 2, ...); concurrent senders get numbers in the order they write.</summary>
    public async Task SendBodyAsync(byte[] body)
    {
        using var cts = new CancellationTokenSource(DefaultTimeout);
        await writeGate.WaitAsync(cts.Token).ConfigureAwait(false);
        try
        {
            var frame = Framing.Frame(nextId++, body);
            await stream.WriteAsync(frame, cts.Token).ConfigureAwait(false);
            await stream.FlushAsync(cts.Token).ConfigureAwait(false);
        }
        finally
        {
            writeGate.Release();
        }
    }

    public Task SendAsync(IMessage msg) => SendBodyAsync(Framing.Envelope(msg));

    public Task SendAsync(string method, byte[] payload) => SendBodyAsync(Framing.Envelope(method, payload));

    /// <summary>Writes bytes as they are, in one write.</summary>
    public async Task SendRawAsync(ReadOnlyMemory<byte> bytes)
    {
        using var cts = new CancellationTokenSource(DefaultTimeout);
        await writeGate.WaitAsync(cts.Token).ConfigureAwait(false);
        try
        {
            await stream.WriteAsync(bytes, cts.Token).ConfigureAwait(false);
            await stream.FlushAsync(cts.Token).ConfigureAwait(false);
        }
        finally
        {
            writeGate.Release();
        }
    }

    /// <summary>Writes bytes in pieces of the given sizes, each its own write, with a short pause between.</summary>
    public async Task SendInPiecesAsync(byte[] bytes, params int[] pieceSizes)
    {
        int pos = 0;
        foreach (int size in pieceSizes)
        {
            await SendRawAsync(bytes.AsMemory(pos, size)).ConfigureAwait(false);
            pos += size;
            // lets the client see this piece alone
            await Task.Delay(5).ConfigureAwait(false);
        }
        if (pos < bytes.Length) await SendRawAsync(bytes.AsMemory(pos)).ConfigureAwait(false);
    }

    /// <summary>Sends <paramref name="partial"/> (possibly nothing) and closes: a cut in the middle of a packet.</summary>
    public async Task CutAfterAsync(ReadOnlyMemory<byte> partial)
    {
        if (!partial.IsEmpty) await SendRawAsync(partial).ConfigureAwait(false);
        Close();
    }

    /// <summary>Sends the first <paramref name="headBytes"/> bytes of a head, then closes.</summary>
    public Task CutMidHeadAsync(int headBytes = 3) => CutAfterAsync(Framing.Head(nextId, 10).AsMemory(0, headBytes));

    /// <summary>Sends a whole head announcing <paramref name="bodyLength"/> and part of the body, then closes.</summary>
    public Task CutMidBodyAsync(int bodyLength = 10, int bodyBytes = 4)
    {
        var frame = Framing.Frame(nextId, new byte[bodyLength]);
        return CutAfterAsync(frame.AsMemory(0, Framing.HeadLength + bodyBytes));
    }

    /// <summary>Waits until the client closes its end; false when it is still open after the time-out.</summary>
    public async Task<bool> WaitClosedAsync(TimeSpan? timeout = null)
    {
        using var cts = new CancellationTokenSource(timeout ?? DefaultTimeout);
        var sink = new byte[4096];
        try
        {
            while (await stream.ReadAsync(sink, cts.Token).ConfigureAwait(false) > 0)
            {
            }
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
        catch (IOException)
        {
            return true; // reset by the client
        }
    }

    public void Close() => client.Close();

    public void Dispose()
    {
        client.Dispose();
        writeGate.Dispose();
    }
}

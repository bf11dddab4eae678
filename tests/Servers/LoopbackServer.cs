using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Server_Request = PbGame.Server_Request;

namespace Servers;

/// <summary>
/// A TCP server on loopback speaking the client's framing. Tests accept connections one by one
/// and script them; a login or game server routes envelopes by method with <see cref="On"/>
/// and <see cref="Serve"/>.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly ConcurrentDictionary<string, Func<PeerConnection, Server_Request, Task>> routes = new(StringComparer.Ordinal);
    private readonly ConcurrentBag<PeerConnection> connections = [];
    private readonly CancellationTokenSource stopping = new();

    /// <summary>Listens on <paramref name="address"/> (loopback by default) at an OS-chosen port unless one is given.</summary>
    public LoopbackServer(IPAddress? address = null, int port = 0, int backlog = 64)
    {
        listener = new TcpListener(address ?? IPAddress.Loopback, port);
        listener.Start(backlog);
    }

    public IPEndPoint EndPoint => (IPEndPoint)listener.LocalEndpoint;

    public int Port => EndPoint.Port;

    /// <summary>Envelopes whose method has no route; called when set.</summary>
    public Func<PeerConnection, Server_Request, Task>? Fallback { get; set; }

    /// <summary>Connections that <see cref="Serve"/> accepted.</summary>
    public IReadOnlyCollection<PeerConnection> Connections => connections;

    public async Task<PeerConnection> AcceptAsync(TimeSpan? timeout = null)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(stopping.Token);
        cts.CancelAfter(timeout ?? PeerConnection.DefaultTimeout);
        var client = await listener.AcceptTcpClientAsync(cts.Token).ConfigureAwait(false);
        return new PeerConnection(client);
    }

    /// <summary>Routes envelopes of a method ("pb_game." and the name) to a handler that may answer or push.</summary>
    public void On(string method, Func<PeerConnection, Server_Request, Task> handler) => routes[method] = handler;

    /// <summary>Accepts connections until disposed and feeds each one's envelopes to the routes.</summary>
    public void Serve() => _ = AcceptLoop();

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
            var connection = new PeerConnection(client);
            connections.Add(connection);
            _ = ReadLoop(connection);
        }
    }

    private async Task ReadLoop(PeerConnection connection)
    {
        try
        {
            while (!stopping.IsCancellationRequested)
            {
                var packet = await connection.ReadPacketAsync(Timeout.InfiniteTimeSpan).ConfigureAwait(false);
                var request = packet.Envelope;
                var handler = routes.TryGetValue(request.Method, out var h) ? h : Fallback;
                if (handler != null) await handler(connection, request).ConfigureAwait(false);
            }
        }
        catch (Exception ex) when (ex is IOException or EndOfStreamException or OperationCanceledException
            or ObjectDisposedException or SocketException or Google.Protobuf.InvalidProtocolBufferException or InvalidDataException)
        {
            connection.Close();
        }
    }

    public void Dispose()
    {
        stopping.Cancel();
        listener.Stop();
        foreach (var c in connections) c.Dispose();
        stopping.Dispose();
    }
}

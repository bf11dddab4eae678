using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Engine;
using Server_Request = PbGame.Server_Request;

namespace Servers;

/// <summary>
/// A TCP server on loopback speaking the client's framing. Tests accept connections one by one
/// and script them; a login or game server routes envelopes by method with <see cref="On"/>
/// and <see cref="Serve"/>. A served connection that sends a bad frame or an envelope that does
/// not parse is closed with a log line; nothing a client sends stops the server.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>The largest body a served connection may announce (the client's own packet limit).</summary>
    public const int MaxBodyLength = 1 << 20;

    private readonly TcpListener listener;
    private readonly ConcurrentDictionary<string, Func<PeerConnection, Server_Request, Packet, Task>> routes = new(StringComparer.Ordinal);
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

    /// <summary>Like <see cref="Fallback"/>, with the packet as it came (tried first when set).</summary>
    public Func<PeerConnection, Server_Request, Packet, Task>? PacketFallback { get; set; }

    /// <summary>Called once when a served connection has ended, for whatever reason (on a server thread).</summary>
    public Action<PeerConnection>? Disconnected { get; set; }

    /// <summary>Name used in log lines.</summary>
    public string Name { get; set; } = "loopback server";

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
    public void On(string method, Func<PeerConnection, Server_Request, Task> handler) => routes[method] = (peer, request, _) => handler(peer, request);

    /// <summary>Like <see cref="On(string, Func{PeerConnection, Server_Request, Task})"/>, with the packet as it came.</summary>
    public void On(string method, Func<PeerConnection, Server_Request, Packet, Task> handler) => routes[method] = handler;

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
            PeerConnection connection;
            try
            {
                connection = new PeerConnection(client);
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                client.Dispose(); // gone before it was looked at
                continue;
            }
            connections.Add(connection);
            _ = Task.Run(() => ReadLoop(connection));
        }
    }

    private async Task ReadLoop(PeerConnection connection)
    {
        try
        {
            while (!stopping.IsCancellationRequested)
            {
                var packet = await connection.ReadPacketAsync(Timeout.InfiniteTimeSpan, MaxBodyLength).ConfigureAwait(false);
                Server_Request request;
                try
                {
                    request = packet.Envelope;
                }
                catch (Google.Protobuf.InvalidProtocolBufferException ex)
                {
                    Log.Warning($"{Name}: closing {connection.Remote}: packet {packet.Id} is no envelope ({ex.Message})");
                    return;
                }
                if (routes.TryGetValue(request.Method, out var route)) await route(connection, request, packet).ConfigureAwait(false);
                else if (PacketFallback != null) await PacketFallback(connection, request, packet).ConfigureAwait(false);
                else if (Fallback != null) await Fallback(connection, request).ConfigureAwait(false);
            }
        }
        catch (InvalidDataException ex)
        {
            Log.Warning($"{Name}: closing {connection.Remote}: {ex.Message}");
        }
        catch (Exception ex) when (ex is IOException or EndOfStreamException or OperationCanceledException
            or ObjectDisposedException or SocketException)
        {
            // the client went away, or the server stops
        }
        catch (Exception ex)
        {
            // a handler failed on what this client sent: that client goes, the server stays
            Log.Warning($"{Name}: closing {connection.Remote}: {ex.GetType().Name}: {ex.Message}");
        }
        finally
        {
            connection.Close();
            try
            {
                Disconnected?.Invoke(connection);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, Name + ": disconnect handler");
            }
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

using System.Buffers.Binary;
using System.Net.Sockets;
using System.Collections.Concurrent;
using Google.Protobuf;
using PbGame;
using Servers;

namespace Game.Tests.Loopback;

/// <summary>
/// A bare client of the loopback game server: frames envelopes as the game does and reads what
/// comes back in order. Every wait is bounded.
/// </summary>
public sealed class RawPlayer : IDisposable
{
    public static readonly TimeSpan Wait = TimeSpan.FromSeconds(5);

    private readonly TcpClient client = new();
    private readonly NetworkStream stream;
    private readonly BlockingCollection<(string Method, byte[] Body)> inbox = [];
    private readonly ConcurrentQueue<G2C_AddFriends> friends = new();
    private volatile bool stopping;
    private uint nextId = 1;

    public RawPlayer(int port)
    {
        client.NoDelay = true;
        client.Connect("127.0.0.1", port);
        stream = client.GetStream();
        // a thread of its own: the reads never wait for the thread pool the server runs on
        new Thread(ReadLoop) { IsBackground = true, Name = "raw player" }.Start();
    }

    /// <summary>The account guid of the last login answer.</summary>
    public ulong Guid { get; private set; }

    public string Name { get; private set; } = "";

    /// <summary>The players the server said became friends of this one (one push per login of another player).</summary>
    public G2C_AddFriends[] FriendPushes => [.. friends];

    /// <summary>True once the server closed the connection.</summary>
    public bool ClosedByServer { get; private set; }

    private void ReadLoop()
    {
        var head = new byte[Framing.HeadLength];
        try
        {
            while (true)
            {
                stream.ReadExactly(head);
                int length = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(4));
                var body = new byte[length];
                stream.ReadExactly(body);
                var method = Server_Request.Parser.ParseFrom(body).Method;
                // the server's friend pushes come whenever a player logs in: kept apart from the answers
                if (method == G2C_AddFriends.Descriptor.FullName) friends.Enqueue(G2C_AddFriends.Parser.ParseFrom(Server_Request.Parser.ParseFrom(body).SerializedRequest));
                else inbox.Add((method, body));
            }
        }
        catch (Exception ex) when (ex is IOException or EndOfStreamException or ObjectDisposedException or SocketException or InvalidOperationException)
        {
            ClosedByServer = !stopping;
            inbox.CompleteAdding();
        }
    }

    public void SendRaw(byte[] bytes) => stream.Write(bytes);

    public void SendBody(byte[] body) => SendRaw(Framing.Frame(nextId++, body));

    public void Send(IMessage msg) => SendBody(Framing.Envelope(msg));

    public void Send(string method, byte[] payload) => SendBody(Framing.Envelope(method, payload));

    /// <summary>The next envelope as it came (method and serialized envelope); throws when none comes in time or the connection ended.</summary>
    public (string Method, byte[] Body) NextRaw()
    {
        if (inbox.TryTake(out var item, Wait)) return item;
        if (inbox.IsCompleted) throw new InvalidOperationException("the server closed the connection");
        throw new TimeoutException("nothing arrived within " + Wait);
    }

    /// <summary>The next envelope, which must carry a <typeparamref name="T"/>.</summary>
    public T Next<T>() where T : IMessage<T>, new()
    {
        var (method, body) = NextRaw();
        var expected = new T().Descriptor.FullName;
        Assert.True(method == expected, $"expected {expected}, got {method}");
        return new MessageParser<T>(() => new T()).ParseFrom(Server_Request.Parser.ParseFrom(body).SerializedRequest);
    }

    /// <summary>Logs in (account chosen by the server unless a guid or a name is given) and returns the account guid.</summary>
    public ulong LogIn(ulong guid = 0, string account = "")
    {
        Send(new C2G_Login { Guid = guid, ForceAccount = account, ForcePassword = account.Length > 0 ? "secret" : "" });
        var answer = Next<G2C_Login>();
        Assert.True(answer.IsOK);
        Guid = answer.AccountData.Guid;
        Name = answer.AccountData.RoleData.Name;
        return Guid;
    }

    /// <summary>Waits until the server closed this connection.</summary>
    public bool WaitClosed()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < Wait)
        {
            inbox.TryTake(out _, TimeSpan.FromMilliseconds(50));
            if (inbox.IsCompleted) return ClosedByServer;
        }
        return false;
    }

    /// <summary>Drops the connection as a killed program does.</summary>
    public void Dispose()
    {
        stopping = true;
        client.Dispose();
    }
}

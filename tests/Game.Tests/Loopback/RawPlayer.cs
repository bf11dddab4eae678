using System.Buffers.Binary;
using System.Net.Sockets;
using System.Threading.Channels;
using Google.Protobuf;
using PbGame;
using Servers;
using Task = System.Threading.Tasks.Task;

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
    private readonly Channel<(string Method, byte[] Body)> inbox = Channel.CreateUnbounded<(string, byte[])>();
    private readonly CancellationTokenSource stop = new();
    private uint nextId = 1;

    public RawPlayer(int port)
    {
        client.NoDelay = true;
        client.Connect("127.0.0.1", port);
        stream = client.GetStream();
        _ = Task.Run(ReadLoop);
    }

    /// <summary>The account guid of the last login answer.</summary>
    public ulong Guid { get; private set; }

    public string Name { get; private set; } = "";

    /// <summary>True once the server closed the connection.</summary>
    public bool ClosedByServer { get; private set; }

    private async Task ReadLoop()
    {
        var head = new byte[Framing.HeadLength];
        try
        {
            while (true)
            {
                await stream.ReadExactlyAsync(head, stop.Token);
                int length = BinaryPrimitives.ReadInt32LittleEndian(head.AsSpan(4));
                var body = new byte[length];
                await stream.ReadExactlyAsync(body, stop.Token);
                inbox.Writer.TryWrite((Server_Request.Parser.ParseFrom(body).Method, body));
            }
        }
        catch (Exception ex) when (ex is IOException or EndOfStreamException or OperationCanceledException or ObjectDisposedException or SocketException)
        {
            ClosedByServer = !stop.IsCancellationRequested;
            inbox.Writer.TryComplete();
        }
    }

    public void SendRaw(byte[] bytes) => stream.Write(bytes);

    public void SendBody(byte[] body) => SendRaw(Framing.Frame(nextId++, body));

    public void Send(IMessage msg) => SendBody(Framing.Envelope(msg));

    public void Send(string method, byte[] payload) => SendBody(Framing.Envelope(method, payload));

    /// <summary>The next envelope as it came (method and serialized envelope); throws when none comes in time or the connection ended.</summary>
    public (string Method, byte[] Body) NextRaw()
    {
        using var cts = new CancellationTokenSource(Wait);
        try
        {
            return inbox.Reader.ReadAsync(cts.Token).AsTask().GetAwaiter().GetResult();
        }
        catch (ChannelClosedException)
        {
            throw new InvalidOperationException("the server closed the connection");
        }
        catch (OperationCanceledException)
        {
            throw new TimeoutException("nothing arrived within " + Wait);
        }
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
            if (inbox.Reader.Completion.IsCompleted) return ClosedByServer;
            while (inbox.Reader.TryRead(out _)) { }
            inbox.Reader.Completion.Wait(TimeSpan.FromMilliseconds(50));
        }
        return false;
    }

    /// <summary>Drops the connection as a killed program does.</summary>
    public void Dispose()
    {
        stop.Cancel();
        client.Dispose();
    }
}

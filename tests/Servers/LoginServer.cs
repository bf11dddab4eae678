using System.Net;
using PbGame;
using Task = System.Threading.Tasks.Task;

namespace Servers;

/// <summary>
/// The loopback login server: answers <c>C2L_ServerGameInfo</c> with the game server's address,
/// or, when told so, with <c>L2C_Crowd</c> or <c>L2C_Maintenance</c>.
/// </summary>
public sealed class LoginServer : IDisposable
{
    public enum Answer
    {
        GameServer,
        Crowd,
        Maintenance,
    }

    private readonly LoopbackServer server;
    private int requests;

    /// <summary>Listens on loopback at <paramref name="port"/> (0: the OS picks) and hands clients to <paramref name="gameAddress"/> ("host:port").</summary>
    public LoginServer(string gameAddress, int port = 0, IPAddress? address = null)
    {
        GameAddress = gameAddress;
        server = new LoopbackServer(address, port);
        server.On(C2L_ServerGameInfo.Descriptor.FullName, OnServerGameInfo);
        server.Serve();
    }

    public string GameAddress { get; set; }

    public Answer Reply { get; set; } = Answer.GameServer;

    public int Port => server.Port;

    /// <summary><c>C2L_ServerGameInfo</c> requests answered so far.</summary>
    public int Requests => Volatile.Read(ref requests);

    private Task OnServerGameInfo(PeerConnection peer, Server_Request request)
    {
        Interlocked.Increment(ref requests);
        return Reply switch
        {
            Answer.Crowd => peer.SendAsync(new L2C_Crowd()),
            Answer.Maintenance => peer.SendAsync(new L2C_Maintenance()),
            _ => peer.SendAsync(new L2C_ServerGameInfo { Address = GameAddress }),
        };
    }

    private int disposed;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 0) server.Dispose();
    }
}

using System.Net;
using PbGame;
using Task = System.Threading.Tasks.Task;

namespace Servers;

/// <summary>
/// The loopback login server: answers <c>C2L_ServerGameInfo</c> with the game server's address,
/// or, when told so, with <c>L2C_Crowd</c> or <c>L2C_Maintenance</c>; or plays a broken server:
/// never answers, answers with the wrong type, closes, or sends undecodable bodies first.
/// </summary>
public sealed class LoginServer : IDisposable
{
    public enum Answer
    {
        GameServer,
        Crowd,
        Maintenance,
        /// <summary>Takes the request and never answers.</summary>
        Silent,
        /// <summary>Answers with a message of another type.</summary>
        WrongType,
        /// <summary>Closes the connection instead of answering.</summary>
        Close,
        /// <summary>Sends <see cref="GarbageCount"/> bodies that are no envelope, then the right answer.</summary>
        GarbageFirst,
        /// <summary>As <see cref="GarbageFirst"/>, then a close at once.</summary>
        AnswerThenClose,
    }

    /// <summary>Undecodable bodies sent before the answer in <see cref="Answer.GarbageFirst"/>.</summary>
    public int GarbageCount { get; set; } = 2000;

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
            Answer.Silent => Task.CompletedTask,
            Answer.WrongType => peer.SendAsync(new G2C_TestCmd { IsOK = true }),
            Answer.Close => CloseAsync(peer),
            Answer.GarbageFirst => GarbageThenAnswerAsync(peer),
            Answer.AnswerThenClose => AnswerThenCloseAsync(peer),
            _ => peer.SendAsync(new L2C_ServerGameInfo { Address = GameAddress }),
        };
    }

    private static Task CloseAsync(PeerConnection peer)
    {
        peer.Close();
        return Task.CompletedTask;
    }

    private async Task AnswerThenCloseAsync(PeerConnection peer)
    {
        await GarbageThenAnswerAsync(peer).ConfigureAwait(false);
        peer.Close();
    }

    private async Task GarbageThenAnswerAsync(PeerConnection peer)
    {
        // All in one write, so the client has them queued together.
        var frames = new List<byte>();
        for (int i = 0; i < GarbageCount; i++) frames.AddRange(Framing.Frame((uint)i + 1, [0xFF, 0xFF, (byte)i]));
        await peer.SendRawAsync(frames.ToArray()).ConfigureAwait(false);
        await peer.SendAsync(new L2C_ServerGameInfo { Address = GameAddress }).ConfigureAwait(false);
    }

    private int disposed;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 0) server.Dispose();
    }
}

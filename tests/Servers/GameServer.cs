using System.Collections.Concurrent;
using System.Net;
using Google.Protobuf;
using PbGame;
using Task = System.Threading.Tasks.Task;

namespace Servers;

/// <summary>
/// The loopback game server: logs every client in to one fixed account (<c>C2G_Login</c> →
/// <c>G2C_Login</c>) and answers <c>C2G_Reconnect</c> with the same data. The login's account
/// and password fields are not checked and never logged.
/// </summary>
public sealed class GameServer : IDisposable
{
    public const ulong AccountGuid = 10001;
    public const string RoleName = "Hero";

    /// <summary>What a login gets.</summary>
    public enum Answer
    {
        Login,
        /// <summary>Takes the login and never answers.</summary>
        Silent,
        /// <summary>Answers with a message of another type.</summary>
        WrongType,
        /// <summary>Closes the connection instead of answering.</summary>
        Close,
    }

    private readonly LoopbackServer server;
    private int logins;

    public Answer Reply { get; set; } = Answer.Login;

    public GameServer(int port = 0, IPAddress? address = null)
    {
        server = new LoopbackServer(address, port);
        server.On(C2G_Login.Descriptor.FullName, OnLogin);
        server.On(C2G_Reconnect.Descriptor.FullName, OnReconnect);
        foreach (var method in FightMethods) server.On(method, OnFightMessage);
        server.Serve();
    }

    public int Port => server.Port;

    /// <summary>"127.0.0.1:port", the form the login server hands over.</summary>
    public string Address => "127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Logins answered so far.</summary>
    public int Logins => Volatile.Read(ref logins);

    /// <summary>Other envelopes that reached the server, for tests that send more.</summary>
    public LoopbackServer Loopback => server;

    /// <summary>The answer every login gets: the fixed account with a little of everything a menu shows.</summary>
    public static G2C_Login FixedLogin(long serverTime)
    {
        var account = new Account
        {
            Guid = AccountGuid,
            SaveTime = serverTime,
            RoleData = new Role { Name = RoleName, Level = 1, SkinId = 1 },
        };
        account.CurrencyMap["LTCoin"] = new Currency { Type = ECurrencyType.Ltcoin, Num = 100 };
        account.CurrencyMap["Power"] = new Currency { Type = ECurrencyType.Power, Num = 30 };
        return new G2C_Login
        {
            IsOK = true,
            AccountData = account,
            ServerTime = serverTime,
            Info = new GMInfo { RegistNum = 1, CurOnlineNum = 1, TodayOnlineNumMax = 1, TodayOnlineNum = 1 },
        };
    }

    /// <summary>The fight's own messages that the server keeps, unanswered, for tests to read.</summary>
    public static readonly string[] FightMethods =
    [
        C2G_FightSave.Descriptor.FullName,
        C2G_FightSaveSupply.Descriptor.FullName,
        C2G_FightEnd.Descriptor.FullName,
        C2G_FightUseEquipQualityBuff.Descriptor.FullName,
        G2G_FightMulti_Reconnect_Request.Descriptor.FullName,
        G2G_FightMulti_HeroRevive.Descriptor.FullName,
    ];

    private readonly ConcurrentQueue<Server_Request> fightReceived = new();

    /// <summary>Fight messages received so far, in arrival order (filled on the socket threads).</summary>
    public IReadOnlyList<Server_Request> FightReceived => [.. fightReceived];

    /// <summary>The received fight messages of one type, parsed.</summary>
    public List<T> Received<T>() where T : IMessage<T>, new()
    {
        var parser = new MessageParser<T>(() => new T());
        string method = new T().Descriptor.FullName;
        var list = new List<T>();
        foreach (var r in fightReceived)
            if (r.Method == method) list.Add(parser.ParseFrom(r.SerializedRequest));
        return list;
    }

    private Task OnFightMessage(PeerConnection peer, Server_Request request)
    {
        fightReceived.Enqueue(request);
        return Task.CompletedTask;
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    private Task OnLogin(PeerConnection peer, Server_Request request)
    {
        Interlocked.Increment(ref logins);
        switch (Reply)
        {
            case Answer.Silent:
                return Task.CompletedTask;
            case Answer.WrongType:
                return peer.SendAsync(new G2C_TestCmd { IsOK = true });
            case Answer.Close:
                peer.Close();
                return Task.CompletedTask;
            default:
                return peer.SendAsync(FixedLogin(Now()));
        }
    }

    private Task OnReconnect(PeerConnection peer, Server_Request request) =>
        peer.SendAsync(new G2C_Reconnect { IsOk = true, NewData = FixedLogin(Now()) });

    private int disposed;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 0) server.Dispose();
    }
}

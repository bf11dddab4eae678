using System.Collections.Concurrent;
using System.Net;
using System.Threading.Channels;
using Engine;
using Google.Protobuf;
using PbGame;
using Task = System.Threading.Tasks.Task;

namespace Servers;

/// <summary>
/// The loopback game server. Every connection logs in to an account of its own
/// (<c>C2G_Login</c> → <c>G2C_Login</c>, <c>C2G_Reconnect</c> → <c>G2C_Reconnect</c>): the one
/// its <c>Guid</c> names, else the one bound to its <c>ForceAccount</c> name, else the first
/// account no live connection holds (the first is <see cref="AccountGuid"/> "Hero", then 10002
/// "Hero2", and so on). A newer login to a held account closes the older connection. The
/// password is not checked and never logged. It also keeps the fights (records, reports,
/// <c>G2C_FightEnd</c>), the co-op rooms and the co-op relay (the other partial files).
/// </summary>
public sealed partial class GameServer : IDisposable
{
    public const ulong AccountGuid = 10001;
    public const string RoleName = "Hero";

    /// <summary>The most accounts the server makes; a login that would need one more is refused.</summary>
    public const int MaxAccounts = 10_000;

    /// <summary>Messages waiting for one connection's socket; a client that lets more pile up is closed.</summary>
    public const int OutboxCapacity = 8192;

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
    private readonly object gate = new();
    private readonly Dictionary<PeerConnection, Session> sessions = [];
    private readonly List<PlayerAccount> accounts = [];
    private readonly Dictionary<ulong, Session> online = [];
    private readonly List<string> warnings = [];
    private int logins;

    public GameServer(int port = 0, IPAddress? address = null)
    {
        server = new LoopbackServer(address, port) { Name = "game server" };
        Route(C2G_Login.Parser, OnLogin);
        Route(C2G_Reconnect.Parser, OnReconnect);
        RegisterFight();
        RegisterRooms();
        server.PacketFallback = OnOther;
        server.Disconnected = OnDisconnected;
        server.Serve();
    }

    public Answer Reply { get; set; } = Answer.Login;

    public int Port => server.Port;

    /// <summary>"127.0.0.1:port", the form the login server hands over.</summary>
    public string Address => "127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Logins (and reconnects) answered so far.</summary>
    public int Logins => Volatile.Read(ref logins);

    /// <summary>The connections underneath, for tests that look at them.</summary>
    public LoopbackServer Loopback => server;

    /// <summary>The fight's own messages whose envelopes the server also keeps as they came, for tests to read.</summary>
    public static readonly string[] FightMethods =
    [
        C2G_FightSave.Descriptor.FullName,
        C2G_FightSaveSupply.Descriptor.FullName,
        C2G_FightEnd.Descriptor.FullName,
        C2G_FightUseEquipQualityBuff.Descriptor.FullName,
        G2G_FightMulti_Reconnect_Request.Descriptor.FullName,
        G2G_FightMulti_HeroRevive.Descriptor.FullName,
        G2G_FightMulti_HeroDead.Descriptor.FullName,
        G2G_FightMulti_BossAction.Descriptor.FullName,
        G2G_FightMulti_RandomEvent.Descriptor.FullName,
        G2G_FightMulti_RandomEvent_GoldPig_CreateGold.Descriptor.FullName,
        G2G_FightMulti_RandomEvent_GoldPig_CreatePaper.Descriptor.FullName,
        G2G_FightMulti_HeroUpdate.Descriptor.FullName,
        G2G_FightMulti_EnemyUpdate.Descriptor.FullName,
        C2G_FightMulti_IsHost.Descriptor.FullName,
        G2G_FightMulti_RandomEvent_LaserWand2_Move.Descriptor.FullName,
        G2G_FightMulti_OpenChestRequest.Descriptor.FullName,
        G2G_FightMulti_OpenChest.Descriptor.FullName,
        G2G_FightMulti_GetChestItem.Descriptor.FullName,
        G2G_FightMulti_CreateSupplyBox.Descriptor.FullName,
        G2G_FightMulti_OpenSupplyBox_Request.Descriptor.FullName,
        G2G_FightMulti_OpenSupplyBox.Descriptor.FullName,
        G2G_FightMulti_CreatSupplyItem.Descriptor.FullName,
        G2G_FightMulti_UseSupplyItem.Descriptor.FullName,
        G2G_FightMulti_Reconnect_Result.Descriptor.FullName,
    ];

    private readonly ConcurrentQueue<Server_Request> fightReceived = new();

    /// <summary>Envelopes of <see cref="FightMethods"/> received so far, in arrival order (filled on the socket threads).</summary>
    public IReadOnlyList<Server_Request> FightReceived => [.. fightReceived];

    /// <summary>The received envelopes of one of <see cref="FightMethods"/>, parsed.</summary>
    public List<T> Received<T>() where T : IMessage<T>, new()
    {
        var parser = new MessageParser<T>(() => new T());
        string method = new T().Descriptor.FullName;
        var list = new List<T>();
        foreach (var r in fightReceived)
            if (r.Method == method) list.Add(parser.ParseFrom(r.SerializedRequest));
        return list;
    }

    private void KeepEnvelope(Server_Request request)
    {
        if (fightReceived.Count < 100_000 && Array.IndexOf(FightMethods, request.Method) >= 0) fightReceived.Enqueue(request);
    }

    /// <summary>An account of this server: its guid (the player's and its hero's id) and its role name.</summary>
    public sealed record PlayerAccount(ulong Guid, string Name, string? ForcedName);

    /// <summary>Accounts handed out so far, in the order they were made.</summary>
    public PlayerAccount[] Accounts
    {
        get { lock (gate) return [.. accounts]; }
    }

    /// <summary>Guids of the accounts logged in on a live connection.</summary>
    public ulong[] OnlineGuids
    {
        get { lock (gate) return [.. online.Keys.Order()]; }
    }

    /// <summary>What the server refused or dropped of what clients sent, one line each (also logged as warnings).</summary>
    public string[] Warnings
    {
        get { lock (gate) return [.. warnings]; }
    }

    /// <summary>The answer a login gets for an account: a little of everything a menu shows.</summary>
    public static G2C_Login LoginAnswer(PlayerAccount player, long serverTime, int online = 1)
    {
        var account = new Account
        {
            Guid = player.Guid,
            SaveTime = serverTime,
            RoleData = new Role { Name = player.Name, Level = 1, SkinId = 1 },
        };
        account.CurrencyMap["LTCoin"] = new Currency { Type = ECurrencyType.Ltcoin, Num = 100 };
        account.CurrencyMap["Power"] = new Currency { Type = ECurrencyType.Power, Num = 30 };
        return new G2C_Login
        {
            IsOK = true,
            AccountData = account,
            ServerTime = serverTime,
            Info = new GMInfo { RegistNum = 1, CurOnlineNum = online, TodayOnlineNumMax = online, TodayOnlineNum = online },
        };
    }

    /// <summary>The answer the first account gets.</summary>
    public static G2C_Login FixedLogin(long serverTime) => LoginAnswer(new PlayerAccount(AccountGuid, RoleName, null), serverTime);

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>One connection: its outgoing queue and, once logged in, its account.</summary>
    private sealed class Session
    {
        public Session(PeerConnection peer)
        {
            Peer = peer;
            Outbox = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(OutboxCapacity) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        }

        public PeerConnection Peer { get; }
        public Channel<byte[]> Outbox { get; }
        public PlayerAccount? Account { get; set; }
        public ulong Guid => Account?.Guid ?? 0;
        public bool Closed { get; set; }
    }

    // Under the gate.
    private Session SessionOf(PeerConnection peer)
    {
        if (sessions.TryGetValue(peer, out var s)) return s;
        s = new Session(peer);
        sessions[peer] = s;
        _ = Task.Run(() => WriteLoop(s));
        return s;
    }

    private static async Task WriteLoop(Session s)
    {
        try
        {
            await foreach (var body in s.Outbox.Reader.ReadAllAsync().ConfigureAwait(false))
                await s.Peer.SendBodyAsync(body).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is IOException or OperationCanceledException or ObjectDisposedException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            s.Peer.Close(); // the client stopped reading or went away
        }
    }

    // Under the gate: queues a message for one connection; a full queue closes it.
    private void Send(Session s, IMessage msg) => SendBody(s, Framing.Envelope(msg));

    private void SendBody(Session s, byte[] body)
    {
        if (s.Closed) return;
        if (s.Outbox.Writer.TryWrite(body)) return;
        Warn($"closing {s.Peer.Remote} (player {s.Guid}): {OutboxCapacity} messages wait for it");
        s.Closed = true;
        s.Outbox.Writer.TryComplete();
        s.Peer.Close();
    }

    // Under the gate.
    private void Warn(string line)
    {
        if (warnings.Count < 10_000) warnings.Add(line);
        Log.Warning("game server: " + line);
    }

    private Session? Online(ulong guid) => online.TryGetValue(guid, out var s) && !s.Closed ? s : null;

    // Under the gate: the account a login asks for; null when no more can be made.
    private PlayerAccount? Choose(ulong guid, string forced)
    {
        if (guid != 0)
        {
            foreach (var a in accounts) if (a.Guid == guid) return a;
        }
        if (forced.Length > 0)
        {
            foreach (var a in accounts) if (a.ForcedName == forced) return a;
            return Make(forced);
        }
        foreach (var a in accounts) if (a.ForcedName == null && Online(a.Guid) == null) return a;
        return Make(null);
    }

    private PlayerAccount? Make(string? forced)
    {
        int n = accounts.Count;
        if (n >= MaxAccounts)
        {
            WarnOnce("accounts", $"{MaxAccounts} accounts made: no more");
            return null;
        }
        var a = new PlayerAccount(AccountGuid + (ulong)n, n == 0 ? RoleName : RoleName + (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), forced);
        accounts.Add(a);
        return a;
    }

    // Under the gate: binds the connection to the account; an older connection of it is closed.
    private void Bind(Session s, PlayerAccount a)
    {
        if (s.Account != null && s.Account.Guid != a.Guid && online.TryGetValue(s.Account.Guid, out var mine) && mine == s)
            online.Remove(s.Account.Guid);
        if (online.TryGetValue(a.Guid, out var older) && older != s)
        {
            Warn($"player {a.Guid} logged in again from {s.Peer.Remote}: closing {older.Peer.Remote}");
            online.Remove(a.Guid);
            Dropped(older, a.Guid);
            older.Closed = true;
            older.Outbox.Writer.TryComplete();
            older.Peer.Close();
        }
        s.Account = a;
        online[a.Guid] = s;
    }

    private void OnLogin(Session s, C2G_Login login)
    {
        switch (Reply)
        {
            case Answer.Silent:
                Interlocked.Increment(ref logins);
                return;
            case Answer.WrongType:
                Interlocked.Increment(ref logins);
                Send(s, new G2C_TestCmd { IsOK = true });
                return;
            case Answer.Close:
                Interlocked.Increment(ref logins);
                s.Peer.Close();
                return;
        }
        if (Choose(login.Guid, login.ForceAccount) is not { } a)
        {
            Send(s, new G2C_Login { ErrorId = 1 });
            return;
        }
        Bind(s, a);
        Interlocked.Increment(ref logins);
        var answer = LoginAnswer(a, Now(), online.Count);
        BefriendOnline(s, answer.AccountData);
        Send(s, answer);
    }

    private void OnReconnect(Session s, C2G_Reconnect reconnect)
    {
        if (Choose(reconnect.Guid, "") is not { } a)
        {
            Send(s, new G2C_Reconnect());
            return;
        }
        Bind(s, a);
        Interlocked.Increment(ref logins);
        Send(s, new G2C_Reconnect { IsOk = true, NewData = LoginAnswer(a, Now(), online.Count), CanContinueFight = OpenFight(a.Guid) != null });
    }

    private void OnDisconnected(PeerConnection peer)
    {
        lock (gate)
        {
            if (!sessions.Remove(peer, out var s)) return;
            s.Closed = true;
            s.Outbox.Writer.TryComplete();
            if (s.Account is { } a && online.TryGetValue(a.Guid, out var current) && current == s)
            {
                online.Remove(a.Guid);
                Dropped(s, a.Guid);
            }
        }
    }

    private int disposed;

    public void Dispose()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 0) server.Dispose();
    }
}

/*
 * Drives the login sequence against a loopback login server and game server: connect, ask for the
 * game server's address, drop the login connection, connect to that address and log in. Messages
 * travel in a Server_Request envelope, where Method names the inner message and SerializedRequest
 * holds its bytes. The connection callbacks decode envelopes into one queue per server while
 * FramesUntil steps the host, and the tests wait on those queues. The connections are static, so
 * Dispose stops them and removes the callbacks.
 */
using System.Collections.Concurrent;
using Engine;
using Game.Tests.Net;
using Google.Protobuf;
using PbGame;
using Servers;

namespace Game.Tests.Startup;

/// <summary>The login road against the loopback servers, driven from C# as the scripts drive it.</summary>
[Collection("World")]
public sealed class LoginRoadTests : IDisposable
{
    private readonly TempAppFolders folders = new();
    private readonly LogCapture log = new();
    private readonly EngineHost host;
    private readonly GameMain main;
    /// <summary>
    /// Port 0 lets the system choose a free port, so the real number has to be read from
    /// servers.Login.Port.
    /// </summary>
    private readonly LocalServers servers = LocalServers.Start(loginPort: 0);
    private readonly ConcurrentQueue<Server_Request> fromLogin = new();
    private readonly ConcurrentQueue<Server_Request> fromGame = new();
    private int gameConnects;

    public LoginRoadTests()
    {
        Application.IsEditor = false;
        host = HeadlessHost.Start();
        SceneManager.Register(GameMain.InitDataScene, () => { });
        var go = new GameObject("GameMain");
        main = go.AddComponent<GameMain>();
        go.AddComponent<GameVersion>();
        host.Step();
        main.IpCfg.Clear();
        main.IpCfg.Add("单机", "127.0.0.1", 1, 1, "", false);
        // Minimum and maximum are equal, so the port draw can only give the login server's port.
        main.IpCfg.Add("本地服务器", "127.0.0.1", servers.Login.Port, servers.Login.Port, "", false);
        main.IpIndex = 1;
        Connection_LS.Instance.LuaMsgToLua = body => fromLogin.Enqueue(Server_Request.Parser.ParseFrom(body));
        Connection_GS.Instance.LuaMsgToLua = body => fromGame.Enqueue(Server_Request.Parser.ParseFrom(body));
        Connection_GS.Instance.LuaConnectCallback = () => gameConnects++;
    }

    /// <summary>
    /// The connections stop and lose their callbacks before the servers and the world go, so
    /// nothing from this test reaches the queues of a later one.
    /// </summary>
    public void Dispose()
    {
        Connection_LS.Instance.StopNetWork();
        Connection_GS.Instance.StopNetWork();
        Connection_LS.Instance.LuaMsgToLua = null;
        Connection_GS.Instance.LuaMsgToLua = null;
        Connection_GS.Instance.LuaConnectCallback = null;
        servers.Dispose();
        World.Reset();
        host.Dispose();
        StoredSettings.Unload();
        log.Dispose();
        folders.Dispose();
    }

    /// <summary>
    /// Callbacks fill the queues as frames run, so waiting without stepping the host would not
    /// bring an answer.
    /// </summary>
    private void FramesUntil(Func<bool> done)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Pump.Limit) throw new TimeoutException("condition not met within " + Pump.Limit);
            host.Step();
            // waiting for the sockets, not for time
            Thread.Sleep(1);
        }
    }

    private static (string Host, int Port) Split(string address)
    {
        int colon = address.LastIndexOf(':');
        return (address[..colon], int.Parse(address[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void TheLoginServerHandsOverAndTheGameServerLogsInTheFixedAccount()
    {
        main.ReConnnectServer();
        FramesUntil(() => Connection_LS.Instance.IsWorking);
        Connection_LS.Instance.SendRPC("pb_game.C2L_ServerGameInfo", new C2L_ServerGameInfo().ToByteArray());
        FramesUntil(() => !fromLogin.IsEmpty);

        Assert.True(fromLogin.TryDequeue(out var info));
        Assert.Equal("pb_game.L2C_ServerGameInfo", info.Method);
        var address = L2C_ServerGameInfo.Parser.ParseFrom(info.SerializedRequest).Address;
        Assert.Equal(servers.Game.Address, address);

        // The hand-off: the login connection is done, the game connection takes over.
        Connection_LS.Instance.StopNetWork();
        var (gameHost, gamePort) = Split(address);
        Connection_GS.Instance.StartNetWork(gameHost, gamePort);
        // Sending waits for the connect callback, which must have run exactly once; a count that
        // jumped past 1 would end in a timeout.
        FramesUntil(() => gameConnects == 1);
        Connection_GS.Instance.SendRPC("pb_game.C2G_Login", new C2G_Login { ForceAccount = "tester", ForcePassword = "secret" }.ToByteArray());
        FramesUntil(() => !fromGame.IsEmpty);

        Assert.True(fromGame.TryDequeue(out var answer));
        Assert.Equal("pb_game.G2C_Login", answer.Method);
        var login = G2C_Login.Parser.ParseFrom(answer.SerializedRequest);
        Assert.True(login.IsOK);
        Assert.Equal(GameServer.AccountGuid, login.AccountData.Guid);
        Assert.Equal(GameServer.RoleName, login.AccountData.RoleData.Name);
        Assert.Equal(1, servers.Game.Logins);
        // The password sent above must not turn up in a captured log entry, whatever its level.
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("secret", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(LoginServer.Answer.Crowd, "pb_game.L2C_Crowd")]
    [InlineData(LoginServer.Answer.Maintenance, "pb_game.L2C_Maintenance")]
    public void TheLoginServerCanRefuseTheHandOff(LoginServer.Answer reply, string method)
    {
        // Set before connecting, so the refusal is in force when the request arrives.
        servers.Login.Reply = reply;
        main.ReConnnectServer();
        FramesUntil(() => Connection_LS.Instance.IsWorking);
        Connection_LS.Instance.SendRPC("pb_game.C2L_ServerGameInfo", new C2L_ServerGameInfo().ToByteArray());
        FramesUntil(() => !fromLogin.IsEmpty);

        Assert.True(fromLogin.TryDequeue(out var answer));
        Assert.Equal(method, answer.Method);
        // A refusal is told by its method name alone; a protobuf message with no fields set
        // encodes to zero bytes.
        Assert.True(answer.SerializedRequest.IsEmpty);
    }
}

/*
 * Tests how GameMain chooses a host and port, starts and stops the login and game connections, and
 * pumps their messages to the script callbacks late in the frame. A test fills the server list
 * through Servers, calls an operation on GameMain, and steps frames with FramesUntil while real
 * loopback sockets answer. Both connections are reached through a static Instance, so Dispose
 * stops them and clears their callbacks before the next test. Callbacks write to the delivered
 * queue with an "LS" or "GS" prefix, which lets a test compare the order of delivery.
 */
using System.Collections.Concurrent;
using Engine;
using Game.Tests.Net;
using PbGame;
using Task = System.Threading.Tasks.Task;
using Servers;
using ZunNet;

namespace Game.Tests.Startup;

/// <summary>
/// Test classes in one xUnit collection do not run in parallel, which the shared static world and
/// connections require.
/// </summary>
[Collection("World")]
public sealed class GameMainConnectTests : IDisposable
{
    private readonly TempAppFolders folders = new();
    private readonly LogCapture log = new();
    private readonly EngineHost host;
    private readonly GameMain main;
    /// <summary>
    /// Holds what ran in a frame, in order: the message callbacks write here, and so does
    /// UpdateProbe in the test that adds it.
    /// </summary>
    private readonly ConcurrentQueue<string> delivered = new();

    public GameMainConnectTests()
    {
        Application.IsEditor = false;
        host = HeadlessHost.Start();
        // No content pack is built here, so an empty scene stands under the name that GameMain
        // changes to.
        SceneManager.Register(GameMain.InitDataScene, () => { });
        var go = new GameObject("GameMain");
        main = go.AddComponent<GameMain>();
        go.AddComponent<GameVersion>();
        // A fixed seed makes the port draws the same in each run, so the range test cannot fail by
        // chance.
        main.PortRandom = new Random(1234);
        host.Step();
        // The start over empty folders complains; the tests look at what follows.
        log.Clear();
        Connection_LS.Instance.LuaMsgToLua = body => delivered.Enqueue("LS " + Method(body));
        Connection_GS.Instance.LuaMsgToLua = body => delivered.Enqueue("GS " + Method(body));
    }

    public void Dispose()
    {
        Connection_LS.Instance.StopNetWork();
        Connection_GS.Instance.StopNetWork();
        Connection_LS.Instance.LuaMsgToLua = null;
        Connection_GS.Instance.LuaMsgToLua = null;
        Connection_GS.Instance.LuaConnectCallback = null;
        World.Reset();
        host.Dispose();
        StoredSettings.Unload();
        log.Dispose();
        folders.Dispose();
    }

    /// <summary>
    /// A callback receives the encoded Server_Request envelope; its Method names the message
    /// inside.
    /// </summary>
    private static string Method(byte[] body) => Server_Request.Parser.ParseFrom(body).Method;

    /// <summary>
    /// Entry 0 is the 单机 entry, and the given servers follow from index 1, so IpIndex = 1 selects
    /// the first one passed in.
    /// </summary>
    private void Servers(params (string Ip, int Min, int Max, string Content)[] entries)
    {
        main.IpCfg.Clear();
        main.IpCfg.Add("单机", "127.0.0.1", 1, 1, "", false);
        foreach (var (ip, min, max, content) in entries) main.IpCfg.Add("server", ip, min, max, content, true);
        main.IpIndex = 1;
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; the sockets answer in real time.</summary>
    private void FramesUntil(Func<bool> done)
    {
        // The condition is checked before the first step, so no frame runs if it already holds.
        // The limit turns a socket that stays silent into a failed test instead of an endless
        // loop.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Pump.Limit) throw new TimeoutException("condition not met within " + Pump.Limit);
            host.Step();
            // waiting for the sockets, not for time
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void PortsAreDrawnFromTheWholeInclusiveRange()
    {
        int min = Ports.Closed();
        Servers(("127.0.0.1", min, min + 2, ""));
        var seen = new HashSet<int>();
        // Random.Next leaves out its upper bound, so a draw that passed the maximum unchanged
        // would never give min + 2. With three ports, 60 even draws miss one with a chance below
        // one in ten billion.
        for (int i = 0; i < 60; i++)
        {
            main.ReConnnectServer();
            seen.Add(Connection_LS.Instance.Port);
        }

        Assert.Equal([min, min + 1, min + 2], seen.Order());
        Assert.Equal("127.0.0.1", Connection_LS.Instance.IP);
    }

    [Fact]
    public void ARangeOfOnePortConnectsToThatPort()
    {
        using var login = new LoopbackServer();
        // The content host is a name that cannot resolve. The channel check is off, so the
        // connection succeeds only if that host is left alone.
        Servers(("127.0.0.1", login.Port, login.Port, "content.invalid"));

        main.ReConnnectServer();
        // The pump of a late-frame step reports the connection working.
        FramesUntil(() => log.Messages(LogLevel.Info).Contains("连接Login服务器成功"));

        Assert.Equal(login.Port, Connection_LS.Instance.Port);
        Assert.True(Connection_LS.Instance.IsWorking);
    }

    [Theory]
    [InlineData("127.0.0.1:47010", "127.0.0.1")]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("[::1]:47010", "::1")]
    [InlineData("localhost", "localhost")]
    public void WithTheChannelCheckItConnectsToTheContentHost(string content, string host)
    {
        // Only the host part of the content string is used; the port still comes from the entry's
        // range, which holds just the listener's port. "[::1]:47010" loses its brackets and port
        // and becomes "::1", so that case needs an IPv6 listener.
        using var server = new LoopbackServer(host == "::1" ? System.Net.IPAddress.IPv6Loopback : System.Net.IPAddress.Loopback);
        // The login host has no listener: only the content host can answer.
        Servers(("127.0.0.3", server.Port, server.Port, content));
        main.NeedGoCheckChannel = true;

        main.ReConnnectServer();
        FramesUntil(() => Connection_LS.Instance.IsWorking);

        Assert.Equal(host, Connection_LS.Instance.IP);
    }

    [Fact]
    public void WithoutTheChannelCheckItConnectsToTheLoginHost()
    {
        Servers(("127.0.0.3", 4000, 4000, "127.0.0.1:47010"));

        main.ReConnnectServer();

        // IP is already set when ReConnnectServer returns, so the test needs neither a listener
        // nor a frame.
        Assert.Equal("127.0.0.3", Connection_LS.Instance.IP);
    }

    [Fact]
    public void EntryZeroConnectsNothingAndStopsNothing()
    {
        using var game = new LoopbackServer();
        Servers(("127.0.0.1", Ports.Closed(), Ports.Closed(), ""));
        // The game connection is brought up first, so that a stop by entry zero would be noticed.
        Connection_GS.Instance.StartNetWork("127.0.0.1", game.Port);
        FramesUntil(() => Connection_GS.Instance.IsWorking);
        main.IpIndex = 0;

        main.ReConnnectServer();
        main.TestConnect();
        main.StopConnectServer();
        host.Step();

        Assert.True(Connection_LS.Instance.IsDisconnect);
        Assert.Null(main.TestConnectClient);
        Assert.True(Connection_GS.Instance.IsWorking);
    }

    [Fact]
    public void StopConnectServerStopsBothConnections()
    {
        using var login = new LoopbackServer();
        using var game = new LoopbackServer();
        Servers(("127.0.0.1", login.Port, login.Port, ""));
        main.ReConnnectServer();
        Connection_GS.Instance.StartNetWork("127.0.0.1", game.Port);
        FramesUntil(() => Connection_LS.Instance.IsWorking && Connection_GS.Instance.IsWorking);

        main.StopConnectServer();

        Assert.True(Connection_LS.Instance.IsDisconnect && Connection_GS.Instance.IsDisconnect);
        // A stop asked for by the game leaves no network error behind.
        Assert.Equal(eNetError.NE_None, Connection_GS.Instance.LastNetError);
    }

    [Fact]
    public void AnEmptyServerListFailsTheConnectOperations()
    {
        main.IpCfg.Clear();
        // Index 1 lies outside the empty list, and both operations throw to the caller instead of
        // passing over it quietly.
        main.IpIndex = 1;

        Assert.Throws<InvalidOperationException>(main.ReConnnectServer);
        Assert.Throws<InvalidOperationException>(main.TestConnect);
    }

    [Fact]
    public async Task TheConnectionTestOpensAndClosesItsOwnClient()
    {
        using var login = new LoopbackServer();
        Servers(("127.0.0.1", login.Port, login.Port, ""));

        main.TestConnect();
        // The accept and the close are awaited without stepping the host, so the test client must
        // manage both without the frame loop.
        using var peer = await login.AcceptAsync();

        Assert.True(await peer.WaitClosedAsync());
        FramesUntil(() => main.TestConnectClient == null);
        Assert.True(Connection_LS.Instance.IsDisconnect);
    }

    [Fact]
    public void AConnectionTestToAClosedPortClearsItsClient()
    {
        int port = Ports.Closed();
        Servers(("127.0.0.1", port, port, ""));

        main.TestConnect();

        FramesUntil(() => main.TestConnectClient == null);
        // A refused test connection is an ordinary result and logs no error.
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public async Task TheLateFramePumpDeliversTheLoginConnectionFirstAfterTheFrameStep()
    {
        using var login = new LoopbackServer();
        using var game = new LoopbackServer();
        main.GameObject.AddComponent<UpdateProbe>().Seen = delivered;
        Servers(("127.0.0.1", login.Port, login.Port, ""));
        main.ReConnnectServer();
        Connection_GS.Instance.StartNetWork("127.0.0.1", game.Port);
        using var loginPeer = await login.AcceptAsync();
        using var gamePeer = await game.AcceptAsync();
        FramesUntil(() => Connection_LS.Instance.IsWorking && Connection_GS.Instance.IsWorking);

        // The game server's message arrives first, yet the login connection is pumped first.
        await gamePeer.SendAsync(new G2C_ServerType { Type = 1 });
        // The game message must be queued and undelivered before the login message is sent; this
        // fixes the arrival order that the pump then has to reverse.
        Pump.Until(() => Connection_GS.Instance.CurrentProtocol!.QueuedCount == 1);
        await loginPeer.SendAsync(new L2C_Crowd());
        Pump.Until(() => Connection_LS.Instance.CurrentProtocol!.QueuedCount == 1);
        // Drops the "update" entries of the frames stepped while connecting.
        delivered.Clear();

        // Exactly one frame is stepped, so the component update and both deliveries have to happen
        // within it, in the order checked below.
        host.Step();

        Assert.Equal(["update", "LS pb_game.L2C_Crowd", "GS pb_game.G2C_ServerType"], delivered);
    }

    [Fact]
    public async Task AFailingLoginCallbackDoesNotHoldBackTheGameConnection()
    {
        using var login = new LoopbackServer();
        using var game = new LoopbackServer();
        Servers(("127.0.0.1", login.Port, login.Port, ""));
        main.ReConnnectServer();
        Connection_GS.Instance.StartNetWork("127.0.0.1", game.Port);
        using var loginPeer = await login.AcceptAsync();
        using var gamePeer = await game.AcceptAsync();
        FramesUntil(() => Connection_LS.Instance.IsWorking && Connection_GS.Instance.IsWorking);
        // Replaces only the login callback. The game callback still records, so its entry in
        // delivered proves that the pump went on after the exception.
        Connection_LS.Instance.LuaMsgToLua = _ => throw new InvalidOperationException("script error");

        await loginPeer.SendAsync(new L2C_Crowd());
        await gamePeer.SendAsync(new G2C_ServerType { Type = 1 });
        FramesUntil(() => delivered.Contains("GS pb_game.G2C_ServerType"));

        Assert.True(log.Has(LogLevel.Exception, "script error") || log.Has(LogLevel.Error, "script error"));
    }

    [Fact]
    public void DestroyingTheStartUpObjectStopsBothConnections()
    {
        using var login = new LoopbackServer();
        using var game = new LoopbackServer();
        Servers(("127.0.0.1", login.Port, login.Port, ""));
        main.ReConnnectServer();
        Connection_GS.Instance.StartNetWork("127.0.0.1", game.Port);
        FramesUntil(() => Connection_LS.Instance.IsWorking && Connection_GS.Instance.IsWorking);

        EngineObject.Destroy(main.GameObject);

        // No frame runs after Destroy, so both connections must be stopped by the time that call
        // returns.
        Assert.True(Connection_LS.Instance.IsDisconnect && Connection_GS.Instance.IsDisconnect);
    }

    private sealed class UpdateProbe : Component
    {
        public ConcurrentQueue<string>? Seen;

        protected override void Update() => Seen?.Enqueue("update");
    }
}
